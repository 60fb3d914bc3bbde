using System.IO.Compression;
using System.Text;

namespace Vantrel.Faults;

/// <summary>
/// The game server's side of the wire, written by hand: 4-byte big-endian headers (bit 31 = zlib) and the few
/// AMF3 forms the peers send, including references a well-behaved server would never use this way.
/// </summary>
public static class Wire
{
    public static byte[] Frame(ReadOnlySpan<byte> payload, bool compressed = false)
    {
        uint word = (uint)payload.Length | (compressed ? 0x80000000u : 0);
        var frame = new byte[4 + payload.Length];
        frame[0] = (byte)(word >> 24);
        frame[1] = (byte)(word >> 16);
        frame[2] = (byte)(word >> 8);
        frame[3] = (byte)word;
        payload.CopyTo(frame.AsSpan(4));
        return frame;
    }

    public static byte[] Zlib(byte[] data)
    {
        var buffer = new MemoryStream();
        using (var z = new ZLibStream(buffer, CompressionLevel.SmallestSize, leaveOpen: true)) z.Write(data);
        return buffer.ToArray();
    }

    /// <summary>A dense AMF3 array of strings and integers: the shape of every ordinary message here.</summary>
    public static byte[] Message(params object[] items)
    {
        var w = new Amf3();
        w.DenseArray(items.Length);
        foreach (var item in items)
        {
            switch (item)
            {
                case string s: w.String(s); break;
                case int i: w.Integer(i); break;
                default: throw new ArgumentException("only strings and integers", nameof(items));
            }
        }
        return w.ToArray();
    }

    public static byte[] MessageFrame(params object[] items) => Frame(Message(items));

    /// <summary>
    /// ArrayCollections, each wrapping an array that refers twice to the array of the one before:
    /// a few bytes per level, 2^levels leaves once expanded.
    /// </summary>
    public static byte[] ReferenceBomb(int levels)
    {
        var w = new Amf3();
        w.DenseArray(levels + 2);
        w.String("bomb");
        // Object table: 0 the message, then per level the collection (odd) and its array (even).
        w.CollectionHeader(first: true);
        w.DenseArray(1);
        w.String("x");
        for (int k = 1; k <= levels; k++)
        {
            int previousArray = 2 * k;
            w.CollectionHeader(first: false);
            w.DenseArray(2);
            w.ObjectReference(previousArray);
            w.ObjectReference(previousArray);
        }
        return w.ToArray();
    }

    /// <summary>Nested arrays, each referring <paramref name="fanOut"/> times to the one before.</summary>
    public static byte[] BillionLaughs(int levels, int fanOut)
    {
        var w = new Amf3();
        w.DenseArray(levels + 1);
        w.String("laughs");
        w.DenseArray(fanOut);
        for (int i = 0; i < fanOut; i++) w.String("ha");
        for (int k = 2; k <= levels; k++)
        {
            w.DenseArray(fanOut);
            for (int i = 0; i < fanOut; i++) w.ObjectReference(k - 1);
        }
        return w.ToArray();
    }

    /// <summary>An AMF3 writer for the forms above (string references included, as the standard asks).</summary>
    public sealed class Amf3
    {
        private readonly MemoryStream _out = new();
        private readonly Dictionary<string, int> _strings = new();

        public byte[] ToArray() => _out.ToArray();

        public int length => (int)_out.Length;

        public void DenseArray(int count)
        {
            _out.WriteByte(0x09);
            U29((count << 1) | 1);
            _out.WriteByte(0x01); // no associative part
        }

        public void String(string s)
        {
            _out.WriteByte(0x06);
            StringBody(s);
        }

        public void Integer(int i)
        {
            _out.WriteByte(0x04);
            U29(i & 0x1FFFFFFF);
        }

        public void ObjectReference(int index)
        {
            _out.WriteByte(0x09);
            U29(index << 1);
        }

        /// <summary>An externalizable object of the ArrayCollection class; its array follows.</summary>
        public void CollectionHeader(bool first)
        {
            _out.WriteByte(0x0A);
            if (first)
            {
                U29(0x07); // inline, externalizable traits
                StringBody("flex.messaging.io.ArrayCollection");
            }
            else
            {
                U29(0x01); // the traits of the first collection
            }
        }

        private void StringBody(string s)
        {
            if (s.Length > 0 && _strings.TryGetValue(s, out int index))
            {
                U29(index << 1);
                return;
            }
            var bytes = Encoding.UTF8.GetBytes(s);
            U29((bytes.Length << 1) | 1);
            _out.Write(bytes);
            if (s.Length > 0) _strings[s] = _strings.Count;
        }

        private void U29(int v)
        {
            if (v < 0x80)
            {
                _out.WriteByte((byte)v);
            }
            else if (v < 0x4000)
            {
                _out.WriteByte((byte)((v >> 7) | 0x80));
                _out.WriteByte((byte)(v & 0x7F));
            }
            else if (v < 0x200000)
            {
                _out.WriteByte((byte)((v >> 14) | 0x80));
                _out.WriteByte((byte)((v >> 7) | 0x80));
                _out.WriteByte((byte)(v & 0x7F));
            }
            else
            {
                _out.WriteByte((byte)((v >> 22) | 0x80));
                _out.WriteByte((byte)((v >> 15) | 0x80));
                _out.WriteByte((byte)((v >> 8) | 0x80));
                _out.WriteByte((byte)v);
            }
        }
    }
}
