namespace Vantrel.Engine.Ui;

/// <summary>Where a canvas is drawn: over everything, in a camera's picture at a distance, or as an object of the world.</summary>
public enum RenderMode
{
    ScreenSpaceOverlay,
    ScreenSpaceCamera,
    WorldSpace,
}
