using Vantrel.Collections;
using Vantrel.Engine.Assets;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Storage;

namespace Vantrel.Core;

/// <summary>
/// The localisation table: one row per key, one column per language, read from a CSV text asset. The language
/// comes from the stored preference "Language", else from the device; changing it is announced as
/// "ON_LANG_CHANGE" on <see cref="DataEvent"/> so that bound texts refresh. Each run has its own table.
/// </summary>
public static class Localization
{
    public const string LanguagePreference = "Language";
    public const string LanguageChanged = "ON_LANG_CHANGE";
    public const string English = "English";
    public const string SimplifiedChinese = "Simplified Chinese";

    /// <summary>Tables larger than this are not ours; they cost a failed load, not the memory.</summary>
    public const int MaxTableChars = 16 << 20;

    private static LocalizationTable S => RunContext.current.Get<LocalizationTable>();

    /// <summary>A table has been loaded or set.</summary>
    public static bool localizationHasBeenSet
    {
        get => S.localizationHasBeenSet;
        set => S.localizationHasBeenSet = value;
    }

    /// <summary>Single-language texts consulted for keys the main table lacks; empty unless a caller fills it.</summary>
    public static Dictionary<string, string> mOldDictionary => S.mOldDictionary;

    /// <summary>Key to texts, one per language column.</summary>
    public static Dictionary<string, string[]> dictionary
    {
        get
        {
            if (!S.localizationHasBeenSet) language = StoredLanguage();
            return S.mDictionary;
        }
        set
        {
            var s = S;
            s.mDictionary = value ?? new Dictionary<string, string[]>();
            s.localizationHasBeenSet = value != null;
        }
    }

    /// <summary>The current language; read from the stored preference the first time it is needed.</summary>
    public static string language
    {
        get
        {
            var s = S;
            if (string.IsNullOrEmpty(s.mLanguage)) s.mLanguage = StoredLanguage();
            return s.mLanguage;
        }
        set
        {
            value ??= "";
            if (value == language) return;
            var s = S;
            s.mLanguage = value;
            s.mLanguageIndex = s.mLanguages.TryGetValue(value, out int index) ? index : -1;
            Preferences.SetString(LanguagePreference, value);
            DataEvent.getInst().Dispatch(LanguageChanged);
        }
    }

    /// <summary>"Simplified Chinese" on a device set to Chinese (other than the traditional script), else "English".</summary>
    public static string defaultLang => DefaultLangFor(DeviceLanguage.current);

    /// <summary>The column of each language of the loaded table (0 for the first language).</summary>
    public static IReadOnlyDictionary<string, int> languages => S.mLanguages;

    /// <summary>
    /// Loads the table from <paramref name="txt"/> unless one is already set: the first successful load in a run
    /// stays; later offers change nothing and answer true. A failed load leaves the next offer free to try.
    /// </summary>
    public static bool LoadDictionary(TextAsset? txt)
    {
        if (S.localizationHasBeenSet) return true;
        return LoadCSV(txt);
    }

    /// <summary>Loads the table from <paramref name="txt"/>, replacing the one in force.</summary>
    public static bool reloadDic(TextAsset? txt)
    {
        if (!LoadCSV(txt)) return false;
        Log.Info("load CSV Done");
        return true;
    }

    /// <summary>
    /// Reads the table: the header row names the languages (its first field is taken as "KEY"), then every row
    /// with a key and at least one text is added. A missing asset, an empty text or a header without a language
    /// fails and leaves the table as it was.
    /// </summary>
    public static bool LoadCSV(TextAsset? asset)
    {
        if (asset == null || asset.destroyed)
        {
            Log.Warning("localization table: no text asset");
            return false;
        }
        if (asset.dataSize > MaxTableChars * 3L)
        {
            Log.Warning($"localization table: {asset.dataSize} bytes is more than a table may hold");
            return false;
        }
        var text = asset.text;
        if (text.Length > MaxTableChars)
        {
            Log.Warning($"localization table: {text.Length} characters is more than a table may hold");
            return false;
        }

        var reader = new LocalizationCsv(text);
        var fields = new BetterList<string>();
        if (!reader.ReadRow(fields) || fields.size < 2)
        {
            Log.Warning("localization table: the header names no language");
            return false;
        }
        fields[0] = "KEY";

        var s = S;
        s.mLanguages.Clear();
        for (int i = 1; i < fields.size; i++) s.mLanguages.TryAdd(fields[i], i - 1);
        s.mDictionary = new Dictionary<string, string[]>();
        do
        {
            AddCSV(fields);
        }
        while (reader.ReadRow(fields));
        s.localizationHasBeenSet = true;
        s.mLanguageIndex = s.mLanguages.TryGetValue(language, out int index) ? index : -1;
        return true;
    }

    /// <summary>Adds one parsed row: key = first field, texts = the rest; the first row of a key wins.</summary>
    public static void AddCSV(BetterList<string> values)
    {
        if (values == null || values.size < 2) return;
        S.mDictionary.TryAdd(values[0], LocalizationCsv.Slice(values, 1));
    }

    /// <summary>Adds one entry written as "key|text|text...", unless the key is present.</summary>
    public static void AddTable(string str)
    {
        if (str == null) return;
        var parts = str.Split('|');
        if (parts.Length < 2) return;
        S.mDictionary.TryAdd(parts[0], parts[1..]);
    }

    /// <summary>The text of <paramref name="key"/> in the current language; the key itself when there is none.</summary>
    public static string Get(string key)
    {
        if (string.IsNullOrEmpty(key)) return "";
        var s = S;
        if (!s.localizationHasBeenSet) language = StoredLanguage();
        // A language the table lacks (a stored or device language) reads the first language column.
        int index = s.mLanguages.TryGetValue(language, out int found) ? found : 0;
        s.mLanguageIndex = index;
        if (s.mDictionary.TryGetValue(key, out var texts)) return index < texts.Length ? texts[index] ?? "" : key;
        return s.mOldDictionary.TryGetValue(key, out var old) ? old : key;
    }

    private static string StoredLanguage() => Preferences.GetString(LanguagePreference, defaultLang);

    internal static string DefaultLangFor(string? deviceLanguage) =>
        DeviceLanguage.IsSimplifiedChinese(deviceLanguage) ? SimplifiedChinese : English;
}

/// <summary>The localisation table of one run.</summary>
internal sealed class LocalizationTable
{
    public bool localizationHasBeenSet;
    public readonly Dictionary<string, int> mLanguages = new();
    public readonly Dictionary<string, string> mOldDictionary = new();
    public Dictionary<string, string[]> mDictionary = new();
    public int mLanguageIndex = -1;
    public string mLanguage = "";
}
