using System.Buffers.Binary;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Vantrel.Net.Codec;

/// <summary>
/// Reads one AMF3 value from a span into host values: null, bool, int, double, string, a sequence
/// (<c>object?[]</c>) for a dense array, a keyed map (<see cref="OrderedDictionary{TKey,TValue}"/>) for an
/// associative array or an object, a list (<see cref="List{T}"/>) for vectors and array collections,
/// <see cref="DateTime"/> (UTC) for dates, <see cref="AmfXml"/> for XML and <c>byte[]</c> for byte arrays.
/// The input is untrusted: counts are checked against the bytes left before anything is allocated,
/// nesting is bounded, and every fault is an <see cref="Amf3Exception"/> with its byte position.
/// A reference yields the very object it names (never a copy), and each message is charged for its size
/// written out, references followed (<see cref="maxElements"/>, <see cref="maxCharacters"/>): a few bytes of
/// references that would expand to gigabytes in the text for the scripts fail here, at once. A value that
/// names itself while it is still being read (a cycle) is refused: the text has no form for it.
/// </summary>
public ref struct Amf3Reader
{
    public const int MaxDepth = 256;

    public const int DefaultMaxElements = 4 * 1024 * 1024;
    public const int DefaultMaxCharacters = 32 * 1024 * 1024;

    /// <summary>Values one message may hold once its references are followed (a setting of the run).</summary>
    public static int maxElements
    {
        get => CodecSettings.find?.amfMaxElements ?? DefaultMaxElements;
        set => CodecSettings.edit.amfMaxElements = value;
    }

    /// <summary>Characters (strings, keys, XML and byte-array content) one message may hold once its references are followed.</summary>
    public static int maxCharacters
    {
        get => CodecSettings.find?.amfMaxCharacters ?? DefaultMaxCharacters;
        set => CodecSettings.edit.amfMaxCharacters = value;
    }

    public const string ArrayCollectionClass = "flex.messaging.io.ArrayCollection";
    public const string ObjectProxyClass = "flex.messaging.io.ObjectProxy";

    private static readonly object s_pending = new();
    private const int Pending = -1;
    private static readonly object s_true = true;
    private static readonly object s_false = false;
    private static readonly object[] s_smallInts = MakeSmallInts();
    private static readonly string[] s_indexKeys = MakeIndexKeys();

    private readonly ReadOnlySpan<byte> _data;
    private readonly Amf3ReadTables _tables;
    private int _pos;
    private int _depth;
    private long _elements;
    private long _chars;
    private readonly long _maxElements;
    private readonly long _maxChars;

    public Amf3Reader(ReadOnlySpan<byte> data, Amf3ReadTables tables)
    {
        _data = data;
        _tables = tables;
        _pos = 0;
        _depth = 0;
        _elements = 0;
        _chars = 0;
        var settings = CodecSettings.find;
        _maxElements = settings?.amfMaxElements ?? DefaultMaxElements;
        _maxChars = settings?.amfMaxCharacters ?? DefaultMaxCharacters;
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
        if (++_elements > _maxElements) OverElements(at);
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
                {
                    string v = ReadStringBody();
                    ChargeChars(v.Length, at);
                    return v;
                }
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

    private object ReadArray(bool asList = false)
    {
        int at = _pos;
        int header = ReadU29();
        if ((header & 1) == 0) return ObjectReference(header >> 1, at);
        long e0 = _elements - 1, c0 = _chars;
        int count = header >> 1;
        Enter();
        string key = ReadStringBody();
        object result;
        int slot;
        if (key.Length == 0)
        {
            CheckCount(count, 1);
            Reserve(count, at);
            if (asList)
            {
                // The inner array of a collection is read straight into its list: nothing to copy afterwards.
                var list = new List<object?>(count);
                slot = Register(list);
                for (int i = 0; i < count; i++) list.Add(ReadValue());
                result = list;
            }
            else
            {
                var seq = count == 0 ? EmptySequence() : new object?[count];
                slot = Register(seq);
                for (int i = 0; i < seq.Length; i++) seq[i] = ReadValue();
                result = seq;
            }
        }
        else
        {
            // Records of one kind tend to follow each other (rows of a snapshot): size the map like the last
            // one that began with the same key, so that it is not regrown entry by entry.
            string firstKey = key;
            var map = new OrderedDictionary<string, object?>(ReferenceEquals(firstKey, _tables.lastFirstKey) ? _tables.lastCount : 0);
            slot = Register(map);
            while (key.Length != 0)
            {
                ChargeChars(key.Length, at);
                map[key] = ReadValue();
                key = ReadStringBody();
            }
            _tables.lastFirstKey = firstKey;
            _tables.lastCount = map.Count;
            CheckCount(count, 1);
            Reserve(count, at);
            for (int i = 0; i < count; i++)
            {
                string index = IndexKey(i);
                ChargeChars(index.Length, at);
                map[index] = ReadValue();
            }
            result = map;
        }
        Complete(slot, e0, c0);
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
            long e0 = _elements - 1, c0 = _chars;
            var map = new OrderedDictionary<string, object?>(traits.members.Length);
            int slot = Register(map);
            ChargeChars(traits.memberChars, at);
            foreach (var name in traits.members) map[name] = ReadValue();
            if (traits.dynamic)
            {
                for (string key = ReadStringBody(); key.Length != 0; key = ReadStringBody())
                {
                    ChargeChars(key.Length, at);
                    map[key] = ReadValue();
                }
            }
            Complete(slot, e0, c0);
            result = map;
        }
        _depth--;
        return result;
    }

    /// <summary>
    /// The two collection classes known by default; their content is one nested value, which the collection
    /// is: an array read inline becomes the collection's list, an array named by reference is shared as it is.
    /// </summary>
    private object ReadExternal(string className, int at)
    {
        if (className != ArrayCollectionClass && className != ObjectProxyClass)
            throw new Amf3Exception("externalizable class '" + className + "' cannot be read", at);
        long e0 = _elements - 1, c0 = _chars;
        int slot = Register(s_pending);
        object? inner;
        if (className == ArrayCollectionClass && _pos < _data.Length && _data[_pos] == Amf3Marker.Array)
        {
            int innerAt = _pos++;
            if (++_elements > _maxElements) OverElements(innerAt);
            inner = ReadArray(asList: true);
        }
        else
        {
            inner = ReadValue();
        }
        object result;
        switch (className)
        {
            case ArrayCollectionClass:
                result = inner switch
                {
                    null => new List<object?>(),
                    object?[] or List<object?> => inner,
                    _ => throw new Amf3Exception("ArrayCollection does not hold an array", at),
                };
                break;
            default:
                result = inner switch
                {
                    null => new OrderedDictionary<string, object?>(),
                    OrderedDictionary<string, object?> map => map,
                    _ => throw new Amf3Exception("ObjectProxy does not hold an object", at),
                };
                break;
        }
        _tables.objects[slot] = result;
        Complete(slot, e0, c0);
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
        Reserve(count, at);
        _elements += count;
        var list = new List<object?>(count);
        RegisterDone(list, count + 1, 0);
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
        Reserve(count, at);
        Enter();
        long e0 = _elements - 1, c0 = _chars;
        var list = new List<object?>(count);
        int slot = Register(list);
        for (int i = 0; i < count; i++) list.Add(ReadValue());
        Complete(slot, e0, c0);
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
        RegisterDone(date, 1, 0);
        return date;
    }

    private object ReadXml(bool legacy)
    {
        int at = _pos;
        int header = ReadU29();
        if ((header & 1) == 0) return ObjectReference(header >> 1, at);
        var xml = new AmfXml(Encoding.UTF8.GetString(Take(header >> 1)), legacy);
        ChargeChars(xml.text.Length, at);
        RegisterDone(xml, 1, xml.text.Length);
        return xml;
    }

    private object ReadByteArray()
    {
        int at = _pos;
        int header = ReadU29();
        if ((header & 1) == 0) return ObjectReference(header >> 1, at);
        var bytes = Take(header >> 1).ToArray();
        ChargeChars(bytes.Length, at);
        RegisterDone(bytes, 1, bytes.Length);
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

    /// <summary>The object an earlier entry holds, charged at its full written-out size.</summary>
    private object ObjectReference(int index, int at)
    {
        if (index >= _tables.objects.Count) throw new Amf3Exception("object reference " + index + " out of range", at);
        var entry = _tables.costs[index];
        int elements = entry.elements;
        if (elements == Pending) throw new Amf3Exception("reference to a value that is still being read (a cycle)", at);
        // The reference itself was charged as one element by ReadValue.
        if (_elements + elements - 1 > _maxElements) OverElements(at);
        _elements += elements - 1;
        ChargeChars(entry.chars, at);
        return _tables.objects[index];
    }

    private int Register(object value)
    {
        _tables.objects.Add(value);
        _tables.costs.Add(new Amf3Cost(Pending, 0));
        return _tables.objects.Count - 1;
    }

    private void RegisterDone(object value, long elements, long chars)
    {
        _tables.objects.Add(value);
        _tables.costs.Add(new Amf3Cost((int)elements, (int)chars));
    }

    /// <summary>A container is read: what it cost since it began is what each later reference to it costs.</summary>
    private void Complete(int slot, long elements0, long chars0)
    {
        ref var entry = ref CollectionsMarshal.AsSpan(_tables.costs)[slot];
        entry.elements = (int)(_elements - elements0);
        entry.chars = (int)(_chars - chars0);
    }

    /// <summary>Fails before a container of <paramref name="count"/> elements is allocated beyond the budget.</summary>
    private readonly void Reserve(int count, int at)
    {
        if (_elements + count > _maxElements) OverElements(at);
    }

    private void ChargeChars(long count, int at)
    {
        _chars += count;
        if (_chars > _maxChars) OverChars(at);
    }

    // The throws stay out of line, so that the charges inline into every read.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private readonly void OverChars(int at) =>
        throw new Amf3Exception("message expands beyond " + _maxChars + " characters (budget maxCharacters)", at);

    [MethodImpl(MethodImplOptions.NoInlining)]
    private readonly void OverElements(int at) =>
        throw new Amf3Exception("message expands beyond " + _maxElements + " elements (budget maxElements)", at);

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
