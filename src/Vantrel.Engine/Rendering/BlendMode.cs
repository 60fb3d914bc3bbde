namespace Vantrel.Engine.Rendering;

/// <summary>How a material's colour is combined with what is already drawn.</summary>
public enum BlendMode
{
    /// <summary>Replaces what is there; writes depth.</summary>
    Opaque = 0,

    /// <summary>Source over destination by the source's alpha.</summary>
    Alpha = 1,

    /// <summary>Adds the source, weighted by its alpha.</summary>
    Additive = 2,

    /// <summary>Multiplies what is there by the source colour.</summary>
    Multiply = 3,

    /// <summary>Source colour already multiplied by its alpha.</summary>
    PremultipliedAlpha = 4,
}
