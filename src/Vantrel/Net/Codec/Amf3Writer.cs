using System.Buffers;
using System.Buffers.Binary;
using System.Collections;
using System.Text;
using Vantrel.Engine.Logging;
using Vantrel.Lua;

namespace Vantrel.Net.Codec;

/// <summary>
/// Writes host values as AMF3 into a pooled, growing buffer. Only the forms the servers expect come out:
/// null, false/true, the 29-bit integer, double, string (with the per-message string table), and arrays —
/// a sequence as a dense array, a keyed map as an associative array. Objects (0x0A) are never written.
/// One writer serves one message at a time; <see cref="Reset"/> starts the next.
/// </summary>
public sealed class Amf3Writer : IDisposable
{
    public const int MaxDepth = 256;

    public const int DefaultMaxLength = 64 * 1024 * 1024;

    /// <summary>
    /// Longest message written (bytes). A tree that holds one container many times is written out in full each
    /// time (the arrays the servers expect carry no references), so a small shared tree can mean gigabytes:
    /// writing stops with an error at this bound instead.
    /// </summary>
    public static int maxLength
    {
        get => CodecSettings.find?.amfMaxLength ?? DefaultMaxLength;
        set => CodecSettings.edit.amfMaxLength = value;
    }

    private byte[] _buffer;
    private int _limit = maxLength;
    private int _pos;
    private int _depth;
    private readonly Dictionary<string, int> _strings = new(StringComparer.Ordinal);

    public Amf3Writer(int capacity = 512)
    {
        _buffer = ArrayPool<byte>.Shared.Rent(Math.Max(capacity, 64));
    }

    public int length => _pos;

    public ReadOnlySpan<byte> written => _buffer.AsSpan(0, _pos);

    /// <summary>Forgets what was written and the string table.</summary>
    public void Reset()
    {
        _limit = maxLength;
        _pos = 0;
        _depth = 0;
        _strings.Clear();
    }

    /// <summary>Leaves <paramref name="count"/> bytes to be filled later (a frame header); returns their offset.</summary>
    public int Skip(int count)
    {
        Ensure(count);
        int at = _pos;
        _buffer.AsSpan(at, count).Clear();
        _pos += count;
        return at;
    }

    /// <summary>A writable view of bytes already written (for filling a skipped header).</summary>
    public Span<byte> Slice(int offset, int count) => _buffer.AsSpan(0, _pos).Slice(offset, count);

    public byte[] ToArray() => written.ToArray();

    public void WriteValue(object? value)
    {
        switch (value)
        {
            case null:
                WriteByte(Amf3Marker.Null);
                return;
            case string s:
                WriteByte(Amf3Marker.String);
                WriteStringBody(s);
                return;
            case int i:
                WriteInt(i);
                return;
            case double d:
                WriteDouble(d);
                return;
            case bool b:
                WriteByte(b ? Amf3Marker.True : Amf3Marker.False);
                return;
            case object?[] seq:
                WriteSequence(seq);
                return;
            case OrderedDictionary<string, object?> map:
                WriteMap(map);
                return;
            case LuaRef:
                // A script function inside a message has no wire form.
                WriteByte(Amf3Marker.Null);
                return;
        }
        WriteOther(value);
    }

    private void WriteOther(object value)
    {
        switch (value)
        {
            case float f:
                WriteDouble(f);
                return;
            case long l:
                WriteWide(l);
                return;
            case short or sbyte or byte or ushort or uint:
                WriteWide(Convert.ToInt64(value, System.Globalization.CultureInfo.InvariantCulture));
                return;
            case ulong ul:
                if (ul <= long.MaxValue) WriteWide((long)ul);
                else WriteDouble(ul);
                return;
            case decimal m:
                WriteDouble((double)m);
                return;
            case IEnumerable<KeyValuePair<string, object?>> pairs:
                WriteMap(pairs);
                return;
            case IList list:
                WriteList(list);
                return;
        }
        throw new Amf3Exception("a value of type " + value.GetType().Name + " has no AMF3 form here", _pos);
    }

    private void WriteWide(long v)
    {
        if (v >= Amf3Marker.IntegerMin && v <= Amf3Marker.IntegerMax) WriteInt((int)v);
        else WriteDouble(v);
    }

    /// <summary>The 29-bit integer form, or a double outside its range.</summary>
    public void WriteInt(int v)
    {
        if (v < Amf3Marker.IntegerMin || v > Amf3Marker.IntegerMax)
        {
            WriteDouble(v);
            return;
        }
        Ensure(5);
        _buffer[_pos++] = Amf3Marker.Integer;
        WriteU29Unchecked(v & 0x1FFFFFFF);
    }

    public void WriteDouble(double v)
    {
        Ensure(9);
        _buffer[_pos] = Amf3Marker.Double;
        BinaryPrimitives.WriteDoubleBigEndian(_buffer.AsSpan(_pos + 1, 8), v);
        _pos += 9;
    }

    private void WriteSequence(object?[] seq)
    {
        Enter();
        WriteArrayHeader(seq.Length);
        WriteByte(0x01); // empty associative part
        for (int i = 0; i < seq.Length; i++) WriteValue(seq[i]);
        _depth--;
    }

    private void WriteList(IList list)
    {
        Enter();
        WriteArrayHeader(list.Count);
        WriteByte(0x01);
        for (int i = 0; i < list.Count; i++) WriteValue(list[i]);
        _depth--;
    }

    private void WriteMap(OrderedDictionary<string, object?> map)
    {
        Enter();
        Ensure(2);
        _buffer[_pos++] = Amf3Marker.Array;
        _buffer[_pos++] = 0x01; // no dense part
        foreach (var pair in map) WritePair(pair.Key, pair.Value);
        WriteByte(0x01);
        _depth--;
    }

    private void WriteMap(IEnumerable<KeyValuePair<string, object?>> pairs)
    {
        Enter();
        Ensure(2);
        _buffer[_pos++] = Amf3Marker.Array;
        _buffer[_pos++] = 0x01;
        foreach (var pair in pairs) WritePair(pair.Key, pair.Value);
        WriteByte(0x01);
        _depth--;
    }

    private void WritePair(string key, object? value)
    {
        if (string.IsNullOrEmpty(key))
        {
            // The empty key is the end marker of the associative part: writing it would cut the message.
            Log.Warning("message key \"\" dropped: it cannot be sent");
            return;
        }
        WriteStringBody(key);
        WriteValue(value);
    }

    private void WriteArrayHeader(int count)
    {
        if (count > 0x0FFFFFFF) throw new Amf3Exception("array of " + count + " elements is too long for AMF3", _pos);
        Ensure(5);
        _buffer[_pos++] = Amf3Marker.Array;
        WriteU29Unchecked((count << 1) | 1);
    }

    /// <summary>A string without marker: a reference when it was written before in this message.</summary>
    public void WriteStringBody(string s)
    {
        if (s.Length == 0)
        {
            WriteByte(0x01);
            return;
        }
        if (_strings.TryGetValue(s, out int index))
        {
            Ensure(4);
            WriteU29Unchecked(index << 1);
            return;
        }
        if (_strings.Count < 0x0FFFFFFF) _strings.Add(s, _strings.Count);
        if (s.Length <= 21)
        {
            // At most 63 UTF-8 bytes: the length fits one header byte, so encode in place.
            Ensure(1 + s.Length * 3);
            int n = Encoding.UTF8.GetBytes(s, _buffer.AsSpan(_pos + 1));
            _buffer[_pos] = (byte)((n << 1) | 1);
            _pos += 1 + n;
            return;
        }
        int count = Encoding.UTF8.GetByteCount(s);
        if (count > 0x0FFFFFFF) throw new Amf3Exception("string of " + count + " bytes is too long for AMF3", _pos);
        Ensure(4 + count);
        WriteU29Unchecked((count << 1) | 1);
        _pos += Encoding.UTF8.GetBytes(s, _buffer.AsSpan(_pos, count));
    }

    /// <summary>The variable-length 29-bit unsigned form (0 to 0x1FFFFFFF).</summary>
    public void WriteU29(int v)
    {
        if ((uint)v > 0x1FFFFFFF) throw new Amf3Exception("value " + v + " does not fit 29 bits", _pos);
        Ensure(4);
        WriteU29Unchecked(v);
    }

    private void WriteU29Unchecked(int v)
    {
        var b = _buffer;
        if (v < 0x80)
        {
            b[_pos++] = (byte)v;
        }
        else if (v < 0x4000)
        {
            b[_pos++] = (byte)((v >> 7) | 0x80);
            b[_pos++] = (byte)(v & 0x7F);
        }
        else if (v < 0x200000)
        {
            b[_pos++] = (byte)((v >> 14) | 0x80);
            b[_pos++] = (byte)(((v >> 7) & 0x7F) | 0x80);
            b[_pos++] = (byte)(v & 0x7F);
        }
        else
        {
            b[_pos++] = (byte)(((v >> 22) & 0x7F) | 0x80);
            b[_pos++] = (byte)(((v >> 15) & 0x7F) | 0x80);
            b[_pos++] = (byte)(((v >> 8) & 0x7F) | 0x80);
            b[_pos++] = (byte)(v & 0xFF);
        }
    }

    private void WriteByte(byte v)
    {
        Ensure(1);
        _buffer[_pos++] = v;
    }

    private void Enter()
    {
        if (++_depth > MaxDepth)
        {
            _depth = 0;
            throw new Amf3Exception("message nested deeper than " + MaxDepth + " levels", _pos);
        }
    }

    private void Ensure(int count)
    {
        if (_buffer.Length - _pos >= count) return;
        if ((long)_pos + count > _limit)
            throw new Amf3Exception("message longer than " + _limit + " bytes (budget maxLength)", _pos);
        long wanted = Math.Max((long)_buffer.Length * 2, (long)_pos + count);
        if (wanted > _limit) wanted = Math.Max(_limit, _pos + count);
        if (wanted > Array.MaxLength) wanted = Array.MaxLength;
        if (wanted < (long)_pos + count) throw new Amf3Exception("message too large", _pos);
        var bigger = ArrayPool<byte>.Shared.Rent((int)wanted);
        _buffer.AsSpan(0, _pos).CopyTo(bigger);
        ArrayPool<byte>.Shared.Return(_buffer);
        _buffer = bigger;
    }

    public void Dispose()
    {
        var b = _buffer;
        _buffer = System.Array.Empty<byte>();
        _pos = 0;
        if (b.Length > 0) ArrayPool<byte>.Shared.Return(b);
    }
}
