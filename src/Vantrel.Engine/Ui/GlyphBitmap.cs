namespace Vantrel.Engine.Ui;

/// <summary>
/// One rasterised glyph: coverage bytes, rows from the top; <see cref="left"/> is the box's offset from the pen,
/// <see cref="top"/> the box's top above the baseline, both in pixels.
/// </summary>
internal readonly record struct GlyphBitmap(int width, int height, int left, int top, byte[] coverage);
