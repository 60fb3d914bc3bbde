/*
 * Checks the text form of input scripts in both directions and the errors raised for input that
 * can't be read. Text goes through Parse, or through Load when it comes from a file in the test's
 * temporary folder, and the result is compared as a list of events. Format and ToString turn
 * events back into text, which must parse to the same list. Failures must surface as
 * InputScriptException, whose message and line lead the reader to the bad spot.
 */
using Vantrel.Engine.Input;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Engine.Input;

/// <summary>Reading and writing input scripts: what each line means, and the faults that name their line.</summary>
public sealed class InputScriptTests : IDisposable
{
    /// <summary>
    /// Holds the files that the Load tests write; xUnit builds a new instance for each test case,
    /// so cases don't share a folder.
    /// </summary>
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    [Fact]
    public void Each_kind_of_line_reads_as_its_event_and_writes_back_the_same()
    {
        // The raw string passes its backslashes to the parser untouched, so the escapes are
        // decoded by Parse and not by the C# compiler. Converting the line ends to CRLF also
        // proves that no carriage return sticks to the last word of a line. The header, the blank
        // line, the extra indent and the trailing remark must all yield no event.
        var script = InputScript.Parse("""
            # a session
            0 move 480 270

            20 down 100 120
              21 move 100.5 -3    # off the window's left edge is still a position
            21 up 100.5 -3
            22 wheel -1.5
            23 key Escape
            23 key F12
            24 text "say \"hi\" \\ back\b\nnext\ttab"
            24 text ""
            """.Replace("\n", "\r\n"));
        Assert.Equal(
        [
            InputScriptEvent.Move(0, 480, 270),
            InputScriptEvent.Down(20, 100, 120),
            InputScriptEvent.Move(21, 100.5f, -3),
            InputScriptEvent.Up(21, 100.5f, -3),
            InputScriptEvent.Wheel(22, -1.5f),
            InputScriptEvent.Key(23, KeyCode.Escape),
            InputScriptEvent.Key(23, KeyCode.F12),
            InputScriptEvent.Text(24, "say \"hi\" \\ back\b\nnext\ttab"),
            InputScriptEvent.Text(24, ""),
        ], script.events);
        // Compares events and not text, because the comment, blank line and spacing of the source
        // are not part of the events.
        Assert.Equal(script.events, InputScript.Parse(script.Format()).events);
        Assert.Equal("24 text \"say \\\"hi\\\" \\\\ back\\b\\nnext\\ttab\"", script.events[7].ToString());
    }

    /// <summary>
    /// Each case is one bad line and a part of its message. The key cases matter because a plain
    /// Enum.TryParse takes numbers and comma lists, so "27" and "A,B" need refusing on purpose.
    /// NaN, Infinity and 1e9 parse as floats but are still refused as values, and "99999999999" is
    /// too big for an int.
    /// </summary>
    [Theory]
    [InlineData("x down 1 2", "'x' is not a frame number")]
    [InlineData("-1 down 1 2", "'-1' is not a frame number")]
    [InlineData("99999999999 down 1 2", "is not a frame number")]
    [InlineData("20", "frame 20 has no event")]
    [InlineData("20 jump 1 2", "'jump' is not an event")]
    [InlineData("20 DOWN 1 2", "'DOWN' is not an event")]
    [InlineData("20 down 1", "down needs X and Y")]
    [InlineData("20 move a 2", "X of move must be a number")]
    [InlineData("20 up 1 NaN", "Y of up must be a number")]
    [InlineData("20 down 1 1e9", "Y of down must be a number")]
    [InlineData("20 down 1 2 3", "'3' follows the down event")]
    [InlineData("20 wheel", "wheel needs how far it turns")]
    [InlineData("20 wheel Infinity", "D of wheel must be a number")]
    [InlineData("20 key", "key needs a key name")]
    [InlineData("20 key Esc", "'Esc' is not a key name")]
    [InlineData("20 key 27", "'27' is not a key name")]
    [InlineData("20 key None", "'None' is not a key name")]
    [InlineData("20 key A,B", "'A,B' is not a key name")]
    [InlineData("20 text hello", "text needs its text in double quotes")]
    [InlineData("20 text \"open", "the text has no closing quote")]
    [InlineData("20 text \"end\\", "the text has no closing quote")]
    [InlineData("20 text \"\\q\"", "'\\q' is not an escape")]
    [InlineData("20 text \"a\tb\"", "a control character inside the text")]
    [InlineData("20 text \"a\" b", "'b' follows the text event")]
    public void A_bad_line_is_refused_with_its_line_number(string bad, string fragment)
    {
        // The bad line is third, after a comment and a good event, so a count that skipped
        // comments would give 2 and fail. The good line after it must not hide the error.
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse("# header\n10 move 1 1\n" + bad + "\n30 move 2 2\n", "in.txt"));
        Assert.Equal(3, e.line);
        Assert.StartsWith("in.txt:3: ", e.Message);
        Assert.Contains(fragment, e.Message);
    }

    [Fact]
    public void Frames_may_repeat_but_never_go_back()
    {
        Assert.Equal(3, InputScript.Parse("5 move 1 1\n5 move 2 2\n6 move 3 3\n").events.Count);
        // Frame 4 stands on the fourth line, after a blank line and a comment, and both count
        // towards the number in "s:4:".
        var e = Assert.Throws<InputScriptException>(() => InputScript.Parse("5 move 1 1\n\n# gap\n4 move 2 2\n", "s"));
        Assert.Equal("s:4: frame 4 comes after frame 5; frames must not go back", e.Message);
    }

    [Fact]
    public void A_file_or_line_of_hostile_size_costs_an_error_not_the_memory()
    {
        var huge = Path.Combine(_dir.Path, "huge.txt");
        // SetLength gives the file its size, one byte over the limit, without the test building
        // that much content.
        using (var f = File.Create(huge)) f.SetLength(InputScript.MaxFileBytes + 1);
        var e = Assert.Throws<InputScriptException>(() => InputScript.Load(huge));
        Assert.Contains("more than an input script may hold", e.Message);

        var longLine = _dir.Write("long.txt", "1 move 1 1\n2 text \"" + new string('a', InputScript.MaxLineChars) + "\"\n");
        e = Assert.Throws<InputScriptException>(() => InputScript.Load(longLine));
        Assert.Equal(2, e.line);
        Assert.Contains("longer than", e.Message);

        // The bytes are "1", a space, 0xFF, 0xFE and a line feed. 0xFF and 0xFE can't occur in
        // UTF-8, so decoding must fail and not put replacement characters in the text.
        var binary = _dir.Write("binary.txt", [0x31, 0x20, 0xFF, 0xFE, 0x0A]);
        Assert.Contains("not UTF-8 text", Assert.Throws<InputScriptException>(() => InputScript.Load(binary)).Message);
        Assert.Contains("cannot read it", Assert.Throws<InputScriptException>(() => InputScript.Load(Path.Combine(_dir.Path, "none.txt"))).Message);
    }

    [Fact]
    public void A_script_read_from_a_file_keeps_its_text_whole()
    {
        // The leading byte order mark must be dropped, or the first word would not read as frame
        // number 3. The Chinese characters and the tick show that multi-byte text survives
        // loading.
        var path = _dir.Write("s.txt", "\uFEFF3 text \"金币 ✓\"\n");
        Assert.Equal([InputScriptEvent.Text(3, "金币 ✓")], InputScript.Load(path).events);
    }
}
