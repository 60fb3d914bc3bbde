/*
 * Exercises the Localization text table inside a private run: loading a CSV, looking up texts by
 * key, choosing the language, and adding or replacing entries. xUnit builds a new instance per
 * test, so the constructor opens a fresh RunContext, points the persistent data path at a
 * temporary directory and starts recording language announcements before a test body runs. Tests
 * that compare texts store a language in Preferences, because without one the answer follows the
 * device's locale. Lookups are made from C#, from a Lua script through the bindings, and against
 * the table shipped with the samples.
 */
using Vantrel.Core;
using Vantrel.Engine.Assets;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Platform;
using Vantrel.Engine.Storage;
using Vantrel.Lua;
using Vantrel.Script;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Core;

public sealed class LocalizationTests : IDisposable
{
    /// <summary>
    /// The rows have three shapes: Version_1 has both texts, Blank has two that are present but
    /// empty, and Short ends before its second text, so it is one column shorter than the header.
    /// </summary>
    private const string Table = "KEY,English,Simplified Chinese\nVersion_1,Checking for updates,正在检查更新\nBlank,\"\",\"\"\nShort,only English\n";

    private readonly RunContext _run = RunContext.Begin();
    private readonly TempDir _dir = new();
    private readonly LogCapture _log = new();
    private readonly List<string> _announced = new();

    public LocalizationTests()
    {
        Application.persistentDataPath = _dir.Path;
        // A null payload is recorded differently from an empty array, so comparing with a single
        // "no arguments" checks both how often a switch was announced and that it carried null.
        DataEvent.getInst().AddEvent(Localization.LanguageChanged, args => _announced.Add(args == null ? "no arguments" : args.Length + " arguments"));
    }

    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
        _run.Dispose();
    }

    [Fact]
    public void Get_answers_in_the_current_language_and_a_switch_announces_once_and_persists()
    {
        Preferences.SetString("Language", "English");
        Assert.True(Localization.LoadDictionary(new TextAsset(Table)));
        Assert.Equal("Checking for updates", Localization.Get("Version_1"));

        Localization.language = "Simplified Chinese";
        // Repeating the current value must not announce a second time.
        Localization.language = "Simplified Chinese";
        Assert.Equal(["no arguments"], _announced);
        Assert.Equal("正在检查更新", Localization.Get("Version_1"));
        Assert.Equal("Simplified Chinese", Preferences.GetString("Language"));
        Assert.True(Preferences.Save());

        // The next run starts in the language the last one chose.
        using (RunContext.Begin())
        {
            // The nested run has its own settings, so it needs the same directory to find the
            // preferences saved above. The language comes back from there but the table does not,
            // hence the unset flag.
            Application.persistentDataPath = _dir.Path;
            Assert.Equal("Simplified Chinese", Localization.language);
            Assert.False(Localization.localizationHasBeenSet);
        }
    }

    [Fact]
    public void Keys_without_a_text_fall_back_as_the_table_says()
    {
        Preferences.SetString("Language", "Simplified Chinese");
        Localization.LoadDictionary(new TextAsset(Table));
        // Legacy is missing from Table, so its text can only come from this second dictionary.
        Localization.mOldDictionary["Legacy"] = "旧文本";
        Assert.Equal("", Localization.Get(null!));
        Assert.Equal("", Localization.Get(""));
        // Simplified Chinese is text index 1. Blank has an empty text there, which is returned as
        // it is, while Short has nothing at index 1 and gives back its key, as an unknown key
        // does.
        Assert.Equal("", Localization.Get("Blank"));
        Assert.Equal("Short", Localization.Get("Short"));
        Assert.Equal("旧文本", Localization.Get("Legacy"));
        Assert.Equal("Nowhere", Localization.Get("Nowhere"));
        // The header row is stored as an entry too, with the language names as its texts.
        Assert.Equal("Simplified Chinese", Localization.Get("KEY"));
    }

    [Fact]
    public void A_language_the_table_lacks_reads_the_first_language_column()
    {
        Preferences.SetString("Language", "Klingon");
        Localization.LoadDictionary(new TextAsset(Table));
        // The stored name is kept although no column matches it; only the lookup drops to index 0.
        // Short therefore yields its English text here, where Simplified Chinese gave the key.
        Assert.Equal("Klingon", Localization.language);
        Assert.Equal("Checking for updates", Localization.Get("Version_1"));
        Assert.Equal("only English", Localization.Get("Short"));
    }

    [Fact]
    public void Only_a_successful_load_is_the_one_load_of_the_run()
    {
        // Null and a header without a language column both fail, and a failure must leave the flag
        // unset so that a later load can still succeed.
        Assert.False(Localization.LoadDictionary(null));
        Assert.False(Localization.LoadDictionary(new TextAsset("KEY\n")));
        Assert.False(Localization.localizationHasBeenSet);
        Assert.Equal("Version_1", Localization.Get("Version_1"));

        Assert.True(Localization.LoadDictionary(new TextAsset(Table)));
        Assert.True(Localization.localizationHasBeenSet);
        // Later offers keep the table that was loaded.
        Assert.True(Localization.LoadDictionary(new TextAsset("KEY,English\nVersion_1,other\n")));
        Assert.True(Localization.LoadDictionary(null));
        // Fixes the language so that the expected text does not depend on the machine's locale.
        Preferences.SetString("Language", "English");
        Assert.Equal("Checking for updates", Localization.Get("Version_1"));
        // A successful reloadDic logs that line, as the next test shows; LoadDictionary does not.
        Assert.DoesNotContain(_log.Lines, l => l.Contains("load CSV Done"));
    }

    [Fact]
    public void reloadDic_replaces_the_table_and_a_failed_one_keeps_it()
    {
        Preferences.SetString("Language", "English");
        Assert.True(Localization.LoadDictionary(new TextAsset(Table)));
        Assert.True(Localization.reloadDic(new TextAsset("KEY,English\nVersion_1,Looking\n")));
        Assert.Single(_log.Lines, "[info] load CSV Done");
        Assert.Equal("Looking", Localization.Get("Version_1"));
        // Short had the text "only English", so getting the key back shows that the old rows are
        // gone rather than merged.
        Assert.Equal("Short", Localization.Get("Short"));

        Assert.False(Localization.reloadDic(new TextAsset("")));
        Assert.False(Localization.reloadDic(null));
        Assert.Equal("Looking", Localization.Get("Version_1"));
        Assert.Single(_log.Lines, "[info] load CSV Done");
    }

    [Fact]
    public void AddTable_adds_entries_written_with_bars_and_setting_the_dictionary_replaces_the_table()
    {
        Preferences.SetString("Language", "Simplified Chinese");
        Localization.LoadDictionary(new TextAsset(Table));
        // The part before the first bar is the key and the rest are texts in column order. A key
        // that exists keeps its texts, and an entry without a bar adds nothing.
        Localization.AddTable("Gold|Gold|金币");
        Localization.AddTable("Version_1|no|不");
        Localization.AddTable("NoTexts");
        Assert.Equal("金币", Localization.Get("Gold"));
        Assert.Equal("正在检查更新", Localization.Get("Version_1"));
        Assert.False(Localization.dictionary.ContainsKey("NoTexts"));

        // The new dictionary has no KEY row, yet the second text is still picked for Simplified
        // Chinese.
        Localization.dictionary = new Dictionary<string, string[]> { ["Food"] = ["Food", "粮食"] };
        Assert.True(Localization.localizationHasBeenSet);
        Assert.Equal("粮食", Localization.Get("Food"));
        Localization.dictionary = null!;
        Assert.False(Localization.localizationHasBeenSet);
        Assert.Equal("Food", Localization.Get("Food"));
    }

    [Fact]
    public void Without_a_stored_choice_the_language_is_the_devices()
    {
        Assert.False(Preferences.HasKey("Language"));
        Assert.Equal(Localization.defaultLang, Localization.language);
        // Reading it stores nothing and announces nothing.
        Assert.False(Preferences.HasKey("Language"));
        Assert.Empty(_announced);
    }

    [Theory]
    [InlineData("zh_CN.UTF-8", "Simplified Chinese")]
    [InlineData("zh_SG", "Simplified Chinese")]
    [InlineData("zh", "Simplified Chinese")]
    [InlineData("zh-Hans-CN", "Simplified Chinese")]
    [InlineData("zh_TW.UTF-8", "English")]
    [InlineData("zh_HK", "English")]
    [InlineData("zh-Hant", "English")]
    [InlineData("en_US.UTF-8", "English")]
    [InlineData("de_DE@euro", "English")]
    [InlineData(null, "English")]
    public void The_default_language_follows_the_device(string? locale, string expected)
    {
        Assert.Equal(expected, Localization.DefaultLangFor(locale));
    }

    [Fact]
    public void Scripts_read_the_table_and_switch_the_language_through_the_bound_names()
    {
        using var lua = new LuaState();
        LuaBinding.Register(lua);
        Preferences.SetString("Language", "English");
        Localization.LoadDictionary(new TextAsset(Table));
        // LoadDictionary(nil) returns true because a table is already loaded, and the language
        // switch is the one step here that announces.
        var result = lua.DoString("""
            local before = Localization.Get('Version_1')
            Localization.language = 'Simplified Chinese'
            Localization.AddTable('Wood|Wood|木材')
            local loaded = Localization.LoadDictionary(nil)
            return before, Localization.Get('Version_1'), Localization.language, Localization.Get('Wood'), loaded,
                Localization.localizationHasBeenSet
            """);
        Assert.Equal(["Checking for updates", "正在检查更新", "Simplified Chinese", "木材", true, true], result);
        Assert.Equal(["no arguments"], _announced);
    }

    [Fact]
    public void The_samples_table_has_both_languages_for_every_key()
    {
        var file = Path.Combine(Repository.Root, "samples", "game", "assets", "Res", "Localization", "Localization.csv");
        Assert.True(Localization.LoadDictionary(new TextAsset(File.ReadAllBytes(file))));
        Assert.Equal(["English", "Simplified Chinese"], Localization.dictionary["KEY"]);
        foreach (var key in new[] { "Version_1", "Version_2", "Version_3", "Version_4", "Version_5", "Version_6", "Version_7", "Punc_1" })
            Assert.True(Localization.dictionary.ContainsKey(key), key);
        foreach (var (key, texts) in Localization.dictionary)
        {
            Assert.True(texts.Length == 2 && texts.All(t => t.Length > 0), key + " lacks a text");
            // Equal texts suggest a row that was not translated; Punc_1 is allowed to read the
            // same in both languages.
            if (key != "KEY" && key != "Punc_1") Assert.NotEqual(texts[0], texts[1]);
        }
    }
}
