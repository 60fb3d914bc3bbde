using Vantrel.Engine.Mathematics;

namespace Vantrel.Engine.Input;

/// <summary>One line of an input script: in frame <see cref="frame"/>, what happens.</summary>
/// <param name="frame">The frame it happens in, counted from 0 at the run's first frame.</param>
/// <param name="kind">What happens.</param>
/// <param name="position">For the mouse: pixels from the bottom left of the window.</param>
/// <param name="delta">For the wheel: how far it turns.</param>
/// <param name="key">For a key: which.</param>
/// <param name="text">For text: what is typed.</param>
public readonly record struct InputScriptEvent(int frame, InputScriptEventKind kind, Vector2 position = default, float delta = 0f,
    KeyCode key = KeyCode.None, string? text = null)
{
    public static InputScriptEvent Down(int frame, float x, float y) => new(frame, InputScriptEventKind.Down, new Vector2(x, y));

    public static InputScriptEvent Move(int frame, float x, float y) => new(frame, InputScriptEventKind.Move, new Vector2(x, y));

    public static InputScriptEvent Up(int frame, float x, float y) => new(frame, InputScriptEventKind.Up, new Vector2(x, y));

    public static InputScriptEvent Wheel(int frame, float delta) => new(frame, InputScriptEventKind.Wheel, delta: delta);

    public static InputScriptEvent Key(int frame, KeyCode key) => new(frame, InputScriptEventKind.Key, key: key);

    public static InputScriptEvent Text(int frame, string text) => new(frame, InputScriptEventKind.Text, text: text);

    /// <summary>The event as a line of an input script.</summary>
    public override string ToString() => InputScript.FormatLine(this);
}
