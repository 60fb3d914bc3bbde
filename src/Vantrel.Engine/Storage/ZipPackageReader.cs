using System.Buffers.Binary;
using System.IO.Compression;
using System.Text;
using Vantrel.Engine.Logging;

namespace Vantrel.Engine.Storage;

/// <summary>
/// A package stored as one zip file with the same layout as a package folder. The central
/// directory is read once, on first use, and kept as the entry table; each read opens the file
/// on its own, so readers on several threads never share a position. Stored and deflated
/// entries are supported; sizes and checksums are checked against the table.
/// </summary>
public sealed class ZipPackageReader : IPackageReader
{
    private const uint EndOfCentralDirectorySignature = 0x06054b50;
    private const uint Zip64LocatorSignature = 0x07064b50;
    private const uint Zip64EndSignature = 0x06064b50;
    private const uint CentralEntrySignature = 0x02014b50;
    private const uint LocalHeaderSignature = 0x04034b50;
    private const int EndRecordSize = 22;
    private const int Zip64LocatorSize = 20;
    private const int Zip64EndSize = 56;
    private const int CentralEntrySize = 46;
    private const int LocalHeaderSize = 30;
    private const ushort Stored = 0;
    private const ushort Deflated = 8;

    private readonly string m_Path;
    private readonly object m_Lock = new();
    private Dictionary<string, Entry>? m_Entries;

    private readonly record struct Entry(long localHeaderOffset, long compressedSize, long size, uint crc, ushort method)
    {
        public bool readable => method is Stored or Deflated && (method != Stored || compressedSize == size);
    }

    public ZipPackageReader(string zipPath)
    {
        if (string.IsNullOrEmpty(zipPath)) throw new ArgumentException("The package file is not named.", nameof(zipPath));
        m_Path = Path.GetFullPath(zipPath);
    }

    /// <summary>The zip file, as a full path.</summary>
    public string path => m_Path;

    /// <summary>Number of files in the package (directories are not counted).</summary>
    public int count => Entries.Count;

    public bool Exists(string path) => TryGetEntry(path, out _);

    public long GetSize(string path) => TryGetEntry(path, out var entry) ? entry.size : 0;

    public byte[]? ReadAllBytes(string path)
    {
        if (!TryGetEntry(path, out var entry)) return null;
        // The same cap as for files of a package folder: the stated size is allocated before a byte is inflated.
        if (entry.size > SafeFile.MaxBytes)
        {
            Log.Warning($"package entry {path} is too large to read at once");
            return null;
        }
        try
        {
            using var stream = OpenEntry(entry);
            var bytes = new byte[entry.size];
            stream.ReadExactly(bytes);
            // The checked stream verifies length and checksum once it has been read to the end.
            if (stream.Read(new byte[1]) != 0) throw new InvalidDataException("The zip entry is longer than its stated size.");
            if (entry.method == Stored && Crc32.Compute(bytes) != entry.crc)
                throw new InvalidDataException("The zip entry's checksum does not match.");
            return bytes;
        }
        catch (Exception e) when (e is InvalidDataException or EndOfStreamException || SafeFile.IsFileFault(e))
        {
            Log.Warning($"package entry {path} cannot be read: {e.Message}");
            return null;
        }
    }

    public Stream? OpenRead(string path)
    {
        if (!TryGetEntry(path, out var entry)) return null;
        try
        {
            return OpenEntry(entry);
        }
        catch (Exception e) when (e is InvalidDataException || SafeFile.IsFileFault(e))
        {
            Log.Warning($"package entry {path} cannot be read: {e.Message}");
            return null;
        }
    }

    private bool TryGetEntry(string path, out Entry entry)
    {
        entry = default;
        return SafePath.IsSafeRelative(path) && Entries.TryGetValue(path, out entry) && entry.readable;
    }

    /// <summary>
    /// Stored entries come back as a seekable window onto the file; deflated ones as a forward-only
    /// stream that checks size and checksum when it reaches the end.
    /// </summary>
    private Stream OpenEntry(Entry entry)
    {
        var file = new FileStream(m_Path, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
        try
        {
            long dataStart = LocateData(file, entry);
            var raw = new SubStream(file, dataStart, entry.compressedSize);
            if (entry.method == Stored) return raw;
            return new CheckedEntryStream(new DeflateStream(raw, CompressionMode.Decompress), entry.size, entry.crc);
        }
        catch
        {
            file.Dispose();
            throw;
        }
    }

    private static long LocateData(FileStream file, Entry entry)
    {
        Span<byte> header = stackalloc byte[LocalHeaderSize];
        if (entry.localHeaderOffset < 0 || entry.localHeaderOffset > file.Length - LocalHeaderSize)
            throw new InvalidDataException("The zip entry's header lies outside the file.");
        file.Position = entry.localHeaderOffset;
        file.ReadExactly(header);
        if (BinaryPrimitives.ReadUInt32LittleEndian(header) != LocalHeaderSignature)
            throw new InvalidDataException("The zip entry's header is damaged.");
        long dataStart = entry.localHeaderOffset + LocalHeaderSize
            + BinaryPrimitives.ReadUInt16LittleEndian(header[26..]) + BinaryPrimitives.ReadUInt16LittleEndian(header[28..]);
        if (dataStart > file.Length - entry.compressedSize)
            throw new InvalidDataException("The zip entry's data lies outside the file.");
        return dataStart;
    }

    private Dictionary<string, Entry> Entries
    {
        get
        {
            var entries = Volatile.Read(ref m_Entries);
            if (entries != null) return entries;
            lock (m_Lock)
            {
                if (m_Entries != null) return m_Entries;
                try
                {
                    entries = ReadCentralDirectory(m_Path);
                }
                catch (Exception e) when (e is InvalidDataException or EndOfStreamException || SafeFile.IsFileFault(e))
                {
                    // A missing or damaged package reads as an empty one; say so once.
                    Log.Warning($"package {m_Path} is not a readable zip archive: {e.Message}");
                    entries = new Dictionary<string, Entry>(StringComparer.Ordinal);
                }
                Volatile.Write(ref m_Entries, entries);
                return entries;
            }
        }
    }

    private static Dictionary<string, Entry> ReadCentralDirectory(string zipPath)
    {
        using var file = new FileStream(zipPath, FileMode.Open, FileAccess.Read, FileShare.Read, 4096);
        long fileLength = file.Length;
        if (fileLength < EndRecordSize) throw new InvalidDataException("The file is too short for a zip archive.");

        int tailLength = (int)Math.Min(fileLength, EndRecordSize + ushort.MaxValue + Zip64LocatorSize);
        long tailStart = fileLength - tailLength;
        var tail = new byte[tailLength];
        file.Position = tailStart;
        file.ReadExactly(tail);

        int end = -1;
        for (int i = tailLength - EndRecordSize; i >= 0; i--)
        {
            if (BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(i)) != EndOfCentralDirectorySignature) continue;
            int commentLength = BinaryPrimitives.ReadUInt16LittleEndian(tail.AsSpan(i + 20));
            if (i + EndRecordSize + commentLength <= tailLength)
            {
                end = i;
                break;
            }
        }
        if (end < 0) throw new InvalidDataException("No end of central directory record.");

        var record = tail.AsSpan(end);
        long entryCount = BinaryPrimitives.ReadUInt16LittleEndian(record[10..]);
        long directorySize = BinaryPrimitives.ReadUInt32LittleEndian(record[12..]);
        long directoryOffset = BinaryPrimitives.ReadUInt32LittleEndian(record[16..]);
        long directoryLimit = tailStart + end;

        if (entryCount == ushort.MaxValue || directorySize == uint.MaxValue || directoryOffset == uint.MaxValue)
        {
            int locator = end - Zip64LocatorSize;
            if (locator >= 0 && BinaryPrimitives.ReadUInt32LittleEndian(tail.AsSpan(locator)) == Zip64LocatorSignature)
            {
                long zip64End = (long)BinaryPrimitives.ReadUInt64LittleEndian(tail.AsSpan(locator + 8));
                if (zip64End < 0 || zip64End > fileLength - Zip64EndSize)
                    throw new InvalidDataException("The zip64 end record lies outside the file.");
                var zip64 = new byte[Zip64EndSize];
                file.Position = zip64End;
                file.ReadExactly(zip64);
                if (BinaryPrimitives.ReadUInt32LittleEndian(zip64) != Zip64EndSignature)
                    throw new InvalidDataException("The zip64 end record is damaged.");
                entryCount = (long)BinaryPrimitives.ReadUInt64LittleEndian(zip64.AsSpan(32));
                directorySize = (long)BinaryPrimitives.ReadUInt64LittleEndian(zip64.AsSpan(40));
                directoryOffset = (long)BinaryPrimitives.ReadUInt64LittleEndian(zip64.AsSpan(48));
                directoryLimit = zip64End;
            }
        }

        if (directoryOffset < 0 || directorySize < 0 || directorySize > int.MaxValue
            || directoryOffset > directoryLimit - directorySize)
            throw new InvalidDataException("The central directory lies outside the file.");
        if (entryCount < 0 || entryCount > directorySize / CentralEntrySize)
            throw new InvalidDataException("The central directory is shorter than its entry count.");

        var directory = new byte[directorySize];
        file.Position = directoryOffset;
        file.ReadExactly(directory);

        var entries = new Dictionary<string, Entry>((int)entryCount, StringComparer.Ordinal);
        int at = 0;
        for (long n = 0; n < entryCount; n++)
        {
            if (at > directory.Length - CentralEntrySize
                || BinaryPrimitives.ReadUInt32LittleEndian(directory.AsSpan(at)) != CentralEntrySignature)
                throw new InvalidDataException("The central directory is damaged.");
            var fixedPart = directory.AsSpan(at, CentralEntrySize);
            ushort flags = BinaryPrimitives.ReadUInt16LittleEndian(fixedPart[8..]);
            ushort method = BinaryPrimitives.ReadUInt16LittleEndian(fixedPart[10..]);
            uint crc = BinaryPrimitives.ReadUInt32LittleEndian(fixedPart[16..]);
            long compressedSize = BinaryPrimitives.ReadUInt32LittleEndian(fixedPart[20..]);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(fixedPart[24..]);
            int nameLength = BinaryPrimitives.ReadUInt16LittleEndian(fixedPart[28..]);
            int extraLength = BinaryPrimitives.ReadUInt16LittleEndian(fixedPart[30..]);
            int commentLength = BinaryPrimitives.ReadUInt16LittleEndian(fixedPart[32..]);
            long localOffset = BinaryPrimitives.ReadUInt32LittleEndian(fixedPart[42..]);

            int next = at + CentralEntrySize + nameLength + extraLength + commentLength;
            if (next > directory.Length) throw new InvalidDataException("The central directory is damaged.");
            string name = Encoding.UTF8.GetString(directory, at + CentralEntrySize, nameLength);
            var extra = directory.AsSpan(at + CentralEntrySize + nameLength, extraLength);
            ApplyZip64Extra(extra, ref size, ref compressedSize, ref localOffset);
            at = next;

            // Directories and encrypted entries are not files a reader can hand out.
            if (name.Length == 0 || name.EndsWith('/') || (flags & 1) != 0) continue;
            if (size < 0 || compressedSize < 0 || localOffset < 0) continue;
            entries.TryAdd(name, new Entry(localOffset, compressedSize, size, crc, method));
        }
        return entries;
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
}
