using System.Buffers.Binary;
using System.IO.Compression;
using Raylib_cs;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Platform;

namespace Vantrel.Engine.Assets;

/// <summary>
/// PNG and JPEG to pixels and pixels to PNG, on the CPU (no window needed). Pixels are RGBA, rows bottom first
/// (row 0 is the bottom of the picture, as textures address them). The header is read and its size checked
/// before the native decoder sees the bytes, so a crafted file cannot ask for an unbounded allocation.
/// </summary>
public static unsafe class ImageCodec
{
    /// <summary>Largest width or height accepted.</summary>
    public const int MaxSide = 16384;

    /// <summary>Largest pixel count accepted (256 MiB of RGBA).</summary>
    public const long MaxPixels = 64L * 1024 * 1024;

    public enum ImageKind
    {
        Unknown,
        Png,
        Jpeg,
    }

    /// <summary>The kind of image by its signature.</summary>
    public static ImageKind Sniff(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 8 && data[..8].SequenceEqual(PngSignature)) return ImageKind.Png;
        if (data.Length >= 3 && data[0] == 0xFF && data[1] == 0xD8 && data[2] == 0xFF) return ImageKind.Jpeg;
        return ImageKind.Unknown;
    }

    private static ReadOnlySpan<byte> PngSignature => [0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A];

    /// <summary>Reads width and height from the header without decoding; false when the header is not sound.</summary>
    public static bool TryReadSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        switch (Sniff(data))
        {
            case ImageKind.Png:
                // The first chunk must be IHDR: length 13, then width and height big-endian.
                if (data.Length < 33) return false;
                if (BinaryPrimitives.ReadUInt32BigEndian(data[8..]) != 13 || !data.Slice(12, 4).SequenceEqual("IHDR"u8)) return false;
                uint w = BinaryPrimitives.ReadUInt32BigEndian(data[16..]), h = BinaryPrimitives.ReadUInt32BigEndian(data[20..]);
                if (w == 0 || h == 0 || w > MaxSide || h > MaxSide) return false;
                width = (int)w;
                height = (int)h;
                return true;
            case ImageKind.Jpeg:
                return TryReadJpegSize(data, out width, out height);
            default:
                return false;
        }
    }

    private static bool TryReadJpegSize(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        int i = 2;
        while (i + 4 <= data.Length)
        {
            if (data[i] != 0xFF) return false;
            byte marker = data[i + 1];
            if (marker == 0xFF)
            {
                i++; // fill byte
                continue;
            }
            if (marker is 0xD8 or 0x01 or (>= 0xD0 and <= 0xD7))
            {
                i += 2; // markers without a length
                continue;
            }
            if (marker is 0xD9 or 0xDA) return false; // end of image or scan data before any frame header
            int length = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 2)..]);
            if (length < 2 || i + 2 + length > data.Length) return false;
            // Start-of-frame markers: C0..CF except DHT (C4), JPG (C8) and DAC (CC).
            if (marker is >= 0xC0 and <= 0xCF and not 0xC4 and not 0xC8 and not 0xCC)
            {
                if (length < 7) return false;
                int h = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 5)..]);
                int w = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 7)..]);
                if (w == 0 || h == 0 || w > MaxSide || h > MaxSide) return false;
                width = w;
                height = h;
                return true;
            }
            i += 2 + length;
        }
        return false;
    }

    /// <summary>Most pixels all the scans of one JPEG may cover together (each scan is a pass over its picture).</summary>
    public const long MaxJpegScanPixels = 16 * MaxPixels;

    // zlib cannot inflate more than this many bytes from one.
    private const int MaxInflateRatio = 1032;

    /// <summary>
    /// False when the PNG's chunks are not sound or its pixel data would inflate to more than its header
    /// implies: the native decoder grows its buffer for whatever the stream yields, so a small file of a tiny
    /// picture could otherwise make it allocate gigabytes. A stream long enough to yield more is inflated here
    /// first, and only as far as the header allows.
    /// </summary>
    private static bool PngInflatesWithin(ReadOnlySpan<byte> data, int w, int h)
    {
        int depth = data[24], colorType = data[25], interlace = data[28];
        int channels = colorType switch { 0 => 1, 2 => 3, 3 => 1, 4 => 2, 6 => 4, _ => 0 };
        if (channels == 0 || depth is not (1 or 2 or 4 or 8 or 16) || interlace > 1) return false;
        long expected = 0;
        if (interlace == 0) expected = RowBytes(w, h, channels, depth);
        else
        {
            ReadOnlySpan<int> passes = [0, 0, 8, 8, 4, 0, 8, 8, 0, 4, 4, 8, 2, 0, 4, 4, 0, 2, 2, 4, 1, 0, 2, 2, 0, 1, 1, 2];
            for (int p = 0; p < 28; p += 4)
            {
                int pw = (w - passes[p] + passes[p + 2] - 1) / passes[p + 2], ph = (h - passes[p + 1] + passes[p + 3] - 1) / passes[p + 3];
                if (pw > 0 && ph > 0) expected += RowBytes(pw, ph, channels, depth);
            }
        }

        var idat = new List<Range>();
        long compressed = 0;
        int at = 8;
        while (true)
        {
            if (at > data.Length - 12) return false;
            long length = BinaryPrimitives.ReadUInt32BigEndian(data[at..]);
            if (length > data.Length - at - 12) return false;
            var type = data.Slice(at + 4, 4);
            if (type.SequenceEqual("IDAT"u8))
            {
                idat.Add(new Range(at + 8, at + 8 + (int)length));
                compressed += length;
            }
            at += 12 + (int)length;
            if (type.SequenceEqual("IEND"u8)) break;
        }
        // A stream too short to yield more than twice that (or than a few megabytes) cannot hurt.
        if (compressed * MaxInflateRatio <= Math.Max(2 * expected, 16L * 1024 * 1024)) return true;

        var stream = new byte[compressed];
        int filled = 0;
        foreach (var r in idat)
        {
            data[r].CopyTo(stream.AsSpan(filled));
            filled += r.End.Value - r.Start.Value;
        }
        try
        {
            using var inflate = new ZLibStream(new MemoryStream(stream, false), CompressionMode.Decompress);
            var scratch = new byte[65536];
            long total = 0;
            int n;
            while ((n = inflate.Read(scratch)) > 0)
                if ((total += n) > expected) return false;
            return true;
        }
        catch (InvalidDataException)
        {
            return false;
        }
    }

    private static long RowBytes(long w, long h, int channels, int depth) => h * (1 + (w * channels * depth + 7) / 8);

    /// <summary>
    /// False when the JPEG's scans would cover more than <see cref="MaxJpegScanPixels"/> together: every scan
    /// is decoded over the whole picture, even when its data has run out, so a small file of many empty scans
    /// with a large header would keep the decoder busy for minutes.
    /// </summary>
    private static bool JpegScansWithin(ReadOnlySpan<byte> data, int w, int h)
    {
        long budget = MaxJpegScanPixels / ((long)w * h);
        long scans = 0;
        int i = 2;
        while (i < data.Length - 1)
        {
            if (data[i] != 0xFF)
            {
                i++;
                continue;
            }
            byte marker = data[i + 1];
            // Stuffed bytes, fill bytes and restart markers belong to the scan data.
            if (marker is 0x00 or 0xFF or (>= 0xD0 and <= 0xD7) or 0x01)
            {
                i += marker == 0xFF ? 1 : 2;
                continue;
            }
            if (marker == 0xD9) break;
            if (i + 4 > data.Length) break;
            int length = BinaryPrimitives.ReadUInt16BigEndian(data[(i + 2)..]);
            if (marker == 0xDA && ++scans > budget) return false;
            i += 2 + Math.Max(length, 2);
        }
        return true;
    }

    /// <summary>Decodes a PNG or JPEG into RGBA pixels, rows bottom first. Null when the data is not a sound image.</summary>
    public static Color32[]? Decode(ReadOnlySpan<byte> data, out int width, out int height)
    {
        width = height = 0;
        var kind = Sniff(data);
        if (kind == ImageKind.Unknown || !TryReadSize(data, out int w, out int h)) return null;
        if ((long)w * h > MaxPixels) return null;
        if (!(kind == ImageKind.Png ? PngInflatesWithin(data, w, h) : JpegScansWithin(data, w, h))) return null;
        ReadOnlySpan<byte> type = kind == ImageKind.Png ? ".png\0"u8 : ".jpg\0"u8;
        // The native layer's chatter would break the one-line log.
        RaylibLog.Install();
        Image image;
        fixed (byte* p = data)
        fixed (byte* t = type)
        {
            image = Raylib.LoadImageFromMemory((sbyte*)t, p, data.Length);
        }
        if (image.Data == null) return null;
        try
        {
            // The decoder must agree with the header it was checked against.
            if (image.Width != w || image.Height != h) return null;
            // Converted while copying out, so the decoder's buffer and ours are the only two copies alive.
            if (image.Format is not (PixelFormat.UncompressedR8G8B8A8 or PixelFormat.UncompressedR8G8B8
                or PixelFormat.UncompressedGrayscale or PixelFormat.UncompressedGrayAlpha))
                Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
            if (image.Data == null) return null;
            var pixels = GC.AllocateUninitializedArray<Color32>(w * h);
            if (!CopyRows((byte*)image.Data, image.Format, w, h, pixels)) return null;
            width = w;
            height = h;
            return pixels;
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    // Top-first rows of the decoder's format into bottom-first RGBA.
    private static bool CopyRows(byte* data, PixelFormat format, int w, int h, Color32[] pixels)
    {
        int channels = format switch
        {
            PixelFormat.UncompressedR8G8B8A8 => 4,
            PixelFormat.UncompressedR8G8B8 => 3,
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedGrayscale => 1,
            _ => 0,
        };
        if (channels == 0) return false;
        for (int row = 0; row < h; row++)
        {
            byte* s = data + (long)(h - 1 - row) * w * channels;
            var dst = pixels.AsSpan(row * w, w);
            switch (channels)
            {
                case 4:
                    new ReadOnlySpan<Color32>(s, w).CopyTo(dst);
                    break;
                case 3:
                    for (int x = 0; x < w; x++, s += 3) dst[x] = new Color32(s[0], s[1], s[2], 255);
                    break;
                case 2:
                    for (int x = 0; x < w; x++, s += 2) dst[x] = new Color32(s[0], s[0], s[0], s[1]);
                    break;
                default:
                    for (int x = 0; x < w; x++, s++) dst[x] = new Color32(s[0], s[0], s[0], 255);
                    break;
            }
        }
        return true;
    }

    /// <summary>Encodes RGBA pixels (rows bottom first) as a baseline JPEG; alpha is dropped. Quality 1 to 100.</summary>
    public static byte[] EncodeJpeg(ReadOnlySpan<Color32> pixels, int width, int height, int quality = 75) =>
        JpegEncoder.Encode(pixels, width, height, quality);

    /// <summary>Encodes RGBA pixels (rows bottom first) as PNG.</summary>
    public static byte[] EncodePng(ReadOnlySpan<Color32> pixels, int width, int height)
    {
        if (width <= 0 || height <= 0 || pixels.Length < width * height)
            throw new ArgumentException($"{pixels.Length} pixels cannot make a {width}x{height} image");
        RaylibLog.Install();
        var topFirst = new Color32[width * height];
        for (int row = 0; row < height; row++)
            pixels.Slice(row * width, width).CopyTo(topFirst.AsSpan((height - 1 - row) * width, width));
        fixed (Color32* p = topFirst)
        fixed (byte* t = ".png\0"u8)
        {
            var image = new Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int size = 0;
            byte* encoded = Raylib.ExportImageToMemory(image, (sbyte*)t, &size);
            if (encoded == null || size <= 0) throw new IOException("the image could not be encoded as PNG");
            try
            {
                return new ReadOnlySpan<byte>(encoded, size).ToArray();
            }
            finally
            {
                Raylib.MemFree(encoded);
            }
        }
    }
}
