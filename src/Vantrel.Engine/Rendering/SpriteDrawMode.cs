namespace Vantrel.Engine.Rendering;

public enum SpriteDrawMode
{
    /// <summary>The sprite at its own size.</summary>
    Simple = 0,

    /// <summary>Nine parts stretched to the renderer's size, the corners (the sprite's border) kept.</summary>
    Sliced = 1,

    /// <summary>Drawn like <see cref="Sliced"/>: the middle is stretched, not repeated.</summary>
    Tiled = 2,
}
