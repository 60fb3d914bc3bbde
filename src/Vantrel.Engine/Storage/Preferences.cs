using System.Globalization;
using System.Text.Json;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Platform;

namespace Vantrel.Engine.Storage;

/// <summary>
/// Persistent string, int and float values kept across runs. Values live in memory; changes
/// mark the store dirty and reach the disk at <see cref="Save"/> or <see cref="Flush"/> (which
/// the loop calls at quit). The file is JSON with the type beside each value, written to a
/// temporary file in the same folder and renamed over the old one, so a crash mid-save leaves
/// the previous file whole. A damaged file reads as empty (and is kept aside); it never stops
/// the program.
/// </summary>
public static class Preferences
{
    /// <summary>The file's name inside the persistent data folder.</summary>
    public const string fileName = "preferences.json";

    private const string TypeString = "string";
    private const string TypeInt = "int";
    private const string TypeFloat = "float";

    private static readonly object s_lock = new();
    private static Dictionary<string, object>? s_values;
    private static string? s_filePath;
    private static bool s_dirty;

    /// <summary>The file the values are read from and saved to.</summary>
    public static string filePath
    {
        get
        {
            lock (s_lock) return s_filePath ??= DefaultFilePath();
        }
    }

    /// <summary>True when there are changes that have not been saved.</summary>
    public static bool isDirty
    {
        get
        {
            lock (s_lock) return s_dirty;
        }
    }

    /// <summary>Switches to <paramref name="path"/> and reads it now; unsaved changes are dropped.</summary>
    public static void Load(string path)
    {
        ArgumentException.ThrowIfNullOrEmpty(path);
        lock (s_lock)
        {
            s_filePath = Path.GetFullPath(path);
            s_values = Read(s_filePath);
            s_dirty = false;
        }
    }

    /// <summary>Forgets the values in memory and the file; the next use reads the default file again.</summary>
    public static void Reset()
    {
        lock (s_lock)
        {
            s_values = null;
            s_filePath = null;
            s_dirty = false;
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

    public static bool HasKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock) return Values.ContainsKey(key);
    }

    public static void DeleteKey(string key)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            if (Values.Remove(key)) s_dirty = true;
        }
    }

    public static void DeleteAll()
    {
        lock (s_lock)
        {
            if (Values.Count > 0) s_dirty = true;
            Values.Clear();
        }
    }

    /// <summary>Writes every value to the file now; false (with a warning) when it cannot be written.</summary>
    public static bool Save()
    {
        lock (s_lock)
        {
            string path = s_filePath ??= DefaultFilePath();
            if (!Write(path, Values)) return false;
            s_dirty = false;
            return true;
        }
    }

    /// <summary>Saves when something changed since the last save; true when nothing is left unsaved.</summary>
    public static bool Flush()
    {
        lock (s_lock)
        {
            return !s_dirty || Save();
        }
    }

    private static Dictionary<string, object> Values
    {
        get
        {
            if (s_values != null) return s_values;
            s_filePath ??= DefaultFilePath();
            return s_values = Read(s_filePath);
        }
    }

    private static string DefaultFilePath() => Path.Combine(Application.persistentDataPath, fileName);

    private static bool TryGet(string key, out object? value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock) return Values.TryGetValue(key, out value);
    }

    private static void Set(string key, object value)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            var values = Values;
            if (values.TryGetValue(key, out object? old) && old.Equals(value)) return;
            values[key] = value;
            s_dirty = true;
        }
    }

    private static Dictionary<string, object> Read(string path)
    {
        var values = new Dictionary<string, object>(StringComparer.Ordinal);
        byte[] bytes;
        try
        {
            if (!File.Exists(path)) return values;
            bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"preferences {path} cannot be read, starting empty: {e.Message}");
            return values;
        }

        string? fault = null;
        try
        {
            using var document = JsonDocument.Parse(bytes);
            if (document.RootElement.ValueKind != JsonValueKind.Object)
            {
                fault = "the file is not a JSON object";
            }
            else
            {
                foreach (var property in document.RootElement.EnumerateObject())
                {
                    if (TryReadValue(property.Value, out object? value)) values[property.Name] = value;
                    else fault ??= $"the value of \"{property.Name}\" is not understood";
                }
            }
        }
        catch (JsonException e)
        {
            values.Clear();
            fault = e.Message;
        }

        if (fault != null)
        {
            Log.Warning($"preferences {path} are damaged ({fault}); unreadable values are dropped");
            KeepAside(path);
        }
        return values;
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

    /// <summary>Keeps a copy of a damaged file, since the next save replaces it.</summary>
    private static void KeepAside(string path)
    {
        try
        {
            File.Copy(path, path + ".damaged", overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The warning has been given; the copy is only a courtesy.
        }
    }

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
