using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;

namespace Vantrel.Engine.Input;

/// <summary>
/// The input of the current frame, as the game reads it. The frame loop advances it once per frame, in its input
/// phase, from its input source; presses and releases are the differences between two consecutive frames.
/// Screen positions are pixels from the bottom left of the window. The mouse is the first touch: while button 0
/// is held it is finger 0 (unless the source reports fingers of its own).
/// </summary>
public static class Input
{
    // Per-second rates of the smoothed key axes.
    private const float AxisSensitivity = 3f;
    private const float AxisGravity = 3f;
    private const float MouseAxisScale = 0.1f;

    private static InputState s_current = new();
    private static InputState s_previous = new();
    private static readonly List<Touch> s_touches = [];
    private static List<(int fingerId, Vector2 position)> s_held = [];
    private static List<(int fingerId, Vector2 position)> s_nextHeld = [];
    private static bool s_heldIsMouse;
    private static Vector2 s_mouseDelta;
    private static float s_horizontal;
    private static float s_vertical;

    /// <summary>Whether more than one finger is reported; when false only the first finger is.</summary>
    public static bool multiTouchEnabled { get; set; } = true;

    /// <summary>Whether the device has a touch screen; on the desktop the mouse stands in for one finger.</summary>
    public static bool touchSupported => false;

    public static bool mousePresent => true;

    /// <summary>Pixels from the bottom left of the window; z is 0.</summary>
    public static Vector3 mousePosition => new(s_current.mousePosition.x, s_current.mousePosition.y, 0f);

    public static Vector2 mouseScrollDelta => s_current.scrollDelta;

    /// <summary>Text typed this frame; a backspace is "\b" and return is "\n".</summary>
    public static string inputString => s_current.text;

    /// <summary>A key or mouse button is held.</summary>
    public static bool anyKey => s_current.anyKey;

    /// <summary>A key or mouse button went down this frame.</summary>
    public static bool anyKeyDown => s_current.AnyPressedSince(s_previous);

    public static int touchCount => s_touches.Count;

    public static Touch[] touches => s_touches.ToArray();

    public static bool GetKey(KeyCode key) => s_current.GetKey(key);

    public static bool GetKeyDown(KeyCode key) => s_current.GetKey(key) && !s_previous.GetKey(key);

    public static bool GetKeyUp(KeyCode key) => !s_current.GetKey(key) && s_previous.GetKey(key);

    /// <summary>0 is the left button, 1 the right, 2 the middle; others are extra buttons.</summary>
    public static bool GetMouseButton(int button) => s_current.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => s_current.GetMouseButton(button) && !s_previous.GetMouseButton(button);

    public static bool GetMouseButtonUp(int button) => !s_current.GetMouseButton(button) && s_previous.GetMouseButton(button);

    public static Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)s_touches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"touch index {index} out of range (touch count {s_touches.Count})");
        return s_touches[index];
    }

    /// <summary>
    /// The named axes: "Horizontal" and "Vertical" (arrow keys or WASD, eased towards -1..1), "Mouse X" and
    /// "Mouse Y" (mouse movement this frame), "Mouse ScrollWheel" (positive when the wheel turns away from the user).
    /// </summary>
    public static float GetAxis(string axisName) => axisName switch
    {
        "Horizontal" => s_horizontal,
        "Vertical" => s_vertical,
        _ => GetAxisRaw(axisName),
    };

    /// <summary>The named axes without easing: the keys give exactly -1, 0 or 1.</summary>
    public static float GetAxisRaw(string axisName) => axisName switch
    {
        "Horizontal" => RawAxis(KeyCode.RightArrow, KeyCode.D, KeyCode.LeftArrow, KeyCode.A),
        "Vertical" => RawAxis(KeyCode.UpArrow, KeyCode.W, KeyCode.DownArrow, KeyCode.S),
        "Mouse X" => s_mouseDelta.x * MouseAxisScale,
        "Mouse Y" => s_mouseDelta.y * MouseAxisScale,
        "Mouse ScrollWheel" => s_current.scrollDelta.y * MouseAxisScale,
        _ => throw new ArgumentException($"input axis {axisName} is not set up", nameof(axisName)),
    };

    /// <summary>Starts the next frame's input from <paramref name="source"/> (none: nothing is held).</summary>
    internal static void Advance(IInputSource? source)
    {
        (s_previous, s_current) = (s_current, s_previous);
        s_current.Clear();
        source?.Read(s_current);
        s_mouseDelta = s_current.mousePosition - s_previous.mousePosition;
        UpdateTouches();
        float dt = Time.unscaledDeltaTime;
        s_horizontal = Ease(s_horizontal, GetAxisRaw("Horizontal"), dt);
        s_vertical = Ease(s_vertical, GetAxisRaw("Vertical"), dt);
    }

    /// <summary>Forgets all input (a new run starts with nothing held).</summary>
    internal static void Reset()
    {
        s_current.Clear();
        s_previous.Clear();
        s_touches.Clear();
        s_held.Clear();
        s_heldIsMouse = false;
        s_mouseDelta = Vector2.zero;
        s_horizontal = s_vertical = 0f;
        multiTouchEnabled = true;
    }

    private static void UpdateTouches()
    {
        bool fromMouse = s_current.fingers.Count == 0;
        s_touches.Clear();
        s_nextHeld.Clear();

        // Fingers already down keep their place in the list; new ones follow.
        foreach (var (id, last) in s_held)
        {
            if (TryFindFinger(fromMouse, id, out var position))
            {
                var delta = position - last;
                s_touches.Add(new Touch
                {
                    fingerId = id,
                    position = position,
                    deltaPosition = delta,
                    phase = delta == Vector2.zero ? TouchPhase.Stationary : TouchPhase.Moved,
                });
                s_nextHeld.Add((id, position));
            }
            else
            {
                // A lifted mouse reports where the button came up; a finger, where it was last seen.
                var end = s_heldIsMouse && fromMouse ? s_current.mousePosition : last;
                s_touches.Add(new Touch
                {
                    fingerId = id,
                    position = end,
                    deltaPosition = end - last,
                    phase = s_current.IsCanceled(id) ? TouchPhase.Canceled : TouchPhase.Ended,
                });
            }
        }

        if (fromMouse)
        {
            if (s_current.GetMouseButton(0) && !Contains(s_nextHeld, 0)) Begin(0, s_current.mousePosition);
        }
        else
        {
            foreach (var (id, position) in s_current.fingers)
                if (!Contains(s_nextHeld, id)) Begin(id, position);
        }

        (s_held, s_nextHeld) = (s_nextHeld, s_held);
        s_heldIsMouse = fromMouse;
    }

    private static void Begin(int fingerId, Vector2 position)
    {
        if (!multiTouchEnabled && s_nextHeld.Count > 0) return;
        s_touches.Add(new Touch { fingerId = fingerId, position = position, phase = TouchPhase.Began });
        s_nextHeld.Add((fingerId, position));
    }

    private static bool TryFindFinger(bool fromMouse, int fingerId, out Vector2 position)
    {
        if (fromMouse)
        {
            position = s_current.mousePosition;
            return fingerId == 0 && s_current.GetMouseButton(0) && s_heldIsMouse;
        }
        foreach (var (id, p) in s_current.fingers)
        {
            if (id != fingerId) continue;
            position = p;
            return true;
        }
        position = default;
        return false;
    }

    private static bool Contains(List<(int fingerId, Vector2 position)> list, int fingerId)
    {
        foreach (var (id, _) in list) if (id == fingerId) return true;
        return false;
    }

    private static float RawAxis(KeyCode positive, KeyCode positiveAlt, KeyCode negative, KeyCode negativeAlt)
    {
        float value = 0f;
        if (s_current.GetKey(positive) || s_current.GetKey(positiveAlt)) value += 1f;
        if (s_current.GetKey(negative) || s_current.GetKey(negativeAlt)) value -= 1f;
        return value;
    }

    private static float Ease(float value, float target, float dt)
    {
        if (target == 0f) return Mathf.MoveTowards(value, 0f, AxisGravity * dt);
        // Turning round starts from the middle rather than easing back through it.
        if (value != 0f && MathF.Sign(value) != MathF.Sign(target)) value = 0f;
        return Mathf.MoveTowards(value, target, AxisSensitivity * dt);
    }
}
