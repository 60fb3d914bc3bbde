/*
 * Builds the quads for a sprite or a plain coloured rectangle and reports the sizes the layout
 * system asks for. OnPopulateMesh takes the effective sprite, its texture coordinates and the
 * pixel-adjusted rectangle, then hands them to the routine for the current type. Property setters
 * mark the graphic dirty when a value really changes, which is what leads to a new mesh and
 * layout. The mesh also depends on the texture's size, so each build records that size and
 * meshStale compares it later. Layout sizes are worked out on each read from the sprite, its
 * border and the pixel scale.
 */
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;

namespace Vantrel.Engine.Ui;

/// <summary>
/// Draws a sprite in its rectangle: stretched (simple, optionally keeping the sprite's aspect), sliced (the
/// sprite's border kept at its pixel size, the middle stretched), tiled (repeated at its own size) or filled (cut to
/// <see cref="fillAmount"/> along one axis). The override sprite, when set, is shown instead of the sprite.
/// Without a sprite the rectangle is filled with the colour.
/// </summary>
public sealed class Image : MaskableGraphic, ILayoutElement
{
    public enum Type
    {
        Simple,
        Sliced,
        Tiled,
        Filled,
    }

    public enum FillMethod
    {
        Horizontal,
        Vertical,
    }

    private Sprite? _sprite;
    private Sprite? _overrideSprite;
    private Type _type;
    private bool _preserveAspect;
    private bool _fillCenter = true;
    private FillMethod _fillMethod;
    private int _fillOrigin;
    private float _fillAmount = 1f;
    private float _pixelsPerUnitMultiplier = 1f;
    /// <summary>
    /// Texture size at the last mesh build, packed as width * 65536 + height: 256 by 128 gives
    /// 16777344. It is 0 after a build without a sprite. The packing here, in OnPopulateMesh and in
    /// meshStale must stay the same.
    /// </summary>
    private int _builtTextureSize;

    public Sprite? sprite
    {
        // A destroyed sprite reads as null, so the drawing and layout code need not check for it.
        get => _sprite is { destroyed: false } ? _sprite : null;
        set
        {
            // Compares with the stored reference rather than the getter, which may hide a
            // destroyed sprite.
            if (ReferenceEquals(_sprite, value)) return;
            _sprite = value;
            SetAllDirty();
        }
    }

    public Sprite? overrideSprite
    {
        // Falls back to the normal sprite when the override is unset or destroyed, so this is the
        // sprite to use for drawing and measuring.
        get => _overrideSprite is { destroyed: false } ? _overrideSprite : sprite;
        set
        {
            if (ReferenceEquals(_overrideSprite, value)) return;
            _overrideSprite = value;
            SetAllDirty();
        }
    }

    public Type type
    {
        get => _type;
        set => Set(ref _type, value);
    }

    public bool preserveAspect
    {
        get => _preserveAspect;
        set => Set(ref _preserveAspect, value);
    }

    public bool fillCenter
    {
        get => _fillCenter;
        set => Set(ref _fillCenter, value);
    }

    public FillMethod fillMethod
    {
        get => _fillMethod;
        set => Set(ref _fillMethod, value);
    }

    /// <summary>0: fill from the left (bottom), 1: from the right (top).</summary>
    public int fillOrigin
    {
        get => _fillOrigin;
        set => Set(ref _fillOrigin, Math.Clamp(value, 0, 1));
    }

    public float fillAmount
    {
        get => _fillAmount;
        // A non-finite value is replaced by the current one, which Set then sees as no change.
        set => Set(ref _fillAmount, float.IsFinite(value) ? Math.Clamp(value, 0f, 1f) : _fillAmount);
    }

    public float pixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        // The floor of 0.01 keeps this factor above zero, as border and tile sizes are divided by
        // it.
        set => Set(ref _pixelsPerUnitMultiplier, float.IsFinite(value) ? Math.Max(0.01f, value) : _pixelsPerUnitMultiplier);
    }

    public bool hasBorder => overrideSprite is { } s && s.border != Vector4.zero;

    /// <summary>Sprite pixels per canvas unit: the sprite's pixels per unit over the canvas's reference.</summary>
    public float pixelsPerUnit
    {
        // Dividing sprite pixels by this gives canvas units: a sprite of 200 pixels per unit on a
        // reference of 100 gives 2, so 64 pixels span 32 units. Without a canvas or sprite, 100
        // stands in for the missing value.
        get
        {
            float reference = canvas?.referencePixelsPerUnit ?? 100f;
            float ppu = overrideSprite?.pixelsPerUnit ?? 100f;
            return reference > 0 ? ppu / reference : 1f;
        }
    }

    public override Texture mainTexture => overrideSprite?.texture ?? (Texture)Texture2D.whiteTexture;

    // The sprite's texture coordinates follow its texture's size.
    internal override bool meshStale => overrideSprite is { } s && s.texture.width * 65536 + s.texture.height != _builtTextureSize;

    public override void SetNativeSize()
    {
        if (overrideSprite is not { } s) return;
        float ppu = pixelsPerUnit;
        var rt = rectTransform;
        // The anchors are brought together first so that sizeDelta is the size itself, not an
        // addition to a stretched span.
        rt.anchorMax = rt.anchorMin;
        rt.sizeDelta = new Vector2(s.rect.width / ppu, s.rect.height / ppu);
        SetAllDirty();
    }

    // ---- layout ----

    public void CalculateLayoutInputHorizontal()
    {
    }

    /// <summary>
    /// Nothing to prepare in either calculate call, because the size properties compute their
    /// results when read.
    /// </summary>
    public void CalculateLayoutInputVertical()
    {
    }

    /// <summary>
    /// A sliced or tiled image asks for room for its two borders; other types can shrink to
    /// nothing.
    /// </summary>
    public float minWidth => _type is Type.Sliced or Type.Tiled ? BorderSize().x : 0f;

    /// <summary>
    /// Simple and filled images prefer the sprite's native size, while sliced and tiled ones prefer
    /// no more than their borders.
    /// </summary>
    public float preferredWidth => overrideSprite is { } s ? (_type is Type.Sliced or Type.Tiled ? BorderSize().x : s.rect.width / pixelsPerUnit) : 0f;

    public float flexibleWidth => -1f;

    public float minHeight => _type is Type.Sliced or Type.Tiled ? BorderSize().y : 0f;

    public float preferredHeight => overrideSprite is { } s ? (_type is Type.Sliced or Type.Tiled ? BorderSize().y : s.rect.height / pixelsPerUnit) : 0f;

    public float flexibleHeight => -1f;

    /// <summary>
    /// Lower than the default of 1 in LayoutElement, so one on the same object takes precedence.
    /// </summary>
    public int layoutPriority => 0;

    /// <summary>
    /// Left plus right and bottom plus top borders in canvas units: borders of 10 and 10 pixels at
    /// a scale of 2 need 10 units.
    /// </summary>
    private Vector2 BorderSize()
    {
        if (overrideSprite is not { } s) return Vector2.zero;
        float ppu = pixelsPerUnit * _pixelsPerUnitMultiplier;
        return new Vector2((s.border.x + s.border.z) / ppu, (s.border.y + s.border.w) / ppu);
    }

    // ---- quads ----

    protected override void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var s = overrideSprite;
        Color32 c = drawColor;
        var r = GetPixelAdjustedRect();
        if (s == null)
        {
            _builtTextureSize = 0;
            vh.AddQuad(r.min, r.max, Vector2.zero, Vector2.one, c);
            return;
        }
        _builtTextureSize = s.texture.width * 65536 + s.texture.height;
        s.GetUv(out var uvMin, out var uvMax);
        switch (_type)
        {
            // A sliced sprite without a border has nothing to slice and falls to the default case,
            // where preserveAspect also applies.
            case Type.Sliced when s.border != Vector4.zero:
                Sliced(vh, s, r, uvMin, uvMax, c);
                break;
            case Type.Tiled:
                Tiled(vh, s, r, uvMin, uvMax, c);
                break;
            case Type.Filled:
                Filled(vh, r, uvMin, uvMax, c);
                break;
            default:
                if (_preserveAspect) r = Aspect(r, s.rect.width / s.rect.height);
                vh.AddQuad(r.min, r.max, uvMin, uvMax, c);
                break;
        }
    }

    /// <summary>
    /// Shrinks the rectangle to the given width-to-height ratio and centres it. A 200 by 100
    /// rectangle with aspect 1 becomes 100 by 100, moved 50 to the right. The negated test also
    /// rejects NaN.
    /// </summary>
    private static Rect Aspect(Rect r, float aspect)
    {
        if (!(aspect > 0) || r.height <= 0) return r;
        float rectAspect = r.width / r.height;
        if (rectAspect > aspect)
        {
            float w = r.height * aspect;
            return new Rect(r.x + (r.width - w) * 0.5f, r.y, w, r.height);
        }
        float h = r.width / aspect;
        return new Rect(r.x, r.y + (r.height - h) * 0.5f, r.width, h);
    }

    private void Sliced(VertexHelper vh, Sprite s, Rect r, Vector2 uvMin, Vector2 uvMax, Color32 c)
    {
        var b = s.border;
        float ppu = pixelsPerUnit * _pixelsPerUnitMultiplier;
        float left = b.x / ppu, bottom = b.y / ppu, right = b.z / ppu, top = b.w / ppu;
        // Borders wider than the rectangle shrink together.
        float kx = left + right > r.width && left + right > 0 ? r.width / (left + right) : 1f;
        float ky = bottom + top > r.height && bottom + top > 0 ? r.height / (bottom + top) : 1f;
        Span<float> xs = [r.xMin, r.xMin + left * kx, r.xMax - right * kx, r.xMax];
        Span<float> ys = [r.yMin, r.yMin + bottom * ky, r.yMax - top * ky, r.yMax];
        float tw = s.texture.width, th = s.texture.height;
        var sr = s.rect;
        // The texture cuts ignore the shrink factors, so a shrunken border still shows its full
        // artwork, only smaller.
        Span<float> us = [uvMin.x, (sr.x + b.x) / tw, (sr.xMax - b.z) / tw, uvMax.x];
        Span<float> vs = [uvMin.y, (sr.y + b.y) / th, (sr.yMax - b.w) / th, uvMax.y];
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                if (i == 1 && j == 1 && !_fillCenter) continue;
                // Skips cells with no area, such as a side without a border or a middle squeezed
                // out.
                if (xs[i] >= xs[i + 1] || ys[j] >= ys[j + 1]) continue;
                vh.AddQuad(new Vector2(xs[i], ys[j]), new Vector2(xs[i + 1], ys[j + 1]), new Vector2(us[i], vs[j]), new Vector2(us[i + 1], vs[j + 1]), c);
            }
        }
    }

    /// <summary>The sprite repeated at its own size from the bottom-left corner; the last row and column cut.</summary>
    private void Tiled(VertexHelper vh, Sprite s, Rect r, Vector2 uvMin, Vector2 uvMax, Color32 c)
    {
        float ppu = pixelsPerUnit * _pixelsPerUnitMultiplier;
        float tw = s.rect.width / ppu, th = s.rect.height / ppu;
        // Beyond skipping empty output, this keeps the loops finite: a step of zero would never
        // advance.
        if (!(tw > 0) || !(th > 0) || r.width <= 0 || r.height <= 0) return;
        // Tiles so small that there would be too many are stretched to fit a bounded count.
        const int maxTiles = 4096;
        if (r.width / tw * (r.height / th) > maxTiles)
        {
            // Scaling both sides by the square root divides the tile count by the excess: 128 by
            // 128 tiles are 16384, four times the limit, so k is 2 and 64 by 64 remain.
            float k = MathF.Sqrt(r.width / tw * (r.height / th) / maxTiles);
            tw *= k;
            th *= k;
        }
        // The small tolerance avoids a sliver tile when rounding leaves y just short of the edge.
        for (float y = r.yMin; y < r.yMax - 1e-4f; y += th)
        {
            float y1 = MathF.Min(y + th, r.yMax);
            // Share of the tile that fits, used to cut the texture equally: 16 units left of a 64
            // unit tile gives 0.25.
            float fv = (y1 - y) / th;
            for (float x = r.xMin; x < r.xMax - 1e-4f; x += tw)
            {
                float x1 = MathF.Min(x + tw, r.xMax);
                float fu = (x1 - x) / tw;
                vh.AddQuad(new Vector2(x, y), new Vector2(x1, y1), uvMin,
                    new Vector2(uvMin.x + (uvMax.x - uvMin.x) * fu, uvMin.y + (uvMax.y - uvMin.y) * fv), c);
            }
        }
    }

    /// <summary>
    /// Cuts rectangle and texture coordinates by the same fraction, so the sprite is uncovered
    /// rather than squeezed. At 0.25 on a span of 0 to 200, origin 0 draws 0 to 50 and origin 1
    /// draws 150 to 200.
    /// </summary>
    private void Filled(VertexHelper vh, Rect r, Vector2 uvMin, Vector2 uvMax, Color32 c)
    {
        if (_fillAmount <= 0f) return;
        var min = r.min;
        var max = r.max;
        var uv0 = uvMin;
        var uv1 = uvMax;
        int axis = _fillMethod == FillMethod.Horizontal ? 0 : 1;
        float a = _fillAmount;
        if (_fillOrigin == 0)
        {
            max[axis] = min[axis] + (max[axis] - min[axis]) * a;
            uv1[axis] = uv0[axis] + (uv1[axis] - uv0[axis]) * a;
        }
        else
        {
            min[axis] = max[axis] - (max[axis] - min[axis]) * a;
            uv0[axis] = uv1[axis] - (uv1[axis] - uv0[axis]) * a;
        }
        vh.AddQuad(min, max, uv0, uv1, c);
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetAllDirty();
    }
}
