using System.Buffers.Binary;
using System.IO.Compression;
using Vantrel.Engine.Storage;

namespace Vantrel.Tests.Engine.Assets;

/// <summary>
/// Writes zip archives field by field, so a test can state sizes and checksums that differ from the data
/// (a directory that lies) or share one deflated body between many entries.
/// </summary>
public sealed class RawZip
{
    public sealed record Entry(string name, ushort method, long size, uint crc, byte[] body);

    private readonly List<Entry> _entries = [];

    /// <summary>An entry whose stated size and checksum are those of the data.</summary>
    public RawZip Add(string name, byte[] data, bool deflate = true) =>
        Add(new Entry(name, (ushort)(deflate ? 8 : 0), data.Length, Crc32.Compute(data), deflate ? Deflate(data) : data));

    public RawZip Add(Entry entry)
    {
        _entries.Add(entry);
        return this;
    }

    public static byte[] Deflate(byte[] data)
    {
        var o = new MemoryStream();
        using (var d = new DeflateStream(o, CompressionLevel.Optimal, true)) d.Write(data);
        return o.ToArray();
    }

    /// <summary>The deflated body and checksum of <paramref name="size"/> zero bytes, made without holding them.</summary>
    public static (byte[] body, uint crc) DeflatedZeros(long size)
    {
        var chunk = new byte[1 << 20];
        var o = new MemoryStream();
        uint crc = 0;
        using (var d = new DeflateStream(o, CompressionLevel.Optimal, true))
            for (long left = size; left > 0; left -= chunk.Length)
            {
                int n = (int)Math.Min(left, chunk.Length);
                d.Write(chunk, 0, n);
                crc = Crc32.Append(crc, chunk.AsSpan(0, n));
            }
        return (o.ToArray(), crc);
    }

    public byte[] ToArray()
    {
        var o = new MemoryStream();
        var offsets = new List<long>();
        foreach (var e in _entries)
        {
            offsets.Add(o.Position);
            var name = System.Text.Encoding.UTF8.GetBytes(e.name);
            var h = new byte[30];
            BinaryPrimitives.WriteUInt32LittleEndian(h, 0x04034b50);
            Header(h.AsSpan(4), e, name.Length);
            o.Write(h);
            o.Write(name);
            o.Write(e.body);
        }
        long directory = o.Position;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            var name = System.Text.Encoding.UTF8.GetBytes(e.name);
            var c = new byte[46];
            BinaryPrimitives.WriteUInt32LittleEndian(c, 0x02014b50);
            BinaryPrimitives.WriteUInt16LittleEndian(c.AsSpan(4), 20);
            Header(c.AsSpan(6), e, name.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(42), (uint)offsets[i]);
            o.Write(c);
            o.Write(name);
        }
        long end = o.Position;
        var r = new byte[22];
        BinaryPrimitives.WriteUInt32LittleEndian(r, 0x06054b50);
        BinaryPrimitives.WriteUInt16LittleEndian(r.AsSpan(8), (ushort)_entries.Count);
        BinaryPrimitives.WriteUInt16LittleEndian(r.AsSpan(10), (ushort)_entries.Count);
        BinaryPrimitives.WriteUInt32LittleEndian(r.AsSpan(12), (uint)(end - directory));
        BinaryPrimitives.WriteUInt32LittleEndian(r.AsSpan(16), (uint)directory);
        o.Write(r);
        return o.ToArray();
    }

    // From "version needed" to the extra field's length: the part local and central headers share.
    private static void Header(Span<byte> at, Entry e, int nameLength)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(at, 20);
        BinaryPrimitives.WriteUInt16LittleEndian(at[4..], e.method);
        BinaryPrimitives.WriteUInt32LittleEndian(at[10..], e.crc);
        BinaryPrimitives.WriteUInt32LittleEndian(at[14..], (uint)e.body.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(at[18..], (uint)e.size);
        BinaryPrimitives.WriteUInt16LittleEndian(at[22..], (ushort)nameLength);
    }
}
