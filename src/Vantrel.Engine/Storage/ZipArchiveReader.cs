using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.IO.Compression;
using System.Text;

namespace Vantrel.Engine.Storage;

/// <summary>
/// Reads a zip archive: finds the end of central directory record (and the zip64 one), reads the central
/// directory once into an entry table, and reads stored or deflated entries, each held to what the table
/// states: local header, bounds, size and CRC-32. Every offset and length taken from the archive is checked
/// against the data before it is used, and nothing is allocated beyond a size the caller caps. The archive is a
/// file, opened anew for each read so that reads on several threads never share a position, or bytes in
/// memory. What else is accepted is the <see cref="ZipRules"/>' choice. Faults are
/// <see cref="InvalidDataException"/> or <see cref="IOException"/>; those of an entry's read say what is wrong
/// without naming the entry, which the caller knows by its own name.
/// </summary>
internal sealed class ZipArchiveReader
{
    public const int LocalHeaderSize = 30;

    private const uint EndSignature = 0x06054b50;
    private const uint Zip64LocatorSignature = 0x07064b50;
    private const uint Zip64EndSignature = 0x06064b50;
    private const uint CentralSignature = 0x02014b50;
    private const uint LocalSignature = 0x04034b50;
    private const int EndSize = 22;
    private const int Zip64LocatorSize = 20;
    private const int Zip64EndSize = 56;
    private const int CentralSize = 46;

    // Most archives carry no comment, so the end record is almost always in the last few bytes; only a
    // commented archive needs the whole 64 KiB a comment can take (and the zip64 locator before the record).
    private const int ShortTail = EndSize + 256;
    private const int LongTail = EndSize + ushort.MaxValue + Zip64LocatorSize;

    private readonly Func<Stream> _open;
    private readonly long _length;
    private readonly long _directoryOffset;
    private readonly ZipRules _rules;
    private readonly Dictionary<string, ZipEntry> _entries;

    private ZipArchiveReader(Func<Stream> open, long length, long directoryOffset, ZipRules rules, Dictionary<string, ZipEntry> entries)
    {
        _open = open;
        _length = length;
        _directoryOffset = directoryOffset;
        _rules = rules;
        _entries = entries;
    }

    /// <summary>Reads the directory of a zip file; the file is opened again for each entry read.</summary>
    public static ZipArchiveReader Open(string path, ZipRules rules) =>
        Open(() => new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize: 1), rules);

    /// <summary>Reads the directory of a zip archive in memory; the reader keeps the array.</summary>
    public static ZipArchiveReader Open(byte[] bytes, ZipRules rules) =>
        Open(() => new MemoryStream(bytes, writable: false), rules);

    /// <summary>Number of entries in the table (those the rules admitted).</summary>
    public int count => _entries.Count;

    public bool TryGetEntry(string name, [MaybeNullWhen(false)] out ZipEntry entry) => _entries.TryGetValue(name, out entry);

    /// <summary>The entry's bytes, inflated and checked; an entry stating more than <paramref name="maxSize"/> is refused unread.</summary>
    public byte[] Read(ZipEntry entry, long maxSize)
    {
        if (entry.size > maxSize) throw new InvalidDataException($"{entry.size} bytes, more than the {maxSize} allowed");
        CheckReadable(entry);
        var raw = OpenData(entry);
        using var stream = new CheckedEntryStream(entry.method == ZipEntry.Stored ? raw : Inflate(raw), entry.size, entry.crc);
        var data = new byte[entry.size];
        stream.ReadExactly(data);
        // Reading on at the end is what checks an entry of no bytes.
        stream.ReadByte();
        return data;
    }

    /// <summary>
    /// A stream the caller disposes: a stored entry as a seekable window onto the archive, a deflated one as a
    /// forward-only stream that checks size and checksum when it reaches the end.
    /// </summary>
    public Stream OpenRead(ZipEntry entry)
    {
        CheckReadable(entry);
        var raw = OpenData(entry);
        return entry.method == ZipEntry.Stored ? raw : new CheckedEntryStream(Inflate(raw), entry.size, entry.crc);
    }

    private static DeflateStream Inflate(Stream raw) => new(raw, CompressionMode.Decompress);

    private static void CheckReadable(ZipEntry entry)
    {
        if (entry.method is not (ZipEntry.Stored or ZipEntry.Deflated))
            throw new InvalidDataException($"compression method {entry.method} is not supported");
        if (!entry.readable) throw new InvalidDataException("stored, yet has two sizes");
    }

    /// <summary>The entry's data as it lies in the archive, after its local header has been checked.</summary>
    private SubStream OpenData(ZipEntry entry)
    {
        var archive = _open();
        try
        {
            // The file may have been replaced (an update) since the directory was read.
            if (archive.Length != _length) throw new IOException("the archive file changed since it was opened");
            return new SubStream(archive, LocateData(archive, entry), entry.compressedSize);
        }
        catch
        {
            archive.Dispose();
            throw;
        }
    }

    private long LocateData(Stream archive, ZipEntry entry)
    {
        long bodyEnd = _rules.dataBeforeDirectory ? _directoryOffset : _length;
        long offset = entry.localHeaderOffset;
        if (offset < 0 || offset > bodyEnd - LocalHeaderSize) throw new InvalidDataException("its header lies outside the archive");
        Span<byte> header = stackalloc byte[LocalHeaderSize];
        ReadAt(archive, offset, header);
        if (BinaryPrimitives.ReadUInt32LittleEndian(header) != LocalSignature) throw new InvalidDataException("damaged local header");
        int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(header[26..]);
        long dataStart = offset + LocalHeaderSize + nameLength + BinaryPrimitives.ReadUInt16LittleEndian(header[28..]);
        if (dataStart > bodyEnd - entry.compressedSize) throw new InvalidDataException("its data lies outside the archive");
        if (_rules.localNamesMatch)
        {
            bool same = nameLength == entry.rawName.Length;
            if (same)
            {
                var localName = new byte[nameLength];
                ReadAt(archive, offset + LocalHeaderSize, localName);
                same = localName.AsSpan().SequenceEqual(entry.rawName);
            }
            if (!same) throw new InvalidDataException("local and central names differ");
        }
        return dataStart;
    }

    private static ZipArchiveReader Open(Func<Stream> open, ZipRules rules)
    {
        using var archive = open();
        long length = archive.Length;
        if (length < EndSize) throw new InvalidDataException("too short for an archive");
        var (tail, end) = FindEndRecord(archive, length, rules.endRecordEndsArchive);
        var record = tail.AsSpan(end);
        long endOffset = length - tail.Length + end;
        long entryCount = BinaryPrimitives.ReadUInt16LittleEndian(record[10..]);
        long directorySize = BinaryPrimitives.ReadUInt32LittleEndian(record[12..]);
        long directoryOffset = BinaryPrimitives.ReadUInt32LittleEndian(record[16..]);
        long zip64End = -1;
        bool zip64 = (entryCount == ushort.MaxValue || directorySize == uint.MaxValue || directoryOffset == uint.MaxValue)
            && FindZip64Locator(archive, endOffset, out zip64End);
        rules.CheckEnd(new ZipEndRecord(BinaryPrimitives.ReadUInt16LittleEndian(record[4..]), BinaryPrimitives.ReadUInt16LittleEndian(record[6..]),
            BinaryPrimitives.ReadUInt16LittleEndian(record[8..]), (ushort)entryCount, zip64));

        long directoryLimit = endOffset;
        if (zip64 && rules.followsZip64)
        {
            if (zip64End < 0 || zip64End > length - Zip64EndSize) throw new InvalidDataException("the zip64 end record lies outside the archive");
            Span<byte> zip64Record = stackalloc byte[Zip64EndSize];
            ReadAt(archive, zip64End, zip64Record);
            if (BinaryPrimitives.ReadUInt32LittleEndian(zip64Record) != Zip64EndSignature) throw new InvalidDataException("the zip64 end record is damaged");
            entryCount = (long)BinaryPrimitives.ReadUInt64LittleEndian(zip64Record[32..]);
            directorySize = (long)BinaryPrimitives.ReadUInt64LittleEndian(zip64Record[40..]);
            directoryOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(zip64Record[48..]);
            directoryLimit = zip64End;
        }

        if (directoryOffset < 0 || directorySize < 0 || directorySize > Array.MaxLength || directoryOffset > directoryLimit - directorySize)
            throw new InvalidDataException("the central directory lies outside the archive");
        if (entryCount < 0 || entryCount > directorySize / CentralSize)
            throw new InvalidDataException("the central directory is shorter than its entry count");
        var directory = new byte[directorySize];
        ReadAt(archive, directoryOffset, directory);
        return new ZipArchiveReader(open, length, directoryOffset, rules, ReadEntries(directory, entryCount, directoryOffset, rules));
    }

    private static Dictionary<string, ZipEntry> ReadEntries(byte[] directory, long count, long directoryOffset, ZipRules rules)
    {
        var entries = new Dictionary<string, ZipEntry>((int)count, StringComparer.Ordinal);
        int at = 0;
        for (long n = 0; n < count; n++)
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
            long localOffset = BinaryPrimitives.ReadUInt32LittleEndian(fixedPart[42..]);
            int next = at + CentralSize + nameLength + extraLength + commentLength;
            if (next > directory.Length) throw new InvalidDataException("damaged central directory");

            var rawName = directory.AsSpan(at + CentralSize, nameLength).ToArray();
            if (rules.followsZip64)
                ApplyZip64Extra(directory.AsSpan(at + CentralSize + nameLength, extraLength), ref size, ref compressedSize, ref localOffset);
            var entry = new ZipEntry(Encoding.UTF8.GetString(rawName), rawName, flags, method, crc, compressedSize, size, localOffset);
            at = next;
            if (rules.Admit(entry, directoryOffset) && !entries.TryAdd(entry.name, entry)) rules.Duplicate(entry);
        }
        return entries;
    }

    private static (byte[] tail, int end) FindEndRecord(Stream archive, long length, bool endsArchive)
    {
        byte[] tail = [];
        foreach (int want in (ReadOnlySpan<int>)[ShortTail, LongTail])
        {
            int tailLength = (int)Math.Min(length, want);
            if (tailLength <= tail.Length) break;
            tail = new byte[tailLength];
            ReadAt(archive, length - tailLength, tail);
            // The last record whose comment fits (or, when nothing may follow it, ends the archive exactly).
            for (int i = tailLength - EndSize; i >= 0; i--)
            {
                if (BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(i)) != EndSignature) continue;
                int recordEnd = i + EndSize + BinaryPrimitives.ReadUInt16LittleEndian(tail.AsSpan(i + 20));
                if (endsArchive ? recordEnd == tailLength : recordEnd <= tailLength) return (tail, i);
            }
        }
        throw new InvalidDataException("no end of central directory record");
    }

    private static bool FindZip64Locator(Stream archive, long endOffset, out long zip64End)
    {
        zip64End = -1;
        if (endOffset < Zip64LocatorSize) return false;
        Span<byte> locator = stackalloc byte[Zip64LocatorSize];
        ReadAt(archive, endOffset - Zip64LocatorSize, locator);
        if (BinaryPrimitives.ReadUInt32LittleEndian(locator) != Zip64LocatorSignature) return false;
        zip64End = (long)BinaryPrimitives.ReadUInt64LittleEndian(locator[8..]);
        return true;
    }

    private static void ApplyZip64Extra(ReadOnlySpan<byte> extra, ref long size, ref long compressedSize, ref long localOffset)
    {
        while (extra.Length >= 4)
        {
            ushort id = BinaryPrimitives.ReadUInt16LittleEndian(extra);
            int length = BinaryPrimitives.ReadUInt16LittleEndian(extra[2..]);
            if (length > extra.Length - 4) return;
            var data = extra.Slice(4, length);
            if (id == 0x0001)
            {
                // Only the fields whose 32-bit value is saturated are present, in this order.
                if (size == uint.MaxValue && TakeUInt64(ref data, out long s)) size = s;
                if (compressedSize == uint.MaxValue && TakeUInt64(ref data, out long c)) compressedSize = c;
                if (localOffset == uint.MaxValue && TakeUInt64(ref data, out long o)) localOffset = o;
                return;
            }
            extra = extra[(4 + length)..];
        }
    }

    private static bool TakeUInt64(ref ReadOnlySpan<byte> data, out long value)
    {
        value = 0;
        if (data.Length < 8) return false;
        value = (long)BinaryPrimitives.ReadUInt64LittleEndian(data);
        data = data[8..];
        return true;
    }

    private static void ReadAt(Stream archive, long offset, Span<byte> into)
    {
        archive.Position = offset;
        while (into.Length > 0)
        {
            int n = archive.Read(into);
            if (n <= 0) throw new InvalidDataException("the archive ends early");
            into = into[n..];
        }
    }
}
