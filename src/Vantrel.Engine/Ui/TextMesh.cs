/*
 * Turns a string into textured quads in the object's local space and hands them to the draw
 * batcher in world space. The setters of its own properties go through Set, which raises _shape
 * when a value really changes. Build compares _shape with _builtShape and, when they differ,
 * parses, lays out and emits the text again into _mesh. TryGetLocalBounds and Emit both call Build
 * first, so either may run first and the other reuses its result. The world matrix is applied only
 * in Emit, so moving the object rebuilds nothing.
 */
using Vantrel.Engine.Assets;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;

namespace Vantrel.Engine.Ui;

/// <summary>
/// Text drawn in the world as a renderer (a name over a unit, a damage number): one font pixel is
/// <see cref="characterSize"/> / 10 world units, placed by <see cref="anchor"/> about the object's origin and its
/// lines aligned by <see cref="alignment"/>. Glyphs come from the same font atlases as interface text, drawn with
/// the sprite material unless another is set.
/// </summary>
public sealed class TextMesh : Renderer
{
    private Font? _font;
    private string _text = "";
    private int _fontSize = 13;
    private FontStyle _fontStyle;
    private float _characterSize = 1f;
    private float _lineSpacing = 1f;
    private float _offsetZ;
    private TextAnchor _anchor = TextAnchor.UpperLeft;
    private TextAlignment _alignment;
    private bool _richText = true;
    private Color _color = Color.white;
    private long _shape;
    /// <summary>
    /// Starts unequal to _shape, so the first Build always runs even if no property was ever set.
    /// </summary>
    private long _builtShape = -1;
    private readonly TextLayout _layout = new();
    private readonly VertexHelper _mesh = new();
    private Bounds _bounds;

    public TextMesh()
    {
        sharedMaterial = SpriteRenderer.defaultMaterial;
    }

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

    /// <summary>The pixel size glyphs are drawn at, 1 to 300 (0: 13).</summary>
    public int fontSize
    {
        get => _fontSize;
        // Zero and negative sizes become 13 and larger ones stop at 300: -4 gives 13, 500 gives
        // 300.
        set => Set(ref _fontSize, value <= 0 ? 13 : Math.Min(value, 300));
    }

    public FontStyle fontStyle
    {
        get => _fontStyle;
        set => Set(ref _fontStyle, value);
    }

    public float characterSize
    {
        get => _characterSize;
        set => Set(ref _characterSize, float.IsFinite(value) ? value : 1f);
    }

    public float lineSpacing
    {
        get => _lineSpacing;
        set => Set(ref _lineSpacing, float.IsFinite(value) ? Math.Clamp(value, 0f, 100f) : 1f);
    }

    public float offsetZ
    {
        get => _offsetZ;
        set => Set(ref _offsetZ, float.IsFinite(value) ? value : 0f);
    }

    public TextAnchor anchor
    {
        get => _anchor;
        set => Set(ref _anchor, value);
    }

    public TextAlignment alignment
    {
        get => _alignment;
        set => Set(ref _alignment, value);
    }

    public bool richText
    {
        get => _richText;
        set => Set(ref _richText, value);
    }

    public Color color
    {
        get => _color;
        set => Set(ref _color, value);
    }

    /// <summary>
    /// Grows with each property change that takes effect, colour included, so an unchanged key
    /// means Build has nothing new to measure.
    /// </summary>
    internal override long boundsShapeKey => _shape;

    internal override bool TryGetLocalBounds(out Bounds local)
    {
        Build();
        local = _bounds;
        // False for text without a visible glyph, such as an empty string or only spaces; the
        // bounds are then the default value.
        return _mesh.quadCount > 0;
    }

    internal override void Emit(DrawBatcher batcher, in DrawState state, DrawValues values, int slot)
    {
        Build();
        if (_mesh.quadCount == 0) return;
        var m = transform.localToWorldMatrix;
        // The object's local -Z axis in world space, normalised so that the object's scale does
        // not change its length.
        var normal = new Vector3(-m.m02, -m.m12, -m.m22).normalized;
        var vertices = _mesh.vertices;
        for (int run = 0; run < _mesh.runCount; run++)
        {
            var (first, texture) = _mesh.Run(run);
            // A run lasts until the next run's first quad, the last one until the end of the mesh.
            // With runs starting at 0 and 5 among 8 quads, they cover 0 to 4 and 5 to 7.
            int end = run + 1 < _mesh.runCount ? _mesh.Run(run + 1).firstQuad : _mesh.quadCount;
            var s = state;
            s.mainTexture = texture;
            batcher.Begin(s);
            for (int q = first; q < end; q++)
            {
                var v = vertices.Slice(q * 4, 4);
                batcher.AddQuad(m.MultiplyPoint3x4(v[0].position), m.MultiplyPoint3x4(v[1].position), m.MultiplyPoint3x4(v[2].position),
                    m.MultiplyPoint3x4(v[3].position), v[0].uv0, v[2].uv0, v[0].color, normal, values.instance0, values.instance1);
            }
        }
    }

    private void Build()
    {
        if (_builtShape == _shape) return;
        // Recorded before the work, so the early returns below also count as built and leave an
        // empty mesh until the next change.
        _builtShape = _shape;
        _mesh.Clear();
        _bounds = default;
        if (_text.Length == 0 || FontFace.For(font) is not { } face) return;
        var s = new TextLayout.Settings
        {
            face = face,
            bold = _fontStyle is FontStyle.Bold or FontStyle.BoldAndItalic,
            richText = _richText,
            lineSpacing = _lineSpacing,
            alignment = _alignment switch { TextAlignment.Center => TextAnchor.UpperCenter, TextAlignment.Right => TextAnchor.UpperRight, _ => TextAnchor.UpperLeft },
            wrap = false,
            truncate = false,
            color = _color,
        };
        _layout.Parse(_text, s);
        // With wrap and truncate off the huge size limits nothing; lines end only at line feeds.
        _layout.Layout(s, _fontSize, new Vector2(float.MaxValue, float.MaxValue));
        float w = _layout.maxLineWidth, h = _layout.totalHeight;
        // The block in font pixels, placed so that the anchor point is at the origin.
        int a = (int)_anchor;
        // The enum runs row by row, three to a row. LowerRight is 8, so ax = 1 and ay = 1, and the
        // block spans -w to 0 across and 0 to h up, with its lower right corner on the origin.
        float ax = a % 3 * 0.5f, ay = a / 3 * 0.5f;
        var block = new Rect(-w * ax, -h * (1f - ay), w, h);
        _layout.Emit(_mesh, s, _fontSize, block, 1f);
        float k = _characterSize * 0.1f;
        _mesh.ScalePositions(k, _offsetZ);
        // Without quads the loop below would leave its inverted starting extremes in the bounds.
        if (_mesh.quadCount == 0) return;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        foreach (var v in _mesh.vertices)
        {
            x0 = MathF.Min(x0, v.position.x);
            y0 = MathF.Min(y0, v.position.y);
            x1 = MathF.Max(x1, v.position.x);
            y1 = MathF.Max(y1, v.position.y);
        }
        _bounds.SetMinMax(new Vector3(x0, y0, _offsetZ), new Vector3(x1, y1, _offsetZ));
    }

    private void Set<T>(ref T field, T value)
    {
        // Assigning an equal value costs nothing later, so callers may set the same text every
        // frame without a rebuild.
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        _shape++;
    }
}
