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
    private static InputTracker S => RunPart<InputTracker>.current;

    /// <summary>Whether more than one finger is reported; when false only the first finger is.</summary>
    public static bool multiTouchEnabled
    {
        get => S.multiTouchEnabled;
        set => S.multiTouchEnabled = value;
    }

    /// <summary>Whether the device has a touch screen; on the desktop the mouse stands in for one finger.</summary>
    public static bool touchSupported => false;

    public static bool mousePresent => true;

    /// <summary>Pixels from the bottom left of the window; z is 0.</summary>
    public static Vector3 mousePosition => S.mousePosition;

    public static Vector2 mouseScrollDelta => S.mouseScrollDelta;

    /// <summary>Text typed this frame; a backspace is "\b" and return is "\n".</summary>
    public static string inputString => S.inputString;

    /// <summary>A key or mouse button is held.</summary>
    public static bool anyKey => S.anyKey;

    /// <summary>A key or mouse button went down this frame.</summary>
    public static bool anyKeyDown => S.anyKeyDown;

    public static int touchCount => S.touchCount;

    public static Touch[] touches => S.touches;

    /// <summary>
    /// Whether this frame's touches are fingers the input reported (a touch screen, an input script) rather than
    /// the mouse standing in for finger 0; false when there are none.
    /// </summary>
    public static bool touchesAreFingers => S.touchesAreFingers;

    public static bool GetKey(KeyCode key) => S.GetKey(key);

    public static bool GetKeyDown(KeyCode key) => S.GetKeyDown(key);

    public static bool GetKeyUp(KeyCode key) => S.GetKeyUp(key);

    /// <summary>0 is the left button, 1 the right, 2 the middle; others are extra buttons.</summary>
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);

    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);

    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);

    public static Touch GetTouch(int index) => S.GetTouch(index);

    /// <summary>
    /// The named axes: "Horizontal" and "Vertical" (arrow keys or WASD, eased towards -1..1), "Mouse X" and
    /// "Mouse Y" (mouse movement this frame), "Mouse ScrollWheel" (positive when the wheel turns away from the user).
    /// </summary>
    public static float GetAxis(string axisName) => S.GetAxis(axisName);

    /// <summary>The named axes without easing: the keys give exactly -1, 0 or 1.</summary>
    public static float GetAxisRaw(string axisName) => S.GetAxisRaw(axisName);
}

/// <summary>The input of one run, advanced by its frame loop.</summary>
internal sealed class InputTracker
{
    // Per-second rates of the smoothed key axes.
    private const float AxisSensitivity = 3f;
    private const float AxisGravity = 3f;
    private const float MouseAxisScale = 0.1f;

    private InputState _current = new();
    private InputState _previous = new();
    private readonly List<Touch> _touches = [];
    private List<(int fingerId, Vector2 position)> _held = [];
    private List<(int fingerId, Vector2 position)> _nextHeld = [];
    private bool _heldIsMouse;
    private bool _touchesAreFingers;
    private Vector2 _mouseDelta;
    private float _horizontal;
    private float _vertical;

    public bool multiTouchEnabled { get; set; } = true;

    public Vector3 mousePosition => new(_current.mousePosition.x, _current.mousePosition.y, 0f);

    public Vector2 mouseScrollDelta => _current.scrollDelta;

    public string inputString => _current.text;

    public bool anyKey => _current.anyKey;

    public bool anyKeyDown => _current.AnyPressedSince(_previous);

    public int touchCount => _touches.Count;

    public bool touchesAreFingers => _touchesAreFingers;

    public Touch[] touches => _touches.ToArray();

    public bool GetKey(KeyCode key) => _current.GetKey(key);

    public bool GetKeyDown(KeyCode key) => _current.GetKey(key) && !_previous.GetKey(key);

    public bool GetKeyUp(KeyCode key) => !_current.GetKey(key) && _previous.GetKey(key);

    public bool GetMouseButton(int button) => _current.GetMouseButton(button);

    public bool GetMouseButtonDown(int button) => _current.GetMouseButton(button) && !_previous.GetMouseButton(button);

    public bool GetMouseButtonUp(int button) => !_current.GetMouseButton(button) && _previous.GetMouseButton(button);

    public Touch GetTouch(int index)
    {
        if ((uint)index >= (uint)_touches.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"touch index {index} out of range (touch count {_touches.Count})");
        return _touches[index];
    }

    public float GetAxis(string axisName) => axisName switch
    {
        "Horizontal" => _horizontal,
        "Vertical" => _vertical,
        _ => GetAxisRaw(axisName),
    };

    public float GetAxisRaw(string axisName) => axisName switch
    {
        "Horizontal" => RawAxis(KeyCode.RightArrow, KeyCode.D, KeyCode.LeftArrow, KeyCode.A),
        "Vertical" => RawAxis(KeyCode.UpArrow, KeyCode.W, KeyCode.DownArrow, KeyCode.S),
        "Mouse X" => _mouseDelta.x * MouseAxisScale,
        "Mouse Y" => _mouseDelta.y * MouseAxisScale,
        "Mouse ScrollWheel" => _current.scrollDelta.y * MouseAxisScale,
        _ => throw new ArgumentException($"input axis {axisName} is not set up", nameof(axisName)),
    };

    /// <summary>Starts the next frame's input from <paramref name="source"/> (none: nothing is held); <paramref name="dt"/> eases the axes.</summary>
    public void Advance(IInputSource? source, float dt)
    {
        (_previous, _current) = (_current, _previous);
        _current.Clear();
        source?.Read(_current);
        _mouseDelta = _current.mousePosition - _previous.mousePosition;
        UpdateTouches();
        _horizontal = Ease(_horizontal, GetAxisRaw("Horizontal"), dt);
        _vertical = Ease(_vertical, GetAxisRaw("Vertical"), dt);
    }

    private void UpdateTouches()
    {
        bool fromMouse = _current.fingers.Count == 0;
        // A finger lifted this frame still ends as a finger, though the input reports none any more.
        bool wasMouse = _heldIsMouse || _held.Count == 0;
        _touches.Clear();
        _nextHeld.Clear();

        // Fingers already down keep their place in the list; new ones follow.
        foreach (var (id, last) in _held)
        {
            if (TryFindFinger(fromMouse, id, out var position))
            {
                var delta = position - last;
                _touches.Add(new Touch
                {
                    fingerId = id,
                    position = position,
                    deltaPosition = delta,
                    phase = delta == Vector2.zero ? TouchPhase.Stationary : TouchPhase.Moved,
                });
                _nextHeld.Add((id, position));
            }
            else
            {
                // A lifted mouse reports where the button came up; a finger, where it was last seen.
                var end = _heldIsMouse && fromMouse ? _current.mousePosition : last;
                _touches.Add(new Touch
                {
                    fingerId = id,
                    position = end,
                    deltaPosition = end - last,
                    phase = _current.IsCanceled(id) ? TouchPhase.Canceled : TouchPhase.Ended,
                });
            }
        }

        if (fromMouse)
        {
            if (_current.GetMouseButton(0) && !Contains(_nextHeld, 0)) Begin(0, _current.mousePosition);
        }
        else
        {
            // By index: a foreach over the read-only list would box its enumerator every frame.
            var fingers = _current.fingers;
            for (int i = 0; i < fingers.Count; i++)
                if (!Contains(_nextHeld, fingers[i].fingerId)) Begin(fingers[i].fingerId, fingers[i].position);
        }

        (_held, _nextHeld) = (_nextHeld, _held);
        _heldIsMouse = fromMouse;
        _touchesAreFingers = _touches.Count > 0 && !(fromMouse && wasMouse);
    }

    private void Begin(int fingerId, Vector2 position)
    {
        if (!multiTouchEnabled && _nextHeld.Count > 0) return;
        _touches.Add(new Touch { fingerId = fingerId, position = position, phase = TouchPhase.Began });
        _nextHeld.Add((fingerId, position));
    }

    private bool TryFindFinger(bool fromMouse, int fingerId, out Vector2 position)
    {
        if (fromMouse)
        {
            position = _current.mousePosition;
            return fingerId == 0 && _current.GetMouseButton(0) && _heldIsMouse;
        }
        var fingers = _current.fingers;
        for (int i = 0; i < fingers.Count; i++)
        {
            if (fingers[i].fingerId != fingerId) continue;
            position = fingers[i].position;
            return true;
        }
        position = default;
        return false;
    }

    private bool Contains(List<(int fingerId, Vector2 position)> list, int fingerId)
    {
        foreach (var (id, _) in list) if (id == fingerId) return true;
        return false;
    }

    private float RawAxis(KeyCode positive, KeyCode positiveAlt, KeyCode negative, KeyCode negativeAlt)
    {
        float value = 0f;
        if (_current.GetKey(positive) || _current.GetKey(positiveAlt)) value += 1f;
        if (_current.GetKey(negative) || _current.GetKey(negativeAlt)) value -= 1f;
        return value;
    }

    private float Ease(float value, float target, float dt)
    {
        if (target == 0f) return Mathf.MoveTowards(value, 0f, AxisGravity * dt);
        // Turning round starts from the middle rather than easing back through it.
        if (value != 0f && MathF.Sign(value) != MathF.Sign(target)) value = 0f;
        return Mathf.MoveTowards(value, target, AxisSensitivity * dt);
    }
}
