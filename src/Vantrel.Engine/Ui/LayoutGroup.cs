using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Ui;

/// <summary>
/// Places and sizes the active children of its rectangle (those not ignoring layout), inside its padding, aligned
/// by <see cref="childAlignment"/>. As an element it asks for the space its children need.
/// </summary>
public abstract class LayoutGroup : Behaviour, ILayoutElement, ILayoutGroup
{
    private RectOffset _padding = new();
    private TextAnchor _childAlignment = TextAnchor.UpperLeft;
    private readonly List<RectTransform> _rectChildren = [];
    private Vector2 _totalMin, _totalPreferred, _totalFlexible;
    private long _childSignature;

    public RectOffset padding
    {
        get => _padding;
        set
        {
            _padding = value ?? new RectOffset();
            SetDirty();
        }
    }

    /// <summary>The padding as four numbers, left, right, top, bottom (how templates give it).</summary>
    public Vector4 paddingEdges
    {
        get => new(_padding.left, _padding.right, _padding.top, _padding.bottom);
        set => padding = new RectOffset(ToInt(value.x), ToInt(value.y), ToInt(value.z), ToInt(value.w));
    }

    private static int ToInt(float v) => float.IsFinite(v) ? (int)Math.Clamp(MathF.Round(v), -100000f, 100000f) : 0;

    public TextAnchor childAlignment
    {
        get => _childAlignment;
        set => SetProperty(ref _childAlignment, value);
    }

    public RectTransform rectTransform => (RectTransform)transform;

    protected List<RectTransform> rectChildren => _rectChildren;

    public virtual void CalculateLayoutInputHorizontal()
    {
        _rectChildren.Clear();
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            if (children[i] is not RectTransform rt || !rt.sceneObject.activeInHierarchy) continue;
            if (Ignored(rt)) continue;
            _rectChildren.Add(rt);
        }
    }

    public abstract void CalculateLayoutInputVertical();

    public abstract void SetLayoutHorizontal();

    public abstract void SetLayoutVertical();

    public virtual float minWidth => _totalMin.x;

    public virtual float preferredWidth => _totalPreferred.x;

    public virtual float flexibleWidth => _totalFlexible.x;

    public virtual float minHeight => _totalMin.y;

    public virtual float preferredHeight => _totalPreferred.y;

    public virtual float flexibleHeight => _totalFlexible.y;

    public virtual int layoutPriority => 0;

    protected float GetTotalMinSize(int axis) => _totalMin[axis];

    protected float GetTotalPreferredSize(int axis) => _totalPreferred[axis];

    protected float GetTotalFlexibleSize(int axis) => _totalFlexible[axis];

    protected void SetLayoutInputForAxis(float totalMin, float totalPreferred, float totalFlexible, int axis)
    {
        if (axis == 0)
        {
            _totalMin.x = totalMin;
            _totalPreferred.x = totalPreferred;
            _totalFlexible.x = totalFlexible;
        }
        else
        {
            _totalMin.y = totalMin;
            _totalPreferred.y = totalPreferred;
            _totalFlexible.y = totalFlexible;
        }
    }

    /// <summary>0 (left or top) to 1 (right or bottom): where leftover space puts the children along the axis.</summary>
    protected float GetAlignmentOnAxis(int axis) => axis == 0 ? (int)_childAlignment % 3 * 0.5f : (int)_childAlignment / 3 * 0.5f;

    /// <summary>Where content of the given size starts along the axis (from the left, or from the top).</summary>
    protected float GetStartOffset(int axis, float requiredSpaceWithoutPadding)
    {
        float required = requiredSpaceWithoutPadding + (axis == 0 ? _padding.horizontal : _padding.vertical);
        float available = rectTransform.rect.size[axis];
        float surplus = available - required;
        return (axis == 0 ? _padding.left : _padding.top) + surplus * GetAlignmentOnAxis(axis);
    }

    /// <summary>Places a child <paramref name="pos"/> from the left (axis 0) or top (axis 1) edge, <paramref name="size"/> long.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos, float size)
    {
        if (rect == null) return;
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, size);
    }

    /// <summary>Places a child along the axis keeping its size.</summary>
    protected static void SetChildAlongAxis(RectTransform rect, int axis, float pos)
    {
        if (rect == null) return;
        rect.SetInsetAndSizeFromParentEdge(axis == 0 ? RectTransform.Edge.Left : RectTransform.Edge.Top, pos, rect.sizeDelta[axis]);
    }

    protected void SetProperty<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    protected void SetDirty()
    {
        if (IsAttached && transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected override void Awake() => sceneObject.ReplaceTransform<RectTransform>();

    protected override void OnEnable()
    {
        var s = UiState.current;
        if (!s.layoutGroups.Contains(this)) s.layoutGroups.Add(this);
        _childSignature = ChildSignature();
        SetDirty();
    }

    protected override void OnDisable()
    {
        UiState.current.layoutGroups.Remove(this);
        SetDirty();
    }

    /// <summary>True (once) when the set of laid-out children changed since the last look: shown, hidden, added, moved.</summary>
    internal bool ChildrenChanged()
    {
        long sig = ChildSignature();
        if (sig == _childSignature) return false;
        _childSignature = sig;
        return true;
    }

    private long ChildSignature()
    {
        long sig = 17;
        var children = transform.children;
        for (int i = 0; i < children.Count; i++)
        {
            var c = children[i];
            if (!c.sceneObject.activeSelf || Ignored(c)) continue;
            sig = sig * 31 + c.GetInstanceID() * 7 + i;
        }
        return sig;
    }

    private static bool Ignored(Transform t)
    {
        var components = t.sceneObject.components;
        for (int i = 0; i < components.Count; i++)
            if (components[i] is ILayoutIgnorer { ignoreLayout: true } and Behaviour { enabled: true }) return true;
        return false;
    }
}
