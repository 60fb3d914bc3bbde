namespace Vantrel.Engine.Rendering;

/// <summary>What a camera clears before drawing. There are no skyboxes: <see cref="Skybox"/> clears to the background colour.</summary>
public enum CameraClearFlags
{
    Skybox = 1,
    SolidColor = 2,
    Color = 2,
    Depth = 3,
    Nothing = 4,
}
