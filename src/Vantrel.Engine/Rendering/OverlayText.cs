using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Ui;

namespace Vantrel.Engine.Rendering;

/// <summary>
/// The text of the overlays (debug text, the frame-rate display, the error screen), in the default TTF font
/// when it is installed, so every script's characters show; the device's built-in font otherwise. Sizes are
/// pixels, positions pixels from the top left.
/// </summary>
internal static class OverlayText
{
    public static int Measure(IGraphicsDevice device, string text, int size)
    {
        if (FontFace.For(null) is not { } face) return device.MeasureText(text, size);
        float widest = 0f, x = 0f;
        for (int i = 0; i < text.Length && i < MaxChars;)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n')
            {
                widest = MathF.Max(widest, x);
                x = 0f;
                continue;
            }
            x += face.Advance(cp, size, false);
        }
        return (int)MathF.Ceiling(MathF.Max(widest, x));
    }

    public static void Draw(IGraphicsDevice device, string text, int x, int y, int size, Color32 color)
    {
        if (FontFace.For(null) is not { } face)
        {
            device.DrawText(text, x, y, size, color);
            return;
        }
        size = Math.Clamp(size, 1, FontFace.MaxPixelHeight);
        float pen = x, baseline = y + MathF.Round(face.Ascent(size));
        float line = MathF.Round(face.LineHeight(size));
        for (int i = 0; i < text.Length && i < MaxChars;)
        {
            int cp = NextCodepoint(text, ref i);
            if (cp == '\n')
            {
                pen = x;
                baseline += line;
                continue;
            }
            if (face.TryGetGlyph(cp, size, false, out var g) && g.texture != null)
            {
                float unit = size / g.pixelsPerEm;
                uint id = g.texture.GetGpuTexture();
                if (id != 0)
                    device.DrawTexturedRect(id, MathF.Round(pen + g.left * unit), baseline - g.top * unit, g.width * unit, g.height * unit, g.uvMin, g.uvMax, color);
            }
            pen += face.Advance(cp, size, false);
        }
    }

    // Overlays draw every frame: characters past this many are not drawn.
    private const int MaxChars = 100_000;

    // The character at i (a surrogate pair as one), moving i past it; read in place, so a frame allocates nothing.
    private static int NextCodepoint(string text, ref int i)
    {
        char c = text[i++];
        if (char.IsHighSurrogate(c) && i < text.Length && char.IsLowSurrogate(text[i])) return char.ConvertToUtf32(c, text[i++]);
        return c;
    }
}
