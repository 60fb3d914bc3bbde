/*
 * Holds a colour as four floats and does arithmetic, blending, HSV conversion and formatting on
 * it. Nothing clamps channels on construction or in the operators, so values outside 0..1 survive
 * until HSVToRGB is called with hdr false or the colour is converted to Color32. RGBToHSV and
 * HSVToRGB split the hue circle into the same six sectors, so a change to one must be matched in
 * the other. Conversions to and from Vector4 copy the channels in r, g, b, a order, and == relies
 * on them.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Vantrel.Engine.Mathematics;

/// <summary>A colour with float channels, nominally 0..1 (values above 1 are allowed for bright effects).</summary>
public struct Color : IEquatable<Color>
{
    public float r;
    public float g;
    public float b;
    public float a;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Color(float r, float g, float b, float a)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        this.a = a;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Color(float r, float g, float b)
    {
        this.r = r;
        this.g = g;
        this.b = b;
        // Opaque unless the caller passes an alpha.
        a = 1f;
    }

    public static Color white => new(1f, 1f, 1f, 1f);
    public static Color black => new(0f, 0f, 0f, 1f);
    public static Color red => new(1f, 0f, 0f, 1f);
    public static Color green => new(0f, 1f, 0f, 1f);
    public static Color blue => new(0f, 0f, 1f, 1f);
    /// <summary>A warm yellow, not the pure (1, 1, 0): it reads better on light backgrounds.</summary>
    public static Color yellow => new(1f, 0.92156863f, 0.015686275f, 1f);
    public static Color cyan => new(0f, 1f, 1f, 1f);
    public static Color magenta => new(1f, 0f, 1f, 1f);
    public static Color gray => new(0.5f, 0.5f, 0.5f, 1f);
    public static Color grey => new(0.5f, 0.5f, 0.5f, 1f);
    /// <summary>
    /// Black with zero alpha, so blending from it towards an opaque colour also passes through
    /// darker tones.
    /// </summary>
    public static Color clear => new(0f, 0f, 0f, 0f);

    public float this[int index]
    {
        readonly get => index switch
        {
            0 => r,
            1 => g,
            2 => b,
            3 => a,
            _ => throw new IndexOutOfRangeException("Invalid Color index!"),
        };
        set
        {
            switch (index)
            {
                case 0: r = value; break;
                case 1: g = value; break;
                case 2: b = value; break;
                case 3: a = value; break;
                default: throw new IndexOutOfRangeException("Invalid Color index!");
            }
        }
    }

    /// <summary>Perceived brightness (Rec. 601 weights).</summary>
    public readonly float grayscale => 0.299f * r + 0.587f * g + 0.114f * b;

    /// <summary>
    /// Alpha is left out; a result above 1 marks a colour brighter than the nominal range.
    /// </summary>
    public readonly float maxColorComponent => MathF.Max(MathF.Max(r, g), b);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Color Lerp(Color a, Color b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Color LerpUnclamped(Color a, Color b, float t)
        => new(a.r + (b.r - a.r) * t, a.g + (b.g - a.g) * t, a.b + (b.b - a.b) * t, a.a + (b.a - a.a) * t);

    /// <summary>Hue, saturation and value of rgb, each in [0, 1] (hue 0 is red, 1/3 green, 2/3 blue).</summary>
    public static void RGBToHSV(Color rgbColor, out float H, out float S, out float V)
    {
        float max = MathF.Max(MathF.Max(rgbColor.r, rgbColor.g), rgbColor.b);
        float min = MathF.Min(MathF.Min(rgbColor.r, rgbColor.g), rgbColor.b);
        float delta = max - min;
        // The largest channel as it stands, so a bright colour with a channel of 2 gives V = 2.
        V = max;
        // Black has no largest channel to divide by, so its saturation is set to 0.
        S = max > 0f ? delta / max : 0f;
        // All three channels are equal, so hue is undefined; returning 0 here also avoids dividing
        // by zero below.
        if (delta <= 0f)
        {
            H = 0f;
            return;
        }
        float h;
        // Hue in sixths of the circle: the largest channel picks the base (red 0, green 2, blue 4)
        // and the other two shift it by up to 1 either way. For (0.5, 1, 0) green leads, so h = 2
        // + (0 - 0.5) / 1 = 1.5, and the hue is 0.25.
        if (max == rgbColor.r) h = (rgbColor.g - rgbColor.b) / delta;
        else if (max == rgbColor.g) h = 2f + (rgbColor.b - rgbColor.r) / delta;
        else h = 4f + (rgbColor.r - rgbColor.g) / delta;
        h /= 6f;
        // Reds leaning to blue come out negative: (1, 0, 0.5) gives -0.5 / 6, about -0.083, which
        // wraps to about 0.917.
        if (h < 0f) h += 1f;
        // Adding 1 to a tiny negative hue can round to exactly 1, which is the same red as 0.
        H = h >= 1f ? 0f : h;
    }

    /// <summary>
    /// Passes hdr as true, so a V above 1 is kept in the channels.
    /// </summary>
    public static Color HSVToRGB(float H, float S, float V) => HSVToRGB(H, S, V, true);

    /// <summary>The opaque colour for hue (wrapped into [0, 1)), saturation and value; without hdr channels are clamped to [0, 1].</summary>
    public static Color HSVToRGB(float H, float S, float V, bool hdr)
    {
        Color c;
        // Without saturation the hue has no effect, and the result is a grey of brightness V.
        if (S <= 0f)
        {
            c = new Color(V, V, V, 1f);
        }
        else
        {
            // Repeat accepts any finite hue: -0.25 becomes 0.75. The whole part of h6 selects the
            // sector and f is the position within it.
            float h6 = Mathf.Repeat(H, 1f) * 6f;
            int sector = (int)MathF.Floor(h6);
            float f = h6 - sector;
            // p is the lowest channel, q falls from V to p across a sector and t rises from p to
            // V. H = 0.25 with S = V = 1 gives sector 1, f = 0.5, p = 0 and q = 0.5, so the colour
            // is (0.5, 1, 0).
            float p = V * (1f - S);
            float q = V * (1f - S * f);
            float t = V * (1f - S * (1f - f));
            c = sector switch
            {
                0 => new Color(V, t, p, 1f),
                1 => new Color(q, V, p, 1f),
                2 => new Color(p, V, t, 1f),
                3 => new Color(p, q, V, 1f),
                4 => new Color(t, p, V, 1f),
                _ => new Color(V, p, q, 1f),
            };
        }
        // Alpha needs no clamp, as both branches set it to 1.
        if (!hdr)
        {
            c.r = Mathf.Clamp01(c.r);
            c.g = Mathf.Clamp01(c.g);
            c.b = Mathf.Clamp01(c.b);
        }
        return c;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Color operator +(Color a, Color b) => new(a.r + b.r, a.g + b.g, a.b + b.b, a.a + b.a);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Color operator -(Color a, Color b) => new(a.r - b.r, a.g - b.g, a.b - b.b, a.a - b.a);
    /// <summary>Channel-wise product (tinting).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Color operator *(Color a, Color b) => new(a.r * b.r, a.g * b.g, a.b * b.b, a.a * b.a);
    /// <summary>
    /// Scales alpha too, so halving an opaque colour also makes it half transparent.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Color operator *(Color a, float k) => new(a.r * k, a.g * k, a.b * k, a.a * k);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Color operator *(float k, Color a) => new(a.r * k, a.g * k, a.b * k, a.a * k);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Color operator /(Color a, float k) => new(a.r / k, a.g / k, a.b / k, a.a / k);

    /// <summary>Approximate, like <see cref="Vector4"/> equality.</summary>
    public static bool operator ==(Color lhs, Color rhs) => (Vector4)lhs == (Vector4)rhs;

    public static bool operator !=(Color lhs, Color rhs) => !(lhs == rhs);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator Vector4(Color c) => new(c.r, c.g, c.b, c.a);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator Color(Vector4 v) => new(v.x, v.y, v.z, v.w);

    /// <summary>
    /// Compares each channel exactly, unlike ==, so two colours can be == and still differ as
    /// dictionary keys. GetHashCode uses the same exact channels and must stay in step with this.
    /// </summary>
    public readonly bool Equals(Color other)
        => r.Equals(other.r) && g.Equals(other.g) && b.Equals(other.b) && a.Equals(other.a);

    public override readonly bool Equals(object? obj) => obj is Color other && Equals(other);
    public override readonly int GetHashCode() => HashCode.Combine(r, g, b, a);

    public override readonly string ToString() => ToString("F3");

    public readonly string ToString(string? format)
    {
        format ??= "F3";
        // The invariant culture keeps the decimal point a dot, so it can't be confused with the
        // commas between channels.
        var c = CultureInfo.InvariantCulture;
        return $"RGBA({r.ToString(format, c)}, {g.ToString(format, c)}, {b.ToString(format, c)}, {a.ToString(format, c)})";
    }
}
