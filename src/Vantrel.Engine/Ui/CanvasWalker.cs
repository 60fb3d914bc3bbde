using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Ui;

/// <summary>
/// Visits the graphics one canvas draws, in drawing order (parents before children, children in sibling order),
/// with the area the masks above each cut it to. Nested canvases that override the sorting are left out: they are
/// drawn on their own. Allocates nothing.
/// </summary>
internal sealed class CanvasWalker
{
    public interface IVisitor
    {
        void Visit(Graphic graphic, in UiClip clip, int depth);
    }

    private Matrix4x4 _worldToCanvas;
    private int _depth;

    public void Walk(Canvas unit, IVisitor visitor)
    {
        var root = unit.rootCanvas;
        _worldToCanvas = root.transform.worldToLocalMatrix;
        _depth = 0;
        if (!unit.sceneObject.activeInHierarchy) return;
        Visit(unit.transform, true, ClipAbove(unit.transform, root), visitor, 0);
    }

    /// <summary>The cut of the masks above a nested canvas, up to its root.</summary>
    private UiClip ClipAbove(Transform start, Canvas root)
    {
        var clip = UiClip.none;
        if (start == root.transform) return clip;
        for (var t = start.parent; t != null; t = t.parent)
        {
            if (MaskRect(t, out var r)) clip = clip.Intersect(r);
            if (t == root.transform) break;
        }
        return clip;
    }

    private void Visit(Transform t, bool isUnit, UiClip clip, IVisitor visitor, int level)
    {
        var so = t.sceneObject;
        if (!so.activeInHierarchy || level > 256) return;
        Graphic? graphic = null;
        bool masks = false;
        var components = so.components;
        for (int i = 0; i < components.Count; i++)
        {
            switch (components[i])
            {
                case Canvas c when !isUnit && (c.overrideSorting || !c.enabled):
                    // Drawn on its own, or switched off with everything in it.
                    return;
                case Graphic g when graphic == null && g.enabled && !g.destroyed:
                    graphic = g;
                    break;
                case RectMask2D { enabled: true }:
                case Mask { enabled: true }:
                    masks = true;
                    break;
            }
        }
        if (graphic != null)
        {
            var mask = masks ? so.GetComponent<Mask>() : null;
            if (mask is not { enabled: true, showMaskGraphic: false })
                visitor.Visit(graphic, graphic is MaskableGraphic { maskable: false } ? UiClip.none : clip, _depth++);
        }
        if (masks && MaskRect(t, out var r)) clip = clip.Intersect(r);
        var children = t.children;
        for (int i = 0; i < children.Count; i++) Visit(children[i], false, clip, visitor, level + 1);
    }

    /// <summary>The area the masks on this object cut to, in canvas space; false when none cuts.</summary>
    private bool MaskRect(Transform t, out Rect rect)
    {
        rect = default;
        if (t is not RectTransform rt) return false;
        Rect local;
        var so = t.sceneObject;
        if (so.GetComponent<RectMask2D>() is { enabled: true } m2) local = m2.ClipRect();
        else if (so.GetComponent<Mask>() is { } m && m.enabled && m.graphic is { enabled: true }) local = rt.rect;
        else return false;
        var m4 = _worldToCanvas * rt.localToWorldMatrix;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        Span<Vector3> corners = [new(local.xMin, local.yMin, 0), new(local.xMin, local.yMax, 0), new(local.xMax, local.yMax, 0), new(local.xMax, local.yMin, 0)];
        foreach (var c in corners)
        {
            var p = m4.MultiplyPoint3x4(c);
            x0 = MathF.Min(x0, p.x);
            y0 = MathF.Min(y0, p.y);
            x1 = MathF.Max(x1, p.x);
            y1 = MathF.Max(y1, p.y);
        }
        rect = Rect.MinMaxRect(x0, y0, x1, y1);
        return true;
    }
}
