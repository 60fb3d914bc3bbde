using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Ui;

/// <summary>
/// Finds the graphics under a screen point: those that receive ray casts, are active, contain the point in their
/// rectangle and are not cut away there by a mask above them. Results come top-most first: canvases in reverse
/// drawing order (overlays above camera canvases, cameras by depth), then graphics in reverse drawing order.
/// </summary>
public sealed class GraphicRaycaster : Behaviour
{
    /// <summary>Graphics seen from behind (turned away from the camera) are not hit.</summary>
    public bool ignoreReversedGraphics { get; set; } = true;

    public Canvas? canvas => GetComponent<Canvas>();

    /// <summary>The hits on this raycaster's canvas (and the canvases drawn with it), top-most first.</summary>
    public void Raycast(Vector2 screenPosition, List<UiRaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        if (canvas is not { } c || !c.isActiveAndEnabled) return;
        int start = results.Count;
        Cast(UiState.current, c, screenPosition, results, ignoreReversedGraphics);
        results.Reverse(start, results.Count - start);
    }

    /// <summary>The hits on every canvas, top-most first. Allocates nothing once the lists have grown.</summary>
    public static void RaycastAll(Vector2 screenPosition, List<UiRaycastResult> results)
    {
        ArgumentNullException.ThrowIfNull(results);
        var s = UiState.current;
        var units = s.raycastUnits;
        CanvasPass.CollectUnits(s, units, CompareDrawn);
        // Drawn last is on top.
        for (int i = units.Count - 1; i >= 0; i--)
        {
            int start = results.Count;
            var raycaster = units[i].rootCanvas.GetComponent<GraphicRaycaster>();
            Cast(s, units[i], screenPosition, results, raycaster?.ignoreReversedGraphics ?? true);
            results.Reverse(start, results.Count - start);
        }
        units.Clear();
    }

    /// <summary>The top-most hit graphic, or null.</summary>
    public static Graphic? TopMost(Vector2 screenPosition)
    {
        var results = UiState.current.raycastResults;
        results.Clear();
        RaycastAll(screenPosition, results);
        var top = results.Count > 0 ? results[0].graphic : null;
        results.Clear();
        return top;
    }

    // Camera canvases draw with their cameras (by depth), overlays after them all.
    private static int CompareDrawn(Canvas a, Canvas b)
    {
        var ca = a.drawCamera;
        var cb = b.drawCamera;
        int ga = ca == null ? 1 : 0, gb = cb == null ? 1 : 0;
        if (ga != gb) return ga.CompareTo(gb);
        if (ca != null && cb != null && ca != cb) return ca.depth != cb.depth ? ca.depth.CompareTo(cb.depth) : ca.GetInstanceID().CompareTo(cb.GetInstanceID());
        return CanvasPass.Compare(a, b);
    }

    private static void Cast(UiState s, Canvas unit, Vector2 screenPosition, List<UiRaycastResult> results, bool ignoreReversed)
    {
        var caster = s.caster ??= new Caster();
        caster.Set(unit, screenPosition, results, ignoreReversed);
        try
        {
            s.raycastWalker.Walk(unit, caster);
        }
        finally
        {
            caster.Set(null, default, null, true);
        }
    }

    internal sealed class Caster : CanvasWalker.IVisitor
    {
        private Canvas? _unit;
        private Vector2 _point;
        private List<UiRaycastResult>? _results;
        private bool _ignoreReversed;
        private Camera? _camera;
        private RectTransform? _root;

        public void Set(Canvas? unit, Vector2 screenPoint, List<UiRaycastResult>? results, bool ignoreReversedGraphics)
        {
            _unit = unit;
            _point = screenPoint;
            _results = results;
            _ignoreReversed = ignoreReversedGraphics;
            _camera = unit?.drawCamera;
            _root = unit?.rootCanvas.rectTransform;
        }

        public void Visit(Graphic graphic, in UiClip clip, int depth)
        {
            graphic.depth = depth;
            if (!graphic.raycastTarget || !graphic.isActiveAndEnabled) return;
            var rt = graphic.rectTransform;
            if (!RectTransformUtility.ScreenPointToWorldPointInRectangle(rt, _point, _camera, out var world)) return;
            var local = rt.InverseTransformPoint(world);
            if (!rt.rect.Contains(new Vector2(local.x, local.y))) return;
            if (clip.active)
            {
                var inCanvas = _root!.InverseTransformPoint(world);
                if (!clip.rect.Contains(new Vector2(inCanvas.x, inCanvas.y))) return;
            }
            if (_ignoreReversed)
            {
                var facing = rt.rotation * Vector3.forward;
                var view = _camera != null ? _camera.transform.forward : Vector3.forward;
                if (Vector3.Dot(facing, view) < 0) return;
            }
            if (!graphic.Raycast(_point, _camera)) return;
            _results!.Add(new UiRaycastResult(graphic, _unit!, depth, _point, world));
        }
    }
}
