namespace Vantrel.Engine.Ui;

/// <summary>Draws one glyph of a font file into coverage bytes, on the CPU (it works with no window).</summary>
internal interface IGlyphRasterizer
{
    /// <summary>The glyph of <paramref name="codepoint"/> at <paramref name="pixelHeight"/> pixels; false when it cannot be drawn.</summary>
    bool Rasterize(byte[] font, int codepoint, int pixelHeight, int ascentPixels, out GlyphBitmap bitmap);
}
