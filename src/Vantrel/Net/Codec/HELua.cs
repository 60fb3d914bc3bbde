using System.Buffers;
using System.Collections;
using System.Globalization;

namespace Vantrel.Net.Codec;

/// <summary>
/// Writes a received value as the text of a Lua table constructor, which the scripts evaluate. Every quote,
/// backslash and control character of a string is escaped, so no received text can leave its string literal;
/// numbers that are not finite are written as expressions (0/0, 1/0, -1/0) rather than as names.
/// A container met again on its own path (a cycle; the reader refuses those, but a host-built value may hold
/// one) is written as nil. A container shared within the value is written out at each occurrence.
/// </summary>
public static class HELua
{
    public const int InitialCapacity = 2000;

    /// <summary>Deepest nesting written; deeper values are refused rather than risk the stack.</summary>
    public const int MaxDepth = 256;

    /// <summary>
    /// Longest text produced (characters), counted as it is written. Shared containers can make a small value
    /// expand enormously when written out; such a value is refused at this bound.
    /// </summary>
    public static int maxLength
    {
        get => CodecSettings.find?.textMaxLength ?? DefaultMaxLength;
        set => CodecSettings.edit.textMaxLength = value;
    }

    public const int DefaultMaxLength = 32 * 1024 * 1024;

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
        var path = Path.Rent();
        try
        {
            if (!Write(ref w, value, path, 0)) return null;
            return w.ToString();
        }
        finally
        {
            Path.Return(path);
            w.Dispose();
        }
    }

    private static bool Write(ref TextWriter w, object? value, Path path, int depth)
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

    /// <summary>
    /// Starts a container; false when it is already written: as nil (it is on its own path), or as a copy of
    /// the text it was given before (a shared container met again).
    /// </summary>
    private static bool Enter(ref TextWriter w, object container, Path path, int depth)
    {
        if (path.Contains(container, depth))
        {
            path.cycles++;
            w.Append("nil");
            return false;
        }
        if (path.Written(container, out int at, out int length))
        {
            w.AppendCopy(at, length);
            return false;
        }
        if (depth >= MaxDepth) throw new InvalidDataException("message nested deeper than " + MaxDepth + " levels");
        path.Push(container, depth, w.length);
        return true;
    }

    private static void Leave(ref TextWriter w, Path path, int depth)
    {
        w.Append('}');
        path.Pop(depth, w.length);
    }

    private static bool WriteMap(ref TextWriter w, OrderedDictionary<string, object?> map, Path path, int depth)
    {
        if (!Enter(ref w, map, path, depth)) return true;
        w.Append('{');
        bool first = true;
        foreach (var pair in map)
        {
            if (!WritePair(ref w, pair.Key, pair.Value, first, path, depth)) return false;
            first = false;
        }
        Leave(ref w, path, depth);
        return true;
    }

    private static bool WriteMap(ref TextWriter w, IEnumerable<KeyValuePair<string, object?>> pairs, Path path, int depth)
    {
        if (!Enter(ref w, pairs, path, depth)) return true;
        w.Append('{');
        bool first = true;
        foreach (var pair in pairs)
        {
            if (!WritePair(ref w, pair.Key, pair.Value, first, path, depth)) return false;
            first = false;
        }
        Leave(ref w, path, depth);
        return true;
    }

    private static bool WritePair(ref TextWriter w, string key, object? value, bool first, Path path, int depth)
    {
        if (!first) w.Append(", ");
        w.Append('[');
        WriteString(ref w, key);
        w.Append("] = ");
        return Write(ref w, value, path, depth + 1);
    }

    private static bool WriteList(ref TextWriter w, object?[] items, Path path, int depth)
    {
        if (!Enter(ref w, items, path, depth)) return true;
        w.Append('{');
        for (int i = 0; i < items.Length; i++)
        {
            if (i > 0) w.Append(", ");
            if (!Write(ref w, items[i], path, depth + 1)) return false;
        }
        Leave(ref w, path, depth);
        return true;
    }

    private static bool WriteList(ref TextWriter w, List<object?> items, Path path, int depth)
    {
        if (!Enter(ref w, items, path, depth)) return true;
        w.Append('{');
        for (int i = 0; i < items.Count; i++)
        {
            if (i > 0) w.Append(", ");
            if (!Write(ref w, items[i], path, depth + 1)) return false;
        }
        Leave(ref w, path, depth);
        return true;
    }

    private static bool WriteList(ref TextWriter w, IList items, Path path, int depth)
    {
        if (!Enter(ref w, items, path, depth)) return true;
        w.Append('{');
        int n = items.Count;
        for (int i = 0; i < n; i++)
        {
            if (i > 0) w.Append(", ");
            if (!Write(ref w, items[i], path, depth + 1)) return false;
        }
        Leave(ref w, path, depth);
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

    /// <summary>
    /// The containers being written, outermost first, and the text of large containers already written.
    /// The first levels are compared one by one (messages are shallow); deeper ones are looked up in a set, so
    /// a deep path does not make every container cost its depth. A large container met again is copied from
    /// its first text, so a shared one costs its length in characters, checked against the bound before
    /// the copy, not a walk of its tree each time.
    /// </summary>
    private sealed class Path
    {
        private const int Scanned = 16;

        /// <summary>Texts shorter than this are written again rather than remembered.</summary>
        private const int Remembered = 1024;

        [ThreadStatic]
        private static Path? t_cached;

        private readonly object?[] _near = new object?[Scanned];
        private readonly int[] _starts = new int[MaxDepth];
        private readonly int[] _cyclesAt = new int[MaxDepth];
        private readonly object?[] _all = new object?[MaxDepth];
        private HashSet<object>? _far;
        private Dictionary<object, (int at, int length)>? _written;

        /// <summary>Containers written as nil for being on their own path so far.</summary>
        public int cycles;

        public bool Contains(object container, int depth)
        {
            int near = Math.Min(depth, Scanned);
            for (int i = 0; i < near; i++)
            {
                if (ReferenceEquals(_near[i], container)) return true;
            }
            return depth > Scanned && _far!.Contains(container);
        }

        public bool Written(object container, out int at, out int length)
        {
            if (_written != null && _written.TryGetValue(container, out var span))
            {
                (at, length) = span;
                return true;
            }
            at = length = 0;
            return false;
        }

        public void Push(object container, int depth, int start)
        {
            _all[depth] = container;
            _starts[depth] = start;
            _cyclesAt[depth] = cycles;
            if (depth < Scanned)
            {
                _near[depth] = container;
                return;
            }
            _far ??= new HashSet<object>(ReferenceEqualityComparer.Instance);
            _far.Add(container);
        }

        public void Pop(int depth, int end)
        {
            var container = _all[depth]!;
            _all[depth] = null;
            if (depth >= Scanned) _far!.Remove(container);
            int length = end - _starts[depth];
            // Text that met a cycle depends on the path it was written on: it is not reused elsewhere.
            if (length >= Remembered && _cyclesAt[depth] == cycles)
            {
                _written ??= new Dictionary<object, (int, int)>(ReferenceEqualityComparer.Instance);
                _written[container] = (_starts[depth], length);
            }
        }

        public static Path Rent()
        {
            var p = t_cached ?? new Path();
            t_cached = null;
            return p;
        }

        /// <summary>Forgets the message (an encoding that failed half way leaves entries behind) and keeps the path for the next.</summary>
        public static void Return(Path p)
        {
            Array.Clear(p._near);
            Array.Clear(p._all);
            p._far?.Clear();
            p._written = null;
            p.cycles = 0;
            t_cached = p;
        }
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

        public int length => _length;

        /// <summary>Appends again <paramref name="count"/> characters already written at <paramref name="at"/>.</summary>
        public void AppendCopy(int at, int count)
        {
            if (count > _chars.Length - _length) Grow(count);
            Array.Copy(_chars, at, _chars, _length, count);
            _length += count;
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
