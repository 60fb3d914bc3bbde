/*
 * Parses the raw bytes of a JSON entry and reads typed values out of the result, reporting bad
 * content as InvalidDataException with a message fit for the user of the bundle. A caller runs
 * Parse first, passes an element through Object, and then reads members by name. Floats hands the
 * list it finds to FloatValues and Strings goes through Array, while FloatValues and Ints take the
 * list element itself. The readers by name treat an explicit null exactly like an absent member.
 * Nothing is kept between calls.
 */
using System.Text.Json;

namespace Vantrel.Engine.Assets;

/// <summary>Typed, checked reads from the JSON of bundle entries; a value of the wrong shape is an
/// <see cref="InvalidDataException"/> naming it.</summary>
internal static class JsonCheck
{
    /// <summary>Largest JSON entry read: a parsed document costs several times its text.</summary>
    public const long MaxDocumentSize = 32L * 1024 * 1024;

    /// <summary>
    /// Nesting deeper than 256 levels, a trailing comma or a comment makes the parser throw, which
    /// Parse turns into InvalidDataException.
    /// </summary>
    public static readonly JsonDocumentOptions Options = new() { MaxDepth = 256, AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow };

    /// <summary>
    /// The caller owns the returned document and must keep it undisposed while it uses elements
    /// read from it. The document reads from the given array instead of copying it, so the bytes
    /// must not change in the meantime.
    /// </summary>
    public static JsonDocument Parse(byte[] data)
    {
        try
        {
            return JsonDocument.Parse(data, Options);
        }
        catch (JsonException e)
        {
            throw new InvalidDataException("not sound JSON: " + e.Message);
        }
    }

    /// <summary>
    /// Call this before the readers by name: TryGetProperty throws InvalidOperationException, not
    /// InvalidDataException, on an element that is not an object.
    /// </summary>
    public static JsonElement Object(JsonElement e, string what)
    {
        if (e.ValueKind != JsonValueKind.Object) throw new InvalidDataException(what + " is not an object");
        return e;
    }

    public static bool Has(JsonElement o, string name) => o.TryGetProperty(name, out var v) && v.ValueKind != JsonValueKind.Null;

    /// <summary>
    /// A null fallback makes the member required. The fallback is returned as given, without the
    /// length test.
    /// </summary>
    public static string String(JsonElement o, string name, string? fallback = null, int maxLength = 4096)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            return fallback ?? throw new InvalidDataException($"\"{name}\" is missing");
        if (v.ValueKind != JsonValueKind.String) throw new InvalidDataException($"\"{name}\" is not a string");
        var s = v.GetString()!;
        if (s.Length > maxLength) throw new InvalidDataException($"\"{name}\" is longer than {maxLength} characters");
        return s;
    }

    public static double Number(JsonElement o, string name, double? fallback = null)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            return fallback ?? throw new InvalidDataException($"\"{name}\" is missing");
        // A literal too large for a double, such as 1e999, can parse as infinity, so finiteness is
        // tested as well as the parse.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetDouble(out double d) || !double.IsFinite(d))
            throw new InvalidDataException($"\"{name}\" is not a number");
        return d;
    }

    public static int Int(JsonElement o, string name, int? fallback = null, int min = int.MinValue, int max = int.MaxValue)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            return fallback ?? throw new InvalidDataException($"\"{name}\" is missing");
        // TryGetInt32 refuses fractions, exponents and values beyond 32 bits, so 1.0 fails here
        // although its value is whole.
        if (v.ValueKind != JsonValueKind.Number || !v.TryGetInt32(out int i) || i < min || i > max)
            throw new InvalidDataException($"\"{name}\" is not a whole number from {min} to {max}");
        return i;
    }

    /// <summary>
    /// The fallback is not optional, so a missing flag is never an error; the numbers 0 and 1 are
    /// refused.
    /// </summary>
    public static bool Bool(JsonElement o, string name, bool fallback)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null) return fallback;
        return v.ValueKind switch
        {
            JsonValueKind.True => true,
            JsonValueKind.False => false,
            _ => throw new InvalidDataException($"\"{name}\" is not true or false"),
        };
    }

    /// <summary>The array under the name, or an empty one when absent (or an error when <paramref name="required"/>).</summary>
    public static IEnumerable<JsonElement> Array(JsonElement o, string name, bool required = false, int maxLength = int.MaxValue)
    {
        if (!o.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
        {
            if (required) throw new InvalidDataException($"\"{name}\" is missing");
            return [];
        }
        // This method is not an iterator, so the shape and length tests run at the call and not at
        // the first step of the caller's loop.
        if (v.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"\"{name}\" is not a list");
        if (v.GetArrayLength() > maxLength) throw new InvalidDataException($"\"{name}\" has more than {maxLength} items");
        return v.EnumerateArray();
    }

    public static string[] Strings(JsonElement o, string name, int maxLength = 1 << 20)
    {
        var result = new List<string>();
        foreach (var item in Array(o, name, false, maxLength))
        {
            // A null item is refused too; only the list as a whole may be null or absent, which
            // gives an empty array.
            if (item.ValueKind != JsonValueKind.String) throw new InvalidDataException($"\"{name}\" holds something other than strings");
            result.Add(item.GetString()!);
        }
        return result.ToArray();
    }

    /// <summary>Finite numbers; a fixed count when <paramref name="count"/> is set, else any count up to the cap.</summary>
    public static float[]? Floats(JsonElement o, string name, int count, bool required = false, int maxLength = 1 << 26)
    {
        // Null as a result means the member is absent, which differs from an empty array for an
        // empty list.
        if (!o.TryGetProperty(name, out var v) || v.ValueKind == JsonValueKind.Null)
            return required ? throw new InvalidDataException($"\"{name}\" is missing") : null;
        return FloatValues(v, name, count, maxLength);
    }

    public static float[] FloatValues(JsonElement v, string name, int count = -1, int maxLength = 1 << 26)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"\"{name}\" is not a list of numbers");
        int n = v.GetArrayLength();
        // A negative count accepts any length up to maxLength. The test comes before the
        // allocation, so an overlong list costs no array.
        if ((count >= 0 && n != count) || n > maxLength) throw new InvalidDataException($"\"{name}\" has {n} numbers");
        var result = new float[n];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            // The range is checked as a double, because casting 1e300 to float would give
            // infinity.
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetDouble(out double d) || !double.IsFinite(d) || Math.Abs(d) > float.MaxValue)
                throw new InvalidDataException($"\"{name}\" holds something other than finite numbers");
            result[i++] = (float)d;
        }
        return result;
    }

    /// <summary>
    /// Works on the list element itself, so an absent member must be handled by the caller; min and
    /// max are both inclusive.
    /// </summary>
    public static int[] Ints(JsonElement v, string name, int min, int max, int maxLength = 1 << 26)
    {
        if (v.ValueKind != JsonValueKind.Array) throw new InvalidDataException($"\"{name}\" is not a list of numbers");
        if (v.GetArrayLength() > maxLength) throw new InvalidDataException($"\"{name}\" is too long");
        var result = new int[v.GetArrayLength()];
        int i = 0;
        foreach (var item in v.EnumerateArray())
        {
            if (item.ValueKind != JsonValueKind.Number || !item.TryGetInt32(out int x) || x < min || x > max)
                throw new InvalidDataException($"\"{name}\" holds a value outside {min} to {max}");
            result[i++] = x;
        }
        return result;
    }
}
