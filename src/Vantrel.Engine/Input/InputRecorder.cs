using System.Text;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Mathematics;

namespace Vantrel.Engine.Input;

/// <summary>
/// Passes another source's input through and writes it as an input script, frame 0 being the first read. Only
/// changes are written: the mouse when it moves or button 0 changes, a key (or another mouse button) when it goes
/// down, the wheel when it turns, text when some is typed. A key held for several frames plays back as one tap.
/// </summary>
public sealed class InputRecorder : IInputSource, IDisposable
{
    // Mouse0 is the script's down and up; every other code can be written as a key.
    private static readonly KeyCode[] s_keys = Enum.GetValues<KeyCode>().Where(k => k is not (KeyCode.None or KeyCode.Mouse0)).Distinct().ToArray();

    private readonly IInputSource _source;
    private readonly TextWriter _output;
    private readonly bool _ownsOutput;
    private readonly HashSet<KeyCode> _held = [];
    private readonly HashSet<KeyCode> _down = [];
    private int _frame;
    private Vector2 _mouse;
    private bool _button;
    private long _written;
    private bool _full;
    private bool _disposed;

    public InputRecorder(IInputSource source, TextWriter output, bool ownsOutput = false)
    {
        _source = source ?? throw new ArgumentNullException(nameof(source));
        _output = output ?? throw new ArgumentNullException(nameof(output));
        _ownsOutput = ownsOutput;
        Write("# input recorded by vantrel: a frame, then down/move/up X Y, wheel D, key NAME or text \"...\"");
    }

    /// <summary>Records into the file at <paramref name="path"/> (replaced if it exists).</summary>
    public static InputRecorder ToFile(IInputSource source, string path)
    {
        var writer = new StreamWriter(path, append: false, new UTF8Encoding(false)) { NewLine = "\n" };
        return new InputRecorder(source, writer, ownsOutput: true);
    }

    /// <summary>Frames recorded so far.</summary>
    public int frameCount => _frame;

    public void Read(InputState state)
    {
        _source.Read(state);
        if (!_disposed && !_full) Record(state);
        _frame++;
    }

    private void Record(InputState state)
    {
        var mouse = Clamp(state.mousePosition);
        bool button = state.GetMouseButton(0);
        if (button != _button) Write(new InputScriptEvent(_frame, button ? InputScriptEventKind.Down : InputScriptEventKind.Up, mouse));
        else if (mouse.x != _mouse.x || mouse.y != _mouse.y) Write(InputScriptEvent.Move(_frame, mouse.x, mouse.y));
        _button = button;
        _mouse = mouse;

        _down.Clear();
        foreach (var key in s_keys)
            if (state.GetKey(key)) _down.Add(key);
        foreach (var key in s_keys)
            if (_down.Contains(key) && !_held.Contains(key)) Write(InputScriptEvent.Key(_frame, key));
        _held.Clear();
        _held.UnionWith(_down);

        float wheel = state.scrollDelta.y;
        if (wheel != 0f && float.IsFinite(wheel)) Write(InputScriptEvent.Wheel(_frame, Math.Clamp(wheel, -InputScript.MaxCoordinate, InputScript.MaxCoordinate)));
        if (state.text.Length > 0) Write(InputScriptEvent.Text(_frame, state.text));
        // A session cut short still leaves most of what it recorded.
        if (_frame % 60 == 59) _output.Flush();
    }

    private static Vector2 Clamp(Vector2 p) => new(ClampCoordinate(p.x), ClampCoordinate(p.y));

    private static float ClampCoordinate(float v) =>
        float.IsFinite(v) ? Math.Clamp(v, -InputScript.MaxCoordinate, InputScript.MaxCoordinate) : 0f;

    private void Write(InputScriptEvent e)
    {
        var line = InputScript.FormatLine(e);
        // Long typed text is split so that every line stays readable.
        if (line.Length > InputScript.MaxLineChars && e.kind == InputScriptEventKind.Text)
        {
            var text = e.text!;
            int part = InputScript.MaxLineChars / 3;
            int i = 0;
            while (i < text.Length)
            {
                int n = Math.Min(part, text.Length - i);
                if (i + n < text.Length && char.IsHighSurrogate(text[i + n - 1])) n--;
                Write(InputScriptEvent.Text(e.frame, text.Substring(i, n)));
                i += n;
            }
            return;
        }
        Write(line);
    }

    private void Write(string line)
    {
        // What is written must stay within what the reader takes.
        if (_written + line.Length * 4L + 1 > InputScript.MaxFileBytes)
        {
            _full = true;
            Log.Warning($"input recording stopped at frame {_frame}: the file reached the size an input script may have");
            return;
        }
        _output.Write(line);
        _output.Write('\n');
        _written += Encoding.UTF8.GetByteCount(line) + 1;
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        _output.Flush();
        if (_ownsOutput) _output.Dispose();
    }
}
