namespace Vantrel.Samples.ArtGen;

/// <summary>A signed distance in pixels: below 0 inside the shape, above 0 outside.</summary>
public delegate float Shape(float x, float y);

/// <summary>
/// An RGBA picture drawn with signed-distance shapes (pixels, origin top left, y down). A shape's edge is
/// smoothed over one pixel, which is all the anti-aliasing the art needs. Everything is deterministic.
/// </summary>
public sealed class Canvas(int width, int height)
{
    private readonly float[] _px = new float[width * height * 4];

    public int width { get; } = width;
    public int height { get; } = height;

    /// <summary>Paints <paramref name="shape"/> over what is there, only inside the clip rectangle.</summary>
    public void Fill(Shape shape, Func<float, float, Rgba> paint, (int x, int y, int w, int h) clip)
    {
        int x0 = Math.Max(0, clip.x), y0 = Math.Max(0, clip.y);
        int x1 = Math.Min(width, clip.x + clip.w), y1 = Math.Min(height, clip.y + clip.h);
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                float cx = x + 0.5f, cy = y + 0.5f;
                float cover = Math.Clamp(0.5f - shape(cx, cy), 0f, 1f);
                if (cover <= 0f) continue;
                var c = paint(cx, cy);
                Blend(x, y, c.r, c.g, c.b, c.a * cover);
            }
    }

    public void Fill(Shape shape, Rgba colour, (int x, int y, int w, int h) clip) => Fill(shape, (_, _) => colour, clip);

    /// <summary>The shape with a dark rim of <paramref name="rim"/> pixels around it.</summary>
    public void Outlined(Shape shape, Rgba colour, (int x, int y, int w, int h) clip, float rim = 1.2f, Rgba? rimColour = null)
    {
        Fill((x, y) => shape(x, y) - rim, rimColour ?? new Rgba(0.08f, 0.07f, 0.09f, 1f), clip);
        Fill(shape, colour, clip);
    }

    public void Outlined(Shape shape, Func<float, float, Rgba> paint, (int x, int y, int w, int h) clip, float rim = 1.2f)
    {
        Fill((x, y) => shape(x, y) - rim, new Rgba(0.08f, 0.07f, 0.09f, 1f), clip);
        Fill(shape, paint, clip);
    }

    private void Blend(int x, int y, float r, float g, float b, float a)
    {
        int i = (y * width + x) * 4;
        float da = _px[i + 3];
        float oa = a + da * (1 - a);
        if (oa <= 0) return;
        _px[i] = (r * a + _px[i] * da * (1 - a)) / oa;
        _px[i + 1] = (g * a + _px[i + 1] * da * (1 - a)) / oa;
        _px[i + 2] = (b * a + _px[i + 2] * da * (1 - a)) / oa;
        _px[i + 3] = oa;
    }

    public byte[] ToPng()
    {
        var bytes = new byte[_px.Length];
        for (int i = 0; i < _px.Length; i++) bytes[i] = (byte)Math.Clamp((int)MathF.Round(_px[i] * 255f), 0, 255);
        // Fully transparent pixels carry no colour, so the file does not depend on what was blended away.
        for (int i = 0; i < bytes.Length; i += 4)
            if (bytes[i + 3] == 0) bytes[i] = bytes[i + 1] = bytes[i + 2] = 0;
        return Png.Encode(width, height, bytes);
    }
}
