/*
 * Polls Raylib once per frame and fills an InputState with what it finds. Held keys are scanned
 * through one static table of code pairs, and CodeOf searches the same table backwards for keys
 * taken from Raylib's press queue. Read only ever marks keys and buttons as held, so the state has
 * to arrive cleared: a release shows up as a key left unset. No fingers are reported, which leaves
 * the mouse to act as finger 0.
 */
using System.Text;
using Raylib_cs;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Platform;

namespace Vantrel.Engine.Input;

/// <summary>
/// Reads the keyboard, the mouse and typed text of the open window. The window collects device events while it
/// presents a frame, so each read sees everything that happened during the previous frame.
/// </summary>
public sealed class RaylibInputSource(IWindow window) : IInputSource
{
    /// <summary>
    /// A code may appear with two keys, as Escape does; holding either sets it, because the scan
    /// never writes false.
    /// </summary>
    private static readonly (KeyCode code, KeyboardKey key)[] s_keys = BuildKeyTable();
    /// <summary>
    /// Reused from frame to frame, so Read must empty it before collecting text.
    /// </summary>
    private readonly StringBuilder _typed = new();

    public void Read(InputState state)
    {
        // Without an open window there is nothing to poll, and the state stays as it was passed
        // in.
        if (!Raylib.IsWindowReady()) return;

        foreach (var (code, key) in s_keys)
            if (Raylib.IsKeyDown(key)) state.SetKey(code, true);
        // A key pressed and let go between two frames is held for one frame, so its press is not lost.
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            // Each GetKeyPressed call takes one key off the queue and 0 means empty; a key missing
            // from the table gives None and is skipped without ending the loop.
            var code = CodeOf((KeyboardKey)k);
            if (code != KeyCode.None) state.SetKey(code, true);
        }

        // Button numbers 0 to 6 pass through unchanged and fill the slots that KeyCode.Mouse0 to
        // Mouse6 read.
        for (int b = 0; b < InputState.MouseButtonCount; b++)
            if (Raylib.IsMouseButtonDown((MouseButton)b) || Raylib.IsMouseButtonPressed((MouseButton)b)) state.SetMouseButton(b, true);

        var mouse = Raylib.GetMousePosition();
        // Raylib measures y down from the top, so it is flipped: in a window 540 high, a y of 40
        // becomes 500.
        state.mousePosition = new Vector2(mouse.X, window.height - mouse.Y);
        var wheel = Raylib.GetMouseWheelMoveV();
        state.scrollDelta = new Vector2(wheel.X, wheel.Y);

        _typed.Clear();
        // ConvertFromUtf32 throws on surrogates and on values above 0x10FFFF, hence the range
        // test; a code point above 0xFFFF adds two chars.
        for (int c = Raylib.GetCharPressed(); c != 0; c = Raylib.GetCharPressed())
            if (c > 0 && c <= 0x10FFFF && (c < 0xD800 || c > 0xDFFF)) _typed.Append(char.ConvertFromUtf32(c));
        // Backspace and return are read as keys and appended after the frame's characters; the
        // repeat test keeps a held key acting.
        if (Raylib.IsKeyPressed(KeyboardKey.Backspace) || Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace)) _typed.Append('\b');
        if (Raylib.IsKeyPressed(KeyboardKey.Enter) || Raylib.IsKeyPressedRepeat(KeyboardKey.Enter) || Raylib.IsKeyPressed(KeyboardKey.KpEnter))
            _typed.Append('\n');
        if (_typed.Length > 0) state.AppendText(_typed.ToString());
    }

    /// <summary>
    /// Linear search, run only for keys that come off the press queue.
    /// </summary>
    private static KeyCode CodeOf(KeyboardKey key)
    {
        foreach (var (code, k) in s_keys) if (k == key) return code;
        return KeyCode.None;
    }

    /// <summary>
    /// Runs once, when the static field is initialised, so the macOS choice between Command and
    /// Windows codes is fixed from then on.
    /// </summary>
    private static (KeyCode, KeyboardKey)[] BuildKeyTable()
    {
        var table = new List<(KeyCode, KeyboardKey)>
        {
            (KeyCode.Backspace, KeyboardKey.Backspace),
            (KeyCode.Tab, KeyboardKey.Tab),
            (KeyCode.Return, KeyboardKey.Enter),
            (KeyCode.Pause, KeyboardKey.Pause),
            (KeyCode.Escape, KeyboardKey.Escape),
            // The phone's back key arrives as Escape.
            (KeyCode.Escape, KeyboardKey.Back),
            (KeyCode.Space, KeyboardKey.Space),
            (KeyCode.Quote, KeyboardKey.Apostrophe),
            (KeyCode.Comma, KeyboardKey.Comma),
            (KeyCode.Minus, KeyboardKey.Minus),
            (KeyCode.Period, KeyboardKey.Period),
            (KeyCode.Slash, KeyboardKey.Slash),
            (KeyCode.Semicolon, KeyboardKey.Semicolon),
            (KeyCode.Equals, KeyboardKey.Equal),
            (KeyCode.LeftBracket, KeyboardKey.LeftBracket),
            (KeyCode.Backslash, KeyboardKey.Backslash),
            (KeyCode.RightBracket, KeyboardKey.RightBracket),
            (KeyCode.BackQuote, KeyboardKey.Grave),
            (KeyCode.Delete, KeyboardKey.Delete),
            (KeyCode.KeypadPeriod, KeyboardKey.KpDecimal),
            (KeyCode.KeypadDivide, KeyboardKey.KpDivide),
            (KeyCode.KeypadMultiply, KeyboardKey.KpMultiply),
            (KeyCode.KeypadMinus, KeyboardKey.KpSubtract),
            (KeyCode.KeypadPlus, KeyboardKey.KpAdd),
            (KeyCode.KeypadEnter, KeyboardKey.KpEnter),
            (KeyCode.KeypadEquals, KeyboardKey.KpEqual),
            (KeyCode.UpArrow, KeyboardKey.Up),
            (KeyCode.DownArrow, KeyboardKey.Down),
            (KeyCode.RightArrow, KeyboardKey.Right),
            (KeyCode.LeftArrow, KeyboardKey.Left),
            (KeyCode.Insert, KeyboardKey.Insert),
            (KeyCode.Home, KeyboardKey.Home),
            (KeyCode.End, KeyboardKey.End),
            (KeyCode.PageUp, KeyboardKey.PageUp),
            (KeyCode.PageDown, KeyboardKey.PageDown),
            (KeyCode.Numlock, KeyboardKey.NumLock),
            (KeyCode.CapsLock, KeyboardKey.CapsLock),
            (KeyCode.ScrollLock, KeyboardKey.ScrollLock),
            (KeyCode.RightShift, KeyboardKey.RightShift),
            (KeyCode.LeftShift, KeyboardKey.LeftShift),
            (KeyCode.RightControl, KeyboardKey.RightControl),
            (KeyCode.LeftControl, KeyboardKey.LeftControl),
            (KeyCode.RightAlt, KeyboardKey.RightAlt),
            (KeyCode.LeftAlt, KeyboardKey.LeftAlt),
            (OperatingSystem.IsMacOS() ? KeyCode.LeftCommand : KeyCode.LeftWindows, KeyboardKey.LeftSuper),
            (OperatingSystem.IsMacOS() ? KeyCode.RightCommand : KeyCode.RightWindows, KeyboardKey.RightSuper),
            (KeyCode.Print, KeyboardKey.PrintScreen),
            (KeyCode.Menu, KeyboardKey.KeyboardMenu),
        };
        // The ranges below rely on both enums numbering their keys consecutively: i = 3 pairs
        // Alpha3 with Three and Keypad3 with Kp3.
        for (int i = 0; i < 10; i++)
        {
            table.Add((KeyCode.Alpha0 + i, KeyboardKey.Zero + i));
            table.Add((KeyCode.Keypad0 + i, KeyboardKey.Kp0 + i));
        }
        for (int i = 0; i < 26; i++) table.Add((KeyCode.A + i, KeyboardKey.A + i));
        // The device layer numbers F13 and up right after F12, beyond the names it declares.
        for (int i = 0; i < 15; i++) table.Add((KeyCode.F1 + i, KeyboardKey.F1 + i));
        return table.ToArray();
    }
}
