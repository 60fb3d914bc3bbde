/*
 * Turns raw RGBA bytes into a complete PNG held in memory. Encode filters the rows, compresses
 * them and then writes the signature and the IHDR, IDAT and IEND chunks in the order the format
 * demands. Chunk frames each of them with its length and a checksum, which Crc computes from a
 * table built once.
 */
using System.Buffers.Binary;
using System.IO.Compression;

namespace Vantrel.Samples.ArtGen;

/// <summary>A minimal PNG writer: 8-bit RGBA, one IDAT chunk, each row filtered with "up" (it packs flat art well).</summary>
public static class Png
{
    private static readonly uint[] s_crc = MakeCrcTable();

    public static byte[] Encode(int width, int height, byte[] rgba)
    {
        if (rgba.Length != width * height * 4) throw new ArgumentException("the pixels do not match the size", nameof(rgba));
        var raw = new byte[(width * 4 + 1) * height];
        int stride = width * 4;
        for (int y = 0; y < height; y++)
        {
            // Each output row is one byte longer than the pixel row, for the filter type in front.
            int o = y * (stride + 1);
            raw[o] = 2; // up
            for (int i = 0; i < stride; i++)
            {
                byte above = y > 0 ? rgba[(y - 1) * stride + i] : (byte)0;
                // The cast wraps modulo 256, and decoders add the same way: 10 below 250 is stored
                // as 16, and 250 + 16 wraps back to 10.
                raw[o + 1 + i] = (byte)(rgba[y * stride + i] - above);
            }
        }
        using var idat = new MemoryStream();
        // The compressor must be disposed before idat is read, since that writes out its last
        // block and checksum.
        using (var z = new ZLibStream(idat, CompressionLevel.Optimal, leaveOpen: true)) z.Write(raw);

        using var png = new MemoryStream();
        png.Write([0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A]);
        var header = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(header, width);
        BinaryPrimitives.WriteInt32BigEndian(header.AsSpan(4), height);
        header[8] = 8; // bits per channel
        header[9] = 6; // RGBA
        Chunk(png, "IHDR", header);
        Chunk(png, "IDAT", idat.ToArray());
        Chunk(png, "IEND", []);
        return png.ToArray();
    }

    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> word = stackalloc byte[4];
        BinaryPrimitives.WriteInt32BigEndian(word, data.Length);
        s.Write(word);
        var typeBytes = System.Text.Encoding.ASCII.GetBytes(type);
        s.Write(typeBytes);
        s.Write(data);
        // The checksum covers type and data but not the length; passing the first result on treats
        // both arrays as one run.
        uint crc = Crc(Crc(0xFFFFFFFF, typeBytes), data) ^ 0xFFFFFFFF;
        BinaryPrimitives.WriteUInt32BigEndian(word, crc);
        s.Write(word);
    }

    private static uint Crc(uint crc, byte[] data)
    {
        foreach (var b in data) crc = s_crc[(crc ^ b) & 0xFF] ^ (crc >> 8);
        return crc;
    }

    private static uint[] MakeCrcTable()
    {
        var table = new uint[256];
        for (uint n = 0; n < 256; n++)
        {
            uint c = n;
            for (int k = 0; k < 8; k++) c = (c & 1) != 0 ? 0xEDB88320 ^ (c >> 1) : c >> 1;
            table[n] = c;
        }
        return table;
    }
}
