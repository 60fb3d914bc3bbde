using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;

namespace Vantrel.Ui;

/// <summary>Where a world object is seen by the main camera, in the space of this element's parent.</summary>
public class UITool : Behaviour
{
    public Canvas? canvas;
    public RectTransform? rect;

    /// <summary>The point in the parent's rectangle; (0, 0) without a target, a main camera or a parent rectangle.</summary>
    public Vector2 WorldToUI(Transform? target)
    {
        canvas = GetComponentInParent<Canvas>();
        rect = transform.parent as RectTransform;
        var camera = Camera.main;
        if (!EngineObject.IsAlive(target) || camera is null || rect is null) return Vector2.zero;
        return UiScreen.WorldToLocal(camera, target!.position, rect, canvas);
    }
}
