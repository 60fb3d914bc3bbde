using Vantrel.Engine.Mathematics;

namespace Vantrel.Engine.Rendering;

/// <summary>
/// Draws a sprite at its pivot, tinted by <see cref="color"/> (multiplied into the vertex colour), optionally
/// mirrored about the pivot. Its material's "_MainTex" is always the sprite's texture. The default material uses
/// "Sprites/Default".
/// </summary>
public sealed class SpriteRenderer : Renderer
{
    private Sprite? _sprite;
    private Vector2? _size;
    private Color _color = Color.white;
    private Color32 _color32 = new(255, 255, 255, 255);
    private bool _flipX;
    private bool _flipY;
    private SpriteDrawMode _drawMode;
    private long _shape;

    // The drawn corners in world space, kept while the transform and the shape stay.
    private Vector3 _p0, _p1, _p2, _p3, _normal;
    private int _cornersTransform = -1;
    private long _cornersShape = -1;

    public SpriteRenderer()
    {
        sharedMaterial = defaultMaterial;
    }

    /// <summary>The material new sprite renderers start with (shared by all of them).</summary>
    internal static Material defaultMaterial
    {
        get
        {
            var s = RenderState.current;
            return s.spriteDefault ??= new Material(Shader.Find("Sprites/Default")!) { name = "Sprites-Default" };
        }
    }

    public Sprite? sprite
    {
        get => _sprite is { destroyed: false } ? _sprite : null;
        set
        {
            if (ReferenceEquals(_sprite, value)) return;
            // Frames of one clip usually share their box: only a different box counts as a new shape.
            if (_sprite == null || value == null || _sprite.bounds != value.bounds) _shape++;
            _sprite = value;
        }
    }

    public Color color
    {
        get => _color;
        set
        {
            _color = value;
            _color32 = value;
        }
    }

    public bool flipX
    {
        get => _flipX;
        set
        {
            _flipX = value;
            _shape++;
        }
    }

    public bool flipY
    {
        get => _flipY;
        set
        {
            _flipY = value;
            _shape++;
        }
    }

    public SpriteDrawMode drawMode
    {
        get => _drawMode;
        set
        {
            _drawMode = value;
            _shape++;
        }
    }

    /// <summary>The drawn size in world units for sliced drawing; the sprite's own size until set.</summary>
    public Vector2 size
    {
        get => _size ?? (sprite is { } s ? (Vector2)s.bounds.size : Vector2.zero);
        set
        {
            _size = value;
            _shape++;
        }
    }

    internal override long boundsShapeKey => _sprite is { destroyed: false } ? _shape : -1;

    internal override Texture? mainTextureOverride => sprite?.texture;

    internal override bool TryGetLocalBounds(out Bounds local)
    {
        local = default;
        if (sprite is not { } s) return false;
        UnflippedRect(s, out var min, out var max);
        if (flipX) (min.x, max.x) = (-max.x, -min.x);
        if (flipY) (min.y, max.y) = (-max.y, -min.y);
        local.SetMinMax(new Vector3(min.x, min.y, 0f), new Vector3(max.x, max.y, 0f));
        return true;
    }

    /// <summary>The drawn rectangle in the renderer's space, before mirroring.</summary>
    private void UnflippedRect(Sprite s, out Vector2 min, out Vector2 max)
    {
        var b = s.bounds;
        min = b.min;
        max = b.max;
        if (drawMode != SpriteDrawMode.Simple && _size is { } wanted)
        {
            // Stretched about the pivot: the pivot keeps its place within the rectangle.
            var r = s.rect;
            float px = s.pivot.x / r.width, py = s.pivot.y / r.height;
            min = new Vector2(-px * wanted.x, -py * wanted.y);
            max = new Vector2((1 - px) * wanted.x, (1 - py) * wanted.y);
        }
    }

    internal override void Emit(DrawBatcher batcher, in DrawState state, DrawValues values, int slot)
    {
        if (sprite is not { } s) return;
        batcher.Begin(state);
        s.GetUv(out var uvMin, out var uvMax);
        var t = transform;
        if (drawMode != SpriteDrawMode.Simple && _size.HasValue && s.border != Vector4.zero)
        {
            var m = t.localToWorldMatrix;
            EmitSliced(batcher, s, m, _color32, new Vector3(-m.m02, -m.m12, -m.m22).normalized, values, uvMin, uvMax);
            return;
        }
        if (t.version != _cornersTransform || _shape != _cornersShape)
        {
            var m = t.localToWorldMatrix;
            UnflippedRect(s, out var lo, out var hi);
            // Mirroring moves the corners about the pivot; each keeps its texture coordinate.
            float fx = flipX ? -1f : 1f, fy = flipY ? -1f : 1f;
            float x0 = lo.x * fx, x1 = hi.x * fx, y0 = lo.y * fy, y1 = hi.y * fy;
            _p0 = m.MultiplyPoint3x4(new Vector3(x0, y0, 0));
            _p1 = m.MultiplyPoint3x4(new Vector3(x0, y1, 0));
            _p2 = m.MultiplyPoint3x4(new Vector3(x1, y1, 0));
            _p3 = m.MultiplyPoint3x4(new Vector3(x1, y0, 0));
            _normal = new Vector3(-m.m02, -m.m12, -m.m22).normalized;
            _cornersTransform = t.version;
            _cornersShape = _shape;
        }
        batcher.AddQuad(_p0, _p1, _p2, _p3, uvMin, uvMax, _color32, _normal, values.instance0, values.instance1);
    }

    private void EmitSliced(DrawBatcher batcher, Sprite s, in Matrix4x4 m, Color32 c, in Vector3 normal, DrawValues values, Vector2 uvMin, Vector2 uvMax)
    {
        UnflippedRect(s, out var lo, out var hi);
        float ppu = s.pixelsPerUnit;
        var border = s.border;
        float w = hi.x - lo.x, h = hi.y - lo.y;
        float left = border.x / ppu, bottom = border.y / ppu, right = border.z / ppu, top = border.w / ppu;
        // Borders wider than the drawn size shrink together.
        float kx = left + right > w ? w / (left + right) : 1f;
        float ky = bottom + top > h ? h / (bottom + top) : 1f;
        float fx = flipX ? -1f : 1f, fy = flipY ? -1f : 1f;
        Span<float> xs = [lo.x * fx, (lo.x + left * kx) * fx, (hi.x - right * kx) * fx, hi.x * fx];
        Span<float> ys = [lo.y * fy, (lo.y + bottom * ky) * fy, (hi.y - top * ky) * fy, hi.y * fy];
        float tw = s.texture.width, th = s.texture.height;
        var r = s.rect;
        Span<float> us = [uvMin.x, (r.x + border.x) / tw, (r.xMax - border.z) / tw, uvMax.x];
        Span<float> vs = [uvMin.y, (r.y + border.y) / th, (r.yMax - border.w) / th, uvMax.y];
        for (int j = 0; j < 3; j++)
        {
            for (int i = 0; i < 3; i++)
            {
                if (xs[i] == xs[i + 1] || ys[j] == ys[j + 1]) continue;
                var p0 = m.MultiplyPoint3x4(new Vector3(xs[i], ys[j], 0));
                var p1 = m.MultiplyPoint3x4(new Vector3(xs[i], ys[j + 1], 0));
                var p2 = m.MultiplyPoint3x4(new Vector3(xs[i + 1], ys[j + 1], 0));
                var p3 = m.MultiplyPoint3x4(new Vector3(xs[i + 1], ys[j], 0));
                batcher.AddQuad(p0, p1, p2, p3, new Vector2(us[i], vs[j]), new Vector2(us[i + 1], vs[j + 1]), c, normal, values.instance0, values.instance1);
            }
        }
    }
}
