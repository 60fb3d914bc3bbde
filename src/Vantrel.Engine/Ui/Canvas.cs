using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Platform;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Ui;

/// <summary>
/// The area interface graphics are drawn in. A root canvas covers the screen: as an overlay drawn after every
/// camera (its world units are screen pixels), or in a camera's picture at <see cref="planeDistance"/>, drawn
/// among that camera's renderers by sorting layer and order. Its rectangle is the screen divided by the scale
/// factor (see <see cref="CanvasScaler"/>). A canvas inside another draws with it unless it overrides the
/// sorting, in which case it is drawn on its own with its own sorting layer and order.
/// </summary>
public sealed class Canvas : Behaviour
{
    private float _scaleFactor = 1f;
    private int _sortingOrder;
    private int _sortingLayerId;
    private float _planeDistance = 100f;
    internal long drawSequence;

    public RenderMode renderMode { get; set; } = RenderMode.ScreenSpaceOverlay;

    /// <summary>The camera of a camera-mode canvas; without one the canvas is drawn as an overlay.</summary>
    public Camera? worldCamera { get; set; }

    public float planeDistance
    {
        get => _planeDistance;
        set => _planeDistance = float.IsFinite(value) ? value : _planeDistance;
    }

    public bool overrideSorting { get; set; }

    /// <summary>Order among canvases of the same sorting layer, -32768 to 32767; higher draws later (on top).</summary>
    public int sortingOrder
    {
        get => isRootCanvas || overrideSorting ? _sortingOrder : rootCanvas._sortingOrder;
        set => _sortingOrder = Math.Clamp(value, short.MinValue, short.MaxValue);
    }

    public int sortingLayerID
    {
        get => _sortingLayerId;
        set => _sortingLayerId = SortingLayer.IsValid(value) ? value : 0;
    }

    public string sortingLayerName
    {
        get => SortingLayer.IDToName(_sortingLayerId);
        set => _sortingLayerId = SortingLayer.NameToID(value);
    }

    private float _referencePpu = 100f;

    /// <summary>Sprite pixels per canvas unit for sprites of 100 pixels per unit: the root's scaler's, or this value.</summary>
    public float referencePixelsPerUnit
    {
        get
        {
            var root = isRootCanvas ? this : rootCanvas;
            return root.GetComponent<CanvasScaler>() is { enabled: true } scaler ? scaler.referencePixelsPerUnit : root._referencePpu;
        }
        set => _referencePpu = float.IsFinite(value) && value > 0.0001f ? value : 100f;
    }

    /// <summary>Screen pixels per canvas unit. A root canvas with a scaler takes the scaler's; a nested one its root's.</summary>
    public float scaleFactor
    {
        get
        {
            if (!isRootCanvas) return rootCanvas.scaleFactor;
            var scaler = GetComponent<CanvasScaler>();
            return scaler is { enabled: true } ? scaler.ScaleFactorFor(Screen.width, Screen.height) : _scaleFactor;
        }
        set
        {
            if (float.IsFinite(value) && value > 0.0001f) _scaleFactor = value;
        }
    }

    /// <summary>True when no enabled canvas is above this one.</summary>
    public bool isRootCanvas => ParentCanvas() == null;

    /// <summary>The top-most canvas this one is inside (itself for a root).</summary>
    public Canvas rootCanvas
    {
        get
        {
            var c = this;
            while (c.ParentCanvas() is { } p) c = p;
            return c;
        }
    }

    /// <summary>The camera that shows this canvas's root; null for an overlay.</summary>
    internal Camera? drawCamera
    {
        get
        {
            var root = rootCanvas;
            return root.renderMode == RenderMode.ScreenSpaceOverlay ? null : root.worldCamera is { destroyed: false } cam ? cam : null;
        }
    }

    /// <summary>Whether this canvas is drawn on its own (a root, or one that overrides the sorting).</summary>
    internal bool isDrawUnit => overrideSorting || isRootCanvas;

    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>The screen rectangle a root canvas covers.</summary>
    public Rect pixelRect => new(0, 0, Screen.width, Screen.height);

    public delegate void WillRenderCanvases();

    /// <summary>Raised every frame before the canvases are placed, laid out and drawn (this run's).</summary>
    public static event WillRenderCanvases? willRenderCanvases
    {
        add => UiState.current.willRenderCanvases += value;
        remove => UiState.current.willRenderCanvases -= value;
    }

    /// <summary>Places every root canvas and runs the layout rebuilds that are due.</summary>
    public static void ForceUpdateCanvases() => CanvasPass.Prepare();

    protected override void Awake() => sceneObject.ReplaceTransform<RectTransform>();

    protected override void OnEnable()
    {
        var s = UiState.current;
        drawSequence = ++s.canvasSequence;
        if (!s.canvases.Contains(this)) s.canvases.Add(this);
    }

    protected override void OnDisable() => UiState.current.canvases.Remove(this);

    /// <summary>A root canvas takes its place on the screen or in front of its camera.</summary>
    internal void PlaceRoot(int screenWidth, int screenHeight)
    {
        if (renderMode == RenderMode.WorldSpace || transform is not RectTransform rt) return;
        float s = scaleFactor;
        if (!(s > 0)) s = 1f;
        var cam = renderMode == RenderMode.ScreenSpaceCamera ? worldCamera : null;
        if (cam is { destroyed: false })
        {
            var pr = cam.pixelRect;
            float w = Math.Max(1f, pr.width), h = Math.Max(1f, pr.height);
            float d = _planeDistance;
            float worldHeight = cam.orthographic ? 2f * cam.orthographicSize : 2f * d * MathF.Tan(cam.fieldOfView * 0.5f * MathF.PI / 180f);
            float perPixel = worldHeight / h;
            var ct = cam.transform;
            var rotation = ct.rotation;
            // The centre of the camera's picture at the plane's distance (the picture may be offset on the screen).
            var center = ct.position + ct.forward * d;
            rt.PlaceAsRoot(center, new Vector2(w / s, h / s), new Vector3(perPixel * s, perPixel * s, perPixel * s), rotation);
            return;
        }
        rt.PlaceAsRoot(new Vector3(screenWidth * 0.5f, screenHeight * 0.5f, 0f), new Vector2(screenWidth / s, screenHeight / s),
            new Vector3(s, s, s), Quaternion.identity);
    }

    private Canvas? ParentCanvas()
    {
        for (var t = transform.parent; t != null; t = t.parent)
        {
            var c = t.sceneObject.GetComponent<Canvas>();
            if (c is { enabled: true }) return c;
        }
        return null;
    }
}
