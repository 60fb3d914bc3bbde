using Vantrel.Engine.Mathematics;

namespace Vantrel.Engine.Input;

/// <summary>
/// Input played by a test, frame by frame: what is pressed stays held until released; taps, scrolling and
/// typed text last for the next frame only. Positions are pixels from the bottom left of the window.
/// </summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly HashSet<KeyCode> _held = [];
    private readonly HashSet<KeyCode> _tapped = [];
    private readonly List<(int fingerId, Vector2 position)> _fingers = [];
    private readonly HashSet<int> _canceled = [];
    private Vector2 _scroll;
    private string _text = "";

    public Vector2 mousePosition { get; set; }

    /// <summary>Holds a key (or a mouse button, as <see cref="KeyCode.Mouse0"/> and on) until <see cref="Release"/>.</summary>
    public void Press(KeyCode key) => _held.Add(key);

    public void Release(KeyCode key) => _held.Remove(key);

    /// <summary>Holds a key for the next frame only: it goes down then and up the frame after.</summary>
    public void Tap(KeyCode key) => _tapped.Add(key);

    public void PressButton(int button) => Press(ButtonKey(button));

    public void ReleaseButton(int button) => Release(ButtonKey(button));

    public void MoveMouse(float x, float y) => mousePosition = new Vector2(x, y);

    /// <summary>Turns the wheel during the next frame (y positive: away from the user).</summary>
    public void Scroll(float x, float y) => _scroll += new Vector2(x, y);

    /// <summary>Types text during the next frame.</summary>
    public void Type(string text) => _text += text;

    /// <summary>Puts a finger down, or moves one that is down. While fingers are down the mouse is not a touch.</summary>
    public void TouchDown(int fingerId, float x, float y)
    {
        var position = new Vector2(x, y);
        for (int i = 0; i < _fingers.Count; i++)
        {
            if (_fingers[i].fingerId != fingerId) continue;
            _fingers[i] = (fingerId, position);
            return;
        }
        _fingers.Add((fingerId, position));
    }

    public void TouchMove(int fingerId, float x, float y)
    {
        if (!_fingers.Exists(f => f.fingerId == fingerId)) throw new InvalidOperationException($"finger {fingerId} is not down");
        TouchDown(fingerId, x, y);
    }

    public void TouchUp(int fingerId) => _fingers.RemoveAll(f => f.fingerId == fingerId);

    /// <summary>Takes a finger away as the system would (reported as cancelled, not ended).</summary>
    public void TouchCancel(int fingerId)
    {
        if (_fingers.RemoveAll(f => f.fingerId == fingerId) > 0) _canceled.Add(fingerId);
    }

    /// <summary>Lets go of every key, button and finger.</summary>
    public void ReleaseAll()
    {
        _held.Clear();
        _tapped.Clear();
        _fingers.Clear();
    }

    public void Read(InputState state)
    {
        foreach (var key in _held) state.SetKey(key, true);
        foreach (var key in _tapped) state.SetKey(key, true);
        _tapped.Clear();
        state.mousePosition = mousePosition;
        state.scrollDelta = _scroll;
        _scroll = Vector2.zero;
        state.AppendText(_text);
        _text = "";
        foreach (var (id, position) in _fingers) state.AddFinger(id, position);
        foreach (int id in _canceled) state.CancelFinger(id);
        _canceled.Clear();
    }

    private static KeyCode ButtonKey(int button)
    {
        if ((uint)button >= InputState.MouseButtonCount) throw new ArgumentOutOfRangeException(nameof(button));
        return KeyCode.Mouse0 + button;
    }
}
