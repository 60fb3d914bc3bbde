using System.Globalization;
using Vantrel.Engine.Mathematics;

namespace Vantrel.Engine.Ui;

/// <summary>
/// Lays text out in a rectangle: rich-text tags read (and hidden), lines broken at spaces and between CJK
/// characters (never before closing punctuation) when wrapping, long words broken where they overflow, lines cut
/// off below the rectangle when truncating, each line and the block aligned. Measures from the font's file
/// metrics only, so sizes and line breaks are the same with or without a window.
/// </summary>
internal sealed class TextLayout
{
    public const int MaxCharacters = 32768;
    private const int MaxTagDepth = 32;

    internal struct Settings
    {
        public FontFace face;
        public bool bold;
        public bool richText;
        public float lineSpacing;
        public TextAnchor alignment;
        public bool wrap;
        public bool truncate;
        public Color32 color;
    }

    private struct Ch
    {
        public int codepoint;
        public Color32 color;
        public float size; // 0: the text's size
        public bool bold;
        public float advance;
        public int source, sourceLength; // where it came from in the text (UTF-16 units)
        public float x;                   // its pen position once emitted
    }

    private struct Line
    {
        public int start, end;
        public float width, height, ascent;
        public float top, left;           // once emitted
    }

    private int _textLength;
    private bool _emitted;
    private Rect _emitRect;
    private float _emitAlignX;

    private Ch[] _chars = new Ch[64];
    private int _count;
    private readonly List<Line> _lines = [];

    public float maxLineWidth { get; private set; }

    /// <summary>The height of every line, shown or not.</summary>
    public float totalHeight { get; private set; }

    /// <summary>The height of the lines shown (truncation may drop some).</summary>
    public float visibleHeight { get; private set; }

    public int lineCount => _lines.Count;

    public int visibleLineCount { get; private set; }

    /// <summary>Whether a word had to be broken because it was wider than the line.</summary>
    public bool brokeWord { get; private set; }

    /// <summary>Reads the text (and its tags when rich) into characters.</summary>
    public void Parse(string text, in Settings s)
    {
        _count = 0;
        _emitted = false;
        _textLength = text?.Length ?? 0;
        if (string.IsNullOrEmpty(text)) return;
        Span<Color32> colors = stackalloc Color32[MaxTagDepth];
        Span<float> sizes = stackalloc float[MaxTagDepth];
        int colorDepth = 0, sizeDepth = 0, boldDepth = 0;
        for (int i = 0; i < text.Length && _count < MaxCharacters;)
        {
            if (s.richText && text[i] == '<' && TryTag(text, i, out int tagEnd, out var tag, out var value))
            {
                bool handled = true;
                switch (tag)
                {
                    case "b": boldDepth++; break;
                    case "/b": if (boldDepth > 0) boldDepth--; else handled = false; break;
                    case "i": case "/i": break;
                    case "color" when colorDepth < MaxTagDepth && ParseColor(value, s.color.a, out var c): colors[colorDepth++] = c; break;
                    case "/color": if (colorDepth > 0) colorDepth--; else handled = false; break;
                    case "size" when sizeDepth < MaxTagDepth && float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float sz) && sz is >= 1 and <= 300:
                        sizes[sizeDepth++] = sz;
                        break;
                    case "/size": if (sizeDepth > 0) sizeDepth--; else handled = false; break;
                    default: handled = false; break;
                }
                if (handled)
                {
                    i = tagEnd;
                    continue;
                }
            }
            int cp, source = i;
            if (char.IsHighSurrogate(text[i]) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]))
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i += 2;
            }
            else
            {
                cp = text[i++];
            }
            if (cp == '\r') continue;
            if (_count == _chars.Length) Array.Resize(ref _chars, _chars.Length * 2);
            _chars[_count++] = new Ch
            {
                codepoint = cp == '\t' ? ' ' : cp,
                color = colorDepth > 0 ? colors[colorDepth - 1] : s.color,
                size = sizeDepth > 0 ? sizes[sizeDepth - 1] : 0f,
                bold = s.bold || boldDepth > 0,
                source = source,
                sourceLength = i - source,
            };
        }
    }

    /// <summary>Breaks the parsed characters into lines for a rectangle of <paramref name="size"/> at font size <paramref name="fontSize"/>.</summary>
    public void Layout(in Settings s, float fontSize, Vector2 size)
    {
        _lines.Clear();
        _emitted = false;
        brokeWord = false;
        var face = s.face;
        for (int i = 0; i < _count; i++)
        {
            ref var c = ref _chars[i];
            c.advance = c.codepoint == '\n' ? 0f : face.Advance(c.codepoint, c.size > 0 ? c.size : fontSize, c.bold);
        }
        float limit = size.x + 0.01f;
        int start = 0, lastBreak = -1;
        float x = 0f;
        for (int i = 0; i < _count; i++)
        {
            int cp = _chars[i].codepoint;
            if (cp == '\n')
            {
                AddLine(start, i, s, fontSize);
                start = i + 1;
                x = 0f;
                lastBreak = -1;
                continue;
            }
            if (i > start && CanBreakBefore(i)) lastBreak = i;
            float adv = _chars[i].advance;
            if (s.wrap && i > start && x + adv > limit && !IsSpace(cp))
            {
                if (lastBreak > start)
                {
                    AddLine(start, lastBreak, s, fontSize);
                    start = lastBreak;
                    x = 0f;
                    for (int k = start; k < i; k++) x += _chars[k].advance;
                }
                else
                {
                    brokeWord = true;
                    AddLine(start, i, s, fontSize);
                    start = i;
                    x = 0f;
                }
                lastBreak = -1;
            }
            x += adv;
        }
        AddLine(start, _count, s, fontSize);

        float total = 0f, visible = 0f, widest = 0f;
        int shown = 0;
        foreach (var line in _lines)
        {
            total += line.height;
            widest = MathF.Max(widest, line.width);
            if (!s.truncate || total <= size.y + 0.01f)
            {
                visible = total;
                shown++;
            }
        }
        totalHeight = total;
        visibleHeight = s.truncate ? visible : total;
        visibleLineCount = s.truncate ? shown : _lines.Count;
        maxLineWidth = widest;
    }

    private void AddLine(int start, int end, in Settings s, float fontSize)
    {
        int trimmed = end;
        while (trimmed > start && IsSpace(_chars[trimmed - 1].codepoint)) trimmed--;
        float width = 0f, height = 0f, ascent = 0f;
        for (int i = start; i < trimmed; i++) width += _chars[i].advance;
        for (int i = start; i < end; i++)
        {
            float sz = _chars[i].size > 0 ? _chars[i].size : fontSize;
            height = MathF.Max(height, s.face.LineHeight(sz));
            ascent = MathF.Max(ascent, s.face.Ascent(sz));
        }
        if (height == 0f)
        {
            height = s.face.LineHeight(fontSize);
            ascent = s.face.Ascent(fontSize);
        }
        _lines.Add(new Line { start = start, end = trimmed, width = width, height = height * s.lineSpacing, ascent = ascent });
    }

    /// <summary>The quads of the shown lines, in a rectangle; glyphs are rasterised at <paramref name="pixelScale"/> pixels per unit.</summary>
    public void Emit(VertexHelper vh, in Settings s, float fontSize, Rect rect, float pixelScale)
    {
        var face = s.face;
        int align = (int)s.alignment;
        float ax = align % 3 * 0.5f, ay = align / 3 * 0.5f;
        float top = rect.yMax - (rect.height - visibleHeight) * ay;
        float lineTop = top;
        _emitted = true;
        _emitRect = rect;
        _emitAlignX = ax;
        for (int l = 0; l < visibleLineCount; l++)
        {
            var line = _lines[l];
            float baseline = lineTop - line.ascent;
            float x = rect.xMin + (rect.width - line.width) * ax;
            line.top = lineTop;
            line.left = x;
            _lines[l] = line;
            for (int i = line.start; i < line.end; i++)
            {
                ref var c = ref _chars[i];
                c.x = x;
                float size = c.size > 0 ? c.size : fontSize;
                int pixels = Math.Clamp((int)MathF.Round(size * pixelScale), 1, FontFace.MaxPixelHeight);
                if (!IsSpace(c.codepoint) && face.TryGetGlyph(c.codepoint, pixels, c.bold, out var g))
                {
                    // The bitmap was drawn at a whole pixel size: it is stretched to the exact size.
                    float unit = size / g.pixelsPerEm;
                    float x0 = x + g.left * unit, y1 = baseline + g.top * unit;
                    float x1 = x0 + g.width * unit, y0 = y1 - g.height * unit;
                    vh.SetTexture(g.texture);
                    vh.AddQuad(new Vector2(x0, y0), new Vector2(x1, y1), g.uvMin, g.uvMax, c.color);
                }
                x += c.advance;
            }
            lineTop -= line.height;
        }
    }

    /// <summary>
    /// Where a caret before the character at <paramref name="index"/> (UTF-16 units of the text) stands once
    /// emitted: x, the top of its line and the line's height, in the rectangle's space.
    /// </summary>
    public (float x, float top, float height) CaretAt(int index)
    {
        if (!_emitted || visibleLineCount == 0)
        {
            var r = _emitRect;
            return (r.xMin + r.width * _emitAlignX, r.yMax, 0f);
        }
        for (int l = 0; l < visibleLineCount; l++)
        {
            var line = _lines[l];
            for (int i = line.start; i < line.end; i++)
                if (_chars[i].source >= index) return (_chars[i].x, line.top, line.height);
            // Before the next line's first character: the end of this one.
            int next = l + 1 < _lines.Count ? _lines[l + 1].start : _count;
            if (next < _count && _chars[next].source > index) return (line.left + line.width, line.top, line.height);
        }
        var last = _lines[visibleLineCount - 1];
        return (last.left + last.width, last.top, last.height);
    }

    /// <summary>The caret index (UTF-16 units) nearest a point in the rectangle's space, among the shown lines.</summary>
    public int IndexAt(Vector2 point)
    {
        if (!_emitted || visibleLineCount == 0) return 0;
        int l = 0;
        while (l < visibleLineCount - 1 && point.y < _lines[l].top - _lines[l].height) l++;
        var line = _lines[l];
        for (int i = line.start; i < line.end; i++)
            if (point.x < _chars[i].x + _chars[i].advance * 0.5f) return _chars[i].source;
        if (line.end > line.start) return _chars[line.end - 1].source + _chars[line.end - 1].sourceLength;
        int nextStart = l + 1 < _lines.Count ? _lines[l + 1].start : _count;
        return nextStart < _count ? _chars[nextStart].source : _textLength;
    }

    private bool CanBreakBefore(int i)
    {
        int prev = _chars[i - 1].codepoint, cp = _chars[i].codepoint;
        if (IsSpace(prev)) return !IsSpace(cp);
        if (NoBreakBefore(cp) || NoBreakAfter(prev)) return false;
        return IsCjk(cp) || IsCjk(prev);
    }

    private static bool IsSpace(int cp) => cp is ' ' or '\u3000';

    internal static bool IsCjk(int cp) =>
        cp is >= 0x2E80 and <= 0x9FFF or >= 0xAC00 and <= 0xD7AF or >= 0xF900 and <= 0xFAFF or >= 0xFF00 and <= 0xFFEF or >= 0x20000 and <= 0x3FFFF;

    // Closing punctuation stays with the character before it; opening punctuation with the one after.
    private static bool NoBreakBefore(int cp) => "，。、！？：；）」』】》〉…—～,.!?:;)]}%".Contains((char)cp) && cp <= 0xFFFF;

    private static bool NoBreakAfter(int cp) => "（「『【《〈([{".Contains((char)cp) && cp <= 0xFFFF;

    private static bool TryTag(string text, int at, out int end, out string tag, out string value)
    {
        end = 0;
        tag = value = "";
        int close = text.IndexOf('>', at + 1, Math.Min(64, text.Length - at - 1));
        if (close < 0) return false;
        var body = text.AsSpan(at + 1, close - at - 1);
        int eq = body.IndexOf('=');
        var name = (eq >= 0 ? body[..eq] : body).Trim();
        if (name.Length == 0) return false;
        tag = name.ToString().ToLowerInvariant();
        value = eq >= 0 ? body[(eq + 1)..].Trim().Trim('"').ToString() : "";
        end = close + 1;
        return true;
    }

    private static readonly Dictionary<string, Color32> s_named = new(StringComparer.OrdinalIgnoreCase)
    {
        ["black"] = new(0, 0, 0, 255), ["white"] = new(255, 255, 255, 255), ["red"] = new(255, 0, 0, 255), ["green"] = new(0, 128, 0, 255),
        ["lime"] = new(0, 255, 0, 255), ["blue"] = new(0, 0, 255, 255), ["yellow"] = new(255, 255, 0, 255), ["cyan"] = new(0, 255, 255, 255),
        ["magenta"] = new(255, 0, 255, 255), ["grey"] = new(128, 128, 128, 255), ["gray"] = new(128, 128, 128, 255), ["orange"] = new(255, 165, 0, 255),
    };

    /// <summary>"#rrggbb", "#rrggbbaa" or a colour name; the alpha is multiplied by the text's own.</summary>
    internal static bool ParseColor(string value, byte baseAlpha, out Color32 color)
    {
        color = default;
        if (s_named.TryGetValue(value, out var named))
        {
            color = new Color32(named.r, named.g, named.b, baseAlpha);
            return true;
        }
        if (value.Length is not (7 or 9) || value[0] != '#' || !uint.TryParse(value.AsSpan(1), NumberStyles.AllowHexSpecifier, null, out uint v)) return false;
        if (value.Length == 7) v = (v << 8) | 0xFF;
        color = new Color32((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)((v & 0xFF) * baseAlpha / 255));
        return true;
    }
}
