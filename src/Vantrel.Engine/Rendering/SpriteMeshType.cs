namespace Vantrel.Engine.Rendering;

/// <summary>Accepted when making sprites; every sprite is drawn as its full rectangle.</summary>
public enum SpriteMeshType
{
    FullRect = 0,
    Tight = 1,
}
