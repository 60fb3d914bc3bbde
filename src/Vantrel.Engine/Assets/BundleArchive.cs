using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Microsoft.Win32.SafeHandles;
using Vantrel.Engine.Storage;

namespace Vantrel.Engine.Assets;

// The bundle format.
//
// A bundle is a zip archive (entries stored or deflated; no zip64, no encryption, one disk). Entry names are
// keys chosen by the writer; the asset names are lookup keys kept in the index, never file paths. The entry
// "index" is UTF-8 JSON:
//
//   {"format": 1, "name": "<bundle path>", "dependencies": ["<bundle path>", ...], "assets": [asset, ...]}
//
// Each asset has "name", "file" (the source file name it was made from), "kind", optional "refs" (the assets
// it references: [{"bundle", "asset", "kind"?}], informative) and by kind:
//
//   text, bytes, audio, font  "entry": the data, exactly as stored
//   texture   "entry": PNG or JPEG bytes; "width", "height" (checked against the picture), "filter"
//             (point|bilinear|trilinear), "wrap" (repeat|clamp|mirror), "mipmaps", "readable"
//   sprite    "texture": index of a texture asset; "rect": [x, y, w, h] in pixels, origin bottom left;
//             "pivot": [x, y], 0..1 of the rect; "border": [left, bottom, right, top]; "pixelsPerUnit"
//   atlas     "sprites": indices of sprite assets
//   material  "entry": JSON {"shader", "renderQueue"?, "blend"?, "keywords": [...], "properties":
//             [{"name", "type" (float|int|color|vector|matrix|texture|floats|vectors), "values": [...],
//             "texture"?: ref}]}; a texture's values are [scaleX, scaleY, offsetX, offsetY]
//   mesh      "entry": JSON {"vertices": [x, y, z, ...], "uv"?, "uv2"?, "normals"?, "colors"?: [r, g, b, a, ...],
//             "submeshes": [[i, ...], ...]}
//   template  "entry": JSON {"format": 1, "root": node}; node = {"name", "tag", "layer", "active",
//             "position": [3], "rotation": [x, y, z, w], "scale": [3], "transform"?: type, "transformFields"?:
//             {...}, "components": [{"type", "fields": {name: value, ...}}], "children": [node, ...]};
//             value = null | bool | number | string | [value, ...] | {"$ref": ref} | {"$node": index,
//             "$component"?: type}, nodes counted depth first from the root (0)
//   manifest  "entry": JSON {"bundles": [{"name", "dependencies": [...]}, ...]}
//
// Every offset and length read from the archive is checked against the data before it is used, entries are
// inflated to exactly their stated size and their CRC-32 is checked.

/// <summary>
/// Reads the entries of a bundle archive from a file (each read opens the file on its own, so reads on several
/// threads never share a position) or from bytes in memory. Faults are <see cref="InvalidDataException"/> or
/// <see cref="IOException"/>; the bundle turns them into a warning.
/// </summary>
internal sealed class BundleArchive
{
    public const string IndexEntry = "index";

    /// <summary>Largest entry read (a decoded picture is capped separately).</summary>
    public const long MaxEntrySize = 256L * 1024 * 1024;

    /// <summary>Largest sum of the entries' stated sizes in one bundle, checked before anything is inflated; the
    /// stated sizes bind, since an entry inflating past its own is refused.</summary>
    public const long MaxBundleSize = 512L * 1024 * 1024;

    /// <summary>Largest sum one load may inflate (a load can read an entry shared by several assets more than once).</summary>
    public const long MaxLoadSize = 512L * 1024 * 1024;

    private const uint EndSignature = 0x06054b50;
    private const uint CentralSignature = 0x02014b50;
    private const uint LocalSignature = 0x04034b50;
    private const int EndSize = 22;
    private const int CentralSize = 46;
    private const int LocalSize = 30;

    private readonly byte[]? _bytes;
    private readonly string? _path;
    private readonly long _length;
    private readonly long _directoryOffset;
    private readonly Dictionary<string, Entry> _entries;

    private readonly record struct Entry(long offset, long compressedSize, long size, uint crc, ushort method, byte[] rawName);

    private BundleArchive(byte[]? bytes, string? path, long length, long directoryOffset, Dictionary<string, Entry> entries)
    {
        _bytes = bytes;
        _path = path;
        _length = length;
        _directoryOffset = directoryOffset;
        _entries = entries;
    }

    public int entryCount => _entries.Count;

    public static BundleArchive Open(string path)
    {
        using var handle = File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        long length = RandomAccess.GetLength(handle);
        return Open(null, path, length, (span, offset) => ReadFully(handle, span, offset));
    }

    public static BundleArchive Open(byte[] bytes) =>
        Open(bytes, null, bytes.LongLength, (span, offset) => bytes.AsSpan((int)offset, span.Length).CopyTo(span));

    public bool Has(string entry) => _entries.ContainsKey(entry);

    /// <summary>The entry's stated (inflated) size.</summary>
    public long SizeOf(string entry) => _entries.TryGetValue(entry, out var e) ? e.size : 0;

    /// <summary>The entry's bytes, inflated and checked.</summary>
    public byte[] Read(string entryName, long maxSize = MaxEntrySize)
    {
        if (!_entries.TryGetValue(entryName, out var e)) throw new InvalidDataException($"the archive has no entry {entryName}");
        if (e.size > maxSize) throw new InvalidDataException($"entry {entryName} is {e.size} bytes, more than the {maxSize} allowed");
        if (e.method is not (0 or 8)) throw new InvalidDataException($"entry {entryName} uses compression method {e.method}");
        if (e.method == 0 && e.compressedSize != e.size) throw new InvalidDataException($"stored entry {entryName} has two sizes");
        if (_path != null)
        {
            using var handle = File.OpenHandle(_path, FileMode.Open, FileAccess.Read, FileShare.Read);
            // The file may have been replaced (an update) since the directory was read.
            if (RandomAccess.GetLength(handle) != _length) throw new IOException("the bundle file changed since it was opened");
            return ReadEntry(entryName, e, (span, offset) => ReadFully(handle, span, offset));
        }
        var bytes = _bytes!;
        return ReadEntry(entryName, e, (span, offset) => bytes.AsSpan((int)offset, span.Length).CopyTo(span));
    }

    private delegate void RangeReader(Span<byte> into, long offset);

    private byte[] ReadEntry(string entryName, Entry e, RangeReader read)
    {
        Span<byte> local = stackalloc byte[LocalSize];
        read(local, e.offset);
        if (BinaryPrimitives.ReadUInt32LittleEndian(local) != LocalSignature) throw new InvalidDataException($"entry {entryName}: damaged local header");
        int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(local[26..]);
        int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(local[28..]);
        long dataStart = e.offset + LocalSize + nameLength + extraLength;
        // Entry data lies before the central directory; anything else points outside the archive's body.
        if (nameLength != e.rawName.Length || dataStart > _directoryOffset - e.compressedSize)
            throw new InvalidDataException($"entry {entryName}: its data lies outside the archive");
        var localName = new byte[nameLength];
        read(localName, e.offset + LocalSize);
        if (!localName.AsSpan().SequenceEqual(e.rawName)) throw new InvalidDataException($"entry {entryName}: local and central names differ");

        var compressed = new byte[e.compressedSize];
        read(compressed, dataStart);
        byte[] data;
        if (e.method == 0) data = compressed;
        else
        {
            data = new byte[e.size];
            using var inflate = new DeflateStream(new MemoryStream(compressed, false), CompressionMode.Decompress);
            try
            {
                inflate.ReadExactly(data);
                if (inflate.Read(new byte[1]) != 0) throw new InvalidDataException($"entry {entryName} inflates to more than its stated size");
            }
            catch (EndOfStreamException)
            {
                throw new InvalidDataException($"entry {entryName} inflates to less than its stated size");
            }
        }
        if (Crc32.Compute(data) != e.crc) throw new InvalidDataException($"entry {entryName}: checksum mismatch");
        return data;
    }

    private static BundleArchive Open(byte[]? bytes, string? path, long length, RangeReader read)
    {
        if (length < EndSize) throw new InvalidDataException("too short for an archive");
        // Bundles carry no archive comment, so the end record is almost always in the last few bytes; only a
        // commented archive needs the whole 64 KiB a comment can take.
        byte[] tail = [];
        int end = -1;
        foreach (long want in new[] { EndSize + 256L, EndSize + ushort.MaxValue })
        {
            int tailLength = (int)Math.Min(length, want);
            if (tailLength <= tail.Length) break;
            tail = new byte[tailLength];
            read(tail, length - tailLength);
            end = FindEndRecord(tail);
            if (end >= 0) break;
        }
        if (end < 0) throw new InvalidDataException("no end of central directory record");
        int tailSize = tail.Length;
        var record = tail.AsSpan(end);
        long endOffset = length - tailSize + end;
        if (BinaryPrimitives.ReadUInt16LittleEndian(record[4..]) != 0 || BinaryPrimitives.ReadUInt16LittleEndian(record[6..]) != 0)
            throw new InvalidDataException("multi-disk archives are not bundles");
        int count = BinaryPrimitives.ReadUInt16LittleEndian(record[10..]);
        if (BinaryPrimitives.ReadUInt16LittleEndian(record[8..]) != count) throw new InvalidDataException("entry counts disagree");
        long directorySize = BinaryPrimitives.ReadUInt32LittleEndian(record[12..]);
        long directoryOffset = BinaryPrimitives.ReadUInt32LittleEndian(record[16..]);
        if (directoryOffset > endOffset - directorySize) throw new InvalidDataException("the central directory lies outside the archive");
        if (count > directorySize / CentralSize) throw new InvalidDataException("the central directory is shorter than its entry count");

        var directory = new byte[directorySize];
        read(directory, directoryOffset);
        var entries = new Dictionary<string, Entry>(count, StringComparer.Ordinal);
        int at = 0;
        long total = 0;
        for (int n = 0; n < count; n++)
        {
            if (at > directory.Length - CentralSize || BinaryPrimitives.ReadUInt32LittleEndian(directory.AsSpan(at)) != CentralSignature)
                throw new InvalidDataException("damaged central directory");
            var fixedPart = directory.AsSpan(at, CentralSize);
            ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(fixedPart[8..]);
            ushort method = BinaryPrimitives.ReadUInt16LittleEndian(fixedPart[10..]);
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(fixedPart[16..]);
            long compressedSize = BinaryPrimitives.ReadUInt32LittleEndian(fixedPart[20..]);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(fixedPart[24..]);
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(fixedPart[28..]);
            int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(fixedPart[30..]);
            int commentLength = BinaryPrimitives.ReadUInt16LittleEndian(fixedPart[32..]);
            long offset = BinaryPrimitives.ReadUInt32LittleEndian(fixedPart[42..]);
            int next = at + CentralSize + nameLength + extraLength + commentLength;
            if (next > directory.Length) throw new InvalidDataException("damaged central directory");
            if ((flags & 1) != 0) throw new InvalidDataException("encrypted entries are not bundle entries");
            if (compressedSize == uint.MaxValue || size == uint.MaxValue || offset == uint.MaxValue)
                throw new InvalidDataException("zip64 entries are not bundle entries");
            if (offset > directoryOffset - LocalSize - compressedSize) throw new InvalidDataException("an entry lies outside the archive");
            total += size;
            if (total > MaxBundleSize)
                throw new InvalidDataException($"the entries inflate to more than the {MaxBundleSize} bytes a bundle may hold");
            var rawName = directory.AsSpan(at + CentralSize, nameLength).ToArray();
            string name = Encoding.UTF8.GetString(rawName);
            if (name.Length == 0 || !entries.TryAdd(name, new Entry(offset, compressedSize, size, crc, method, rawName)))
                throw new InvalidDataException(name.Length == 0 ? "an entry has no name" : $"entry {name} appears twice");
            at = next;
        }
        return new BundleArchive(bytes, path, length, directoryOffset, entries);
    }

    private static int FindEndRecord(byte[] tail)
    {
        for (int i = tail.Length - EndSize; i >= 0; i--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(i)) != EndSignature) continue;
            if (i + EndSize + BinaryPrimitives.ReadUInt16LittleEndian(tail.AsSpan(i + 20)) == tail.Length) return i;
        }
        return -1;
    }

    private static void ReadFully(SafeFileHandle handle, Span<byte> into, long offset)
    {
        while (into.Length > 0)
        {
            int n = RandomAccess.Read(handle, into, offset);
            if (n <= 0) throw new InvalidDataException("the archive ends early");
            into = into[n..];
            offset += n;
        }
    }
}
