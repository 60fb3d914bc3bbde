using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Ui;

/// <summary>
/// The transform of an interface element: a rectangle placed in its parent's rectangle by two anchors (corners
/// as fractions of the parent's size), a pivot (the point of the rectangle the position refers to, as fractions
/// of its own size), an anchored position (the pivot's offset from the anchors' reference point) and a size delta
/// (the size beyond the anchors' span). The local position follows from these and the parent's rectangle; when
/// the parent's rectangle changes, children keep their anchored positions. Setting the local position directly
/// moves the anchored position with it.
/// </summary>
public class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _sizeDelta = new(100f, 100f);
    private Vector2 _anchoredPosition;
    private Vector3 _applied;
    private bool _applying;
    private int _shapeVersion;

    public enum Edge
    {
        Left,
        Right,
        Top,
        Bottom,
    }

    public enum Axis
    {
        Horizontal,
        Vertical,
    }

    public delegate void ReapplyDrivenProperties(RectTransform driven);

    /// <summary>Raised for each layout root after a layout rebuild has set the rectangles below it (this run's).</summary>
    public static event ReapplyDrivenProperties? reapplyDrivenProperties
    {
        add => UiState.current.reapplyDrivenProperties += value;
        remove => UiState.current.reapplyDrivenProperties -= value;
    }

    /// <summary>Grows whenever this rectangle's size or pivot, or an ancestor's, may have changed.</summary>
    internal int shapeVersion => _shapeVersion;

    public Vector2 anchorMin
    {
        get => _anchorMin;
        set => SetShape(ref _anchorMin, value);
    }

    public Vector2 anchorMax
    {
        get => _anchorMax;
        set => SetShape(ref _anchorMax, value);
    }

    public Vector2 pivot
    {
        get => _pivot;
        set => SetShape(ref _pivot, value);
    }

    public Vector2 sizeDelta
    {
        get => _sizeDelta;
        set => SetShape(ref _sizeDelta, value);
    }

    public Vector2 anchoredPosition
    {
        get => _anchoredPosition;
        set
        {
            if (!Finite(value)) return;
            _anchoredPosition = value;
            Apply();
        }
    }

    public Vector3 anchoredPosition3D
    {
        get => new(_anchoredPosition.x, _anchoredPosition.y, localPosition.z);
        set
        {
            if (!Finite(value)) return;
            _anchoredPosition = new Vector2(value.x, value.y);
            Apply(value.z);
        }
    }

    /// <summary>The lower-left corner's offset from the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => _anchoredPosition - Vector2.Scale(_sizeDelta, _pivot);
        set
        {
            var offset = value - offsetMin;
            _sizeDelta -= offset;
            _anchoredPosition += Vector2.Scale(offset, Vector2.one - _pivot);
            ShapeChanged();
        }
    }

    /// <summary>The upper-right corner's offset from the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => _anchoredPosition + Vector2.Scale(_sizeDelta, Vector2.one - _pivot);
        set
        {
            var offset = value - offsetMax;
            _sizeDelta += offset;
            _anchoredPosition += Vector2.Scale(offset, _pivot);
            ShapeChanged();
        }
    }

    /// <summary>The rectangle in this transform's own space (the pivot at the origin).</summary>
    public Rect rect
    {
        get
        {
            var size = SizeIn(ParentRect());
            return new Rect(-_pivot.x * size.x, -_pivot.y * size.y, size.x, size.y);
        }
    }

    /// <summary>The four corners in world space: bottom left, top left, top right, bottom right.</summary>
    public void GetWorldCorners(Vector3[] fourCornersArray)
    {
        if (fourCornersArray is not { Length: >= 4 }) throw new ArgumentException("the array needs room for four corners", nameof(fourCornersArray));
        GetLocalCorners(fourCornersArray);
        var m = localToWorldMatrix;
        for (int i = 0; i < 4; i++) fourCornersArray[i] = m.MultiplyPoint3x4(fourCornersArray[i]);
    }

    /// <summary>The four corners in this transform's space: bottom left, top left, top right, bottom right.</summary>
    public void GetLocalCorners(Vector3[] fourCornersArray)
    {
        if (fourCornersArray is not { Length: >= 4 }) throw new ArgumentException("the array needs room for four corners", nameof(fourCornersArray));
        var r = rect;
        fourCornersArray[0] = new Vector3(r.xMin, r.yMin, 0);
        fourCornersArray[1] = new Vector3(r.xMin, r.yMax, 0);
        fourCornersArray[2] = new Vector3(r.xMax, r.yMax, 0);
        fourCornersArray[3] = new Vector3(r.xMax, r.yMin, 0);
    }

    /// <summary>Makes the size along the axis <paramref name="size"/>, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        if (!float.IsFinite(size)) return;
        int i = (int)axis;
        var parent = ParentRect().size;
        var d = _sizeDelta;
        d[i] = size - parent[i] * (_anchorMax[i] - _anchorMin[i]);
        sizeDelta = d;
    }

    /// <summary>Anchors to one edge of the parent and places the rectangle <paramref name="inset"/> from it, <paramref name="size"/> long.</summary>
    public void SetInsetAndSizeFromParentEdge(Edge edge, float inset, float size)
    {
        if (!float.IsFinite(inset) || !float.IsFinite(size)) return;
        int axis = edge is Edge.Top or Edge.Bottom ? 1 : 0;
        bool end = edge is Edge.Top or Edge.Right;
        float anchor = end ? 1f : 0f;
        var min = _anchorMin;
        var max = _anchorMax;
        min[axis] = anchor;
        max[axis] = anchor;
        _anchorMin = min;
        _anchorMax = max;
        var d = _sizeDelta;
        d[axis] = size;
        _sizeDelta = d;
        var p = _anchoredPosition;
        p[axis] = end ? -inset - size * (1f - _pivot[axis]) : inset + size * _pivot[axis];
        _anchoredPosition = p;
        ShapeChanged();
    }

    /// <summary>Re-places this rectangle from its anchored position (after the parent's rectangle changed).</summary>
    internal void Apply(float? z = null)
    {
        var reference = AnchorReference(ParentRect());
        var lp = localPosition;
        var target = new Vector3(reference.x + _anchoredPosition.x, reference.y + _anchoredPosition.y, z ?? lp.z);
        _applied = target;
        if (target != lp)
        {
            _applying = true;
            try
            {
                localPosition = target;
            }
            finally
            {
                _applying = false;
            }
        }
    }

    /// <summary>
    /// Sets what a root canvas decides: a rectangle of <paramref name="size"/> whose centre is at
    /// <paramref name="center"/>, with that rotation and scale, all in world space whatever the parents are.
    /// </summary>
    internal void PlaceAsRoot(Vector3 center, Vector2 size, Vector3 scale, Quaternion rotation)
    {
        bool shape = _sizeDelta != size || _pivot != new Vector2(0.5f, 0.5f) || _anchorMin != _anchorMax;
        var min = _anchorMin;
        _anchorMax = min;
        _pivot = new Vector2(0.5f, 0.5f);
        _sizeDelta = size;
        var p = parent;
        var localCenter = p == null ? center : p.InverseTransformPoint(center);
        var localRotation = p == null ? rotation : (Quaternion.Inverse(p.rotation) * rotation).normalized;
        var localScale = scale;
        if (p != null)
        {
            var ps = p.lossyScale;
            localScale = new Vector3(Div(scale.x, ps.x), Div(scale.y, ps.y), Div(scale.z, ps.z));
        }
        var reference = AnchorReference(ParentRect());
        _anchoredPosition = new Vector2(localCenter.x - reference.x, localCenter.y - reference.y);
        if (this.localRotation != localRotation) this.localRotation = localRotation;
        if (this.localScale != localScale) this.localScale = localScale;
        _applying = true;
        try
        {
            _applied = localCenter;
            if (localPosition != localCenter) localPosition = localCenter;
        }
        finally
        {
            _applying = false;
        }
        if (shape) ShapeChanged(reapplySelf: false);
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    protected override void OnTransformChanged()
    {
        if (_applying) return;
        var lp = localPosition;
        if (lp.x == _applied.x && lp.y == _applied.y) return;
        // The local position was set directly: the anchored position follows it.
        var reference = AnchorReference(ParentRect());
        _anchoredPosition = new Vector2(lp.x - reference.x, lp.y - reference.y);
        _applied = lp;
    }

    protected override void OnParentChanged()
    {
        var lp = localPosition;
        var reference = AnchorReference(ParentRect());
        _anchoredPosition = new Vector2(lp.x - reference.x, lp.y - reference.y);
        _applied = lp;
        BumpShape(this);
        LayoutRebuilder.MarkParentDirty(this);
    }

    protected override void OnSiblingOrderChanged() => LayoutRebuilder.MarkParentDirty(this);

    private void SetShape(ref Vector2 field, Vector2 value)
    {
        if (!Finite(value) || field == value) return;
        field = value;
        ShapeChanged();
    }

    private void ShapeChanged(bool reapplySelf = true)
    {
        if (reapplySelf) Apply();
        BumpShape(this);
        LayoutRebuilder.MarkShapeChanged(this);
    }

    // Children are placed from their parent's rectangle: they move with it and are marked as changed.
    private static void BumpShape(RectTransform t)
    {
        t._shapeVersion++;
        var children = t.children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform child) continue;
            child.Apply();
            BumpShape(child);
        }
    }

    private Rect ParentRect() => parent is RectTransform p ? p.rect : default;

    private Vector2 SizeIn(Rect parentRect) => new(
        parentRect.width * (_anchorMax.x - _anchorMin.x) + _sizeDelta.x,
        parentRect.height * (_anchorMax.y - _anchorMin.y) + _sizeDelta.y);

    /// <summary>Where the pivot sits, in the parent's space, when the anchored position is zero.</summary>
    private Vector2 AnchorReference(Rect parentRect)
    {
        float x0 = parentRect.x + parentRect.width * _anchorMin.x, x1 = parentRect.x + parentRect.width * _anchorMax.x;
        float y0 = parentRect.y + parentRect.height * _anchorMin.y, y1 = parentRect.y + parentRect.height * _anchorMax.y;
        return new Vector2(x0 + (x1 - x0) * _pivot.x, y0 + (y1 - y0) * _pivot.y);
    }

    private static bool Finite(Vector2 v) => float.IsFinite(v.x) && float.IsFinite(v.y);

    private static bool Finite(Vector3 v) => float.IsFinite(v.x) && float.IsFinite(v.y) && float.IsFinite(v.z);
}
