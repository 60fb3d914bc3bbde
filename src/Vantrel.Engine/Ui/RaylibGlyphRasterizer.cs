using Raylib_cs;

namespace Vantrel.Engine.Ui;

/// <summary>
/// Rasterises glyphs with raylib's CPU font loader (stb_truetype inside; no window needed). Callers check the
/// font file and the glyph's outline first (see <see cref="TrueTypeInfo"/>): the native code trusts its input.
/// </summary>
internal sealed unsafe class RaylibGlyphRasterizer : IGlyphRasterizer
{
    public static readonly RaylibGlyphRasterizer instance = new();

    public bool Rasterize(byte[] font, int codepoint, int pixelHeight, int ascentPixels, out GlyphBitmap bitmap)
    {
        bitmap = default;
        if (font.Length == 0 || pixelHeight <= 0) return false;
        int cp = codepoint;
        GlyphInfo* glyphs;
        fixed (byte* data = font) glyphs = Raylib.LoadFontData(data, font.Length, pixelHeight, &cp, 1, FontType.Default);
        if (glyphs == null) return false;
        try
        {
            var g = glyphs[0];
            var image = g.Image;
            int w = image.Width, h = image.Height;
            if (image.Data == null || w <= 0 || h <= 0 || w > 4096 || h > 4096 || image.Format != PixelFormat.UncompressedGrayscale)
            {
                bitmap = new GlyphBitmap(0, 0, 0, 0, []);
                return true;
            }
            var coverage = new byte[w * h];
            new ReadOnlySpan<byte>(image.Data, w * h).CopyTo(coverage);
            // The loader measures the box's top from the line's top, the ascent whole-pixel truncated.
            bitmap = new GlyphBitmap(w, h, g.OffsetX, ascentPixels - g.OffsetY, coverage);
            return true;
        }
        finally
        {
            Raylib.UnloadFontData(glyphs, 1);
        }
    }
}
