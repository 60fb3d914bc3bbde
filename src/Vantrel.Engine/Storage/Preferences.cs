using System.Globalization;
using System.Text.Json;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Platform;

namespace Vantrel.Engine.Storage;

/// <summary>
/// Persistent string, int and float values kept across runs. Values live in memory; changes
/// mark the store dirty and reach the disk at <see cref="Save"/> or <see cref="Flush"/> (which
/// the loop calls at quit). The file is JSON with the type beside each value, written to a
/// temporary file in the same folder and renamed over the old one, so a crash mid-save leaves
/// the previous file whole; temporary files left by a save that was cut short are removed when
/// the file is first read. A damaged file gives the values that still parse, a copy of it is kept
/// aside (the newest few, each under its own name), and it never stops the program. Each run has its own
/// store, read from the file when it is first used.
/// </summary>
public static class Preferences
{
    /// <summary>The file's name inside the persistent data folder.</summary>
    public const string fileName = "preferences.json";

    private const string TypeString = "string";
    private const string TypeInt = "int";
    private const string TypeFloat = "float";

    /// <summary>How many copies of damaged files are kept: "preferences.json.damaged" is the newest, then ".damaged.1", ...</summary>
    public const int DamagedCopies = 3;

    /// <summary>Larger files are not preferences of ours; they are set aside unread.</summary>
    private const long MaxFileBytes = 16L << 20;

    private static PreferenceStore S => RunPart<PreferenceStore>.current;

    /// <summary>The file the values are read from and saved to.</summary>
    public static string filePath
    {
        get
        {
            var p = S;
            lock (p) return p.filePath ??= DefaultFilePath();
        }
    }

    /// <summary>True when there are changes that have not been saved.</summary>
    public static bool isDirty
    {
        get
        {
            var p = S;
            lock (p) return p.dirty;
        }
    }

    /// <summary>Switches to <paramref name="path"/> and reads it now; unsaved changes are dropped.</summary>
    public static void Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        var p = S;
        lock (p)
        {
            p.filePath = Path.GetFullPath(path);
            p.values = Read(p.filePath, out bool damaged);
            // What could be read is written back whole at the next flush.
            p.dirty = damaged;
        }
    }

    /// <summary>Forgets the values in memory and the file; the next use reads the default file again.</summary>
    public static void Reset()
    {
        var p = S;
        lock (p)
        {
            p.values = null;
            p.filePath = null;
            p.dirty = false;
        }
    }

    public static string GetString(string key, string defaultValue = "") =>
        TryGet(key, out object? value) && value is string text ? text : defaultValue;

    public static int GetInt(string key, int defaultValue = 0) =>
        TryGet(key, out object? value) && value is int number ? number : defaultValue;

    public static float GetFloat(string key, float defaultValue = 0f) =>
        TryGet(key, out object? value) && value is float number ? number : defaultValue;

    public static void SetString(string key, string? value) => Set(key, value ?? "");

    public static void SetInt(string key, int value) => Set(key, value);

    public static void SetFloat(string key, float value) => Set(key, value);

    /// <summary>
    /// SetInt as scripts reach it: a Lua number that is not a whole number in the 32-bit range (a fraction,
    /// 1e300, nan, inf) raises a script error instead of being stored as some other number.
    /// </summary>
    public static void SetIntFromScript(string key, double value)
    {
        if (!(value >= int.MinValue && value <= int.MaxValue) || value != Math.Floor(value))
            throw new ArgumentException($"PlayerPrefs.SetInt: {LuaNumber(value)} is not a 32-bit integer (key \"{key}\")");
        SetInt(key, (int)value);
    }

    /// <summary>
    /// SetFloat as scripts reach it: nan (the result of 0/0, never a setting) and finite numbers beyond the float
    /// range (which would turn into inf) raise a script error; inf itself is kept, as the file holds it.
    /// </summary>
    public static void SetFloatFromScript(string key, double value)
    {
        float single = (float)value;
        if (double.IsNaN(value) || (double.IsFinite(value) && !float.IsFinite(single)))
            throw new ArgumentException($"PlayerPrefs.SetFloat: {LuaNumber(value)} is not a float value (key \"{key}\")");
        SetFloat(key, single);
    }

    /// <summary>A number as Lua prints it, so the message shows what the script holds.</summary>
    private static string LuaNumber(double value) =>
        double.IsNaN(value) ? "nan"
        : double.IsInfinity(value) ? (value > 0 ? "inf" : "-inf")
        : value.ToString("G14", CultureInfo.InvariantCulture).ToLowerInvariant();

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var p = S;
        lock (p) return Values(p).ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        var p = S;
        lock (p)
        {
            if (Values(p).Remove(key)) p.dirty = true;
        }
    }

    public static void DeleteAll()
    {
        var p = S;
        lock (p)
        {
            var values = Values(p);
            if (values.Count > 0) p.dirty = true;
            values.Clear();
        }
    }

    /// <summary>Writes every value to the file now; false (with a warning) when it cannot be written.</summary>
    public static bool Save()
    {
        var p = S;
        lock (p) return Save(p);
    }

    /// <summary>Saves when something changed since the last save; true when nothing is left unsaved.</summary>
    public static bool Flush()
    {
        var p = S;
        lock (p) return !p.dirty || Save(p);
    }

    private static bool Save(PreferenceStore p)
    {
        string path = p.filePath ??= DefaultFilePath();
        if (!Write(path, Values(p))) return false;
        p.dirty = false;
        return true;
    }

    // The caller holds the store's lock.
    private static Dictionary<string, object> Values(PreferenceStore p)
    {
        if (p.values != null) return p.values;
        p.filePath ??= DefaultFilePath();
        p.values = Read(p.filePath, out bool damaged);
        p.dirty |= damaged;
        return p.values;
    }

    private static string DefaultFilePath() => Path.Combine(Application.persistentDataPath, fileName);

    private static bool TryGet(string key, out object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var p = S;
        lock (p) return Values(p).TryGetValue(key, out value);
    }

    private static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        var p = S;
        lock (p)
        {
            var values = Values(p);
            if (values.TryGetValue(key, out object? old) && old.Equals(value)) return;
            values[key] = value;
            p.dirty = true;
        }
    }

    private static Dictionary<string, object> Read(string path, out bool damaged)
    {
        damaged = false;
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        RemoveStaleTemporaryFiles(path);
        if (!File.Exists(path)) return values;
        byte[]? bytes = SafeFile.ReadAllBytes(path, MaxFileBytes);
        if (bytes == null)
        {
            string why = SafeFile.lastRefusal ?? "it cannot be read";
            Log.Warning($"preferences {path} cannot be read, starting empty: {why}");
            return values;
        }

        string? fault = Parse(bytes, values);
        if (fault != null)
        {
            damaged = true;
            Log.Warning($"preferences {path} are damaged ({fault}); unreadable values are dropped");
            KeepAside(path, bytes);
        }
        return values;
    }

    /// <summary>
    /// Reads the values one by one, so that a file cut short (a crash while the disk was being written) still
    /// gives every value before the cut. Returns what was wrong, or null.
    /// </summary>
    private static string? Parse(byte[] bytes, Dictionary<string, object> values)
    {
        string? fault = null;
        var reader = new Utf8JsonReader(bytes, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip });
        try
        {
            if (!reader.Read()) return "the file is empty";
            if (reader.TokenType != JsonTokenType.StartObject) return "the file is not a JSON object";
            while (true)
            {
                if (!reader.Read()) return "the file ends early";
                if (reader.TokenType == JsonTokenType.EndObject) break;
                string name = reader.GetString()!;
                if (!reader.Read()) return "the file ends early";
                using var element = JsonDocument.ParseValue(ref reader);
                if (TryReadValue(element.RootElement, out object? value)) values[name] = value;
                else fault ??= $"the value of \"{name}\" is not understood";
            }
            if (reader.Read()) fault ??= "there is more after the values";
        }
        catch (JsonException e)
        {
            return fault ?? e.Message;
        }
        return fault;
    }

    /// <summary>
    /// Removes our own temporary files (".preferences.json.GUID.tmp") that a killed save left behind. One that a
    /// save elsewhere still holds open (FileShare.None locks it) is left alone.
    /// </summary>
    private static void RemoveStaleTemporaryFiles(string path)
    {
        string folder = Path.GetDirectoryName(path) ?? ".";
        string prefix = "." + Path.GetFileName(path) + ".";
        string[] candidates;
        try
        {
            if (!Directory.Exists(folder)) return;
            candidates = Directory.GetFiles(folder, prefix + "*.tmp");
        }
        catch (Exception e) when (SafeFile.IsFileFault(e))
        {
            return;
        }
        foreach (var candidate in candidates)
        {
            string name = Path.GetFileName(candidate);
            if (!IsTemporaryName(name, prefix)) continue;
            try
            {
                using (new FileStream(candidate, FileMode.Open, FileAccess.ReadWrite, FileShare.None)) { }
                File.Delete(candidate);
            }
            catch (Exception e) when (SafeFile.IsFileFault(e))
            {
                // In use or not ours to remove: the next start tries again.
            }
        }
    }

    private static bool IsTemporaryName(string name, string prefix)
    {
        if (!name.StartsWith(prefix, StringComparison.Ordinal) || !name.EndsWith(".tmp", StringComparison.Ordinal)) return false;
        var id = name.AsSpan(prefix.Length, name.Length - prefix.Length - ".tmp".Length);
        return id.Length == 32 && !id.ContainsAnyExcept("0123456789abcdef");
    }

    private static bool TryReadValue(JsonElement element, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out object? value)
    {
        value = null;
        if (element.ValueKind != JsonValueKind.Object
            || !element.TryGetProperty("type", out var type) || type.ValueKind != JsonValueKind.String
            || !element.TryGetProperty("value", out var content))
            return false;

        switch (type.GetString())
        {
            case TypeString when content.ValueKind == JsonValueKind.String:
                value = content.GetString()!;
                return true;
            case TypeInt when content.ValueKind == JsonValueKind.Number && content.TryGetInt32(out int number):
                value = number;
                return true;
            case TypeFloat when content.ValueKind == JsonValueKind.Number && content.TryGetSingle(out float single):
                value = single;
                return true;
            case TypeFloat when content.ValueKind == JsonValueKind.String
                && float.TryParse(content.GetString(), NumberStyles.Float, CultureInfo.InvariantCulture, out float special):
                value = special;
                return true;
            default:
                return false;
        }
    }

    /// <summary>
    /// Keeps a copy of a damaged file, since the next save replaces it: the newest is ".damaged", older ones move
    /// to ".damaged.1", ".damaged.2"; only <see cref="DamagedCopies"/> are kept. The same damage read again (no
    /// save came between two runs) adds no copy.
    /// </summary>
    private static void KeepAside(string path, byte[] bytes)
    {
        string newest = DamagedName(path, 0);
        try
        {
            if (File.Exists(newest) && File.ReadAllBytes(newest).AsSpan().SequenceEqual(bytes)) return;
            File.Delete(DamagedName(path, DamagedCopies - 1));
            for (int i = DamagedCopies - 2; i >= 0; i--)
            {
                string older = DamagedName(path, i);
                if (File.Exists(older)) File.Move(older, DamagedName(path, i + 1), overwrite: true);
            }
            File.WriteAllBytes(newest, bytes);
        }
        catch (Exception e) when (SafeFile.IsFileFault(e))
        {
            // The warning has been given; the copy is only a courtesy.
        }
    }

    private static string DamagedName(string path, int age) => age == 0 ? path + ".damaged" : path + ".damaged." + age;

    private static bool Write(string path, Dictionary<string, object> values)
    {
        string? temp = null;
        try
        {
            string folder = Path.GetDirectoryName(path) ?? ".";
            Directory.CreateDirectory(folder);
            temp = Path.Combine(folder, $".{Path.GetFileName(path)}.{Guid.NewGuid():N}.tmp");
            using (var stream = new FileStream(temp, FileMode.CreateNew, FileAccess.Write, FileShare.None))
            {
                using (var writer = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
                {
                    writer.WriteStartObject();
                    foreach (var key in values.Keys.Order(StringComparer.Ordinal))
                    {
                        writer.WriteStartObject(key);
                        WriteValue(writer, values[key]);
                        writer.WriteEndObject();
                    }
                    writer.WriteEndObject();
                }
                stream.Flush(flushToDisk: true);
            }
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"preferences cannot be saved to {path}: {e.Message}");
            if (temp != null)
            {
                try { File.Delete(temp); }
                catch (IOException) { }
                catch (UnauthorizedAccessException) { }
            }
            return false;
        }
    }

    private static void WriteValue(Utf8JsonWriter writer, object value)
    {
        switch (value)
        {
            case string text:
                writer.WriteString("type", TypeString);
                writer.WriteString("value", text);
                break;
            case int number:
                writer.WriteString("type", TypeInt);
                writer.WriteNumber("value", number);
                break;
            case float single:
                writer.WriteString("type", TypeFloat);
                // JSON has no NaN or infinities; those go as text.
                if (float.IsFinite(single)) writer.WriteNumber("value", single);
                else writer.WriteString("value", single.ToString(CultureInfo.InvariantCulture));
                break;
        }
    }
}

/// <summary>The preferences of one run, read on first use; guarded by its own lock.</summary>
internal sealed class PreferenceStore
{
    public Dictionary<string, object>? values;
    public string? filePath;
    public bool dirty;
}
