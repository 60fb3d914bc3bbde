/*
 * Renders a tree of host values as text and asserts equality on that text, so a mismatch reads as
 * two strings. Equal sends both sides through Dump, which starts the recursive Write at depth 0 on
 * a fresh builder. Map builds ordered maps from pairs for such trees.
 */
using System.Collections;
using System.Globalization;
using System.Text;
using Vantrel.Net.Codec;

namespace Vantrel.Tests.Net;

/// <summary>Host value trees written out with their kinds, so two trees compare as text.</summary>
internal static class Tree
{
    public static string Dump(object? v)
    {
        var sb = new StringBuilder();
        Write(sb, v, 0);
        return sb.ToString();
    }

    public static void Equal(object? expected, object? actual) => Assert.Equal(Dump(expected), Dump(actual));

    public static OrderedDictionary<string, object?> Map(params (string key, object? value)[] pairs)
    {
        var map = new OrderedDictionary<string, object?>();
        // A repeated key overwrites the value but keeps its first position.
        foreach (var (k, v) in pairs) map[k] = v;
        return map;
    }

    private static void Write(StringBuilder sb, object? v, int depth)
    {
        // Ends the recursion on a cyclic tree; differences nested deeper than 40 levels do not
        // show.
        if (depth > 40)
        {
            sb.Append("...");
            return;
        }
        switch (v)
        {
            case null: sb.Append("null"); break;
            case bool b: sb.Append(b ? "true" : "false"); break;
            // The tag separates equal digits of different kinds: int 1 gives i:1, double 1.0 gives
            // d:1.
            case int i: sb.Append("i:").Append(i.ToString(CultureInfo.InvariantCulture)); break;
            case double d: sb.Append("d:").Append(d.ToString("R", CultureInfo.InvariantCulture)); break;
            case string s: sb.Append('"').Append(s).Append('"'); break;
            case DateTime t: sb.Append("date:").Append(t.ToString("O", CultureInfo.InvariantCulture)); break;
            case AmfXml x: sb.Append(x.isLegacyDocument ? "xmldoc:" : "xml:").Append(x.text); break;
            case byte[] bytes: sb.Append("bytes:").Append(Convert.ToHexString(bytes)); break;
            // Must stay ahead of the IList case, because OrderedDictionary is an IList too. Pairs
            // print in enumeration order, so the same pairs in another order compare as different.
            case IEnumerable<KeyValuePair<string, object?>> map:
                sb.Append('{');
                bool first = true;
                foreach (var (k, x) in map)
                {
                    if (!first) sb.Append(", ");
                    first = false;
                    sb.Append(k).Append(": ");
                    Write(sb, x, depth + 1);
                }
                sb.Append('}');
                break;
            case IList list:
                // An object array and a List with the same items differ: [i:1] against list[i:1].
                sb.Append(v is object?[] ? "[" : "list[");
                for (int i = 0; i < list.Count; i++)
                {
                    if (i > 0) sb.Append(", ");
                    Write(sb, list[i], depth + 1);
                }
                sb.Append(']');
                break;
            default: sb.Append(v.GetType().Name).Append(':').Append(v); break;
        }
    }
}
