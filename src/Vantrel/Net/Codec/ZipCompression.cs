using System.Buffers;
using System.IO.Compression;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Storage;

namespace Vantrel.Net.Codec;

/// <summary>
/// zlib streams (RFC 1950: 2-byte header, deflate data, Adler-32 trailer) for message payloads.
/// Compression uses zlib level 6 exactly (header 78 9C); inflation is bounded by <see cref="maxDecompressedSize"/>
/// so that a small hostile payload cannot expand without limit, and the trailer is checked against the output.
/// Also packs files and folders into zip archives and unpacks them into a folder, bounded the same way.
/// </summary>
public class ZipCompression : ICompress
{
    /// <summary>zlib's default level; set explicitly, since the framework's named levels do not promise it.</summary>
    public const int CompressionLevel = 6;

    /// <summary>Largest inflated payload accepted: 16 MiB (a compressed frame that inflates beyond it is refused).</summary>
    public const int DefaultMaxDecompressedSize = 16 * 1024 * 1024;

    private const int OutputBufferSize = 0x140000;
    private const int ReadStep = 4096;

    /// <summary>Entries packed or unpacked by this object so far, across calls.</summary>
    public int compressCount;

    /// <summary>Most bytes one unpack writes, all entries together (declared and actual): 1 GiB.</summary>
    public const long MaxUnpackedSize = 1L << 30;

    private const int UnpackStep = 1024;

    // Zip keeps DOS times: nothing before 1980 or after 2107 can be stored.
    private static readonly DateTime s_firstZipTime = new(1980, 1, 1, 0, 0, 0);
    private static readonly DateTime s_lastZipTime = new(2107, 12, 31, 23, 59, 58);

    /// <summary>The bound of <see cref="Decompress"/>, a setting of the run.</summary>
    public static int maxDecompressedSize
    {
        get => CodecSettings.find?.maxDecompressedSize ?? DefaultMaxDecompressedSize;
        set => CodecSettings.edit.maxDecompressedSize = value;
    }

    /// <summary>
    /// Packs files and folders into a new archive at _depositPath (fastest deflate). A file becomes one entry
    /// under its own name; a folder its files, under the folder's name. Paths that do not exist are skipped.
    /// Entry names always use "/", whatever the platform, so that archives unpack anywhere.
    /// </summary>
    public bool CompressionZip(string[] compressPath, string _depositPath)
    {
        try
        {
            using var file = new FileStream(_depositPath, FileMode.Create, FileAccess.Write);
            using var zos = new ZipArchive(file, ZipArchiveMode.Create);
            var deposit = Path.GetFullPath(_depositPath);
            foreach (var path in compressPath)
            {
                if (Directory.Exists(path)) ZipFloder(path, zos, path, deposit);
                else if (File.Exists(path)) AddFile(zos, path, Path.GetFileName(path));
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            return false;
        }
    }

    /// <summary>Adds the files below _floderPath, recursively, named from the top folder _OfloderPath's own name.</summary>
    public void ZipFloder(string _OfloderPath, ZipArchive zos, string _floderPath) => ZipFloder(_OfloderPath, zos, _floderPath, null);

    private void ZipFloder(string top, ZipArchive zos, string folder, string? deposit)
    {
        var topFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(top));
        var topName = Path.GetFileName(topFull);
        foreach (var path in Directory.EnumerateFileSystemEntries(folder))
        {
            if (Directory.Exists(path))
            {
                ZipFloder(top, zos, path, deposit);
                continue;
            }
            var full = Path.GetFullPath(path);
            // The archive being written may lie inside a folder being packed.
            if (full == deposit) continue;
            var name = (topName + full[topFull.Length..].Replace(Path.DirectorySeparatorChar, '/')).TrimStart('/');
            AddFile(zos, path, name);
        }
    }

    private void AddFile(ZipArchive zos, string path, string name)
    {
        using var input = File.OpenRead(path);
        var entry = zos.CreateEntry(name, System.IO.Compression.CompressionLevel.Fastest);
        var time = File.GetLastWriteTime(path);
        entry.LastWriteTime = time < s_firstZipTime ? s_firstZipTime : time > s_lastZipTime ? s_lastZipTime : time;
        // Streamed, so that a large file is not held in memory whole.
        using (var output = entry.Open()) input.CopyTo(output);
        Counted(name);
    }

    /// <summary>Unpacks the archive held in inputStream into _floderPath; see the file form.</summary>
    public bool DeCompressionZip(Stream inputStream, string _floderPath) => Unpack(inputStream, _floderPath, MaxUnpackedSize);

    /// <summary>
    /// Unpacks the archive _depositPath into _floderPath: files are created or replaced, directory entries made
    /// folders. Entries whose names would leave the folder are skipped. An archive that would inflate past
    /// <see cref="MaxUnpackedSize"/> is refused before anything is written. False (logged) on any failure;
    /// what was written before it stays.
    /// </summary>
    public bool DeCompressionZip(string _depositPath, string _floderPath)
    {
        try
        {
            using var input = new FileStream(_depositPath, FileMode.Open, FileAccess.Read);
            return Unpack(input, _floderPath, MaxUnpackedSize);
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            return false;
        }
    }

    internal bool Unpack(Stream input, string folder, long limit)
    {
        try
        {
            using var zip = new ZipArchive(input, ZipArchiveMode.Read, leaveOpen: true);
            long declared = 0;
            foreach (var entry in zip.Entries)
            {
                declared += entry.Length;
                if (entry.Length < 0 || declared > limit)
                {
                    Log.Error($"zip archive refused: its entries inflate to more than {limit} bytes");
                    return false;
                }
            }
            Directory.CreateDirectory(folder);
            var buffer = new byte[UnpackStep];
            foreach (var entry in zip.Entries)
            {
                var name = entry.FullName;
                if (!SafePath.TryJoinForWrite(folder, name, out var path, out var error))
                {
                    Log.Warning("zip entry skipped: " + error);
                    continue;
                }
                if (SafePath.IsDirectoryEntry(name))
                {
                    Directory.CreateDirectory(path);
                }
                else
                {
                    Directory.CreateDirectory(Path.GetDirectoryName(path)!);
                    // The declared sizes were counted against the bound, so each entry is held to its own size;
                    // the checksum catches a damaged or badly resumed download.
                    using var target = new FileStream(path, FileMode.Create, FileAccess.Write);
                    CheckedEntryStream.Copy(entry, target, buffer);
                    target.Flush();
                }
                Counted(name);
            }
            return true;
        }
        catch (Exception e)
        {
            Log.Error(e.Message);
            return false;
        }
    }

    private void Counted(string name)
    {
        compressCount++;
        Log.Info($"zip: {compressCount} {name}");
    }

    public byte[] Compress(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return CompressSpan(bytes);
    }

    public static byte[] CompressSpan(ReadOnlySpan<byte> bytes)
    {
        // The framework's stream writes nothing at all for empty input; a zlib stream is never empty.
        if (bytes.IsEmpty) return [0x78, 0x9C, 0x03, 0x00, 0x00, 0x00, 0x00, 0x01];
        using var output = new MemoryStream(Math.Min(OutputBufferSize, bytes.Length / 2 + 64));
        using (var z = new ZLibStream(output, new ZLibCompressionOptions { CompressionLevel = CompressionLevel }, leaveOpen: true))
        {
            z.Write(bytes);
        }
        return output.ToArray();
    }

    /// <summary>The error for data that does not start as a zlib stream (too short, bad header).</summary>
    public const string NotZlibMessage = "not a zlib stream";

    /// <summary>The error for a zlib stream whose data is corrupt or truncated (bad blocks, wrong checksum).</summary>
    public const string CorruptZlibMessage = "corrupt zlib stream";

    /// <summary>
    /// Inflates one zlib stream. A bad header raises <see cref="InvalidDataException"/> "not a zlib stream",
    /// corrupt or truncated data "corrupt zlib stream"; inflating beyond <see cref="maxDecompressedSize"/> raises it with the bound.
    /// </summary>
    public byte[] Decompress(byte[] bytes)
    {
        ArgumentNullException.ThrowIfNull(bytes);
        return DecompressBounded(bytes, maxDecompressedSize);
    }

    public static byte[] DecompressBounded(byte[] bytes, int limit)
    {
        // Header (RFC 1950): deflate with a window of at most 32 KiB, the check bits right, no preset dictionary.
        if (bytes.Length < 6 || (bytes[0] & 0x0F) != 8 || (bytes[0] >> 4) > 7 || ((bytes[0] << 8) | bytes[1]) % 31 != 0 || (bytes[1] & 0x20) != 0)
            throw NotZlib(null);
        var pool = ArrayPool<byte>.Shared;
        byte[] buffer = pool.Rent(Math.Min(Math.Max(ReadStep * 4, bytes.Length * 4), Math.Max(limit, ReadStep) + ReadStep));
        int total = 0;
        bool oversized = false;
        try
        {
            try
            {
                using (var input = new MemoryStream(bytes, writable: false))
                using (var z = new ZLibStream(input, CompressionMode.Decompress))
                {
                    while (true)
                    {
                        if (buffer.Length - total < ReadStep)
                        {
                            var bigger = pool.Rent(buffer.Length * 2);
                            buffer.AsSpan(0, total).CopyTo(bigger);
                            pool.Return(buffer);
                            buffer = bigger;
                        }
                        int n = z.Read(buffer, total, ReadStep);
                        if (n <= 0) break;
                        total += n;
                        if (total > limit)
                        {
                            oversized = true;
                            break;
                        }
                    }
                }
            }
            catch (Exception e) when (e is IOException or InvalidDataException)
            {
                // The inflater's own texts ("unsupported compression method", "block type"...) say nothing useful here.
                throw Corrupt(e);
            }
            if (oversized) throw new InvalidDataException("inflated payload exceeds " + limit + " bytes");
            // The inflater stops quietly at the end of its input: a truncated stream shows in the trailer.
            uint expected = (uint)(bytes[^4] << 24 | bytes[^3] << 16 | bytes[^2] << 8 | bytes[^1]);
            if (Adler32(buffer.AsSpan(0, total)) != expected) throw Corrupt(null);
            return buffer.AsSpan(0, total).ToArray();
        }
        finally
        {
            pool.Return(buffer);
        }
    }

    private static InvalidDataException NotZlib(Exception? inner) => new(NotZlibMessage, inner);

    private static InvalidDataException Corrupt(Exception? inner) => new(CorruptZlibMessage, inner);

    public static uint Adler32(ReadOnlySpan<byte> data)
    {
        const uint Mod = 65521;
        uint a = 1, b = 0;
        while (data.Length > 0)
        {
            // 5552 bytes is the longest run before the sums can overflow 32 bits.
            int n = Math.Min(data.Length, 5552);
            foreach (byte x in data.Slice(0, n))
            {
                a += x;
                b += a;
            }
            a %= Mod;
            b %= Mod;
            data = data.Slice(n);
        }
        return (b << 16) | a;
    }
}
