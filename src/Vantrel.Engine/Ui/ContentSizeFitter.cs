/*
 * Writes a layout-derived size into its own rectangle, one axis at a time, through
 * SetLayoutHorizontal and SetLayoutVertical. Changing a mode, enabling and disabling write no size
 * themselves; they only mark the rectangle for a layout rebuild.
 */
using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Ui;

/// <summary>Sizes its own rectangle to its layout's minimum or preferred size, per axis (text that grows with its words).</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    public enum FitMode
    {
        Unconstrained,
        MinSize,
        PreferredSize,
    }

    private FitMode _horizontalFit;
    private FitMode _verticalFit;

    public FitMode horizontalFit
    {
        get => _horizontalFit;
        set
        {
            if (_horizontalFit == value) return;
            _horizontalFit = value;
            SetDirty();
        }
    }

    public FitMode verticalFit
    {
        get => _verticalFit;
        set
        {
            if (_verticalFit == value) return;
            _verticalFit = value;
            SetDirty();
        }
    }

    public RectTransform rectTransform => (RectTransform)transform;

    public void SetLayoutHorizontal() => Fit(0, _horizontalFit);

    public void SetLayoutVertical() => Fit(1, _verticalFit);

    private void Fit(int axis, FitMode mode)
    {
        // Leaves the axis at its current size, so going back to Unconstrained does not bring an
        // earlier size back.
        if (mode == FitMode.Unconstrained) return;
        var rt = rectTransform;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // The cast relies on the callers' numbering: 0 for horizontal, 1 for vertical.
        rt.SetSizeWithCurrentAnchors((RectTransform.Axis)axis, size);
    }

    protected override void Awake() => sceneObject.ReplaceTransform<RectTransform>();

    protected override void OnEnable() => SetDirty();

    protected override void OnDisable() => SetDirty();

    private void SetDirty()
    {
        // A mode set before the component is attached marks nothing; OnEnable marks the rectangle
        // later.
        if (IsAttached && transform is RectTransform rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
