/*
 * Checks the reader of the localization table: which texts load, the entries they give by key and
 * the column each language gets. Most cases are rows of one theory, which loads the text, flattens
 * the resulting table to a string and compares it with the expected one. The table is static state
 * of Localization, so each test begins a run context and points the persistent data path at a
 * temporary directory, and Dispose undoes this in reverse order.
 */
using System.Text;
using Vantrel.Core;
using Vantrel.Engine.Assets;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Platform;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Core;

/// <summary>The table file's format, one case a row: what a file holds, and the table it gives.</summary>
public sealed class LocalizationCsvTests : IDisposable
{
    private readonly RunContext _run = RunContext.Begin();
    private readonly TempDir _dir = new();
    private readonly LogCapture _log = new();

    public LocalizationCsvTests()
    {
        // Set before any load, so that anything kept under the persistent path falls in the test's
        // own directory.
        Application.persistentDataPath = _dir.Path;
    }

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
        _run.Dispose();
    }

    // Each case: the file (after the header "KEY,English,Chinese\n" unless it brings its own), and the
    // entries expected, "key=text|text" with "⏎" for a line break; null: the load fails.
    public static TheoryData<string, string, string?> Cases() => new()
    {
        { "plain fields", "a,one,yi\nb,two,er\n", "KEY=English|Chinese; a=one|yi; b=two|er" },
        { "a quoted field keeps its commas", "a,\"one, two\",yi\n", "KEY=English|Chinese; a=one, two|yi" },
        { "a quoted field spans lines", "a,\"line one\nline two\",yi\nb,x,y\n", "KEY=English|Chinese; a=line one⏎line two|yi; b=x|y" },
        { "a quoted field spans a blank line", "a,\"one\n\ntwo\"\n", "KEY=English|Chinese; a=one⏎⏎two" },
        { "doubled quotes ending the line become one", "a,x,\"say \"\"hi\"\"\"\n", "KEY=English|Chinese; a=x|say \"hi\"" },
        { "doubled quotes elsewhere stay doubled", "a,\"say \"\"hi\"\"\",x\n", "KEY=English|Chinese; a=say \"\"hi\"\"|x" },
        { "backslash n is a line break, quoted or not", "a,one\\ntwo,\"x\\ny\"\n", "KEY=English|Chinese; a=one⏎two|x⏎y" },
        { "CR LF ends rows", "a,one,yi\r\nb,two,er\r\n", "KEY=English|Chinese; a=one|yi; b=two|er" },
        { "CR LF inside quotes is one line break", "a,\"one\r\ntwo\",yi\r\n", "KEY=English|Chinese; a=one⏎two|yi" },
        { "a bare CR ends a row", "a,one\rb,two\r", "KEY=English|Chinese; a=one; b=two" },
        { "a trailing comma adds no empty field", "a,one,\nb,,er,\n", "KEY=English|Chinese; a=one; b=|er" },
        { "an empty quoted field", "a,\"\",yi\n", "KEY=English|Chinese; a=|yi" },
        { "text after a closing quote stays with the field", "a,\"one\"two,yi\n", "KEY=English|Chinese; a=onetwo|yi" },
        { "an unclosed quote takes the rest", "a,\"one\nb,two\n", "KEY=English|Chinese; a=one⏎b,two⏎" },
        { "control bytes at a row's start are skipped", "\n\n\t\ta,one\n\u0001b,two\n", "KEY=English|Chinese; a=one; b=two" },
        { "single-field rows are ignored", "lonely\na,one\n\"quoted alone\"\n", "KEY=English|Chinese; a=one" },
        { "the first row of a key wins", "a,first,yi\na,second,er\n", "KEY=English|Chinese; a=first|yi" },
        { "a row may hold fewer texts than languages", "a,one\n", "KEY=English|Chinese; a=one" },
        { "a byte-order mark in the header is dropped with its first field", "!\uFEFFkey,English,Chinese\na,one,yi\n", "KEY=English|Chinese; a=one|yi" },
        { "whatever the header's first field holds, it is KEY", "!Id,English\na,one\n", "KEY=English; a=one" },
        { "a header with one field fails", "!KEY\na,one\n", null },
        { "a header that is a single quoted field fails", "!\"KEY,English\"\na,one\n", null },
        { "an empty file fails", "!", null },
        { "a file of blank lines fails", "!\r\n\r\n\n", null },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void A_file_gives_its_table(string what, string body, string? expected)
    {
        // A leading "!" says that the case brings its own header and is cut off here. Thus
        // "!KEY\na,one\n" is read as it stands, while "a,one\n" gets the three-column header in
        // front.
        string text = body.StartsWith('!') ? body[1..] : "KEY,English,Chinese\n" + body;
        bool loaded = Localization.reloadDic(new TextAsset(Encoding.UTF8.GetBytes(text)));
        // The case's description serves as the failure message, so a failing row names itself.
        Assert.True(loaded == (expected != null), what);
        if (expected == null) return;
        // The header is an entry of the table too, which is why expectations begin with
        // "KEY=English|Chinese". Entries are joined in the dictionary's own order, so the order of
        // rows is compared as well.
        var actual = string.Join("; ", Localization.dictionary.Select(e => e.Key + "=" + string.Join("|", e.Value)))
            .Replace("\n", "⏎");
        Assert.Equal(expected, actual);
    }

    [Fact]
    public void A_UTF8_byte_order_mark_before_the_header_does_not_reach_the_table()
    {
        // GetBytes writes no byte-order mark, so the preamble's three bytes are put in front by
        // hand.
        var bytes = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("KEY,English\na,one\n")).ToArray();
        Assert.True(Localization.reloadDic(new TextAsset(bytes)));
        Assert.Equal(["KEY", "a"], Localization.dictionary.Keys);
        // Columns count from the first text after the key, so the only language is at 0.
        Assert.Equal(0, Localization.languages["English"]);
    }

    [Fact]
    public void The_header_maps_each_language_to_its_column()
    {
        // A header without any rows is a valid file. A language's number is also the index of its
        // text in each entry: "Deutsch" is 2, and the third item under "KEY".
        Assert.True(Localization.reloadDic(new TextAsset("KEY,English,Simplified Chinese,Deutsch\n")));
        Assert.Equal(new Dictionary<string, int> { ["English"] = 0, ["Simplified Chinese"] = 1, ["Deutsch"] = 2 }, Localization.languages);
        Assert.Equal(["English", "Simplified Chinese", "Deutsch"], Localization.dictionary["KEY"]);
    }

    [Fact]
    public void A_file_that_never_closes_its_quote_costs_one_pass_not_one_per_line()
    {
        // Each line joined onto an open field must not send the reader back over what it already read.
        var text = "KEY,English\na,\"" + string.Concat(Enumerable.Repeat("0123456789 0123456789 0123456789\n", 200_000));
        // There is no time limit here; a reader that went back to the start of the field for each
        // of the 200,000 lines would show as a test that hardly ends.
        Assert.True(Localization.reloadDic(new TextAsset(text)));
        // A line is 33 characters with its break, and the breaks belong to the open field, so the
        // text is 6,600,000 characters long.
        Assert.Equal(200_000 * 33, Localization.dictionary["a"][0].Length);
    }

    [Fact]
    public void A_table_of_hostile_size_is_refused_and_the_one_in_force_stays()
    {
        Assert.True(Localization.reloadDic(new TextAsset("KEY,English\na,one\n")));
        // Sixteen bytes over the limit; each is an ASCII letter, so bytes and characters count the
        // same.
        var huge = new byte[Localization.MaxTableChars + 16];
        Array.Fill(huge, (byte)'x');
        Assert.False(Localization.reloadDic(new TextAsset(huge)));
        // The refusal must come before the table in force is touched, so the entry loaded first is
        // still there.
        Assert.Equal("one", Localization.dictionary["a"][0]);
        Assert.True(_log.Contains("more than a table may hold"));
    }
}
