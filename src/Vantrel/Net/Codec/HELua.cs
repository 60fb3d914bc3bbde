using System.Buffers;
using System.Collections;
using System.Globalization;

namespace Vantrel.Net.Codec;

/// <summary>
/// Writes a received value as the text of a Lua table constructor, which the scripts evaluate. Every quote,
/// backslash and control character of a string is escaped, so no received text can leave its string literal;
/// numbers that are not finite are written as expressions (0/0, 1/0, -1/0) rather than as names.
/// A container met again on its own path (a cycle made with AMF3 references) is written as nil.
/// </summary>
public static class HELua
{
    public const int InitialCapacity = 2000;

    /// <summary>Deepest nesting written; deeper values are refused rather than risk the stack.</summary>
    public const int MaxDepth = 256;

    /// <summary>
    /// Longest text produced (characters). Shared references can make a small message expand enormously
    /// when written out; such a message is refused.
    /// </summary>
    public static int maxLength { get; set; } = 32 * 1024 * 1024;

    private static readonly SearchValues<char> s_plain = SearchValues.Create(
        " !#$%&'()*+,-./0123456789:;<=>?@ABCDEFGHIJKLMNOPQRSTUVWXYZ[]^_`abcdefghijklmnopqrstuvwxyz{|}~");

    /// <summary>
    /// The constructor text, or null when the value holds something with no text form (XML, byte arrays,
    /// other objects). A date raises <see cref="InvalidCastException"/>; a value too deep or too long for
    /// the bounds raises <see cref="InvalidDataException"/>.
    /// </summary>
    public static string? Encode(object? value)
    {
        var w = new TextWriter(InitialCapacity, maxLength);
        var path = ArrayPool<object>.Shared.Rent(MaxDepth);
        try
        {
            if (!Write(ref w, value, path, 0)) return null;
            return w.ToString();
        }
        finally
        {
            Array.Clear(path, 0, Math.Min(path.Length, MaxDepth));
            ArrayPool<object>.Shared.Return(path);
            w.Dispose();
        }
    }

    private static bool Write(ref TextWriter w, object? value, object[] path, int depth)
    {
        switch (value)
        {
            case string s:
                WriteString(ref w, s);
                return true;
            case int i:
                w.AppendInt(i);
                return true;
            case double d:
                WriteNumber(ref w, d);
                return true;
            case object?[] seq:
                return WriteList(ref w, seq, path, depth);
            case OrderedDictionary<string, object?> map:
                return WriteMap(ref w, map, path, depth);
            case List<object?> list:
                return WriteList(ref w, list, path, depth);
            case null:
                w.Append("nil");
                return true;
            case bool b:
                w.Append(b ? "true" : "false");
                return true;
            case byte[] or AmfXml:
                return false;
            case IEnumerable<KeyValuePair<string, object?>> pairs:
                return WriteMap(ref w, pairs, path, depth);
            case IList items:
                return WriteList(ref w, items, path, depth);
            case IConvertible c:
                // Any other plain value is a number; a date has no number and fails here.
                WriteNumber(ref w, c.ToDouble(CultureInfo.InvariantCulture));
                return true;
            default:
                return false;
        }
    }

    private static bool Enter(ref TextWriter w, object container, object[] path, int depth)
    {
        for (int i = 0; i < depth; i++)
        {
            if (ReferenceEquals(path[i], container))
            {
                w.Append("nil");
                return false;
            }
        }
        if (depth >= MaxDepth) throw new InvalidDataException("message nested deeper than " + MaxDepth + " levels");
        path[depth] = container;
        return true;
    }

    private static bool WriteMap(ref TextWriter w, OrderedDictionary<string, object?> map, object[] path, int depth)
    {
        if (!Enter(ref w, map, path, depth)) return true;
        w.Append('{');
        bool first = true;
        foreach (var pair in map)
        {
            if (!WritePair(ref w, pair.Key, pair.Value, first, path, depth)) return false;
            first = false;
        }
        w.Append('}');
        return true;
    }

    private static bool WriteMap(ref TextWriter w, IEnumerable<KeyValuePair<string, object?>> pairs, object[] path, int depth)
    {
        if (!Enter(ref w, pairs, path, depth)) return true;
        w.Append('{');
        bool first = true;
        foreach (var pair in pairs)
        {
            if (!WritePair(ref w, pair.Key, pair.Value, first, path, depth)) return false;
            first = false;
        }
        w.Append('}');
        return true;
    }

    private static bool WritePair(ref TextWriter w, string key, object? value, bool first, object[] path, int depth)
    {
        if (!first) w.Append(", ");
        w.Append('[');
        WriteString(ref w, key);
        w.Append("] = ");
        return Write(ref w, value, path, depth + 1);
    }

    private static bool WriteList(ref TextWriter w, object?[] items, object[] path, int depth)
    {
        if (!Enter(ref w, items, path, depth)) return true;
        w.Append('{');
        for (int i = 0; i < items.Length; i++)
        {
            if (i > 0) w.Append(", ");
            if (!Write(ref w, items[i], path, depth + 1)) return false;
        }
        w.Append('}');
        return true;
    }

    private static bool WriteList(ref TextWriter w, List<object?> items, object[] path, int depth)
    {
        if (!Enter(ref w, items, path, depth)) return true;
        w.Append('{');
        for (int i = 0; i < items.Count; i++)
        {
            if (i > 0) w.Append(", ");
            if (!Write(ref w, items[i], path, depth + 1)) return false;
        }
        w.Append('}');
        return true;
    }

    private static bool WriteList(ref TextWriter w, IList items, object[] path, int depth)
    {
        if (!Enter(ref w, items, path, depth)) return true;
        w.Append('{');
        int n = items.Count;
        for (int i = 0; i < n; i++)
        {
            if (i > 0) w.Append(", ");
            if (!Write(ref w, items[i], path, depth + 1)) return false;
        }
        w.Append('}');
        return true;
    }

    private static void WriteNumber(ref TextWriter w, double d)
    {
        if (double.IsNaN(d)) w.Append("0/0");
        else if (double.IsPositiveInfinity(d)) w.Append("1/0");
        else if (double.IsNegativeInfinity(d)) w.Append("-1/0");
        else w.AppendDouble(d);
    }

    private static void WriteString(ref TextWriter w, string s)
    {
        w.Append('"');
        ReadOnlySpan<char> rest = s;
        while (true)
        {
            int plain = rest.IndexOfAnyExcept(s_plain);
            if (plain < 0)
            {
                w.Append(rest);
                break;
            }
            w.Append(rest.Slice(0, plain));
            char c = rest[plain];
            switch (c)
            {
                case '\b': w.Append("\\b"); break;
                case '\t': w.Append("\\t"); break;
                case '\n': w.Append("\\n"); break;
                case '\f': w.Append("\\f"); break;
                case '\r': w.Append("\\r"); break;
                case '"': w.Append("\\\""); break;
                case '\\': w.Append("\\\\"); break;
                default: w.AppendUnicodeEscape(c); break;
            }
            rest = rest.Slice(plain + 1);
        }
        w.Append('"');
    }

    /// <summary>A growing character buffer from the shared pool, bounded in length.</summary>
    private struct TextWriter
    {
        private char[] _chars;
        private int _length;
        private readonly int _limit;

        public TextWriter(int capacity, int limit)
        {
            _chars = ArrayPool<char>.Shared.Rent(capacity);
            _length = 0;
            _limit = limit;
        }

        public void Append(char c)
        {
            if (_length == _chars.Length) Grow(1);
            _chars[_length++] = c;
        }

        public void Append(ReadOnlySpan<char> s)
        {
            if (s.Length > _chars.Length - _length) Grow(s.Length);
            s.CopyTo(_chars.AsSpan(_length));
            _length += s.Length;
        }

        public void AppendInt(int v)
        {
            if (_chars.Length - _length < 11) Grow(11);
            v.TryFormat(_chars.AsSpan(_length), out int n, default, CultureInfo.InvariantCulture);
            _length += n;
        }

        public void AppendDouble(double v)
        {
            if (_chars.Length - _length < 32) Grow(32);
            v.TryFormat(_chars.AsSpan(_length), out int n, "G15", CultureInfo.InvariantCulture);
            _length += n;
        }

        public void AppendUnicodeEscape(char c)
        {
            if (_chars.Length - _length < 6) Grow(6);
            var span = _chars.AsSpan(_length, 6);
            span[0] = '\\';
            span[1] = 'u';
            ((int)c).TryFormat(span.Slice(2), out _, "x4", CultureInfo.InvariantCulture);
            _length += 6;
        }

        private void Grow(int more)
        {
            long wanted = Math.Max((long)_chars.Length * 2, (long)_length + more);
            if ((long)_length + more > _limit) throw new InvalidDataException("message text longer than " + _limit + " characters");
            if (wanted > _limit) wanted = _limit;
            var bigger = ArrayPool<char>.Shared.Rent((int)wanted);
            _chars.AsSpan(0, _length).CopyTo(bigger);
            ArrayPool<char>.Shared.Return(_chars);
            _chars = bigger;
        }

        public override string ToString() => new(_chars, 0, _length);

        public void Dispose()
        {
            var c = _chars;
            _chars = Array.Empty<char>();
            if (c.Length > 0) ArrayPool<char>.Shared.Return(c);
        }
    }
}
