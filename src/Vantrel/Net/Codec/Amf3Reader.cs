using System.Buffers.Binary;
using System.Globalization;
using System.Text;

namespace Vantrel.Net.Codec;

/// <summary>
/// Reads one AMF3 value from a span into host values: null, bool, int, double, string, a sequence
/// (<c>object?[]</c>) for a dense array, a keyed map (<see cref="OrderedDictionary{TKey,TValue}"/>) for an
/// associative array or an object, a list (<see cref="List{T}"/>) for vectors and array collections,
/// <see cref="DateTime"/> (UTC) for dates, <see cref="AmfXml"/> for XML and <c>byte[]</c> for byte arrays.
/// The input is untrusted: counts are checked against the bytes left before anything is allocated,
/// nesting is bounded, and every fault is an <see cref="Amf3Exception"/> with its byte position.
/// </summary>
public ref struct Amf3Reader
{
    public const int MaxDepth = 256;

    public const string ArrayCollectionClass = "flex.messaging.io.ArrayCollection";
    public const string ObjectProxyClass = "flex.messaging.io.ObjectProxy";

    private static readonly object s_pending = new();
    private static readonly object s_true = true;
    private static readonly object s_false = false;
    private static readonly object[] s_smallInts = MakeSmallInts();
    private static readonly string[] s_indexKeys = MakeIndexKeys();

    private readonly ReadOnlySpan<byte> _data;
    private readonly Amf3ReadTables _tables;
    private int _pos;
    private int _depth;

    public Amf3Reader(ReadOnlySpan<byte> data, Amf3ReadTables tables)
    {
        _data = data;
        _tables = tables;
        _pos = 0;
        _depth = 0;
    }

    /// <summary>Bytes read so far.</summary>
    public readonly int bytesConsumed => _pos;

    /// <summary>Reads the value that starts at the first byte (bytes after it are ignored).</summary>
    public static object? Read(ReadOnlySpan<byte> data)
    {
        var tables = Amf3ReadTables.Rent();
        try
        {
            var reader = new Amf3Reader(data, tables);
            return reader.ReadValue();
        }
        finally
        {
            Amf3ReadTables.Return(tables);
        }
    }

    public object? ReadValue()
    {
        int at = _pos;
        byte marker = ReadByte();
        switch (marker)
        {
            case Amf3Marker.Undefined:
            case Amf3Marker.Null:
                return null;
            case Amf3Marker.False:
                return s_false;
            case Amf3Marker.True:
                return s_true;
            case Amf3Marker.Integer:
                {
                    int v = ReadU29();
                    if ((v & 0x10000000) != 0) v -= 0x20000000;
                    return (uint)(v + 128) < (uint)s_smallInts.Length ? s_smallInts[v + 128] : v;
                }
            case Amf3Marker.Double:
                return ReadDoubleBody();
            case Amf3Marker.String:
                return ReadStringBody();
            case Amf3Marker.XmlDocument:
            case Amf3Marker.Xml:
                return ReadXml(marker == Amf3Marker.XmlDocument);
            case Amf3Marker.Date:
                return ReadDate();
            case Amf3Marker.Array:
                return ReadArray();
            case Amf3Marker.Object:
                return ReadObject();
            case Amf3Marker.ByteArray:
                return ReadByteArray();
            case Amf3Marker.VectorInt:
            case Amf3Marker.VectorUInt:
            case Amf3Marker.VectorDouble:
                return ReadNumberVector(marker);
            case Amf3Marker.VectorObject:
                return ReadObjectVector();
            default:
                throw new Amf3Exception("unknown AMF3 marker 0x" + marker.ToString("x2", CultureInfo.InvariantCulture), at);
        }
    }

    private object?[] EmptySequence() => System.Array.Empty<object?>();

    private object ReadArray()
    {
        int at = _pos;
        int header = ReadU29();
        if ((header & 1) == 0) return ObjectReference(header >> 1, at);
        int count = header >> 1;
        Enter();
        string key = ReadStringBody();
        object result;
        if (key.Length == 0)
        {
            CheckCount(count, 1);
            var seq = count == 0 ? EmptySequence() : new object?[count];
            _tables.objects.Add(seq);
            for (int i = 0; i < seq.Length; i++) seq[i] = ReadValue();
            result = seq;
        }
        else
        {
            // Records of one kind tend to follow each other (rows of a snapshot): size the map like the last
            // one that began with the same key, so that it is not regrown entry by entry.
            string firstKey = key;
            var map = new OrderedDictionary<string, object?>(ReferenceEquals(firstKey, _tables.lastFirstKey) ? _tables.lastCount : 0);
            _tables.objects.Add(map);
            while (key.Length != 0)
            {
                map[key] = ReadValue();
                key = ReadStringBody();
            }
            _tables.lastFirstKey = firstKey;
            _tables.lastCount = map.Count;
            CheckCount(count, 1);
            for (int i = 0; i < count; i++) map[IndexKey(i)] = ReadValue();
            result = map;
        }
        _depth--;
        return result;
    }

    private object ReadObject()
    {
        int at = _pos;
        int header = ReadU29();
        if ((header & 1) == 0) return ObjectReference(header >> 1, at);
        Amf3Traits traits;
        if ((header & 2) == 0)
        {
            int index = header >> 2;
            if (index >= _tables.traits.Count) throw new Amf3Exception("traits reference " + index + " out of range", at);
            traits = _tables.traits[index];
        }
        else if ((header & 4) != 0)
        {
            traits = new Amf3Traits(ReadStringBody(), System.Array.Empty<string>(), false, true);
            _tables.traits.Add(traits);
        }
        else
        {
            bool dynamic = (header & 8) != 0;
            int count = header >> 4;
            string className = ReadStringBody();
            CheckCount(count, 1);
            var members = count == 0 ? System.Array.Empty<string>() : new string[count];
            for (int i = 0; i < members.Length; i++) members[i] = ReadStringBody();
            traits = new Amf3Traits(className, members, dynamic, false);
            _tables.traits.Add(traits);
        }

        Enter();
        object result;
        if (traits.externalizable)
        {
            result = ReadExternal(traits.className, at);
        }
        else
        {
            var map = new OrderedDictionary<string, object?>(traits.members.Length);
            _tables.objects.Add(map);
            foreach (var name in traits.members) map[name] = ReadValue();
            if (traits.dynamic)
            {
                for (string key = ReadStringBody(); key.Length != 0; key = ReadStringBody()) map[key] = ReadValue();
            }
            result = map;
        }
        _depth--;
        return result;
    }

    /// <summary>The two collection classes known by default; their content is one nested value.</summary>
    private object ReadExternal(string className, int at)
    {
        if (className != ArrayCollectionClass && className != ObjectProxyClass)
            throw new Amf3Exception("externalizable class '" + className + "' cannot be read", at);
        int slot = _tables.objects.Count;
        _tables.objects.Add(s_pending);
        object? inner = ReadValue();
        object result;
        switch (className)
        {
            case ArrayCollectionClass:
                result = inner switch
                {
                    null => new List<object?>(),
                    object?[] seq => new List<object?>(seq),
                    List<object?> list => new List<object?>(list),
                    _ => throw new Amf3Exception("ArrayCollection does not hold an array", at),
                };
                break;
            case ObjectProxyClass:
                result = inner switch
                {
                    null => new OrderedDictionary<string, object?>(),
                    OrderedDictionary<string, object?> map => map,
                    _ => throw new Amf3Exception("ObjectProxy does not hold an object", at),
                };
                break;
            default:
                throw new Amf3Exception("externalizable class '" + className + "' cannot be read", at);
        }
        _tables.objects[slot] = result;
        return result;
    }

    private object ReadNumberVector(byte marker)
    {
        int at = _pos;
        int header = ReadU29();
        if ((header & 1) == 0) return ObjectReference(header >> 1, at);
        int count = header >> 1;
        ReadByte(); // fixed-length flag
        int size = marker == Amf3Marker.VectorDouble ? 8 : 4;
        CheckCount(count, size);
        var list = new List<object?>(count);
        _tables.objects.Add(list);
        var span = _data.Slice(_pos, count * size);
        _pos += count * size;
        for (int i = 0; i < count; i++)
        {
            switch (marker)
            {
                case Amf3Marker.VectorInt:
                    list.Add(BinaryPrimitives.ReadInt32BigEndian(span.Slice(i * 4)));
                    break;
                case Amf3Marker.VectorUInt:
                    uint u = BinaryPrimitives.ReadUInt32BigEndian(span.Slice(i * 4));
                    list.Add(u <= int.MaxValue ? (object)(int)u : (double)u);
                    break;
                default:
                    list.Add(BinaryPrimitives.ReadDoubleBigEndian(span.Slice(i * 8)));
                    break;
            }
        }
        return list;
    }

    private object ReadObjectVector()
    {
        int at = _pos;
        int header = ReadU29();
        if ((header & 1) == 0) return ObjectReference(header >> 1, at);
        int count = header >> 1;
        ReadByte(); // fixed-length flag
        ReadStringBody(); // element type name
        CheckCount(count, 1);
        Enter();
        var list = new List<object?>(count);
        _tables.objects.Add(list);
        for (int i = 0; i < count; i++) list.Add(ReadValue());
        _depth--;
        return list;
    }

    private object ReadDate()
    {
        int at = _pos;
        int header = ReadU29();
        if ((header & 1) == 0) return ObjectReference(header >> 1, at);
        double ms = ReadDoubleBody();
        DateTime date;
        try
        {
            if (!double.IsFinite(ms)) throw new ArgumentOutOfRangeException(nameof(ms));
            date = DateTime.UnixEpoch.AddMilliseconds(ms);
        }
        catch (ArgumentException)
        {
            throw new Amf3Exception("date out of range", at);
        }
        _tables.objects.Add(date);
        return date;
    }

    private object ReadXml(bool legacy)
    {
        int at = _pos;
        int header = ReadU29();
        if ((header & 1) == 0) return ObjectReference(header >> 1, at);
        var xml = new AmfXml(Encoding.UTF8.GetString(Take(header >> 1)), legacy);
        _tables.objects.Add(xml);
        return xml;
    }

    private object ReadByteArray()
    {
        int at = _pos;
        int header = ReadU29();
        if ((header & 1) == 0) return ObjectReference(header >> 1, at);
        var bytes = Take(header >> 1).ToArray();
        _tables.objects.Add(bytes);
        return bytes;
    }

    /// <summary>A string without marker: inline (and remembered) or a reference to an earlier one.</summary>
    public string ReadStringBody()
    {
        int at = _pos;
        int header = ReadU29();
        if ((header & 1) == 0)
        {
            int index = header >> 1;
            if (index >= _tables.strings.Count) throw new Amf3Exception("string reference " + index + " out of range", at);
            return _tables.strings[index];
        }
        int length = header >> 1;
        if (length == 0) return "";
        string s = Encoding.UTF8.GetString(Take(length));
        _tables.strings.Add(s);
        return s;
    }

    public int ReadU29()
    {
        int v = 0;
        for (int i = 0; i < 3; i++)
        {
            byte b = ReadByte();
            if (b < 0x80) return (v << 7) | b;
            v = (v << 7) | (b & 0x7F);
        }
        return (v << 8) | ReadByte();
    }

    private double ReadDoubleBody() => BinaryPrimitives.ReadDoubleBigEndian(Take(8));

    private object ObjectReference(int index, int at)
    {
        if (index >= _tables.objects.Count) throw new Amf3Exception("object reference " + index + " out of range", at);
        object? v = _tables.objects[index];
        if (ReferenceEquals(v, s_pending)) throw new Amf3Exception("reference to a collection that is still being read", at);
        return v!;
    }

    private ReadOnlySpan<byte> Take(int count)
    {
        if (count > _data.Length - _pos) throw new Amf3Exception("truncated: " + count + " bytes wanted, " + (_data.Length - _pos) + " left", _pos);
        var span = _data.Slice(_pos, count);
        _pos += count;
        return span;
    }

    private byte ReadByte()
    {
        if (_pos >= _data.Length) throw new Amf3Exception("truncated: value expected", _pos);
        return _data[_pos++];
    }

    /// <summary>Every element takes at least <paramref name="minBytes"/>: a count beyond what is left is a lie.</summary>
    private readonly void CheckCount(int count, int minBytes)
    {
        if ((long)count * minBytes > _data.Length - _pos)
            throw new Amf3Exception("count " + count + " exceeds the " + (_data.Length - _pos) + " bytes left", _pos);
    }

    private void Enter()
    {
        if (++_depth > MaxDepth) throw new Amf3Exception("nested deeper than " + MaxDepth + " levels", _pos);
    }

    private static string IndexKey(int i) => i < s_indexKeys.Length ? s_indexKeys[i] : i.ToString(CultureInfo.InvariantCulture);

    private static object[] MakeSmallInts()
    {
        var boxes = new object[128 + 4096];
        for (int i = 0; i < boxes.Length; i++) boxes[i] = i - 128;
        return boxes;
    }

    private static string[] MakeIndexKeys()
    {
        var keys = new string[256];
        for (int i = 0; i < keys.Length; i++) keys[i] = i.ToString(CultureInfo.InvariantCulture);
        return keys;
    }
}
