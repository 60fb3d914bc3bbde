/*
 * Converts single values to and from AMF3 bytes for the game server's messages. Encode and Decode
 * each create a fresh Encoder or Decoder, whose Value method recurses through containers, choosing
 * by runtime type when writing and by marker byte when reading. Strings, containers and (when
 * reading) traits are numbered in the order they are met, and a repeat is sent as an index into
 * that numbering. Writer and reader must therefore number alike, which is why a container takes
 * its number before its items. The tables last for one call, so no reference reaches into another
 * message.
 */
using System.Globalization;
using System.Text;

namespace Vantrel.App.Tools.GameServer;

/// <summary>
/// The server's own AMF3 codec, written apart from the host's so that one misreading of the format cannot hide
/// on both sides. Values: null, bool, int, double, string, <c>object?[]</c> (dense array),
/// <see cref="OrderedDictionary{TKey,TValue}"/> (associative array, or an object when read),
/// <see cref="ServerObject"/> (written as an anonymous dynamic object), <see cref="List{T}"/> (read vectors).
/// </summary>
public static class ServerAmf
{
    /// <summary>
    /// The outermost value has depth 0, so depth 64 passes and 65 is refused. This bounds the
    /// recursion of both Value methods before the stack runs out.
    /// </summary>
    public const int MaxDepth = 64;

    /// <summary>
    /// Encodes one value. A list, map or object met again in the same value is written as a reference, as are
    /// repeated strings, so shared parts cost their size once. An encoding that would pass
    /// <paramref name="maxBytes"/> (default: the largest payload the server takes) raises <see cref="FormatException"/>.
    /// </summary>
    public static byte[] Encode(object? value, int maxBytes = ServerFraming.MaxPayload)
    {
        var w = new Encoder(maxBytes);
        w.Value(value, 0);
        return w.output.ToArray();
    }

    /// <summary>Decodes one value; malformed input raises <see cref="FormatException"/>.</summary>
    public static object? Decode(byte[] data)
    {
        var r = new Decoder(data);
        return r.Value(0);
    }

    private sealed class Encoder(int maxBytes)
    {
        public readonly MemoryStream output = new();
        private readonly Dictionary<string, int> _strings = new(StringComparer.Ordinal);
        /// <summary>
        /// Compared by identity, not by content: two separate lists with equal items are both
        /// written in full, and the same list met twice becomes a reference.
        /// </summary>
        private readonly Dictionary<object, int> _objects = new(ReferenceEqualityComparer.Instance);

        public void Value(object? v, int depth)
        {
            if (depth > MaxDepth) throw new FormatException("value nested too deeply");
            // Reserves the marker and the largest scalar body, the 8 bytes of a double. String
            // contents are checked in Text.
            Room(9);
            switch (v)
            {
                case null:
                    output.WriteByte(0x01);
                    break;
                case bool b:
                    output.WriteByte(b ? (byte)0x03 : (byte)0x02);
                    break;
                case int i when i >= -(1 << 28) && i < (1 << 28):
                    output.WriteByte(0x04);
                    // Negative numbers are stored as 29-bit two's complement: -1 becomes 536870911
                    // (0x1FFFFFFF), which the decoder turns back by subtracting 1 << 29.
                    Unsigned29(i < 0 ? i + (1 << 29) : i);
                    break;
                case int i:
                    // An int outside the 29-bit range travels as a double, which holds any 32-bit
                    // integer exactly. So 268435456 (1 << 28) is decoded as a double, not an int.
                    Double(i);
                    break;
                case long l when l >= -(1 << 28) && l < (1 << 28):
                    Value((int)l, depth);
                    break;
                case long l:
                    Double(l);
                    break;
                case double d:
                    Double(d);
                    break;
                case string s:
                    output.WriteByte(0x06);
                    Text(s);
                    break;
                case ServerObject o:
                    output.WriteByte(0x0A);
                    if (Known(o)) break;
                    Unsigned29(0x0B); // inline object, inline traits, dynamic, no sealed members
                    Text("");        // anonymous
                    foreach (var (k, x) in o.members)
                    {
                        Text(k);
                        Value(x, depth + 1);
                    }
                    Text("");
                    break;
                // Must stay ahead of the IList case: OrderedDictionary also implements IList and
                // would otherwise be taken for a dense array of pairs.
                case IEnumerable<KeyValuePair<string, object?>> pairs:
                    output.WriteByte(0x09);
                    if (Known(pairs)) break;
                    // The value 1 means an inline array with no dense items; the key and value
                    // pairs follow until an empty key.
                    Unsigned29(1);
                    foreach (var (k, x) in pairs)
                    {
                        // An empty key marks the end of the pairs, so writing one here would make
                        // a reader stop early and misread the rest.
                        if (k.Length == 0) continue;
                        Text(k);
                        Value(x, depth + 1);
                    }
                    Text("");
                    break;
                case System.Collections.IList items:
                    output.WriteByte(0x09);
                    if (Known(items)) break;
                    // The low bit marks an inline array and the rest is the item count, so 3 items
                    // give 7. The empty string after it says that no named keys precede the items.
                    Unsigned29(items.Count * 2 + 1);
                    Text("");
                    foreach (var x in items) Value(x, depth + 1);
                    break;
                default:
                    throw new FormatException("no AMF3 form for " + v.GetType().Name);
            }
        }

        /// <summary>
        /// Writes a reference when the container was written before in this value; otherwise numbers it (before its
        /// items, as readers do) and returns false.
        /// </summary>
        private bool Known(object container)
        {
            if (_objects.TryGetValue(container, out int index))
            {
                // A clear low bit marks a reference: the third container, index 2, is written as
                // 4.
                Unsigned29(index << 1);
                return true;
            }
            // As the number is given before the items are written, a list that contains itself
            // ends in a reference instead of endless recursion.
            _objects.Add(container, _objects.Count);
            return false;
        }

        private void Room(int more)
        {
            if (output.Length + more > maxBytes) throw new FormatException("the value is larger than " + maxBytes + " bytes");
        }

        private void Double(double d)
        {
            output.WriteByte(0x05);
            long bits = BitConverter.DoubleToInt64Bits(d);
            // Highest byte first: 1.0 becomes 3F F0 followed by six zero bytes.
            for (int shift = 56; shift >= 0; shift -= 8) output.WriteByte((byte)(bits >> shift));
        }

        /// <summary>
        /// Writes a string without a marker, as used for keys, too. The first "a" in a value gives
        /// 03 61 (length 1 * 2 + 1, then the byte); if it has index 0, a repeat gives just 00. The
        /// empty string is 01 and takes no number, in step with the decoder's Text.
        /// </summary>
        private void Text(string s)
        {
            if (s.Length == 0)
            {
                output.WriteByte(0x01);
                return;
            }
            if (_strings.TryGetValue(s, out int known))
            {
                Unsigned29(known * 2);
                return;
            }
            _strings.Add(s, _strings.Count);
            // Checked before the bytes are allocated; the 4 covers the longest length prefix.
            Room(Encoding.UTF8.GetByteCount(s) + 4);
            var bytes = Encoding.UTF8.GetBytes(s);
            Unsigned29(bytes.Length * 2 + 1);
            output.Write(bytes);
        }

        /// <summary>
        /// Writes 7 bits per byte, high bit set while more follow; a fourth byte carries 8 bits, so
        /// 7 + 7 + 7 + 8 = 29. For example, 300 becomes 82 2C (300 &gt;&gt; 7 = 2, remainder 44).
        /// The four-byte form shifts by 22, 15 and 8 because of that wider last byte.
        /// </summary>
        private void Unsigned29(int v)
        {
            if (v < 0 || v > 0x1FFFFFFF) throw new FormatException("29-bit value out of range");
            if (v <= 0x7F)
            {
                output.WriteByte((byte)v);
            }
            else if (v <= 0x3FFF)
            {
                output.WriteByte((byte)(0x80 | (v >> 7)));
                output.WriteByte((byte)(v & 0x7F));
            }
            else if (v <= 0x1FFFFF)
            {
                output.WriteByte((byte)(0x80 | (v >> 14)));
                output.WriteByte((byte)(0x80 | ((v >> 7) & 0x7F)));
                output.WriteByte((byte)(v & 0x7F));
            }
            else
            {
                output.WriteByte((byte)(0x80 | (v >> 22)));
                output.WriteByte((byte)(0x80 | ((v >> 15) & 0x7F)));
                output.WriteByte((byte)(0x80 | ((v >> 8) & 0x7F)));
                output.WriteByte((byte)v);
            }
        }
    }

    private sealed class Decoder(byte[] data)
    {
        private int _at;
        private readonly List<string> _strings = new();
        private readonly List<object> _objects = new();
        /// <summary>
        /// Member names and the dynamic flag of inline traits, in order of arrival, so that later
        /// objects of the same shape can refer to them by index.
        /// </summary>
        private readonly List<(string[] names, bool dynamic)> _traits = new();

        public object? Value(int depth)
        {
            if (depth > MaxDepth) throw new FormatException("value nested too deeply");
            int marker = Byte();
            switch (marker)
            {
                case 0x00:
                case 0x01:
                    return null;
                case 0x02:
                    return false;
                case 0x03:
                    return true;
                case 0x04:
                    {
                        int u = Unsigned29();
                        return u >= (1 << 28) ? u - (1 << 29) : u;
                    }
                case 0x05:
                    return Double();
                case 0x06:
                    return Text();
                case 0x09:
                    return Array(depth);
                case 0x0A:
                    return Object(depth);
                default:
                    throw new FormatException("marker 0x" + marker.ToString("x2", CultureInfo.InvariantCulture) + " not understood at " + (_at - 1));
            }
        }

        /// <summary>
        /// The first key decides the result type. An empty key gives a plain object?[]; otherwise
        /// the result is a map with the named entries first and the dense items after them under
        /// "0", "1" and so on.
        /// </summary>
        private object Array(int depth)
        {
            int u = Unsigned29();
            if ((u & 1) == 0) return Reference(u >> 1);
            int dense = u >> 1;
            string key = Text();
            if (key.Length == 0)
            {
                // An item takes at least one byte, so a count above the bytes left cannot be met.
                // Testing it first keeps a short message from causing a huge allocation.
                if (dense > data.Length - _at) throw new FormatException("array longer than its message");
                var items = new object?[dense];
                // Entered before the items are read, so that nested references to this array
                // resolve and later indexes agree with the writer's numbering.
                _objects.Add(items);
                for (int i = 0; i < dense; i++) items[i] = Value(depth + 1);
                return items;
            }
            var map = new OrderedDictionary<string, object?>();
            _objects.Add(map);
            for (; key.Length > 0; key = Text()) map[key] = Value(depth + 1);
            if (dense > data.Length - _at) throw new FormatException("array longer than its message");
            for (int i = 0; i < dense; i++) map[i.ToString(CultureInfo.InvariantCulture)] = Value(depth + 1);
            return map;
        }

        /// <summary>
        /// The low bits of the header are flags: bit 0 inline object, bit 1 inline traits, bit 2
        /// externalizable, bit 3 dynamic; the bits above count the sealed members. 0x0B thus reads
        /// as an inline, dynamic object with no sealed members.
        /// </summary>
        private object Object(int depth)
        {
            int u = Unsigned29();
            if ((u & 1) == 0) return Reference(u >> 1);
            (string[] names, bool dynamic) traits;
            if ((u & 2) == 0)
            {
                int t = u >> 2;
                if (t >= _traits.Count) throw new FormatException("traits reference out of range");
                traits = _traits[t];
            }
            else
            {
                if ((u & 4) != 0) throw new FormatException("externalizable objects are not accepted by this server");
                int count = u >> 4;
                // The name is dropped, but it must still be read: that moves the position on and
                // gives the string its number in the table.
                Text(); // class name: every object is read as its members
                if (count > data.Length - _at) throw new FormatException("object longer than its message");
                var names = new string[count];
                for (int i = 0; i < count; i++) names[i] = Text();
                traits = (names, (u & 8) != 0);
                // Stored before the member values are read, since a nested object may already
                // refer to these traits.
                _traits.Add(traits);
            }
            var map = new OrderedDictionary<string, object?>();
            _objects.Add(map);
            // Sealed values arrive without keys, in the order of the names; the key and value
            // pairs of a dynamic object come after them.
            foreach (var name in traits.names) map[name] = Value(depth + 1);
            if (traits.dynamic)
            {
                for (string key = Text(); key.Length > 0; key = Text()) map[key] = Value(depth + 1);
            }
            return map;
        }

        /// <summary>
        /// Returns the same instance that was read earlier, so sharing and cycles in the message
        /// survive decoding. The index cannot be negative, as Unsigned29 yields at most 0x1FFFFFFF.
        /// </summary>
        private object Reference(int index) =>
            index < _objects.Count ? _objects[index] : throw new FormatException("object reference out of range");

        private string Text()
        {
            int u = Unsigned29();
            if ((u & 1) == 0)
            {
                int index = u >> 1;
                return index < _strings.Count ? _strings[index] : throw new FormatException("string reference out of range");
            }
            int length = u >> 1;
            if (length == 0) return "";
            if (length > data.Length - _at) throw new FormatException("string longer than its message");
            string s = Encoding.UTF8.GetString(data, _at, length);
            _at += length;
            _strings.Add(s);
            return s;
        }

        private double Double()
        {
            if (data.Length - _at < 8) throw new FormatException("message ends inside a number");
            long bits = 0;
            for (int i = 0; i < 8; i++) bits = (bits << 8) | data[_at++];
            return BitConverter.Int64BitsToDouble(bits);
        }

        /// <summary>
        /// Reverses the encoder's form: 82 2C gives (2 &lt;&lt; 7) | 44 = 300. A fourth byte ends
        /// the number whatever its high bit, because all 8 of its bits are data.
        /// </summary>
        private int Unsigned29()
        {
            int v = 0;
            for (int n = 0; n < 4; n++)
            {
                int b = Byte();
                if (n == 3) return (v << 8) | b;
                v = (v << 7) | (b & 0x7F);
                if ((b & 0x80) == 0) return v;
            }
            return v;
        }

        private int Byte() => _at < data.Length ? data[_at++] : throw new FormatException("message ends early");
    }
}
