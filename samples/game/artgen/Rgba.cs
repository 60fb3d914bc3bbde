/*
 * Carries colours between the drawing classes as immutable values; each adjustment returns a new
 * one.
 */
namespace Vantrel.Samples.ArtGen;

/// <summary>A straight (not premultiplied) colour, 0..1 a channel.</summary>
public readonly record struct Rgba(float r, float g, float b, float a = 1f)
{
    public static Rgba Hex(uint rgb, float a = 1f) => new(((rgb >> 16) & 0xFF) / 255f, ((rgb >> 8) & 0xFF) / 255f, (rgb & 0xFF) / 255f, a);

    /// <summary>
    /// Brightens or darkens; channels stop at 0 and 1, and alpha is kept.
    /// </summary>
    public Rgba Scale(float k) => new(Math.Clamp(r * k, 0, 1), Math.Clamp(g * k, 0, 1), Math.Clamp(b * k, 0, 1), a);

    public Rgba WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>
    /// Does not clamp t, so values outside 0..1 extrapolate.
    /// </summary>
    public static Rgba Lerp(Rgba x, Rgba y, float t) =>
        new(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
}
