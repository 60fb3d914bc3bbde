/*
 * Maps the path of each JSON value to its line by running a second, token-level pass over the same
 * bytes. Of builds the map, using a stack of the open objects and arrays to form paths, and Line
 * then answers lookups, falling back to enclosing paths.
 */
using System.Text.Json;

namespace Vantrel.App.Tools.Pack;

/// <summary>
/// The line of every value and property of a JSON source, by its path ("$.children[0].components[1].type"), so
/// that faults found after parsing can name where they are.
/// </summary>
internal sealed class SourceLines
{
    private readonly Dictionary<string, int> _lines = new(StringComparer.Ordinal);

    /// <summary>The line (from 1) of the path, or of the nearest enclosing one that has a line.</summary>
    public int Line(string path)
    {
        for (var p = path; p.Length > 0;)
        {
            if (_lines.TryGetValue(p, out int line)) return line;
            int cut = Math.Max(p.LastIndexOf('.'), p.LastIndexOf('['));
            if (cut <= 0) break;
            p = p[..cut];
        }
        return 1;
    }

    public static SourceLines Of(byte[] json)
    {
        var result = new SourceLines();
        var starts = new List<int> { 0 };
        for (int i = 0; i < json.Length; i++)
            if (json[i] == '\n') starts.Add(i + 1);
        int LineAt(long offset)
        {
            int i = starts.BinarySearch((int)offset);
            return (i >= 0 ? i : ~i - 1) + 1;
        }
        // These settings match those of SourceJson, so whatever parses there can be walked here.
        var reader = new Utf8JsonReader(json, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = 128 });
        var stack = new Stack<(bool array, int next, string path)>();
        string? named = null;
        try
        {
            while (reader.Read())
            {
                int line = LineAt(reader.TokenStartIndex);
                switch (reader.TokenType)
                {
                    case JsonTokenType.PropertyName:
                        named = (stack.Count > 0 ? stack.Peek().path : "$") + "." + reader.GetString();
                        // The key is recorded before its value, and TryAdd keeps the first entry,
                        // so a value that begins on a later line still reports the line of its
                        // key.
                        result._lines.TryAdd(named, line);
                        break;
                    case JsonTokenType.StartObject:
                    case JsonTokenType.StartArray:
                        var path = ValuePath(stack, ref named);
                        result._lines.TryAdd(path, line);
                        stack.Push((reader.TokenType == JsonTokenType.StartArray, 0, path));
                        break;
                    case JsonTokenType.EndObject:
                    case JsonTokenType.EndArray:
                        if (stack.Count > 0) stack.Pop();
                        break;
                    default:
                        result._lines.TryAdd(ValuePath(stack, ref named), line);
                        break;
                }
            }
        }
        catch (JsonException)
        {
            // The parser proper reports the fault; lines found so far still serve.
        }
        return result;
    }

    /// <summary>
    /// Call this once per value, as it uses up state: in an array it advances the index, elsewhere
    /// it clears the pending name. With next at 2 under "$.children" it returns "$.children[2]" and
    /// leaves 3 behind. The tuple is a value, so it has to be popped and pushed back to change.
    /// </summary>
    private static string ValuePath(Stack<(bool array, int next, string path)> stack, ref string? named)
    {
        if (stack.Count > 0 && stack.Peek().array)
        {
            var top = stack.Pop();
            stack.Push((true, top.next + 1, top.path));
            return $"{top.path}[{top.next}]";
        }
        var path = named ?? "$";
        named = null;
        return path;
    }
}
