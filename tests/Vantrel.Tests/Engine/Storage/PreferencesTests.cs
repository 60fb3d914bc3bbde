/*
 * Checks the static Preferences store against real files in a temporary folder. The constructor
 * points the store at a file that does not exist yet. Most tests then change values, save or
 * flush, and load again to see what reached the disk. Captured log lines tell a quiet load from
 * one that found damage. The tests near the end set values through the Lua binding and read them
 * back through Preferences. Because the store is static, tests that must forget what is in memory
 * call Reset before they load.
 */
using Vantrel.Engine.Loop;
using Vantrel.Tests.Support;
using System.Text.Json;
using Vantrel.Engine.Platform;
using Vantrel.Engine.Storage;
using Vantrel.Lua;
using Vantrel.Script;

namespace Vantrel.Tests.Engine.Storage;

public sealed class PreferencesTests : IDisposable
{
    /// <summary>
    /// Field initializers run in text order and before the constructor body, so the run context has
    /// begun by the time the constructor calls Preferences.Load.
    /// </summary>
    private readonly RunContext _run = RunContext.Begin();
    private readonly TempDir _temp = new();
    private readonly LogCapture _log = new();
    private readonly string _file;

    public PreferencesTests()
    {
        // The "prefs" folder is not created here. The first save has to create it, and tests that
        // write the file by hand must create it first.
        _file = Path.Combine(_temp.Path, "prefs", Preferences.fileName);
        Preferences.Load(_file);
    }

    public void Dispose()
    {
        // Disposal goes in the reverse order of the field initializers, so the run context
        // outlives the log capture and the folder.
        _log.Dispose();
        _temp.Dispose();
        _run.Dispose();
    }

    [Fact]
    public void ValuesSurviveAReloadWithTheirTypes()
    {
        Preferences.SetString("Language", "zh-CN 简体");
        Preferences.SetInt("Vantrel_BackSound", 0);
        Preferences.SetInt("Vantrel_SoundEffect", int.MinValue);
        Preferences.SetFloat("volume", 0.1f);
        // JSON has no number literal for NaN or the infinities, so these two values check that the
        // store has its own way of writing them and reading them back.
        Preferences.SetFloat("odd", float.NaN);
        Preferences.SetFloat("far", float.NegativeInfinity);
        Preferences.SetString("gone", "x");
        Preferences.DeleteKey("gone");
        Assert.True(Preferences.isDirty);
        Assert.True(Preferences.Save());
        Assert.False(Preferences.isDirty);

        // Dropping the values in memory makes the reads below depend on the file alone.
        Preferences.Reset();
        Preferences.Load(_file);

        Assert.Equal("zh-CN 简体", Preferences.GetString("Language"));
        // The fallback is 1 because the stored value is 0. With a fallback of 0, a lost key would
        // look just like a stored zero.
        Assert.Equal(0, Preferences.GetInt("Vantrel_BackSound", 1));
        Assert.True(Preferences.HasKey("Vantrel_BackSound"));
        Assert.Equal(int.MinValue, Preferences.GetInt("Vantrel_SoundEffect"));
        Assert.Equal(0.1f, Preferences.GetFloat("volume"));
        Assert.True(float.IsNaN(Preferences.GetFloat("odd")));
        Assert.Equal(float.NegativeInfinity, Preferences.GetFloat("far"));
        Assert.False(Preferences.HasKey("gone"));
        Assert.Empty(_log.Lines);
    }

    [Fact]
    public void AValueIsReadOnlyAsTheTypeItWasStoredWith()
    {
        Preferences.SetInt("n", 5);

        // A read of another type is not converted: the stored 5 gives the caller's fallback, -1 as
        // a float and "dflt" as a string, just as a missing key does.
        Assert.Equal(5, Preferences.GetInt("n"));
        Assert.Equal(-1f, Preferences.GetFloat("n", -1f));
        Assert.Equal("dflt", Preferences.GetString("n", "dflt"));
        Assert.Equal(7, Preferences.GetInt("missing", 7));

        // Setting a key again replaces its type along with its value, so GetInt now falls back to
        // 0, its result when no default is passed.
        Preferences.SetString("n", "five");
        Assert.Equal(0, Preferences.GetInt("n"));
        Assert.Equal("five", Preferences.GetString("n"));
    }

    [Fact]
    public void TheDefaultFileLivesInThePersistentDataFolder()
    {
        Application.persistentDataPath = Path.Combine(_temp.Path, "persist");
        // No Load follows this Reset, so the store has to pick its own path, which must lie below
        // the persistentDataPath set above.
        Preferences.Reset();

        Preferences.SetInt("a", 1);
        Assert.True(Preferences.Flush());

        // The file name is spelled out here instead of taken from Preferences.fileName, so a
        // change of that constant fails this test. Players' settings would no longer be found
        // under a new name.
        Assert.Equal(Path.Combine(_temp.Path, "persist", "preferences.json"), Preferences.filePath);
        Assert.True(File.Exists(Preferences.filePath));
    }

    [Fact]
    public void FlushWritesOnlyWhenSomethingChanged()
    {
        Assert.True(Preferences.Flush());
        Assert.False(File.Exists(_file));   // nothing changed, nothing written

        Preferences.SetInt("a", 1);
        Assert.True(Preferences.Flush());
        var written = File.GetLastWriteTimeUtc(_file);
        // Moving the time stamp back an hour makes a rewrite visible even when it would fall
        // within the clock resolution of the file system.
        File.SetLastWriteTimeUtc(_file, written.AddHours(-1));

        Preferences.SetInt("a", 1);          // same value: still clean
        Assert.False(Preferences.isDirty);
        Assert.True(Preferences.Flush());
        Assert.Equal(written.AddHours(-1), File.GetLastWriteTimeUtc(_file));

        // Deleting everything counts as a change too. Had the flush skipped it, the load below
        // would bring "a" back from the old file.
        Preferences.DeleteAll();
        Assert.True(Preferences.Flush());
        Preferences.Load(_file);
        Assert.False(Preferences.HasKey("a"));
    }

    [Fact]
    public void SavingReplacesTheFileAndLeavesNoTemporaryFileBehind()
    {
        Preferences.SetString("k", "first");
        Assert.True(Preferences.Save());
        Preferences.SetString("k", "second");
        Assert.True(Preferences.Save());

        string folder = Path.GetDirectoryName(_file)!;
        // The listing must hold exactly the target file; a temporary file left by either save
        // would be a second entry.
        Assert.Equal(new[] { _file }, Directory.GetFiles(folder));
        // Parsing the raw file pins the format on disk: each key maps to an object such as {
        // "type": "string", "value": "second" }.
        using var document = JsonDocument.Parse(File.ReadAllBytes(_file));
        var entry = document.RootElement.GetProperty("k");
        Assert.Equal("string", entry.GetProperty("type").GetString());
        Assert.Equal("second", entry.GetProperty("value").GetString());
    }

    [Fact]
    public void AFailedSaveKeepsTheOldFileAndTheChanges()
    {
        Preferences.SetInt("a", 1);
        Assert.True(Preferences.Save());
        // A folder where the file should go makes the rename fail.
        string blocked = Path.Combine(_temp.Path, "blocked", Preferences.fileName);
        Directory.CreateDirectory(blocked);
        Preferences.Load(blocked);
        Preferences.SetInt("a", 2);

        Assert.False(Preferences.Save());

        Assert.True(Preferences.isDirty);
        Assert.Equal(2, Preferences.GetInt("a"));
        Assert.Contains(_log.Lines, l => l.StartsWith("[warn] preferences cannot be saved to "));
        // GetFiles lists files and not folders, so the blocking folder does not count, and an
        // empty result means the failed save removed its temporary file.
        Assert.Empty(Directory.GetFiles(Path.GetDirectoryName(blocked)!));
        // Loading the first file replaces the unsaved 2 in memory with the 1 saved there, which
        // shows that the failed save did not touch that file.
        Preferences.Load(_file);
        Assert.Equal(1, Preferences.GetInt("a"));
    }

    [Theory]
    [InlineData("{ \"a\": { \"type\": \"int\", \"value\": 3 ")]   // cut off mid-write
    [InlineData("[1, 2, 3]")]
    [InlineData("\u0000\u0000\u0000")]
    [InlineData("")]
    public void ADamagedFileReadsAsEmptyAndIsKeptAside(string content)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_file)!);
        File.WriteAllText(_file, content);

        Preferences.Load(_file);

        Assert.False(Preferences.HasKey("a"));
        Assert.Single(_log.Lines, l => l.StartsWith("[warn] preferences ") && l.Contains("damaged"));
        // The copy must match the damaged content exactly, also when that is empty or only NUL
        // characters.
        Assert.Equal(content, File.ReadAllText(_file + ".damaged"));
        // Damage must not block later use: a new value can be set, saved over the damaged file and
        // read back.
        Preferences.SetInt("a", 4);
        Assert.True(Preferences.Save());
        Preferences.Load(_file);
        Assert.Equal(4, Preferences.GetInt("a"));
    }

    [Fact]
    public void UnreadableValuesAreDroppedAndTheRestKept()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(_file)!);
        // One good entry among four bad ones: text under an int type, 99999999999 which is above
        // int.MaxValue (2147483647), a type the store does not take, and a bare number without the
        // type and value object.
        File.WriteAllText(_file, """
            {
              "good": { "type": "int", "value": 9 },
              "wrongType": { "type": "int", "value": "nine" },
              "tooBig": { "type": "int", "value": 99999999999 },
              "unknown": { "type": "bool", "value": true },
              "bare": 5
            }
            """);

        Preferences.Load(_file);

        Assert.Equal(9, Preferences.GetInt("good"));
        Assert.False(Preferences.HasKey("wrongType"));
        Assert.False(Preferences.HasKey("tooBig"));
        Assert.False(Preferences.HasKey("unknown"));
        Assert.False(Preferences.HasKey("bare"));
        // The four dropped entries share a single warning.
        Assert.Single(_log.Lines, l => l.Contains("damaged"));
    }

    private string Folder => Path.GetDirectoryName(_file)!;

    [Fact]
    public void StartingUpRemovesTheTemporaryFilesOfSavesThatWereCutShort()
    {
        Directory.CreateDirectory(Folder);
        File.WriteAllText(_file, "{ \"a\": { \"type\": \"int\", \"value\": 3 } }");
        // What a save killed before its rename leaves behind.
        var stale = Enumerable.Range(0, 36).Select(_ => Path.Combine(Folder, $".preferences.json.{Guid.NewGuid():N}.tmp")).ToList();
        foreach (var f in stale) File.WriteAllText(f, "{ \"a\": ");
        // Near misses of the temporary name, each wrong in one part: no GUID in the middle, no
        // prefix at all, another file's prefix, or an extra ending. A looser match in the cleanup
        // would delete files that belong to others.
        string[] others =
        [
            Path.Combine(Folder, ".preferences.json.notes.tmp"),
            Path.Combine(Folder, "keep.tmp"),
            Path.Combine(Folder, $".other.json.{Guid.NewGuid():N}.tmp"),
            Path.Combine(Folder, $".preferences.json.{Guid.NewGuid():N}.tmp.bak"),
        ];
        foreach (var f in others) File.WriteAllText(f, "not ours");
        // A save in progress elsewhere holds its file open: it is left alone.
        string busy = Path.Combine(Folder, $".preferences.json.{Guid.NewGuid():N}.tmp");
        // The using declaration keeps this handle open until the test ends, so the file is still
        // held without sharing while Load cleans up.
        using var writing = new FileStream(busy, FileMode.CreateNew, FileAccess.Write, FileShare.None);

        // The constructor has already loaded this path once, so Reset makes the next Load stand
        // for a fresh start.
        Preferences.Reset();
        Preferences.Load(_file);

        Assert.Equal(3, Preferences.GetInt("a"));
        Assert.All(stale, f => Assert.False(File.Exists(f)));
        Assert.All(others, f => Assert.True(File.Exists(f)));
        Assert.True(File.Exists(busy));
        Assert.Empty(_log.Lines);
    }

    [Theory]
    [InlineData("\"Vantrel_SoundEffect", 8)]   // inside the third name
    [InlineData("\"Vantrel_SoundEffect", -3)]  // between two values
    [InlineData("\"zoom", 20)]                 // inside the last value
    public void ATruncatedFileKeepsTheValuesBeforeTheCut(string near, int offset)
    {
        Preferences.SetString("Language", "fr");
        Preferences.SetInt("Vantrel_BackSound", 1);
        Preferences.SetInt("Vantrel_SoundEffect", 0);
        Preferences.SetFloat("zoom", 1.5f);
        Assert.True(Preferences.Save());
        byte[] whole = File.ReadAllBytes(_file);
        // IndexOf counts characters but the cut counts bytes; they agree because the text written
        // here is plain ASCII. Offset 8 from the third name leaves its opening quote and
        // "Vantrel", while -3 ends before that quote.
        int cut = System.Text.Encoding.UTF8.GetString(whole).IndexOf(near, StringComparison.Ordinal) + offset;
        File.WriteAllBytes(_file, whole.AsSpan(0, cut).ToArray());

        Preferences.Load(_file);

        // Keys are written in order: Language, Vantrel_BackSound, Vantrel_SoundEffect, zoom.
        Assert.Equal("fr", Preferences.GetString("Language"));
        // Only the first two entries are whole at each of the three cuts, so only they are checked
        // for every case.
        Assert.Equal(1, Preferences.GetInt("Vantrel_BackSound"));
        Assert.Single(_log.Lines, l => l.StartsWith("[warn] preferences ") && l.Contains("damaged"));
        Assert.True(Preferences.isDirty);   // the mended file is written at the next flush
        Assert.True(Preferences.Flush());
        Preferences.Load(_file);
        Assert.Equal("fr", Preferences.GetString("Language"));
        Assert.Equal(1, Preferences.GetInt("Vantrel_BackSound"));
    }

    [Fact]
    public void EachDamagedFileIsKeptUnderItsOwnNameAndOnlyTheNewestFew()
    {
        Directory.CreateDirectory(Folder);
        for (int i = 1; i <= 5; i++)
        {
            // The closing brace is missing on purpose, and the number makes each round's damage
            // different, so each round should yield a copy of its own.
            File.WriteAllText(_file, "{ \"damage\": " + i);
            Preferences.Load(_file);
            // Reading the same damaged file again adds no copy.
            Preferences.Load(_file);
        }

        // The trailing wildcard finds the plain ".damaged" name as well as the longer ones.
        // Sorting by content makes the result independent of how the copies are named or listed.
        var copies = Directory.GetFiles(Folder, Preferences.fileName + ".damaged*").Select(File.ReadAllText).Order().ToArray();
        Assert.Equal(["{ \"damage\": 3", "{ \"damage\": 4", "{ \"damage\": 5"], copies);
        // The newest copy holds the plain name, so the two older ones that are kept, 3 and 4, must
        // carry other names.
        Assert.Equal("{ \"damage\": 5", File.ReadAllText(_file + ".damaged"));
    }

    [Theory]
    [InlineData("1e300", "1e+300")]
    [InlineData("-1e300", "-1e+300")]
    [InlineData("0/0", "nan")]
    [InlineData("1/0", "inf")]
    [InlineData("2.5", "2.5")]
    [InlineData("2147483648", "2147483648")]
    public void AScriptSettingAnIntThatIsNoIntGetsAnError(string expression, string shown)
    {
        using var lua = new LuaState();
        LuaBinding.Register(lua);
        // The known value 7 shows at the end that a refused call leaves the stored value alone.
        Preferences.SetInt("n", 7);

        // The expression is pasted into the script as source, so Lua computes it. The "@" marks
        // the chunk name as a file name, which is why the message can begin its position with
        // "prefs.lua:1:". The case 2147483648 is one above int.MaxValue and must be refused, not
        // wrapped to a negative number.
        var e = Assert.Throws<LuaException>(() => lua.DoString("Engine.PlayerPrefs.SetInt('n', " + expression + ")", "@prefs.lua"));

        Assert.Contains("prefs.lua:1:", e.Message);
        Assert.Contains("SetInt", e.Message);
        // Platforms print NaN differently, such as "-nan" or "NaN"; a search that ignores case
        // accepts them all.
        Assert.Contains(shown, e.Message, StringComparison.OrdinalIgnoreCase);
        Assert.Equal(7, Preferences.GetInt("n"));
    }

    [Fact]
    public void AScriptStoresWholeNumbersAndFloatsWithinRange()
    {
        using var lua = new LuaState();
        LuaBinding.Register(lua);

        // The value -3.0 is written as a float but is whole, so SetInt takes it. Infinity is a
        // valid float and is stored, unlike the finite 1e300, which does not fit a float and is
        // refused in the next test.
        lua.DoString("""
            local P = Engine.PlayerPrefs
            P.SetInt('max', 2147483647); P.SetInt('min', -2147483648); P.SetInt('neg', -3.0)
            P.SetFloat('f', 0.25); P.SetFloat('far', math.huge)
            """);

        Assert.Equal(int.MaxValue, Preferences.GetInt("max"));
        Assert.Equal(int.MinValue, Preferences.GetInt("min"));
        Assert.Equal(-3, Preferences.GetInt("neg"));
        Assert.Equal(0.25f, Preferences.GetFloat("f"));
        Assert.Equal(float.PositiveInfinity, Preferences.GetFloat("far"));
        // Numbers come back from Lua as doubles, so the expected value is a double too.
        Assert.Equal(2147483647.0, lua.DoString("return Engine.PlayerPrefs.GetInt('max')")[0]);
    }

    [Theory]
    [InlineData("0/0", "nan")]
    [InlineData("1e300", "1e+300")]
    public void AScriptSettingAFloatThatIsNoNumberOrOutOfRangeGetsAnError(string expression, string shown)
    {
        using var lua = new LuaState();
        LuaBinding.Register(lua);

        var e = Assert.Throws<LuaException>(() => lua.DoString("Engine.PlayerPrefs.SetFloat('f', " + expression + ")", "@prefs.lua"));

        Assert.Contains("SetFloat", e.Message);
        Assert.Contains(shown, e.Message, StringComparison.OrdinalIgnoreCase);
        // Nothing was stored under "f" before, so the refused call must not create the key.
        Assert.False(Preferences.HasKey("f"));
    }
}
