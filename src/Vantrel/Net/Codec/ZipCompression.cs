using System.Buffers;
using System.IO.Compression;

namespace Vantrel.Net.Codec;

/// <summary>
/// zlib streams (RFC 1950: 2-byte header, deflate data, Adler-32 trailer) for message payloads.
/// Compression uses zlib level 6 exactly (header 78 9C); inflation is bounded by <see cref="maxDecompressedSize"/>
/// so that a small hostile payload cannot expand without limit, and the trailer is checked against the output.
/// </summary>
public class ZipCompression : ICompress
{
    /// <summary>zlib's default level; set explicitly, since the framework's named levels do not promise it.</summary>
    public const int CompressionLevel = 6;

    /// <summary>Largest inflated payload accepted: 16 MiB (a compressed frame that inflates beyond it is refused).</summary>
    public const int DefaultMaxDecompressedSize = 16 * 1024 * 1024;

    private const int OutputBufferSize = 0x140000;
    private const int ReadStep = 4096;

    /// <summary>Used by the archive operations only.</summary>
    public int compressCount;

    /// <summary>The bound of <see cref="Decompress"/>, a setting of the run.</summary>
    public static int maxDecompressedSize
    {
        get => CodecSettings.find?.maxDecompressedSize ?? DefaultMaxDecompressedSize;
        set => CodecSettings.edit.maxDecompressedSize = value;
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
