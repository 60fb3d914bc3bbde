using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Ui.Events;

/// <summary>
/// One pointer (the mouse, or a finger) as the event system tracks it from frame to frame. Positions are screen
/// pixels from the bottom left.
/// </summary>
public sealed class PointerEventData : BaseEventData
{
    public enum InputButton
    {
        Left = 0,
        Right = 1,
        Middle = 2,
    }

    public PointerEventData(EventSystem? eventSystem) : base(eventSystem)
    {
    }

    /// <summary>-1 the left mouse button, -2 the right, -3 the middle; a finger's id otherwise.</summary>
    public int pointerId { get; set; } = -1;

    public Vector2 position { get; set; }

    /// <summary>Movement since the last frame.</summary>
    public Vector2 delta { get; set; }

    public Vector2 pressPosition { get; set; }

    public Vector2 scrollDelta { get; set; }

    public InputButton button { get; set; }

    /// <summary>The top-most hit under the pointer this frame; null when nothing is hit.</summary>
    public UiRaycastResult? pointerCurrentRaycast { get; set; }

    /// <summary>The hit where the pointer went down.</summary>
    public UiRaycastResult? pointerPressRaycast { get; set; }

    /// <summary>The object that received the press (the handler up from what was hit), while pressed.</summary>
    public SceneObject? pointerPress { get; set; }

    /// <summary>The object the previous press went to (double clicks).</summary>
    public SceneObject? lastPress { get; set; }

    /// <summary>What was hit at the press, whether or not it handles presses.</summary>
    public SceneObject? rawPointerPress { get; set; }

    /// <summary>The drag handler found at the press; it gets the drag once the pointer moves far enough.</summary>
    public SceneObject? pointerDrag { get; set; }

    /// <summary>The object under the pointer that last received an enter.</summary>
    public SceneObject? pointerEnter { get; set; }

    /// <summary>Every object the pointer is over (the entered one and its parents).</summary>
    public List<SceneObject> hovered { get; } = [];

    public bool eligibleForClick { get; set; }

    public bool dragging { get; set; }

    /// <summary>Whether a drag waits for the event system's drag threshold (sliders start at once).</summary>
    public bool useDragThreshold { get; set; } = true;

    public int clickCount { get; set; }

    /// <summary>Unscaled time of the last click.</summary>
    public float clickTime { get; set; }

    public Camera? pressEventCamera => pointerPressRaycast?.canvas.drawCamera;

    public Camera? enterEventCamera => pointerCurrentRaycast?.canvas.drawCamera;

    public bool IsPointerMoving() => delta.sqrMagnitude > 0f;

    public bool IsScrolling() => scrollDelta.sqrMagnitude > 0f;

    public override string ToString() =>
        $"pointer {pointerId} at {position} press {pointerPress?.name ?? "-"} drag {pointerDrag?.name ?? "-"} enter {pointerEnter?.name ?? "-"}";
}
