using System.Buffers.Binary;
using Vantrel.Tests.Engine.Assets;

namespace Vantrel.Tests.Engine.Audio;

/// <summary>Sound files made in code, whole or crafted to lie about their size.</summary>
public static class AudioBytes
{
    /// <summary>A Vorbis identification page, 100 bytes of body and a last page with the given granule position.</summary>
    public static byte[] Ogg(int channels, int rate, long lastGranule)
    {
        var first = new byte[27 + 1 + 30];
        "OggS"u8.CopyTo(first);
        first[5] = 2;
        first[26] = 1;
        first[27] = 30;
        first[28] = 1;
        "vorbis"u8.CopyTo(first.AsSpan(29));
        first[39] = (byte)channels;
        BinaryPrimitives.WriteInt32LittleEndian(first.AsSpan(40), rate);
        var last = new byte[27];
        "OggS"u8.CopyTo(last);
        last[5] = 4;
        BinaryPrimitives.WriteInt64LittleEndian(last.AsSpan(6), lastGranule);
        return [.. first, .. new byte[100], .. last];
    }

    /// <summary>A 16-bit PCM WAV whose data chunk claims <paramref name="claimed"/> bytes.</summary>
    public static byte[] WavClaiming(int channels, int frequency, int samples, uint claimed)
    {
        var b = AssetFiles.Wav(channels, frequency, samples);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(4), claimed);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(40), claimed);
        return b;
    }

    /// <summary>An IMA ADPCM WAV header with a "fact" chunk claiming <paramref name="frames"/> frames, over a few bytes.</summary>
    public static byte[] AdpcmWav(uint frames)
    {
        var b = new byte[12 + 8 + 20 + 8 + 4 + 8 + 256];
        "RIFF"u8.CopyTo(b);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(4), b.Length - 8);
        "WAVEfmt "u8.CopyTo(b.AsSpan(8));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(16), 20);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(20), 0x11);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(22), 1);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(24), 22050);
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(28), 11100);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(32), 256);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(34), 4);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(36), 2);
        BinaryPrimitives.WriteInt16LittleEndian(b.AsSpan(38), 505);
        "fact"u8.CopyTo(b.AsSpan(40));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(44), 4);
        BinaryPrimitives.WriteUInt32LittleEndian(b.AsSpan(48), frames);
        "data"u8.CopyTo(b.AsSpan(52));
        BinaryPrimitives.WriteInt32LittleEndian(b.AsSpan(56), 256);
        return b;
    }

    /// <summary>
    /// MPEG-2.5 layer III frames at 8 kbit/s and 8 kHz, mono: 72 bytes for 72 ms each, the most time per byte
    /// the format allows.
    /// </summary>
    public static byte[] SmallestMp3Frames(int count)
    {
        const int length = 72;
        var data = new byte[count * length];
        for (int i = 0; i < count; i++)
        {
            data[i * length] = 0xFF;
            data[i * length + 1] = 0xE3; // MPEG-2.5, layer III, no CRC
            data[i * length + 2] = 0x18; // 8 kbit/s, 8 kHz, no padding
            data[i * length + 3] = 0xC0; // mono
        }
        return data;
    }
}
