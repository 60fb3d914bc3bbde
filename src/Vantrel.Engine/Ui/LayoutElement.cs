/*
 * Holds layout sizes set by hand and offers them to the layout system through ILayoutElement. Each
 * effective change, and each enabling or disabling, asks LayoutRebuilder to rebuild the layout the
 * object belongs to.
 */
using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Ui;

/// <summary>Overrides an element's layout sizes (negative: not overridden), or takes it out of layout altogether.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement, ILayoutIgnorer
{
    private bool _ignoreLayout;
    private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;
    /// <summary>
    /// Above the 0 that Image and LayoutGroup report, so these values win by default.
    /// </summary>
    private int _layoutPriority = 1;

    public bool ignoreLayout
    {
        get => _ignoreLayout;
        set => Set(ref _ignoreLayout, value);
    }

    public float minWidth
    {
        get => _minWidth;
        set => Set(ref _minWidth, Checked(value));
    }

    public float minHeight
    {
        get => _minHeight;
        set => Set(ref _minHeight, Checked(value));
    }

    public float preferredWidth
    {
        get => _preferredWidth;
        set => Set(ref _preferredWidth, Checked(value));
    }

    public float preferredHeight
    {
        get => _preferredHeight;
        set => Set(ref _preferredHeight, Checked(value));
    }

    public float flexibleWidth
    {
        get => _flexibleWidth;
        set => Set(ref _flexibleWidth, Checked(value));
    }

    public float flexibleHeight
    {
        get => _flexibleHeight;
        set => Set(ref _flexibleHeight, Checked(value));
    }

    public int layoutPriority
    {
        get => _layoutPriority;
        set => Set(ref _layoutPriority, value);
    }

    public void CalculateLayoutInputHorizontal()
    {
    }

    public void CalculateLayoutInputVertical()
    {
    }

    protected override void OnEnable() => SetDirty();

    /// <summary>
    /// Layout groups honour ignoreLayout only on an enabled component, so disabling can bring the
    /// child back into its group.
    /// </summary>
    protected override void OnDisable() => SetDirty();

    /// <summary>
    /// NaN and infinities become -1, meaning not overridden; finite negatives pass unchanged.
    /// </summary>
    private static float Checked(float v) => float.IsFinite(v) ? v : -1f;

    private void Set<T>(ref T field, T value)
    {
        // Writing an equal value must not queue a rebuild.
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        SetDirty();
    }

    private void SetDirty()
    {
        // Without a RectTransform there is no rectangle to lay out, so nothing is marked.
        if (IsAttached && transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
