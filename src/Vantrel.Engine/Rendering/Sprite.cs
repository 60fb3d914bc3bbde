using Vantrel.Engine.Logging;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Rendering;

/// <summary>
/// A rectangle of a texture drawn as a picture: its pixel rectangle (origin bottom left), the pivot it is placed
/// by (pixels from the rectangle's bottom-left corner), the pixels per world unit, and a border (left, bottom,
/// right, top, in pixels) that sliced drawing keeps unstretched.
/// </summary>
public sealed class Sprite : EngineObject
{
    private Sprite(Texture2D texture, Rect rect, Vector2 pivotPixels, float pixelsPerUnit, Vector4 border)
    {
        this.texture = texture;
        this.rect = rect;
        pivot = pivotPixels;
        this.pixelsPerUnit = pixelsPerUnit;
        this.border = border;
        name = texture.name;
    }

    /// <summary>
    /// A sprite of the texture's rectangle; pivot is normalised (0..1 within the rectangle). Null (logged) when the
    /// rectangle is not inside the texture or pixels per unit is not positive.
    /// </summary>
    public static Sprite? Create(Texture2D texture, Rect rect, Vector2 pivot, float pixelsPerUnit = 100f, uint extrude = 0,
        SpriteMeshType meshType = SpriteMeshType.Tight, Vector4 border = default)
    {
        ArgumentNullException.ThrowIfNull(texture);
        if (rect.width <= 0 || rect.height <= 0 || rect.x < 0 || rect.y < 0 || rect.xMax > texture.width || rect.yMax > texture.height)
        {
            Log.Error($"Could not create a sprite ({rect.x}, {rect.y}, {rect.width}, {rect.height}) from a texture ({texture.name}) of size ({texture.width}, {texture.height})");
            return null;
        }
        if (!(pixelsPerUnit > 0) || !float.IsFinite(pixelsPerUnit))
        {
            Log.Error($"Could not create a sprite from texture {texture.name}: pixels per unit must be above 0, not {pixelsPerUnit}");
            return null;
        }
        var clamped = new Vector4(Math.Max(0, border.x), Math.Max(0, border.y), Math.Max(0, border.z), Math.Max(0, border.w));
        return new Sprite(texture, rect, new Vector2(pivot.x * rect.width, pivot.y * rect.height), pixelsPerUnit, clamped);
    }

    public Texture2D texture { get; }

    /// <summary>The rectangle in the texture, in pixels, origin bottom left.</summary>
    public Rect rect { get; }

    /// <summary>Where the rectangle lies in the texture (the same as <see cref="rect"/>: sprites are not trimmed).</summary>
    public Rect textureRect => rect;

    public Vector2 textureRectOffset => Vector2.zero;

    /// <summary>The pivot in pixels from the rectangle's bottom-left corner.</summary>
    public Vector2 pivot { get; }

    public float pixelsPerUnit { get; }

    /// <summary>Left, bottom, right, top, in pixels.</summary>
    public Vector4 border { get; }

    /// <summary>The sprite's box in its own space, in world units, the pivot at the origin.</summary>
    public Bounds bounds
    {
        get
        {
            if (_bounds is { } known) return known;
            var b = new Bounds();
            b.SetMinMax(new Vector3(-pivot.x / pixelsPerUnit, -pivot.y / pixelsPerUnit, 0f),
                new Vector3((rect.width - pivot.x) / pixelsPerUnit, (rect.height - pivot.y) / pixelsPerUnit, 0f));
            _bounds = b;
            return b;
        }
    }

    /// <summary>The four corners in the sprite's space (bottom-left, top-left, top-right, bottom-right).</summary>
    public Vector2[] vertices
    {
        get
        {
            var b = bounds;
            return [new(b.min.x, b.min.y), new(b.min.x, b.max.y), new(b.max.x, b.max.y), new(b.max.x, b.min.y)];
        }
    }

    /// <summary>Texture coordinates of the corners, in the order of <see cref="vertices"/>.</summary>
    public Vector2[] uv
    {
        get
        {
            GetUv(out var lo, out var hi);
            return [lo, new(lo.x, hi.y), hi, new(hi.x, lo.y)];
        }
    }

    public ushort[] triangles => [0, 1, 2, 0, 2, 3];

    private Vector2 _uvMin, _uvMax;
    private int _uvWidth, _uvHeight;
    private Bounds? _bounds;

    internal void GetUv(out Vector2 min, out Vector2 max)
    {
        // Kept until the texture changes size.
        int w = texture.width, h = texture.height;
        if (w != _uvWidth || h != _uvHeight)
        {
            _uvMin = new Vector2(rect.x / w, rect.y / h);
            _uvMax = new Vector2(rect.xMax / w, rect.yMax / h);
            _uvWidth = w;
            _uvHeight = h;
        }
        min = _uvMin;
        max = _uvMax;
    }

    internal override void DestroyNow() => destroyed = true;
}
