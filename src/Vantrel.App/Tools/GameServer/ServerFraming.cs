using System.IO.Compression;

namespace Vantrel.App.Tools.GameServer;

/// <summary>
/// The server's side of the framing: a 4-byte big-endian header (bit 31 = zlib, bits 0-30 = length) in front
/// of each payload; payloads above 10000 bytes are compressed. Written apart from the host's transport.
/// </summary>
public static class ServerFraming
{
    public const int CompressAbove = 10000;

    /// <summary>Longest payload the server takes, before and after inflation.</summary>
    public const int MaxPayload = 16 * 1024 * 1024;

    public static byte[] FrameMessage(object? message)
    {
        var payload = ServerAmf.Encode(message);
        return payload.Length > CompressAbove ? Frame(Deflate(payload), true) : Frame(payload, false);
    }

    public static byte[] Frame(byte[] payload, bool compressed)
    {
        var frame = new byte[payload.Length + 4];
        uint word = (uint)payload.Length | (compressed ? 0x80000000u : 0u);
        frame[0] = (byte)(word >> 24);
        frame[1] = (byte)(word >> 16);
        frame[2] = (byte)(word >> 8);
        frame[3] = (byte)word;
        Buffer.BlockCopy(payload, 0, frame, 4, payload.Length);
        return frame;
    }

    /// <summary>
    /// The next frame, or null when the stream ends cleanly between frames; <paramref name="read"/> gets some bytes
    /// (0 at the end). Zero-length frames are skipped; an end inside a frame or an oversized length raises
    /// <see cref="IOException"/>. The payload buffer grows as bytes arrive, so a header alone cannot make the
    /// server set 16 MiB aside.
    /// </summary>
    public static async ValueTask<(byte[] payload, bool compressed)?> ReadAsync(Func<Memory<byte>, ValueTask<int>> read)
    {
        var header = new byte[4];
        while (true)
        {
            int got = 0;
            while (got < 4)
            {
                int n = await read(header.AsMemory(got));
                if (n <= 0) break;
                got += n;
            }
            if (got == 0) return null;
            if (got < 4) throw new IOException("stream ended inside a frame header");
            uint word = (uint)(header[0] << 24 | header[1] << 16 | header[2] << 8 | header[3]);
            int length = (int)(word & 0x7FFFFFFF);
            if (length == 0) continue;
            if (length > MaxPayload) throw new IOException("frame of " + length + " bytes refused");
            var payload = new byte[Math.Min(length, 64 * 1024)];
            int have = 0;
            while (have < length)
            {
                if (have == payload.Length) Array.Resize(ref payload, (int)Math.Min(2L * payload.Length, length));
                int n = await read(payload.AsMemory(have));
                if (n <= 0) throw new IOException("stream ended inside a frame");
                have += n;
            }
            return (payload, (word & 0x80000000) != 0);
        }
    }

    public static byte[] Deflate(byte[] data)
    {
        using var output = new MemoryStream();
        using (var z = new ZLibStream(output, CompressionLevel.Optimal, leaveOpen: true)) z.Write(data, 0, data.Length);
        return output.ToArray();
    }

    public static byte[] Inflate(byte[] data)
    {
        using var input = new ZLibStream(new MemoryStream(data), CompressionMode.Decompress);
        using var output = new MemoryStream();
        var chunk = new byte[16384];
        int n;
        while ((n = input.Read(chunk, 0, chunk.Length)) > 0)
        {
            if (output.Length + n > MaxPayload) throw new IOException("inflated payload too large");
            output.Write(chunk, 0, n);
        }
        return output.ToArray();
    }
}
