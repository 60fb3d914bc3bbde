using Vantrel.Engine.Assets;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;

namespace Vantrel.Engine.Ui;

/// <summary>
/// Text drawn with a TrueType font (none: the default font) in its rectangle: size, style, colour, alignment,
/// wrapping and truncation, line spacing, rich-text tags (&lt;color=#rrggbb[aa]&gt;, &lt;b&gt;, &lt;size=n&gt;) and best fit
/// (the largest size between the limits at which the text fits). Glyphs are drawn at the screen's pixel size so
/// they stay sharp under the canvas's scale.
/// </summary>
public sealed class Text : MaskableGraphic, ILayoutElement
{
    private Font? _font;
    private string _text = "";
    private int _fontSize = 14;
    private FontStyle _fontStyle;
    private float _lineSpacing = 1f;
    private bool _richText = true;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontalOverflow = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _verticalOverflow = VerticalWrapMode.Truncate;
    private bool _bestFit;
    private int _minSize = 10;
    private int _maxSize = 40;
    private float _builtScale;
    private int _fontSizeUsed;
    private readonly TextLayout _layout = new();
    private readonly TextLayout _measure = new();

    public Font? font
    {
        get => _font is { destroyed: false } ? _font : null;
        set => Set(ref _font, value);
    }

    public string text
    {
        get => _text;
        set => Set(ref _text, value ?? "");
    }

    /// <summary>1 to 300.</summary>
    public int fontSize
    {
        get => _fontSize;
        set => Set(ref _fontSize, Math.Clamp(value, 1, 300));
    }

    public FontStyle fontStyle
    {
        get => _fontStyle;
        set => Set(ref _fontStyle, value);
    }

    public float lineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, float.IsFinite(value) ? Math.Clamp(value, 0f, 100f) : 1f);
    }

    public bool supportRichText
    {
        get => _richText;
        set => Set(ref _richText, value);
    }

    public bool richText
    {
        get => _richText;
        set => supportRichText = value;
    }

    public TextAnchor alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    public HorizontalWrapMode horizontalOverflow
    {
        get => _horizontalOverflow;
        set => Set(ref _horizontalOverflow, value);
    }

    public VerticalWrapMode verticalOverflow
    {
        get => _verticalOverflow;
        set => Set(ref _verticalOverflow, value);
    }

    public bool resizeTextForBestFit
    {
        get => _bestFit;
        set => Set(ref _bestFit, value);
    }

    public int resizeTextMinSize
    {
        get => _minSize;
        set => Set(ref _minSize, Math.Clamp(value, 1, 300));
    }

    public int resizeTextMaxSize
    {
        get => _maxSize;
        set => Set(ref _maxSize, Math.Clamp(value, 1, 300));
    }

    /// <summary>The size the text was last laid out at (best fit's choice, or the font size).</summary>
    public int fontSizeUsedForBestFit => _fontSizeUsed > 0 ? _fontSizeUsed : _fontSize;

    public override Texture mainTexture => FontFace.For(font) is { pageCount: > 0 } face ? face.PageTexture(0) : Texture2D.whiteTexture;

    /// <summary>Lines laid out in the last build.</summary>
    public int lineCount => _layout.lineCount;

    /// <summary>The width of the text on one line per paragraph, at the font size.</summary>
    public float preferredWidth
    {
        get
        {
            if (!Prepare(_measure, out var s, wrap: false)) return 0f;
            _measure.Layout(s, _fontSize, new Vector2(float.MaxValue, float.MaxValue));
            return _measure.maxLineWidth;
        }
    }

    /// <summary>The height of all the lines at the rectangle's width, at the font size.</summary>
    public float preferredHeight
    {
        get
        {
            if (!Prepare(_measure, out var s, _horizontalOverflow == HorizontalWrapMode.Wrap)) return 0f;
            _measure.Layout(s, _fontSize, new Vector2(rectTransform.rect.width, float.MaxValue));
            return _measure.totalHeight;
        }
    }

    public float minWidth => 0f;

    public float minHeight => 0f;

    public float flexibleWidth => -1f;

    public float flexibleHeight => -1f;

    public int layoutPriority => 0;

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    /// <summary>
    /// The caret before the character at <paramref name="index"/> (UTF-16 units of <see cref="text"/>) as a
    /// zero-width rectangle one line high, in the rectangle's own space (laid out now if the text changed).
    /// </summary>
    public Rect GetCaretRect(int index)
    {
        EnsureMesh();
        var (x, top, height) = _layout.CaretAt(Math.Clamp(index, 0, _text.Length));
        return new Rect(x, top - height, 0f, height);
    }

    /// <summary>The caret index (UTF-16 units) nearest a point in the rectangle's own space.</summary>
    public int GetCharacterIndexAt(Vector2 localPoint)
    {
        EnsureMesh();
        return _layout.IndexAt(localPoint);
    }

    public override void SetNativeSize()
    {
        var rt = rectTransform;
        rt.sizeDelta = new Vector2(preferredWidth, preferredHeight);
    }

    // Glyphs follow the screen's pixels: a new canvas scale means new bitmaps.
    internal override bool meshStale => PixelScale() != _builtScale;

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        _builtScale = PixelScale();
        if (!Prepare(_layout, out var s, _horizontalOverflow == HorizontalWrapMode.Wrap)) return;
        var rect = GetPixelAdjustedRect();
        float size = _fontSize;
        if (_bestFit) size = BestFit(s, rect.size);
        _fontSizeUsed = (int)size;
        _layout.Layout(s, size, rect.size);
        _layout.Emit(vh, s, size, rect, _builtScale);
    }

    private float BestFit(in TextLayout.Settings s, Vector2 size)
    {
        int lo = Math.Min(_minSize, _maxSize), hi = Math.Max(_minSize, _maxSize), best = lo;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            _layout.Layout(s, mid, size);
            bool fits = _layout.totalHeight <= size.y + 0.01f && (s.wrap ? !_layout.brokeWord : _layout.maxLineWidth <= size.x + 0.01f);
            if (fits)
            {
                best = mid;
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }
        return best;
    }

    private bool Prepare(TextLayout layout, out TextLayout.Settings s, bool wrap)
    {
        s = default;
        if (_text.Length == 0 || FontFace.For(font) is not { } face)
        {
            layout.Parse("", default);
            return false;
        }
        s = new TextLayout.Settings
        {
            face = face,
            bold = _fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic,
            richText = _richText,
            lineSpacing = _lineSpacing,
            alignment = _alignment,
            wrap = wrap,
            truncate = _verticalOverflow == VerticalWrapMode.Truncate,
            color = drawColor,
        };
        layout.Parse(_text, s);
        return true;
    }

    /// <summary>Screen pixels per canvas unit (1 away from a canvas).</summary>
    private float PixelScale()
    {
        if (!IsAttached) return 1f;
        var c = canvas;
        if (c == null) return 1f;
        var root = c.rootCanvas;
        if (root.renderMode == RenderMode.WorldSpace) return 1f;
        float s = root.scaleFactor * transform.lossyScale.y / MathF.Max(1e-6f, root.transform.lossyScale.y);
        return float.IsFinite(s) && s > 0.01f ? Math.Min(s, 8f) : 1f;
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetAllDirty();
    }
}
