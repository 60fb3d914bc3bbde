/*
 * Writes bundle files for the fault cases straight to disk, as zips made by hand. The manifest,
 * inflate and texture writers describe their assets and go through WriteBundle, which writes a
 * JSON index, gives it and the asset data entry names, and passes the list to Zip.Write. An Entry
 * already carries its stored bytes, CRC and inflated size, so the zip writer only copies and never
 * compresses. FlatJpeg returns picture bytes that can go into a texture bundle. No mutable state
 * is shared between calls, so their order is free.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace Vantrel.Faults;

/// <summary>
/// Hostile files for the bundle cases, written directly in the bundle format (a zip with an "index" entry) so
/// that no entry has to exist in memory at its inflated size.
/// </summary>
public static class Fixtures
{
    /// <summary>Bundle paths and their direct dependencies, as the manifest bundle "data" lists them.</summary>
    public static void WriteManifest(string dataDir, IEnumerable<(string name, string[] dependencies)> bundles)
    {
        var json = new MemoryStream();
        using (var w = new Utf8JsonWriter(json))
        {
            w.WriteStartObject();
            w.WriteStartArray("bundles");
            // Ordinal order keeps the manifest independent of the caller's order and the machine's
            // culture; the dependencies inside a bundle keep the order given.
            foreach (var (name, deps) in bundles.OrderBy(b => b.name, StringComparer.Ordinal))
            {
                w.WriteStartObject();
                w.WriteString("name", name);
                w.WriteStartArray("dependencies");
                foreach (var d in deps) w.WriteStringValue(d);
                w.WriteEndArray();
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        // Read only after the using block has ended: disposing the writer flushes its buffered
        // JSON into the stream.
        var asset = new Asset("AssetBundleManifest", "manifest", Entry.Deflated(json.ToArray()));
        WriteBundle(Path.Combine(dataDir, "data"), "data", [], [asset]);
    }

    /// <summary>An asset of a bundle: its name, kind, extra index fields and its entry (if the kind has one).</summary>
    public sealed record Asset(string name, string kind, Entry? entry, Action<Utf8JsonWriter>? fields = null);

    /// <summary>A zip entry's data as stored: method 0 or 8, CRC-32 and size of the inflated data.</summary>
    public sealed record Entry(byte[] stored, ushort method, uint crc, long size)
    {
        public static Entry Deflated(byte[] data)
        {
            var buffer = new MemoryStream();
            // The inner braces-free using ends here on purpose: the last deflate block is written
            // on dispose, so reading the buffer earlier would give a truncated entry.
            using (var d = new DeflateStream(buffer, CompressionLevel.SmallestSize, leaveOpen: true)) d.Write(data);
            return new Entry(buffer.ToArray(), 8, Crc32.Compute(data), data.LongLength);
        }

        /// <summary>
        /// Keeps the caller's array, not a copy; changing it afterwards would leave the CRC wrong.
        /// </summary>
        public static Entry Stored(byte[] data) => new(data, 0, Crc32.Compute(data), data.LongLength);

        /// <summary><paramref name="size"/> zero bytes, deflated without ever being held in memory.</summary>
        public static Entry Zeros(long size)
        {
            var zeros = new byte[1 << 20];
            var buffer = new MemoryStream();
            uint crc = 0;
            using (var d = new DeflateStream(buffer, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                // The last round may be short: 2,500,000 bytes go out as 1,048,576 twice and then
                // 402,848, after which left is negative and the loop ends. Only the 1 MiB block
                // and the compressed output are held.
                for (long left = size; left > 0; left -= zeros.Length)
                {
                    int n = (int)Math.Min(left, zeros.Length);
                    d.Write(zeros, 0, n);
                    crc = Crc32.Append(crc, zeros.AsSpan(0, n));
                }
            }
            return new Entry(buffer.ToArray(), 8, crc, size);
        }
    }

    public static void WriteBundle(string file, string name, string[] dependencies, IReadOnlyList<Asset> assets)
    {
        var index = new MemoryStream();
        using (var w = new Utf8JsonWriter(index))
        {
            w.WriteStartObject();
            w.WriteNumber("format", 1);
            w.WriteString("name", name);
            w.WriteStartArray("dependencies");
            foreach (var d in dependencies) w.WriteStringValue(d);
            w.WriteEndArray();
            w.WriteStartArray("assets");
            for (int i = 0; i < assets.Count; i++)
            {
                w.WriteStartObject();
                w.WriteString("name", assets[i].name);
                w.WriteString("file", assets[i].name);
                w.WriteString("kind", assets[i].kind);
                // The number is the asset's position in the list, not a count of entries. With
                // three assets whose second has no entry, the names are a/0 and a/2; the loop that
                // fills the zip must number them the same way.
                if (assets[i].entry != null) w.WriteString("entry", "a/" + i);
                // Runs while the asset's object is still open, so the callback must write only
                // complete properties and close whatever it opens.
                assets[i].fields?.Invoke(w);
                w.WriteEndObject();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        var entries = new List<(string, Entry)> { ("index", Entry.Stored(index.ToArray())) };
        for (int i = 0; i < assets.Count; i++)
            if (assets[i].entry is { } e) entries.Add(("a/" + i, e));
        // The path needs a folder part, since an empty folder name makes CreateDirectory throw. An
        // existing file is overwritten.
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        using var output = File.Create(file);
        Zip.Write(output, entries);
    }

    /// <summary>A bundle whose <paramref name="count"/> byte assets each inflate to <paramref name="size"/> bytes.</summary>
    public static void WriteInflateBomb(string file, string name, int count, long size)
    {
        // One entry is deflated once and shared by all the chunks; its compressed bytes are held
        // once in memory but written to the file count times.
        var zeros = Entry.Zeros(size);
        var assets = Enumerable.Range(0, count).Select(i => new Asset("chunk" + i, "bytes", zeros)).ToArray();
        WriteBundle(file, name, [], assets);
    }

    /// <summary>
    /// Width and height go into the index as given and are not compared with the picture, so the
    /// caller decides whether they agree.
    /// </summary>
    public static void WriteTextureBundle(string file, string name, string asset, byte[] picture, int width, int height) =>
        WriteBundle(file, name, [], [new Asset(asset, "texture", Entry.Stored(picture), w =>
        {
            w.WriteNumber("width", width);
            w.WriteNumber("height", height);
            w.WriteString("filter", "bilinear");
            w.WriteString("wrap", "clamp");
            w.WriteBoolean("mipmaps", false);
            w.WriteBoolean("readable", false);
        })]);

    /// <summary>
    /// A baseline greyscale JPEG of one flat grey: one-symbol Huffman tables, so every 8x8 block is two zero
    /// bits. Small on disk (a quarter of a megabyte at 8192x8192), a full-size picture once decoded.
    /// </summary>
    public static byte[] FlatJpeg(int width, int height)
    {
        // Whole 8x8 blocks avoid padding at the edges. The frame header has 16 bits per side, so
        // usable sides run from 8 to 65528.
        if (width % 8 != 0 || height % 8 != 0) throw new ArgumentException("sides must be multiples of 8");
        var o = new MemoryStream();
        o.Write([0xFF, 0xD8]);
        // Quantisation table 0: the length 0x43 is 67, for two length bytes, one table id and the
        // 64 ones that follow.
        o.Write([0xFF, 0xDB, 0x00, 0x43, 0x00]);
        for (int i = 0; i < 64; i++) o.WriteByte(1);
        o.Write([0xFF, 0xC0, 0x00, 0x0B, 0x08, (byte)(height >> 8), (byte)height, (byte)(width >> 8), (byte)width, 0x01, 0x01, 0x11, 0x00]);
        foreach (byte table in new byte[] { 0x00, 0x10 })
        {
            // One code of length 1 for symbol 0: DC category 0, AC end of block.
            o.Write([0xFF, 0xC4, 0x00, 0x14, table, 0x01]);
            // Code counts for lengths 2 to 16, all zero; the count for length 1 ended the header
            // above.
            for (int i = 1; i < 16; i++) o.WriteByte(0);
            o.WriteByte(0x00);
        }
        o.Write([0xFF, 0xDA, 0x00, 0x08, 0x01, 0x01, 0x00, 0x00, 0x3F, 0x00]);
        // One bit for the DC code and one for end of block. At 8192x8192 that is 1024 x 1024 x 2
        // bits, or 262,144 bytes. Being all zero, the data never contains 0xFF, which would need
        // byte stuffing.
        long bits = 2L * (width / 8) * (height / 8);
        o.Write(new byte[(bits + 7) / 8]);
        o.Write([0xFF, 0xD9]);
        return o.ToArray();
    }

    public static class Crc32
    {
        /// <summary>
        /// Entry n is the remainder of byte n after eight shifts of the reflected polynomial. For n
        /// = 128, seven shifts bring it to 1 and the eighth gives 0xEDB88320.
        /// </summary>
        private static readonly uint[] s_table = Enumerable.Range(0, 256).Select(n =>
        {
            uint c = (uint)n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320u ^ (c >> 1) : c >> 1;
            return c;
        }).ToArray();

        public static uint Compute(ReadOnlySpan<byte> data) => Append(0, data);

        /// <summary>
        /// Takes and returns a finished CRC: the inversion on entry undoes the one on exit. Data
        /// can therefore be fed in pieces starting from 0, as Zeros does, with the same result as
        /// one Compute over the whole.
        /// </summary>
        public static uint Append(uint crc, ReadOnlySpan<byte> data)
        {
            uint c = ~crc;
            foreach (byte b in data) c = s_table[(c ^ b) & 0xFF] ^ (c >> 8);
            return ~c;
        }
    }

    /// <summary>A plain zip: no extra fields, fixed times, sizes known up front.</summary>
    private static class Zip
    {
        /// <summary>
        /// Offsets are taken from the stream's position, so output must be at its start and able to
        /// report where it is.
        /// </summary>
        public static void Write(Stream output, List<(string name, Entry entry)> entries)
        {
            var central = new MemoryStream();
            var header = new byte[46];
            foreach (var (name, e) in entries)
            {
                var rawName = Encoding.UTF8.GetBytes(name);
                long offset = output.Position;
                // Plain zip headers hold sizes and offsets in 32 bits; throwing here prevents the
                // casts below from silently cutting them.
                if (e.size > uint.MaxValue || offset > uint.MaxValue) throw new InvalidDataException("too large for a plain zip");
                var local = header.AsSpan(0, 30);
                local.Clear();
                BinaryPrimitives.WriteUInt32LittleEndian(local, 0x04034b50);
                BinaryPrimitives.WriteUInt16LittleEndian(local[4..], 20);
                BinaryPrimitives.WriteUInt16LittleEndian(local[8..], e.method);
                // Month 1, day 1 in the packed DOS date; zero would not be a valid month or day.
                // The time field stays zero.
                BinaryPrimitives.WriteUInt16LittleEndian(local[12..], (1 << 5) | 1);
                BinaryPrimitives.WriteUInt32LittleEndian(local[14..], e.crc);
                BinaryPrimitives.WriteUInt32LittleEndian(local[18..], (uint)e.stored.Length);
                BinaryPrimitives.WriteUInt32LittleEndian(local[22..], (uint)e.size);
                BinaryPrimitives.WriteUInt16LittleEndian(local[26..], (ushort)rawName.Length);
                var c = new byte[46];
                BinaryPrimitives.WriteUInt32LittleEndian(c, 0x02014b50);
                BinaryPrimitives.WriteUInt16LittleEndian(c.AsSpan(4), 20);
                // The central record repeats these 24 bytes, from version needed to name length,
                // two bytes later because it has an extra "made by" version in front.
                local[4..28].CopyTo(c.AsSpan(6));
                BinaryPrimitives.WriteUInt32LittleEndian(c.AsSpan(42), (uint)offset);
                output.Write(local);
                output.Write(rawName);
                output.Write(e.stored);
                central.Write(c);
                central.Write(rawName);
            }
            // Taken before the central directory is copied out, because the end record must point
            // at its first byte.
            long directory = output.Position;
            central.Position = 0;
            central.CopyTo(output);
            var end = new byte[22];
            BinaryPrimitives.WriteUInt32LittleEndian(end, 0x06054b50);
            // The count is stored twice, for this disk and for the whole archive, and has 16 bits,
            // so a bundle can hold at most 65,535 entries including the index.
            BinaryPrimitives.WriteUInt16LittleEndian(end.AsSpan(8), (ushort)entries.Count);
            BinaryPrimitives.WriteUInt16LittleEndian(end.AsSpan(10), (ushort)entries.Count);
            BinaryPrimitives.WriteUInt32LittleEndian(end.AsSpan(12), (uint)central.Length);
            BinaryPrimitives.WriteUInt32LittleEndian(end.AsSpan(16), (uint)directory);
            output.Write(end);
        }
    }
}
