namespace Vantrel.Engine.Rendering;

/// <summary>Kept on renderers for the scripts; the renderer draws no shadows of its own.</summary>
public enum ShadowCastingMode
{
    Off = 0,
    On = 1,
    TwoSided = 2,
    ShadowsOnly = 3,
}
