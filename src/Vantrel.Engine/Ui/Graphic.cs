using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Ui;

/// <summary>
/// Something an interface canvas draws: a colour, a material (none: the default interface material) and whether
/// it receives ray casts (pointer hits). Its quads are built by <see cref="OnPopulateMesh"/> and kept until the
/// graphic or its rectangle changes, so a steady frame only sends them.
/// </summary>
public abstract class Graphic : Behaviour
{
    private Color _color = Color.white;
    private Color _tint = Color.white;
    private Material? _material;
    private bool _verticesDirty = true;
    private Rect _builtRect;
    internal readonly VertexHelper mesh = new();

    /// <summary>The material graphics without one of their own share: "UI/Default".</summary>
    public static Material defaultGraphicMaterial
    {
        get
        {
            var s = UiState.current;
            return s.defaultMaterial ??= new Material(Shader.Find("UI/Default")!) { name = "Default UI Material" };
        }
    }

    public Color color
    {
        get => _color;
        set
        {
            if (_color == value) return;
            _color = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The material drawn with; reads the default material when none was set. Setting null goes back to it.</summary>
    public virtual Material material
    {
        get => _material is { destroyed: false } m ? m : defaultMaterial;
        set => _material = value;
    }

    public virtual Material defaultMaterial => defaultGraphicMaterial;

    public virtual Material materialForRendering => material;

    /// <summary>The texture the quads sample (white when the graphic has none).</summary>
    public virtual Texture mainTexture => Texture2D.whiteTexture;

    public bool raycastTarget { get; set; } = true;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The nearest enabled canvas at or above this graphic, or null.</summary>
    public Canvas? canvas
    {
        get
        {
            for (Transform? t = transform; t != null; t = t.parent)
                if (t.sceneObject.GetComponent<Canvas>() is { enabled: true } c) return c;
            return null;
        }
    }

    /// <summary>The graphic's place in its canvas's drawing order in the last frame drawn or ray cast (-1: not reached).</summary>
    public int depth { get; internal set; } = -1;

    public void SetVerticesDirty() => _verticesDirty = true;

    public virtual void SetMaterialDirty()
    {
    }

    public void SetLayoutDirty()
    {
        if (IsAttached && transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    public void SetAllDirty()
    {
        SetVerticesDirty();
        SetLayoutDirty();
    }

    /// <summary>Sizes the rectangle to the graphic's own pixel size (images and raw images).</summary>
    public virtual void SetNativeSize()
    {
    }

    /// <summary>Whether a hit at the screen point counts, once it is inside the rectangle (subtypes may refine).</summary>
    public virtual bool Raycast(Vector2 sp, Camera? eventCamera) => true;

    /// <summary>The rectangle the quads are built in.</summary>
    public Rect GetPixelAdjustedRect() => rectTransform.rect;

    /// <summary>The tint the colour is multiplied by when drawn: what cross-fades move (controls tint their states with it).</summary>
    public Color tintColor => _tint;

    /// <summary>The colour the quads get: the colour times the tint.</summary>
    protected Color drawColor => _color * _tint;

    /// <summary>Fades the tint to <paramref name="targetColor"/> over <paramref name="duration"/> seconds (at once for 0).</summary>
    public void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha) =>
        CrossFadeColor(targetColor, duration, ignoreTimeScale, useAlpha, true);

    public virtual void CrossFadeColor(Color targetColor, float duration, bool ignoreTimeScale, bool useAlpha, bool useRGB)
    {
        if (!useRGB && !useAlpha) return;
        var target = new Color(useRGB ? targetColor.r : _tint.r, useRGB ? targetColor.g : _tint.g, useRGB ? targetColor.b : _tint.b,
            useAlpha ? targetColor.a : _tint.a);
        CrossFades.Start(this, target, duration, ignoreTimeScale);
    }

    /// <summary>Fades the tint's alpha only.</summary>
    public virtual void CrossFadeAlpha(float alpha, float duration, bool ignoreTimeScale) =>
        CrossFadeColor(new Color(1f, 1f, 1f, alpha), duration, ignoreTimeScale, true, false);

    internal void SetTint(Color tint)
    {
        if (_tint == tint) return;
        _tint = tint;
        SetVerticesDirty();
    }

    /// <summary>Fills the quads; the default is one quad over the rectangle in the graphic's colour.</summary>
    protected virtual void OnPopulateMesh(VertexHelper vh)
    {
        vh.Clear();
        var r = GetPixelAdjustedRect();
        vh.AddQuad(r.min, r.max, Vector2.zero, Vector2.one, drawColor);
    }

    /// <summary>Whether something other than the colour or the rectangle changed the quads since they were built.</summary>
    internal virtual bool meshStale => false;

    /// <summary>The quads, rebuilt if the graphic or its rectangle changed.</summary>
    internal VertexHelper EnsureMesh()
    {
        var r = rectTransform.rect;
        if (_verticesDirty || r != _builtRect || meshStale)
        {
            _verticesDirty = false;
            _builtRect = r;
            mesh.Clear();
            try
            {
                OnPopulateMesh(mesh);
            }
            catch (Exception e)
            {
                mesh.Clear();
                Logging.Log.Exception(e);
            }
        }
        return mesh;
    }

    protected override void Awake() => sceneObject.ReplaceTransform<RectTransform>();

    protected override void OnEnable() => SetAllDirty();

    protected override void OnDisable() => SetLayoutDirty();
}
