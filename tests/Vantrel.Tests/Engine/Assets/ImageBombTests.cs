using System.Buffers.Binary;
using System.IO.Compression;
using Vantrel.Engine.Assets;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Storage;

namespace Vantrel.Tests.Engine.Assets;

/// <summary>Small pictures that would cost the decoder gigabytes or minutes, and the sound ones beside them.</summary>
public class ImageBombTests
{
    private static byte[] Chunk(string type, byte[] data)
    {
        var c = new byte[12 + data.Length];
        BinaryPrimitives.WriteUInt32BigEndian(c, (uint)data.Length);
        System.Text.Encoding.ASCII.GetBytes(type).CopyTo(c, 4);
        data.CopyTo(c, 8);
        BinaryPrimitives.WriteUInt32BigEndian(c.AsSpan(8 + data.Length), Crc32.Compute(c.AsSpan(4, 4 + data.Length)));
        return c;
    }

    /// <summary>A PNG of the given header whose pixel data is the zlib stream of <paramref name="raw"/> (given or zeros).</summary>
    private static byte[] Png(int width, int height, byte colorType, byte interlace, long zeros, byte[]? raw = null)
    {
        var ihdr = new byte[13];
        BinaryPrimitives.WriteInt32BigEndian(ihdr, width);
        BinaryPrimitives.WriteInt32BigEndian(ihdr.AsSpan(4), height);
        ihdr[8] = 8;
        ihdr[9] = colorType;
        ihdr[12] = interlace;
        var z = new MemoryStream();
        using (var zlib = new ZLibStream(z, CompressionLevel.Optimal, true))
        {
            if (raw != null) zlib.Write(raw);
            var chunk = new byte[1 << 20];
            for (long left = zeros; left > 0; left -= chunk.Length) zlib.Write(chunk, 0, (int)Math.Min(left, chunk.Length));
        }
        var o = new MemoryStream();
        o.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        o.Write(Chunk("IHDR", ihdr));
        // Split in two chunks, as writers may.
        var data = z.ToArray();
        o.Write(Chunk("IDAT", data[..(data.Length / 2)]));
        o.Write(Chunk("IDAT", data[(data.Length / 2)..]));
        o.Write(Chunk("IEND", []));
        return o.ToArray();
    }

    /// <summary>Peak resident memory (bytes) the action adds to the process.</summary>
    private static long PeakGrowth(Action action)
    {
        static long Read(string field) =>
            long.Parse(File.ReadLines("/proc/self/status").First(l => l.StartsWith(field + ":"))[(field.Length + 1)..].Trim().Split(' ')[0]) * 1024;
        GC.Collect();
        File.WriteAllText("/proc/self/clear_refs", "5"); // resets the peak to what is resident now
        long before = Read("VmRSS");
        action();
        return Read("VmHWM") - before;
    }

    [Fact]
    public void A_png_whose_pixel_data_inflates_far_past_its_header_is_refused_without_the_memory()
    {
        // A 4 x 4 picture whose data stream yields 600 MB: about 600 KB on disk.
        var bomb = Png(4, 4, 6, 0, 600_000_000);
        Assert.True(bomb.Length < 1_000_000);
        Color32[]? pixels = [];
        long growth = PeakGrowth(() => pixels = ImageCodec.Decode(bomb, out _, out _));
        Assert.True(growth < 100_000_000, $"decoding took {growth >> 20} MiB");
        Assert.Null(pixels);
    }

    [Theory]
    [InlineData((byte)6, (byte)0)]
    [InlineData((byte)0, (byte)0)] // grey
    [InlineData((byte)2, (byte)1)] // interlaced
    public void A_png_inflating_to_exactly_its_header_decodes_and_one_yielding_more_is_refused(byte colorType, byte interlace)
    {
        const int W = 1000, H = 700;
        int channels = colorType switch { 6 => 4, 2 => 3, _ => 1 };
        var rows = new List<(int width, int height)>();
        if (interlace == 0) rows.Add((W, H));
        else
            foreach (var (xs, ys, dx, dy) in new[] { (0, 0, 8, 8), (4, 0, 8, 8), (0, 4, 4, 8), (2, 0, 4, 4), (0, 2, 2, 4), (1, 0, 2, 2), (0, 1, 1, 2) })
                rows.Add(((W - xs + dx - 1) / dx, (H - ys + dy - 1) / dy));
        // Noise compresses badly, so the stream is long enough to be inflated and checked first.
        var random = new Random(3);
        var raw = new MemoryStream();
        foreach (var (pw, ph) in rows)
            for (int y = 0; y < ph; y++)
            {
                var line = new byte[1 + pw * channels];
                random.NextBytes(line);
                line[0] = 0; // no filter
                raw.Write(line);
            }
        var exact = raw.ToArray();

        var pixels = ImageCodec.Decode(Png(W, H, colorType, interlace, 0, exact), out int w, out int h);
        Assert.NotNull(pixels);
        Assert.Equal((W, H), (w, h));
        Assert.Null(ImageCodec.Decode(Png(W, H, colorType, interlace, 1, exact), out _, out _));
        // A flat stream of forty times the size is short, yet could yield far more: inflated first, and refused.
        Assert.Null(ImageCodec.Decode(Png(W, H, colorType, interlace, 40L * exact.Length), out _, out _));
    }

    [Fact]
    public void A_jpeg_of_many_empty_scans_under_a_large_header_is_refused_and_a_sound_one_is_not()
    {
        var pixels = new Color32[16 * 16];
        for (int i = 0; i < pixels.Length; i++) pixels[i] = new Color32((byte)i, 90, 200, 255);
        var jpeg = ImageCodec.EncodeJpeg(pixels, 16, 16, 80);
        Assert.NotNull(ImageCodec.Decode(jpeg, out _, out _));

        // The same scan three hundred times, the header claiming 2048 x 2048: each scan is a pass over 4 M pixels.
        int sos = IndexOf(jpeg, 0xFF, 0xDA), end = jpeg.Length - 2;
        var o = new MemoryStream();
        o.Write(jpeg, 0, sos);
        for (int i = 0; i < 300; i++) o.Write(jpeg, sos, end - sos);
        o.Write([0xFF, 0xD9]);
        var bomb = o.ToArray();
        int sof = IndexOf(bomb, 0xFF, 0xC0);
        BinaryPrimitives.WriteUInt16BigEndian(bomb.AsSpan(sof + 5), 2048);
        BinaryPrimitives.WriteUInt16BigEndian(bomb.AsSpan(sof + 7), 2048);
        Assert.True(bomb.Length < 200_000);
        Assert.Null(ImageCodec.Decode(bomb, out _, out _));
    }

    private static int IndexOf(byte[] data, byte a, byte b)
    {
        for (int i = 0; i < data.Length - 1; i++)
            if (data[i] == a && data[i + 1] == b) return i;
        throw new InvalidDataException("marker not found");
    }
}
