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

    /// <summary>
    /// The archive. <paramref name="zip64Entries"/> states every entry's sizes and offset in zip64 extra fields
    /// (their 32-bit fields saturated); <paramref name="zip64End"/> adds a zip64 end record and its locator, with
    /// the plain end record's counts and offsets saturated.
    /// </summary>
    public byte[] ToArray(bool zip64Entries = false, bool zip64End = false)
    {
        var o = new MemoryStream();
        var offsets = new List<long>();
        foreach (var e in _entries)
        {
            offsets.Add(o.Position);
            var name = System.Text.Encoding.UTF8.GetBytes(e.name);
            var h = new byte[30];
            BinaryPrimitives.WriteUInt32LittleEndian(h, 0x04034b50);
            Header(h.AsSpan(4), e, name.Length, zip64Entries);
            o.Write(h);
            o.Write(name);
            if (zip64Entries) o.Write(Zip64Extra(e.size, e.body.Length));
            o.Write(e.body);
        }
        long directory = o.Position;
        for (int i = 0; i < _entries.Count; i++)
        {
            var e = _entries[i];
            var name = System.Text.Encoding.UTF8.GetBytes(e.name);
            var c = new byte[46];
            BinaryPrimitives.WriteUInt32LittleEndian(c, 0x02014b50);
            BinaryPrimitives.WriteUInt16LittleEndian(c.AsSpan(4), (ushort)(zip64Entries ? 45 : 20));
            Header(c.AsSpan(6), e, name.Length, zip64Entries, central: true);
            BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(42), zip64Entries ? uint.MaxValue : (uint)offsets[i]);
            o.Write(c);
            o.Write(name);
            if (zip64Entries) o.Write(Zip64Extra(e.size, e.body.Length, offsets[i]));
        }
        long end = o.Position;
        if (zip64End)
        {
            var z = new byte[56 + 20];
            BinaryPrimitives.WriteUInt32LittleEndian(z, 0x06064b50);
            BinaryPrimitives.WriteUInt64LittleEndian(z.AsSpan(4), 44);
            BinaryPrimitives.WriteUInt16LittleEndian(z.AsSpan(12), 45);
            BinaryPrimitives.WriteUInt16LittleEndian(z.AsSpan(14), 45);
            BinaryPrimitives.WriteUInt64LittleEndian(z.AsSpan(24), (ulong)_entries.Count);
            BinaryPrimitives.WriteUInt64LittleEndian(z.AsSpan(32), (ulong)_entries.Count);
            BinaryPrimitives.WriteUInt64LittleEndian(z.AsSpan(40), (ulong)(end - directory));
            BinaryPrimitives.WriteUInt64LittleEndian(z.AsSpan(48), (ulong)directory);
            BinaryPrimitives.WriteUInt32LittleEndian(z.AsSpan(56), 0x07064b50);
            BinaryPrimitives.WriteUInt64LittleEndian(z.AsSpan(64), (ulong)end);
            BinaryPrimitives.WriteUInt32LittleEndian(z.AsSpan(72), 1);
            o.Write(z);
        }
        var r = new byte[22];
        BinaryPrimitives.WriteUInt32LittleEndian(r, 0x06054b50);
        ushort count = zip64End ? ushort.MaxValue : (ushort)_entries.Count;
        BinaryPrimitives.WriteUInt16LittleEndian(r.AsSpan(8), count);
        BinaryPrimitives.WriteUInt16LittleEndian(r.AsSpan(10), count);
        BinaryPrimitives.WriteUInt32LittleEndian(r.AsSpan(12), zip64End ? uint.MaxValue : (uint)(end - directory));
        BinaryPrimitives.WriteUInt32LittleEndian(r.AsSpan(16), zip64End ? uint.MaxValue : (uint)directory);
        o.Write(r);
        return o.ToArray();
    }

    // From "version needed" to the extra field's length: the part local and central headers share.
    private static void Header(Span<byte> at, Entry e, int nameLength, bool zip64 = false, bool central = false)
    {
        BinaryPrimitives.WriteUInt16LittleEndian(at, (ushort)(zip64 ? 45 : 20));
        BinaryPrimitives.WriteUInt16LittleEndian(at[4..], e.method);
        BinaryPrimitives.WriteUInt32LittleEndian(at[10..], e.crc);
        BinaryPrimitives.WriteUInt32LittleEndian(at[14..], zip64 ? uint.MaxValue : (uint)e.body.Length);
        BinaryPrimitives.WriteUInt32LittleEndian(at[18..], zip64 ? uint.MaxValue : (uint)e.size);
        BinaryPrimitives.WriteUInt16LittleEndian(at[22..], (ushort)nameLength);
        if (zip64) BinaryPrimitives.WriteUInt16LittleEndian(at[24..], (ushort)(central ? 28 : 20));
    }

    // The zip64 extended information field: the sizes, and in the central directory the header's offset.
    private static byte[] Zip64Extra(long size, long compressedSize, long? offset = null)
    {
        var x = new byte[offset == null ? 20 : 28];
        BinaryPrimitives.WriteUInt16LittleEndian(x, 1);
        BinaryPrimitives.WriteUInt16LittleEndian(x.AsSpan(2), (ushort)(x.Length - 4));
        BinaryPrimitives.WriteUInt64LittleEndian(x.AsSpan(4), (ulong)size);
        BinaryPrimitives.WriteUInt64LittleEndian(x.AsSpan(12), (ulong)compressedSize);
        if (offset != null) BinaryPrimitives.WriteUInt64LittleEndian(x.AsSpan(20), (ulong)offset.Value);
        return x;
    }
}
