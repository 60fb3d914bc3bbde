namespace Vantrel.Engine.Rendering;

/// <summary>Which faces a shader leaves out. Front faces are wound clockwise as seen by the viewer.</summary>
public enum CullMode
{
    Off = 0,
    Front = 1,
    Back = 2,
}
