using Vantrel.Engine.Mathematics;

namespace Vantrel.Engine.Input;

/// <summary>
/// Plays an input script as the run's input: each read is one frame, the first being frame 0. The mouse stays
/// where the last event put it and button 0 stays down from a <c>down</c> until an <c>up</c>; keys, the wheel and
/// text last for their frame. Every press and release is seen: a second change of the button in one frame, or a
/// key tapped again while it is still down from the frame before, waits with the events after it for the next frame.
/// </summary>
public sealed class InputScriptPlayer(InputScript script) : IInputSource
{
    private readonly IReadOnlyList<InputScriptEvent> _events = script.events;
    private readonly System.Text.StringBuilder _text = new();
    private List<KeyCode> _keys = [];
    private List<KeyCode> _lastKeys = [];
    private int _next;
    private int _frame;
    private Vector2 _mouse;
    private bool _held;

    /// <summary>The frame the next read fills.</summary>
    public int frame => _frame;

    /// <summary>True once every event has been played.</summary>
    public bool finished => _next >= _events.Count;

    public void Read(InputState state)
    {
        (_lastKeys, _keys) = (_keys, _lastKeys);
        _keys.Clear();
        _text.Clear();
        float wheel = 0f;
        bool buttonChanged = false;
        while (_next < _events.Count && _events[_next].frame <= _frame)
        {
            var e = _events[_next];
            if (e.kind is InputScriptEventKind.Down or InputScriptEventKind.Up)
            {
                bool down = e.kind == InputScriptEventKind.Down;
                if (down != _held)
                {
                    if (buttonChanged) break;
                    buttonChanged = true;
                    _held = down;
                }
            }
            else if (e.kind == InputScriptEventKind.Key && (_keys.Contains(e.key) || _lastKeys.Contains(e.key)))
            {
                break;
            }
            switch (e.kind)
            {
                case InputScriptEventKind.Down:
                case InputScriptEventKind.Move:
                case InputScriptEventKind.Up:
                    _mouse = e.position;
                    break;
                case InputScriptEventKind.Wheel:
                    wheel += e.delta;
                    break;
                case InputScriptEventKind.Key:
                    _keys.Add(e.key);
                    break;
                case InputScriptEventKind.Text:
                    _text.Append(e.text);
                    break;
            }
            _next++;
        }

        state.mousePosition = _mouse;
        state.SetMouseButton(0, _held);
        foreach (var key in _keys) state.SetKey(key, true);
        state.scrollDelta = new Vector2(0f, wheel);
        if (_text.Length > 0) state.AppendText(_text.ToString());
        _frame++;
    }
}
