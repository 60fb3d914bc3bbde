using Vantrel.Engine.Assets;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;

namespace Vantrel.Engine.Ui;

/// <summary>
/// A font as text drawing uses it in one run: metrics read from the file (the same with or without a window),
/// and glyphs rasterised on first use into atlas pages of 1024 × 1024 that are added as they fill, up to a cap, so
/// any script's characters can be shown. A font file that fails its checks is refused once, with the reason.
/// </summary>
internal sealed class FontFace : IDisposable
{
    public const int PageSize = 1024;
    public const int MaxPages = 8;
    public const int MaxPixelHeight = 512;
    private const int Padding = 1;

    /// <summary>Where the default font is looked for.</summary>
    public const string DefaultFontPath = "/usr/share/fonts/truetype/droid/DroidSansFallbackFull.ttf";

    /// <summary>The system font that draws what the default font lacks (it has CJK but no Latin letters).</summary>
    public const string LatinFallbackPath = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    // The files' bytes, read once per process: the files are the same for every run.
    private static readonly Lazy<byte[]?> s_defaultBytes = new(() => ReadSystemFont(DefaultFontPath));
    private static readonly Lazy<byte[]?> s_latinBytes = new(() => ReadSystemFont(LatinFallbackPath));

    private readonly byte[] _bytes;
    private readonly TrueTypeInfo _info;
    private readonly IGlyphRasterizer _rasterizer;
    private readonly Dictionary<long, Glyph> _glyphs = new();
    private readonly List<Page> _pages = [];
    private bool _warnedFull;
    private FontFace[]? _fallbacks;

    /// <summary>A packed glyph; its bitmap was drawn at <paramref name="pixelsPerEm"/> (its pixels are 1 / that of an em).</summary>
    internal readonly record struct Glyph(Texture2D? texture, Vector2 uvMin, Vector2 uvMax, int width, int height, int left, int top, float pixelsPerEm);

    private sealed class Page(Texture2D texture)
    {
        public readonly Texture2D texture = texture;
        public int x = Padding, y = Padding, rowHeight;
    }

    private FontFace(Font font, byte[] bytes, TrueTypeInfo info, IGlyphRasterizer rasterizer)
    {
        this.font = font;
        _bytes = bytes;
        _info = info;
        _rasterizer = rasterizer;
    }

    public Font font { get; }

    public int pageCount => _pages.Count;

    public Texture2D PageTexture(int i) => _pages[i].texture;

    /// <summary>The face of a font in the current run; a missing or refused font gives the default face (null without one).</summary>
    public static FontFace? For(Font? font)
    {
        var s = UiState.current;
        if (font is { destroyed: false })
        {
            if (s.faces.TryGetValue(font, out var known)) return known ?? Default(s);
            var made = Make(font, out var error);
            s.faces[font] = made;
            if (made == null) Log.Error($"font {font.name} cannot be used: {error}; the default font stands in");
            return made ?? Default(s);
        }
        return Default(s);
    }

    /// <summary>The default font of the run: the system's CJK-capable font, else its Latin one, else null.</summary>
    public static Font? defaultFont
    {
        get
        {
            var s = UiState.current;
            if (!s.defaultFontLooked)
            {
                s.defaultFontLooked = true;
                if (s_defaultBytes.Value is { } bytes) s.defaultFont = Font.FromBytes(bytes, "DroidSansFallbackFull");
                else if (LatinFont(s) is { } latin) s.defaultFont = latin;
            }
            return s.defaultFont;
        }
    }

    private static Font? LatinFont(UiState s)
    {
        if (s.latinFont == null && s_latinBytes.Value is { } latin) s.latinFont = Font.FromBytes(latin, "DejaVuSans");
        return s.latinFont;
    }

    private static FontFace? Default(UiState s)
    {
        if (defaultFont is not { } f) return null;
        if (s.faces.TryGetValue(f, out var face)) return face;
        face = Make(f, out var error);
        if (face == null) Log.Error($"the default font cannot be used: {error}");
        s.faces[f] = face;
        return face;
    }

    internal static FontFace? Make(Font font, out string error, IGlyphRasterizer? rasterizer = null)
    {
        var bytes = font.data.ToArray();
        var info = TrueTypeInfo.Parse(bytes, out error);
        return info == null ? null : new FontFace(font, bytes, info, rasterizer ?? RaylibGlyphRasterizer.instance);
    }

    private static byte[]? ReadSystemFont(string path)
    {
        try
        {
            var file = new FileInfo(path);
            if (!file.Exists || file.Length > 64L << 20) return null;
            return File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }

    // ---- metrics (from the file alone) ----

    /// <summary>Units per font unit: the size is the em, as font sizes are everywhere.</summary>
    public float Scale(float size) => size / _info.unitsPerEm;

    public float Ascent(float size) => _info.ascender * Scale(size);

    public float Descent(float size) => -_info.descender * Scale(size);

    /// <summary>Baseline to baseline.</summary>
    public float LineHeight(float size) => (_info.ascender - _info.descender + Math.Max(0, _info.lineGap)) * Scale(size);

    public bool HasGlyph(int codepoint) => _info.GlyphIndex(codepoint) != 0;

    /// <summary>The face that draws the character: this one, or the first system font that has it.</summary>
    public FontFace FaceFor(int codepoint)
    {
        if (codepoint < 0x20 || _info.GlyphIndex(codepoint) != 0) return this;
        _fallbacks ??= Fallbacks();
        foreach (var f in _fallbacks)
            if (f._info.GlyphIndex(codepoint) != 0) return f;
        return this;
    }

    private FontFace[] Fallbacks()
    {
        var s = UiState.current;
        var list = new List<FontFace>();
        if (Default(s) is { } d && d != this) list.Add(d);
        if (LatinFont(s) is { } latin)
        {
            if (!s.faces.TryGetValue(latin, out var face)) s.faces[latin] = face = Make(latin, out _);
            if (face != null && face != this && !list.Contains(face)) list.Add(face);
        }
        return list.ToArray();
    }

    public float Advance(int codepoint, float size, bool bold)
    {
        var face = FaceFor(codepoint);
        if (face != this) return face.Advance(codepoint, size, bold);
        int glyph = _info.GlyphIndex(codepoint);
        float a = _info.AdvanceWidth(glyph) * Scale(size);
        return bold ? a + BoldExtra(size) : a;
    }

    public static float BoldExtra(float size) => MathF.Max(1f, MathF.Round(size * 0.04f));

    // ---- glyphs ----

    /// <summary>The glyph drawn at about <paramref name="pixelsPerEm"/> pixels to the em, rasterised and packed now if need be.</summary>
    public bool TryGetGlyph(int codepoint, int pixelsPerEm, bool bold, out Glyph glyph)
    {
        var owner = FaceFor(codepoint);
        if (owner != this) return owner.TryGetGlyph(codepoint, pixelsPerEm, bold, out glyph);
        pixelsPerEm = Math.Clamp(pixelsPerEm, 1, MaxPixelHeight);
        long key = ((long)codepoint << 12) | ((long)pixelsPerEm << 1) | (bold ? 1L : 0L);
        if (_glyphs.TryGetValue(key, out glyph)) return glyph.width > 0;
        // The rasteriser sizes by ascender to descender: the whole-pixel height nearest to that em.
        int pixelHeight = Math.Clamp((int)MathF.Round(pixelsPerEm * (float)(_info.ascender - _info.descender) / _info.unitsPerEm), 1, 2 * MaxPixelHeight);
        glyph = Rasterize(codepoint, pixelHeight, bold);
        // Refusals are kept too: pages are never freed, so a glyph the full atlas turned away stays turned away,
        // and text drawn every frame must not rasterise it again each time.
        _glyphs[key] = glyph;
        return glyph.width > 0;
    }

    private Glyph Rasterize(int codepoint, int pixelHeight, bool bold)
    {
        var none = new Glyph(null, default, default, 0, 0, 0, 0, 1f);
        int index = _info.GlyphIndex(codepoint);
        if (index == 0 || !_info.IsGlyphSound(index)) return none;
        // The box as the rasteriser will size it: a glyph claiming a huge box is refused before any memory goes.
        float scale = _info.ScaleForPixelHeight(pixelHeight);
        if (_info.GlyphBox(index, out int x0, out int y0, out int x1, out int y1))
        {
            if ((x1 - x0) * scale > 2048 || (y1 - y0) * scale > 2048) return none;
        }
        else
        {
            return none;
        }
        GlyphBitmap bitmap;
        try
        {
            int ascentPixels = (int)(_info.ascender * scale);
            if (!_rasterizer.Rasterize(_bytes, codepoint, pixelHeight, ascentPixels, out bitmap)) return none;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            return none;
        }
        if (bitmap.width == 0 || bitmap.height == 0) return none;
        float pixelsPerEm = scale * _info.unitsPerEm;
        if (bold) bitmap = Embolden(bitmap, (int)BoldExtra(pixelsPerEm));
        return Pack(bitmap, pixelsPerEm);
    }

    private static GlyphBitmap Embolden(GlyphBitmap b, int extra)
    {
        int w = b.width + extra;
        var c = new byte[w * b.height];
        for (int y = 0; y < b.height; y++)
            for (int x = 0; x < w; x++)
            {
                int best = 0;
                for (int k = 0; k <= extra; k++)
                {
                    int sx = x - k;
                    if (sx >= 0 && sx < b.width) best = Math.Max(best, b.coverage[y * b.width + sx]);
                }
                c[y * w + x] = (byte)best;
            }
        return new GlyphBitmap(w, b.height, b.left, b.top, c);
    }

    private Glyph Pack(GlyphBitmap b, float pixelsPerEm)
    {
        if (b.width + 2 * Padding > PageSize || b.height + 2 * Padding > PageSize) return new Glyph(null, default, default, -1, 0, 0, 0, 1f);
        var page = _pages.Count > 0 ? _pages[^1] : null;
        if (page != null && page.x + b.width + Padding > PageSize)
        {
            page.x = Padding;
            page.y += page.rowHeight + Padding;
            page.rowHeight = 0;
        }
        if (page == null || page.y + b.height + Padding > PageSize)
        {
            if (_pages.Count >= MaxPages)
            {
                if (!_warnedFull) Log.Warning($"font {font.name}: the glyph atlas is full ({MaxPages} pages); further characters are not drawn");
                _warnedFull = true;
                return new Glyph(null, default, default, -1, 0, 0, 0, 1f);
            }
            page = NewPage();
        }
        // Rows go bottom-up in the texture: the glyph's top row is written highest.
        var pixels = new Color32[b.width * b.height];
        for (int y = 0; y < b.height; y++)
            for (int x = 0; x < b.width; x++)
                pixels[(b.height - 1 - y) * b.width + x] = new Color32(255, 255, 255, b.coverage[y * b.width + x]);
        page.texture.SetPixels32(page.x, page.y, b.width, b.height, pixels);
        page.texture.Apply(false);
        var uvMin = new Vector2(page.x / (float)PageSize, page.y / (float)PageSize);
        var uvMax = new Vector2((page.x + b.width) / (float)PageSize, (page.y + b.height) / (float)PageSize);
        var glyph = new Glyph(page.texture, uvMin, uvMax, b.width, b.height, b.left, b.top, pixelsPerEm);
        page.x += b.width + Padding;
        page.rowHeight = Math.Max(page.rowHeight, b.height);
        return glyph;
    }

    private Page NewPage()
    {
        var texture = new Texture2D(PageSize, PageSize, TextureFormat.RGBA32, false)
        {
            name = $"{font.name} glyphs {_pages.Count}",
            filterMode = FilterMode.Bilinear,
            wrapMode = TextureWrapMode.Clamp,
        };
        // Transparent white: filtering at a glyph's edge fades its alpha, not its colour.
        var clear = new Color32[PageSize * PageSize];
        Array.Fill(clear, new Color32(255, 255, 255, 0));
        texture.SetPixels32(clear);
        texture.Apply(false);
        var page = new Page(texture);
        _pages.Add(page);
        return page;
    }

    public void Dispose()
    {
        foreach (var p in _pages) Scene.EngineObject.DestroyImmediate(p.texture);
        _pages.Clear();
        _glyphs.Clear();
    }
}
