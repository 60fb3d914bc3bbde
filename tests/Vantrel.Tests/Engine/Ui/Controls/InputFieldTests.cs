/*
 * Checks InputField editing from the outside: scripted keys and clicks go in, and the text, label,
 * caret, events and clipboard are read back. The nested Field builds one field with label,
 * placeholder and listeners, and collects the change and end-of-edit events in two lists. A test
 * first clicks the field to focus it, then sends input through Type or Chord, which run the frames
 * that make the field read it. Tests that tap a key directly must run a frame themselves before
 * asserting.
 */
using Vantrel.Engine.Input;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Platform;
using Vantrel.Engine.Ui;
using Vantrel.Engine.Ui.Controls;
using Vantrel.Tests.Engine.Ui.Events;

namespace Vantrel.Tests.Engine.Ui.Controls;

public class InputFieldTests
{
    /// <summary>
    /// Owns the event fixture and disposes it, so a test creates it with using. The box is centred
    /// on the screen, which is why a click at (0, 0) focuses the field.
    /// </summary>
    private sealed class Field : IDisposable
    {
        public readonly EventFixture f = new();
        public readonly InputField input;
        public readonly Text label;
        public readonly Text hint;
        public readonly List<string> changes = [];
        public readonly List<string> ends = [];
        public readonly NullPlatform platform = new();

        public Field()
        {
            // Platforms.current is static; setting it here makes the field's copy and paste use
            // the clipboard that the tests fill and read through platform.
            Platforms.current = platform;
            var box = f.Add<Image>("field", Vector2.zero, new Vector2(400, 60));
            label = UiFixture.Add<Text>("Text", box.transform, Vector2.zero, new Vector2(380, 50));
            hint = UiFixture.Add<Text>("Placeholder", box.transform, Vector2.zero, new Vector2(380, 50));
            hint.text = "Name...";
            input = box.sceneObject.AddComponent<InputField>();
            input.textComponent = label;
            input.placeholder = hint;
            input.onValueChanged.AddListener(changes.Add);
            input.onEndEdit.AddListener(ends.Add);
        }

        /// <summary>
        /// The whole string is queued for a single frame, so one call can carry several edits:
        /// "\b\b" is two backspaces and raises two change events.
        /// </summary>
        public void Type(string s)
        {
            f.input.Type(s);
            f.Frame();
        }

        /// <summary>
        /// Control must still be held in the frame that reads the key. The second frame lets the
        /// field see the release, so that text typed next is not taken as another shortcut.
        /// </summary>
        public void Chord(KeyCode key)
        {
            f.input.Press(KeyCode.LeftControl);
            f.input.Tap(key);
            f.Frame();
            f.input.Release(KeyCode.LeftControl);
            f.Frame();
        }

        public void Dispose() => f.Dispose();
    }

    [Fact]
    public void Typing_into_a_selected_field_edits_at_the_caret_and_shows_the_text_and_caret()
    {
        using var t = new Field();
        Assert.True(t.hint.enabled);
        t.f.Click(0, 0);
        Assert.True(t.input.isFocused);
        t.Type("helo");
        t.f.input.Tap(KeyCode.LeftArrow);
        t.f.Frame();
        // After "helo" and one step left the caret stands at 3, so the letter goes in before the
        // "o" and the caret ends at 4.
        t.Type("l");
        Assert.Equal("hello", t.input.text);
        Assert.Equal("hello", t.label.text);
        Assert.False(t.hint.enabled);
        Assert.Equal(4, t.input.caretPosition);
        // From caret 4 the two backspaces remove both letters "l": "hello", "helo", "heo".
        t.Type("\b\b");
        Assert.Equal("heo", t.input.text);
        t.f.input.Tap(KeyCode.Home);
        t.f.Frame();
        t.f.input.Tap(KeyCode.Delete);
        t.f.Frame();
        Assert.Equal("eo", t.input.text);
        // One change per edit: four letters, the inserted one, two backspaces, the delete.
        Assert.Equal(["h", "he", "hel", "helo", "hello", "helo", "heo", "eo"], t.changes);
    }

    [Fact]
    public void The_caret_is_drawn_and_blinks_on_the_unscaled_clock()
    {
        using var t = new Field();
        t.f.Click(0, 0);
        t.Type("ab");
        Assert.True(t.input.caretVisible);
        var caret = t.input.transform.Find("Caret")!.GetComponentInChildren<Image>()!;
        float x2 = caret.rectTransform.localPosition.x;
        t.f.input.Tap(KeyCode.LeftArrow);
        t.f.Frame();
        Assert.True(caret.rectTransform.localPosition.x < x2);
        // With the time scale at zero the scaled clock stands still, so a blink that still happens
        // must run on unscaled time. Both states have to turn up within 90 frames, which makes the
        // set hold two values.
        Vantrel.Engine.Loop.Time.timeScale = 0f;
        var seen = new HashSet<bool>();
        for (int i = 0; i < 90; i++)
        {
            t.f.Frame();
            seen.Add(t.input.caretVisible);
        }
        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void A_line_longer_than_the_field_shows_the_part_around_the_caret()
    {
        using var t = new Field();
        t.f.Click(0, 0);
        string typed = string.Concat(Enumerable.Range(0, 60).Select(i => (char)('a' + i % 26)));
        t.Type(typed);
        Assert.Equal(typed, t.input.text);
        Assert.True(t.label.text.Length < typed.Length, t.label.text);
        // The label is the expected ending here and the typed text is what gets searched: the
        // visible part must be a suffix while the caret is at the end, and a prefix once Home has
        // moved it to the start.
        Assert.EndsWith(t.label.text, typed);
        var caret = t.input.transform.Find("Caret")!.GetComponentInChildren<Image>()!;
        // The label is 380 wide and centred, so its edges lie at 190 on either side; the range
        // allows one more.
        Assert.InRange(caret.rectTransform.localPosition.x, -191f, 191f);

        t.f.input.Tap(KeyCode.Home);
        t.f.Frame();
        Assert.StartsWith(t.label.text, typed);
        Assert.InRange(caret.rectTransform.localPosition.x, -191f, -150f);
        // Deleting from the end brings the start back into view.
        t.f.input.Tap(KeyCode.End);
        t.f.Frame();
        t.Type(new string('\b', 50));
        // 60 letters less 50 backspaces leave 10, which fit the field, so the label must show them
        // from the first.
        Assert.Equal(typed[..10], t.label.text);
    }

    [Theory]
    [InlineData(InputField.ContentType.IntegerNumber, "-12-3a4", "-1234")]
    [InlineData(InputField.ContentType.DecimalNumber, "3.1.4,1x", "3.141")]
    [InlineData(InputField.ContentType.Alphanumeric, "ab_c 12!", "abc12")]
    [InlineData(InputField.ContentType.Name, "joHN  smith7", "John Smith")]
    [InlineData(InputField.ContentType.EmailAddress, "a..b@@c.d e", "a.b@c.de")]
    [InlineData(InputField.ContentType.Standard, "any thing!", "any thing!")]
    public void Typed_characters_are_checked_by_the_content_type(InputField.ContentType type, string typed, string kept)
    {
        using var t = new Field();
        t.input.contentType = type;
        t.f.Click(0, 0);
        // One character per frame, so each is judged against the text kept so far. In "-12-3a4"
        // the first minus is kept because it leads, while the second minus and the "a" are
        // dropped: "-1234".
        foreach (char c in typed) t.Type(c.ToString());
        Assert.Equal(kept, t.input.text);
    }

    [Fact]
    public void The_change_event_is_silent_when_the_text_stays_the_same_and_the_limit_holds()
    {
        using var t = new Field();
        t.input.characterLimit = 3;
        t.input.text = "abc";
        Assert.Equal(["abc"], t.changes);
        t.input.text = "abc";
        t.f.Click(0, 0);
        t.f.input.Tap(KeyCode.End);
        t.f.Frame();
        // Full: more typing changes nothing, and says nothing.
        t.Type("d");
        Assert.Equal("abc", t.input.text);
        // A refused character over a selection does not wipe it either.
        t.input.contentType = InputField.ContentType.IntegerNumber;
        t.Chord(KeyCode.A);
        t.Type("x");
        Assert.Equal("abc", t.input.text);
        Assert.Equal(["abc"], t.changes);
        t.input.text = "abcdef";
        // No character of "abcdef" passes the integer check, so nothing is left of the assigned
        // text.
        Assert.Equal("", t.input.text);
        // A listener that rewrites the text does not loop.
        t.input.contentType = InputField.ContentType.Standard;
        // A limit of 0 means no limit; otherwise the text set below could not be kept.
        t.input.characterLimit = 0;
        // Setting "a  b" raises the event, and the listener sets "a b". That raises it again, but
        // now the replacement gives the same text, which is silent, so the chain ends.
        t.input.onValueChanged.AddListener(v => t.input.text = v.Replace("  ", " "));
        t.input.text = "a  b";
        Assert.Equal("a b", t.input.text);
    }

    [Fact]
    public void Editing_ends_on_return_for_a_single_line_and_when_the_field_loses_the_selection()
    {
        using var t = new Field();
        t.f.Add<Image>("elsewhere", new Vector2(600, 0), new Vector2(100, 100));
        t.f.Click(0, 0);
        // The newline ends the edit and does not become part of the text.
        t.Type("one\n");
        Assert.False(t.input.isFocused);
        Assert.Equal(["one"], t.ends);
        Assert.Equal("one", t.input.text);

        t.f.Click(0, 0);
        // The result is "two" and not "onetwo": clicking into the field selects its old text, so
        // typing replaces it.
        t.Type("two");
        t.f.Click(600, 0);
        Assert.Equal(["one", "two"], t.ends);
        Assert.False(t.input.isFocused);

        t.input.lineType = InputField.LineType.MultiLineNewline;
        t.f.Click(0, 0);
        t.Type("a\nb");
        Assert.Equal("a\nb", t.input.text);
        Assert.True(t.input.isFocused);
        t.f.input.Tap(KeyCode.Escape);
        t.f.Frame();
        // Escape gives back the text the edit began with.
        Assert.Equal("two", t.input.text);
        Assert.Equal("two", t.ends[^1]);
    }

    [Fact]
    public void Paste_and_copy_go_through_the_platform_clipboard_within_the_checks()
    {
        using var t = new Field();
        t.platform.clipboard.SetText("12ab\n34" + new string('9', 100_000));
        t.input.contentType = InputField.ContentType.IntegerNumber;
        t.input.characterLimit = 8;
        t.f.Click(0, 0);
        t.Chord(KeyCode.V);
        // The letters and the line break are dropped before the limit counts: 1, 2, 3, 4 and then
        // four of the nines make 8. The paste is one edit, so it raises one change however long
        // the clipboard text is.
        Assert.Equal("12349999", t.input.text);
        Assert.Single(t.changes);

        t.Chord(KeyCode.A);
        t.Chord(KeyCode.C);
        Assert.Equal("12349999", t.platform.clipboard.GetText());
        t.Chord(KeyCode.X);
        Assert.Equal("", t.input.text);

        t.input.contentType = InputField.ContentType.Password;
        t.Type("secret");
        Assert.Equal("******", t.label.text);
        t.Chord(KeyCode.A);
        t.Chord(KeyCode.C);
        // Copying from a password field must leave the clipboard alone, so it still holds the
        // digits from before.
        Assert.Equal("12349999", t.platform.clipboard.GetText());
    }

    [Fact]
    public void A_long_text_set_or_pasted_into_a_checked_field_costs_memory_in_step_with_its_length()
    {
        using var t = new Field();
        t.input.contentType = InputField.ContentType.Name;
        // 13 characters repeated 3000 times give 39,000, more than the field keeps, so the cut to
        // MaxLength is tested as well.
        string names = string.Concat(Enumerable.Repeat("ada lovelace ", 3000));
        long before = GC.GetAllocatedBytesForCurrentThread();
        t.input.text = names;
        // The bound is 64 MiB. The counter adds up allocations and does not fall when memory is
        // collected, so rebuilding the string for each character would show: for 39,000 characters
        // that comes to about 1.5 GB.
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64L << 20);
        Assert.Equal(InputField.MaxLength, t.input.text.Length);
        Assert.StartsWith("Ada Lovelace Ada", t.input.text);

        // The field is emptied first so that the paste starts from nothing and has to do the full
        // work again.
        t.input.text = "";
        t.platform.clipboard.SetText(names);
        t.f.Click(0, 0);
        before = GC.GetAllocatedBytesForCurrentThread();
        t.Chord(KeyCode.V);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 64L << 20);
        Assert.Equal(InputField.MaxLength, t.input.text.Length);
    }
}
