/*
 * Turns the bytes of a source into a JsonDocument and reads single settings out of it with their
 * type and range checked. Parse comes first, and the elements handed out are usable only until its
 * document is disposed. The readers that look up a key go through TryGet, so an absent key or a
 * null gives null or an empty list, while a value of the wrong type throws PackException. Object
 * and OnlyKeys check an object as a whole.
 */
using System.Text.Json;

namespace Vantrel.App.Tools.Pack;

/// <summary>Reads the JSON of source files (comments and trailing commas allowed); every fault is a
/// <see cref="PackException"/> naming the file.</summary>
internal static class SourceJson
{
    private static readonly JsonDocumentOptions s_options = new()
    {
        CommentHandling = JsonCommentHandling.Skip,
        AllowTrailingCommas = true,
        MaxDepth = 128,
    };

    public static JsonDocument Parse(SourceFile file) => Parse(file, File.ReadAllBytes(file.fullPath));

    /// <summary>The JSON of <paramref name="file"/>, from its bytes already read.</summary>
    public static JsonDocument Parse(SourceFile file, byte[] bytes)
    {
        try
        {
            // The document reads from this array instead of a copy, so the bytes must stay
            // unchanged until the caller disposes the document.
            return JsonDocument.Parse(bytes, s_options);
        }
        catch (JsonException e)
        {
            throw new PackException($"{file}: not valid JSON: {e.Message}");
        }
    }

    public static JsonElement Object(JsonElement e, SourceFile file, string what)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new PackException($"{file}: {what} must be a JSON object");
        return e;
    }

    /// <summary>
    /// An explicit null counts as absent, and so does a name looked up on something that is not an
    /// object. Where a key is repeated, TryGetProperty picks the last one.
    /// </summary>
    public static bool TryGet(JsonElement o, string name, out JsonElement value)
    {
        if (o.ValueKind == JsonValueKind.Object && o.TryGetProperty(name, out value) && value.ValueKind != JsonValueKind.Null) return true;
        value = default;
        return false;
    }

    public static string? String(JsonElement o, string name, SourceFile file)
    {
        if (!TryGet(o, name, out var v)) return null;
        if (v.ValueKind != JsonValueKind.String) throw new PackException($"{file}: \"{name}\" must be a string");
        return v.GetString();
    }

    public static double? Number(JsonElement o, string name, SourceFile file)
    {
        if (!TryGet(o, name, out var v)) return null;
        // A literal too large for a double, such as 1e999, can read as infinity, so the token type
        // alone does not prove a usable number.
        if (v.ValueKind != JsonValueKind.Number || !double.IsFinite(v.GetDouble())) throw new PackException($"{file}: \"{name}\" must be a number");
        return v.GetDouble();
    }

    public static int? Int(JsonElement o, string name, SourceFile file, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!TryGet(o, name, out var v)) return null;
        // TryGetInt32 refuses 3.5, 3.0 and anything that overflows an int; min and max themselves
        // are accepted.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i) || i < min || i > max)
            throw new PackException($"{file}: \"{name}\" must be a whole number from {min} to {max}");
        return i;
    }

    public static bool? Bool(JsonElement o, string name, SourceFile file)
    {
        if (!TryGet(o, name, out var v)) return null;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new PackException($"{file}: \"{name}\" must be true or false"),
        };
    }

    /// <summary>A list of numbers (nested lists are flattened when <paramref name="flatten"/> is set).</summary>
    public static float[]? Floats(JsonElement o, string name, SourceFile file, int count = -1, bool flatten = false)
    {
        if (!TryGet(o, name, out var v)) return null;
        return Values(v, name, file, count, flatten);
    }

    /// <summary>
    /// The count is compared after flattening, so [[1,2],[3,4]] with flatten set satisfies a count
    /// of 4. A negative count accepts any length, even an empty list.
    /// </summary>
    public static float[] Values(JsonElement v, string name, SourceFile file, int count = -1, bool flatten = false)
    {
        var values = new List<float>();
        Collect(v, values, flatten, name, file);
        if (count >= 0 && values.Count != count) throw new PackException($"{file}: \"{name}\" must hold {count} numbers, not {values.Count}");
        return values.ToArray();
    }

    private static void Collect(JsonElement v, List<float> into, bool flatten, string name, SourceFile file)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new PackException($"{file}: \"{name}\" must be a list of numbers");
        foreach (var item in v.EnumerateArray())
        {
            // The nested call passes false, so a single level is opened: [[1,2],3] gives 1, 2, 3,
            // but [[[1]]] throws. The range test below precedes the cast because 1e39 fits a
            // double and would become an infinite float.
            if (item.ValueKind == JsonValueKind.Array && flatten) Collect(item, into, false, name, file);
            else if (item.ValueKind == JsonValueKind.Number && double.IsFinite(item.GetDouble()) && Math.Abs(item.GetDouble()) <= float.MaxValue)
                into.Add((float)item.GetDouble());
            else throw new PackException($"{file}: \"{name}\" must be a list of finite numbers");
        }
    }

    /// <summary>
    /// Checks only that the value is a list; the kind of each element is left to the caller.
    /// </summary>
    public static IEnumerable<JsonElement> Array(JsonElement o, string name, SourceFile file)
    {
        if (!TryGet(o, name, out var v)) return [];
        if (v.ValueKind != JsonValueKind.Array) throw new PackException($"{file}: \"{name}\" must be a list");
        return v.EnumerateArray().ToArray();
    }

    /// <summary>Rejects keys the format does not know, so a misspelt setting is reported instead of ignored.</summary>
    public static void OnlyKeys(JsonElement o, SourceFile file, string what, params string[] keys)
    {
        // Names must match in exact case. EnumerateObject throws InvalidOperationException on
        // anything but an object, so the element needs a check such as Object first.
        foreach (var p in o.EnumerateObject())
            if (!keys.Contains(p.Name)) throw new PackException($"{file}: {what} has an unknown key \"{p.Name}\" (known: {string.Join(", ", keys)})");
    }
}
