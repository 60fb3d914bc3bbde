/*
 * Turns the text of an input script into a checked list of events, and events back into text. Load
 * refuses oversized or undecodable files and hands the text to Parse, which cuts it into lines and
 * gives each to ParseLine. ParseLine eats one line from the left: its helpers take the unread rest
 * by reference and move it past what they used, so the order of their calls is the order of the
 * words. FormatLine is the way back, also used by InputRecorder, which keeps to the limits set
 * here, while InputScriptPlayer walks the finished events.
 */
using System.Globalization;
using System.Text;

namespace Vantrel.Engine.Input;

/// <summary>
/// A recorded or written session of input, one event a line:
/// <code>
/// # frame, then what happens (mouse positions: pixels from the bottom left)
/// 20 down 100 120
/// 24 move 140 120
/// 26 up 140 120
/// 30 wheel -1
/// 31 key Escape
/// 32 text "say \"hi\""
/// </code>
/// Frames count from 0 at the run's first frame and never go back. "#" starts a comment; blank lines are
/// allowed. <c>key NAME</c> holds the key of that <see cref="KeyCode"/> name for one frame. Text takes the escapes
/// \" \\ \n (return) \b (backspace) and \t.
/// </summary>
public sealed class InputScript
{
    /// <summary>Larger files are not input scripts; they are refused unread.</summary>
    public const long MaxFileBytes = 16L << 20;

    /// <summary>
    /// Counted in UTF-16 characters, without the line break. InputRecorder cuts long typed text
    /// into parts of 4096 / 3 = 1365 characters; with each one escaped that is 2730, which leaves
    /// room for the frame, verb and quotes.
    /// </summary>
    public const int MaxLineChars = 4096;

    /// <summary>Coordinates and wheel turns beyond this are mistakes, not positions.</summary>
    public const float MaxCoordinate = 1_000_000f;

    /// <summary>
    /// Frames are 0 or more and never decrease. InputScriptPlayer needs this order, as it stops at
    /// the first event whose frame is still to come.
    /// </summary>
    private readonly List<InputScriptEvent> _events;

    /// <summary>
    /// Checks the frames again so that events built in code obey the same order as parsed ones.
    /// Equal frames are fine: 5, 5, 7 passes, 5, 7, 6 throws.
    /// </summary>
    public InputScript(IEnumerable<InputScriptEvent> events)
    {
        // Copying first means the sequence is enumerated once and later changes to the caller's
        // collection cannot break the checked order.
        _events = new List<InputScriptEvent>(events);
        for (int i = 0; i < _events.Count; i++)
        {
            var e = _events[i];
            if (e.frame < 0) throw new ArgumentException($"event {i}: frame {e.frame} is negative", nameof(events));
            if (i > 0 && e.frame < _events[i - 1].frame)
                throw new ArgumentException($"event {i}: frame {e.frame} comes after frame {_events[i - 1].frame}", nameof(events));
        }
    }

    public IReadOnlyList<InputScriptEvent> events => _events;

    /// <summary>Reads the script in <paramref name="path"/>; a fault names the file and its line.</summary>
    public static InputScript Load(string path)
    {
        string text;
        try
        {
            using var file = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // The length is tested before any text is read. InputScriptException is a
            // FormatException, which neither catch below takes, so this message reaches the caller
            // unwrapped.
            if (file.Length > MaxFileBytes)
                throw new InputScriptException($"{path}: {file.Length} bytes is more than an input script may hold ({MaxFileBytes})");
            // The second argument of UTF8Encoding makes invalid bytes throw; without it they would
            // silently become replacement characters.
            using var reader = new StreamReader(file, new UTF8Encoding(false, true), detectEncodingFromByteOrderMarks: true);
            text = reader.ReadToEnd();
        }
        catch (DecoderFallbackException)
        {
            // DecoderFallbackException is an ArgumentException, so this catch has to stay ahead of
            // the next one, which would report it as a plain read failure.
            throw new InputScriptException($"{path}: not UTF-8 text");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            throw new InputScriptException($"{path}: cannot read it: {e.Message}");
        }
        return Parse(text, path);
    }

    /// <summary>Reads a script from its text; <paramref name="name"/> is what faults call it.</summary>
    public static InputScript Parse(string text, string name = "input script")
    {
        ArgumentNullException.ThrowIfNull(text);
        // Characters are compared with a byte limit: UTF-8 needs at least one byte for each, so
        // text over the limit here would be over it as a file too.
        if (text.Length > MaxFileBytes) throw new InputScriptException($"{name}: more than an input script may hold ({MaxFileBytes} bytes)");
        var events = new List<InputScriptEvent>();
        int lineNumber = 0;
        int start = 0;
        int lastFrame = 0;
        // The <= lets the last line end without a line break. For "0 up 1 1\n" (9 characters) the
        // second pass starts at 9, sees an empty line and moves start to 10, which ends the loop.
        while (start <= text.Length)
        {
            int end = text.IndexOf('\n', start);
            if (end < 0) end = text.Length;
            lineNumber++;
            var line = text.AsSpan(start, end - start);
            // Drops the \r of a Windows line ending before the length is measured.
            if (line.Length > 0 && line[^1] == '\r') line = line[..^1];
            if (line.Length > MaxLineChars)
                throw new InputScriptException($"{name}:{lineNumber}: the line is longer than {MaxLineChars} characters", lineNumber);
            var e = ParseLine(line, name, lineNumber);
            if (e is { } found)
            {
                // The constructor would catch this too, but only here is the line number known.
                if (found.frame < lastFrame)
                    throw new InputScriptException($"{name}:{lineNumber}: frame {found.frame} comes after frame {lastFrame}; frames must not go back", lineNumber);
                lastFrame = found.frame;
                events.Add(found);
            }
            start = end + 1;
        }
        return new InputScript(events);
    }

    /// <summary>The script's text, as <see cref="Parse"/> reads it back.</summary>
    public string Format()
    {
        // Comments and blank lines of a parsed script are not among the events, so they do not
        // come back.
        var text = new StringBuilder();
        foreach (var e in _events) text.Append(FormatLine(e)).Append('\n');
        return text.ToString();
    }

    /// <summary>One event as a line (no line break).</summary>
    public static string FormatLine(InputScriptEvent e)
    {
        var frame = e.frame.ToString(CultureInfo.InvariantCulture);
        return e.kind switch
        {
            InputScriptEventKind.Down => $"{frame} down {Number(e.position.x)} {Number(e.position.y)}",
            InputScriptEventKind.Move => $"{frame} move {Number(e.position.x)} {Number(e.position.y)}",
            InputScriptEventKind.Up => $"{frame} up {Number(e.position.x)} {Number(e.position.y)}",
            InputScriptEventKind.Wheel => $"{frame} wheel {Number(e.delta)}",
            InputScriptEventKind.Key => $"{frame} key {e.key}",
            InputScriptEventKind.Text => $"{frame} text {Quote(e.text ?? "")}",
            _ => throw new ArgumentOutOfRangeException(nameof(e), e.kind, "not an input script event"),
        };
    }

    /// <summary>
    /// The invariant culture keeps the decimal separator a dot; a culture that writes 1,5 would
    /// produce a line Coordinate refuses.
    /// </summary>
    private static string Number(float value) => value.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Escaping line breaks keeps the event on one line, and escaping quotes keeps QuotedText from
    /// ending early.
    /// </summary>
    private static string Quote(string text)
    {
        var quoted = new StringBuilder(text.Length + 2).Append('"');
        foreach (char c in text)
        {
            switch (c)
            {
                case '"': quoted.Append("\\\""); break;
                case '\\': quoted.Append("\\\\"); break;
                case '\n': quoted.Append("\\n"); break;
                case '\b': quoted.Append("\\b"); break;
                case '\t': quoted.Append("\\t"); break;
                default:
                    // Other control characters are not typed text; the reader would refuse them.
                    if (c >= ' ') quoted.Append(c);
                    break;
            }
        }
        return quoted.Append('"').ToString();
    }

    /// <summary>
    /// Gives null for a blank or comment line, which Parse skips but still counts. "24 move 140
    /// 120" yields frame 24, then the verb, then X and Y.
    /// </summary>
    private static InputScriptEvent? ParseLine(ReadOnlySpan<char> line, string name, int lineNumber)
    {
        var rest = line.Trim();
        if (rest.IsEmpty || rest[0] == '#') return null;
        // Returns the exception instead of throwing it, so each caller writes the throw and the
        // compiler knows the path ends there.
        InputScriptException Fault(string what) => new($"{name}:{lineNumber}: {what}", lineNumber);

        var frameWord = NextWord(ref rest);
        // NumberStyles.None takes digits only, so "-1" and "+1" fail, as does 2147483648, which
        // overflows an int.
        if (!int.TryParse(frameWord, NumberStyles.None, CultureInfo.InvariantCulture, out int frame))
            throw Fault($"'{Shown(frameWord)}' is not a frame number (a whole number from 0)");
        var verb = NextWord(ref rest);
        if (verb.IsEmpty) throw Fault($"frame {frame} has no event (down, move, up, wheel, key or text)");

        InputScriptEvent e;
        switch (verb)
        {
            case "down":
            case "move":
            case "up":
            {
                float x = Coordinate(ref rest, "X", verb.ToString(), Fault);
                float y = Coordinate(ref rest, "Y", verb.ToString(), Fault);
                var kind = verb is "down" ? InputScriptEventKind.Down : verb is "move" ? InputScriptEventKind.Move : InputScriptEventKind.Up;
                e = new InputScriptEvent(frame, kind, new Mathematics.Vector2(x, y));
                break;
            }
            case "wheel":
                e = InputScriptEvent.Wheel(frame, Coordinate(ref rest, "D", "wheel", Fault));
                break;
            case "key":
            {
                var keyName = NextWord(ref rest);
                if (keyName.IsEmpty) throw Fault("key needs a key name, for example key Escape");
                // IsName must pass as well, since TryParse alone would accept "31". Case counts:
                // "escape" is refused.
                if (!IsName(keyName) || !Enum.TryParse(keyName, ignoreCase: false, out KeyCode key) || key == KeyCode.None)
                    throw Fault($"'{Shown(keyName)}' is not a key name (the names of Engine.KeyCode, for example Escape, Space, A, F1)");
                e = InputScriptEvent.Key(frame, key);
                break;
            }
            case "text":
                e = InputScriptEvent.Text(frame, QuotedText(ref rest, Fault));
                break;
            default:
                throw Fault($"'{Shown(verb)}' is not an event (down, move, up, wheel, key or text)");
        }
        rest = rest.TrimStart();
        // A comment may follow the event: "30 wheel -1 # back" passes, "30 wheel -1 2" does not.
        if (!rest.IsEmpty && rest[0] != '#') throw Fault($"'{Shown(rest)}' follows the {verb} event");
        return e;
    }

    /// <summary>
    /// Cuts the next word off the front: " 140 120" gives "140" and leaves " 120". An empty result
    /// means nothing was left, which callers report as a missing part.
    /// </summary>
    private static ReadOnlySpan<char> NextWord(ref ReadOnlySpan<char> rest)
    {
        rest = rest.TrimStart();
        int end = 0;
        while (end < rest.Length && !char.IsWhiteSpace(rest[end])) end++;
        var word = rest[..end];
        rest = rest[end..];
        return word;
    }

    /// <summary>
    /// Parses one number within the limit, the limit itself included: 1000000 passes, 1000001
    /// throws.
    /// </summary>
    private static float Coordinate(ref ReadOnlySpan<char> rest, string what, string verb, Func<string, InputScriptException> fault)
    {
        var word = NextWord(ref rest);
        if (word.IsEmpty) throw fault(verb is "wheel" ? "wheel needs how far it turns, for example wheel -1" : $"{verb} needs X and Y, for example {verb} 100 120");
        if (!float.TryParse(word, NumberStyles.AllowLeadingSign | NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float value)
            || !float.IsFinite(value) || Math.Abs(value) > MaxCoordinate)
            throw fault($"{what} of {verb} must be a number within ±{MaxCoordinate:0}, not '{Shown(word)}'");
        return value;
    }

    private static bool IsName(ReadOnlySpan<char> word)
    {
        // Enum parsing also takes numbers and lists; only names are key names.
        if (word.IsEmpty || !char.IsAsciiLetter(word[0])) return false;
        foreach (char c in word) if (!char.IsAsciiLetterOrDigit(c)) return false;
        return true;
    }

    /// <summary>
    /// Undoes Quote: reads from the opening quote to the first unescaped one and leaves rest just
    /// behind it, where ParseLine looks for stray words.
    /// </summary>
    private static string QuotedText(ref ReadOnlySpan<char> rest, Func<string, InputScriptException> fault)
    {
        rest = rest.TrimStart();
        if (rest.IsEmpty || rest[0] != '"') throw fault("text needs its text in double quotes, for example text \"hello\"");
        var text = new StringBuilder();
        for (int i = 1; i < rest.Length; i++)
        {
            char c = rest[i];
            if (c == '"')
            {
                rest = rest[(i + 1)..];
                return text.ToString();
            }
            if (c < ' ') throw fault("a control character inside the text (write \\n, \\b or \\t)");
            if (c != '\\')
            {
                text.Append(c);
                continue;
            }
            // Steps onto the escaped character, so \" adds a quote rather than ending the text. A
            // backslash at the very end leaves the loop and is reported as a missing closing
            // quote.
            if (++i >= rest.Length) break;
            text.Append(rest[i] switch
            {
                '"' => '"',
                '\\' => '\\',
                'n' => '\n',
                'b' => '\b',
                't' => '\t',
                _ => throw fault($"'\\{rest[i]}' is not an escape of text (\\\" \\\\ \\n \\b \\t)"),
            });
        }
        throw fault("the text has no closing quote");
    }

    /// <summary>
    /// Cuts quoted input to 40 characters, as a faulty word can be nearly as long as a whole line.
    /// </summary>
    private static string Shown(ReadOnlySpan<char> word) => word.Length <= 40 ? word.ToString() : word[..40].ToString() + "...";
}
