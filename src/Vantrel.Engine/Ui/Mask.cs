using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Ui;

/// <summary>
/// Cuts the graphics below it to the area of the graphic on the same object. The area is the graphic's rectangle
/// (there is no stencil: a sprite's transparent parts do not cut); what lies outside is neither drawn nor hit by
/// ray casts. <see cref="showMaskGraphic"/> false hides the mask's own graphic while it still cuts.
/// </summary>
public sealed class Mask : Behaviour
{
    public RectTransform rectTransform => (RectTransform)transform;

    public bool showMaskGraphic { get; set; } = true;

    public Graphic? graphic => GetComponent<Graphic>();

    /// <summary>Whether it cuts: enabled, with an enabled graphic beside it.</summary>
    public bool MaskEnabled() => isActiveAndEnabled && graphic is { enabled: true };

    public bool IsRaycastLocationValid(Vector2 sp, Camera? eventCamera)
    {
        if (!MaskEnabled()) return true;
        return RectTransformUtility.RectangleContainsScreenPoint(rectTransform, sp, eventCamera);
    }

    protected override void Awake() => sceneObject.ReplaceTransform<RectTransform>();
}
