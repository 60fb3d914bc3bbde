using System.Buffers.Binary;
using Vantrel.Engine.Assets;
using Vantrel.Engine.Mathematics;

namespace Vantrel.Tests.Engine.Assets;

/// <summary>Small source files made in code: pictures, sounds and a font header.</summary>
public static class AssetFiles
{
    /// <summary>A PNG whose pixel (x, y), counted from the bottom left, has red x, green y, blue 7.</summary>
    public static byte[] Png(int width, int height)
    {
        var pixels = new Color32[width * height];
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
                pixels[y * width + x] = new Color32((byte)x, (byte)y, 7, 255);
        return ImageCodec.EncodePng(pixels, width, height);
    }

    /// <summary>A 16-bit PCM WAV of the given length.</summary>
    public static byte[] Wav(int channels, int frequency, int samples)
    {
        int dataSize = samples * channels * 2;
        var b = new byte[44 + dataSize];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), 36 + dataSize);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 16);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 1);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), (short)channels);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), frequency);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), frequency * channels * 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), (short)(channels * 2));
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 16);
        "data"u8.CopyTo(b.AsSpan(36));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(40), dataSize);
        return b;
    }

    /// <summary>The start of a TrueType file (a table directory with no tables): enough to be taken as a font.</summary>
    public static byte[] Ttf() => [0x00, 0x01, 0x00, 0x00, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0, 0];
}
