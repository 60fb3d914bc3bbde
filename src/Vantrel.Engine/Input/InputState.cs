using Vantrel.Engine.Mathematics;

namespace Vantrel.Engine.Input;

/// <summary>
/// What an input source reports for one frame: the keys, buttons and fingers held, where the mouse is
/// (pixels from the bottom left of the window), and the scrolling and text of the frame.
/// Presses and releases are not reported: they are the differences between two frames' states.
/// </summary>
public sealed class InputState
{
    public const int MouseButtonCount = 7;

    // Key codes below this fit the table; the mouse buttons are kept apart.
    private const int KeySlots = 512;

    private readonly bool[] _keys = new bool[KeySlots];
    private readonly bool[] _buttons = new bool[MouseButtonCount];
    private readonly List<(int fingerId, Vector2 position)> _fingers = [];
    private readonly HashSet<int> _canceled = [];
    private string _text = "";

    public Vector2 mousePosition { get; set; }

    /// <summary>Wheel movement of this frame; y is positive when the wheel turns away from the user.</summary>
    public Vector2 scrollDelta { get; set; }

    /// <summary>Text typed this frame ("\b" for a backspace, "\n" for return).</summary>
    public string text => _text;

    /// <summary>Fingers held this frame, in the order they are reported. Empty: the mouse acts as finger 0.</summary>
    public IReadOnlyList<(int fingerId, Vector2 position)> fingers => _fingers;

    public bool anyKey
    {
        get
        {
            foreach (bool k in _keys) if (k) return true;
            foreach (bool b in _buttons) if (b) return true;
            return false;
        }
    }

    public void SetKey(KeyCode key, bool held)
    {
        int button = MouseButtonOf(key);
        if (button >= 0) _buttons[button] = held;
        else if (key > KeyCode.None && (int)key < KeySlots) _keys[(int)key] = held;
    }

    public bool GetKey(KeyCode key)
    {
        int button = MouseButtonOf(key);
        if (button >= 0) return _buttons[button];
        return key > KeyCode.None && (int)key < KeySlots && _keys[(int)key];
    }

    public void SetMouseButton(int button, bool held)
    {
        if ((uint)button < MouseButtonCount) _buttons[button] = held;
    }

    public bool GetMouseButton(int button) => (uint)button < MouseButtonCount && _buttons[button];

    public void AppendText(string typed) => _text += typed;

    /// <summary>Reports a finger held this frame (a finger reported twice keeps its last position).</summary>
    public void AddFinger(int fingerId, Vector2 position)
    {
        for (int i = 0; i < _fingers.Count; i++)
        {
            if (_fingers[i].fingerId != fingerId) continue;
            _fingers[i] = (fingerId, position);
            return;
        }
        _fingers.Add((fingerId, position));
    }

    /// <summary>Reports that a finger held last frame was taken away rather than lifted.</summary>
    public void CancelFinger(int fingerId) => _canceled.Add(fingerId);

    public bool IsCanceled(int fingerId) => _canceled.Contains(fingerId);

    /// <summary>True when a key or button is held now that was not held in <paramref name="previous"/>.</summary>
    internal bool AnyPressedSince(InputState previous)
    {
        for (int i = 0; i < KeySlots; i++) if (_keys[i] && !previous._keys[i]) return true;
        for (int i = 0; i < MouseButtonCount; i++) if (_buttons[i] && !previous._buttons[i]) return true;
        return false;
    }

    internal void Clear()
    {
        Array.Clear(_keys);
        Array.Clear(_buttons);
        _fingers.Clear();
        _canceled.Clear();
        _text = "";
        mousePosition = Vector2.zero;
        scrollDelta = Vector2.zero;
    }

    /// <summary>The mouse button a key code stands for, or -1.</summary>
    internal static int MouseButtonOf(KeyCode key) =>
        key >= KeyCode.Mouse0 && key <= KeyCode.Mouse6 ? key - KeyCode.Mouse0 : -1;
}
