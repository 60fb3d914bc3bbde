using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Ui;

/// <summary>
/// Cuts the graphics below it to its rectangle: what lies outside is neither drawn nor hit by ray casts. Masks
/// inside masks cut to the intersection.
/// </summary>
public sealed class RectMask2D : Behaviour
{
    public RectTransform rectTransform => (RectTransform)transform;

    /// <summary>Shrinks the cut area: left, bottom, right, top, in the rectangle's units.</summary>
    public Vector4 padding { get; set; }

    public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        if (!isActiveAndEnabled) return true;
        if (!RectTransformUtility.ScreenPointToLocalPointInRectangle(rectTransform, sp, eventCamera, out var local)) return false;
        return ClipRect().Contains(local);
    }

    /// <summary>The cut area in the mask's own space.</summary>
    internal Rect ClipRect()
    {
        var r = rectTransform.rect;
        var p = padding;
        return Rect.MinMaxRect(r.xMin + p.x, r.yMin + p.y, r.xMax - p.z, r.yMax - p.w);
    }

    protected override void Awake() => sceneObject.ReplaceTransform<RectTransform>();
}
