/*
 * Checks what `AudioClip.FromBytes` reads from the headers of WAV, Ogg and MP3 data built in code,
 * without decoding any sound. Valid data must give format, channels, rate, sample count and
 * length, and data that is no usable sound must give null instead of an exception.
 */
using System.Buffers.Binary;
using Vantrel.Engine.Audio;
using Vantrel.Tests.Engine.Assets;

namespace Vantrel.Tests.Engine.Audio;

public class AudioClipTests
{
    /// <summary>Three MPEG-1 layer III frames at 128 kbit/s, 44.1 kHz, stereo; the first carries a Xing frame count.</summary>
    private static byte[] Mp3(int frames)
    {
        // 144 * 128,000 / 44,100 = 417.96, cut to 417 bytes for a frame without padding.
        const int length = 417;
        var data = new byte[3 * length];
        for (int i = 0; i < 3; i++)
        {
            data[i * length] = 0xFF;
            data[i * length + 1] = 0xFB;
            data[i * length + 2] = 0x90;
        }
        "Xing"u8.CopyTo(data.AsSpan(36));
        // Flag 1 says that a frame count follows, which is the big-endian number written at 44.
        BinaryPrimitives.WriteInt32BigEndian(data.AsSpan(40), 1);
        BinaryPrimitives.WriteInt32BigEndian(data.AsSpan(44), frames);
        // An empty ID3 tag of ten bytes comes first, so the parser has to skip it to find the
        // first frame.
        return [.. "ID3"u8, 3, 0, 0, 0, 0, 0, 0, .. data];
    }

    /// <summary>
    /// The cut WAV keeps 200 data bytes, which is 100 mono 16-bit samples, although its header
    /// promises 800. The MP3 expects 100 * 1152 = 115,200 samples from the Xing count, although
    /// only three frames are present.
    /// </summary>
    public static TheoryData<string, byte[], AudioClipFormat, int, int, int> Headers => new()
    {
        { "wav", AssetFiles.Wav(2, 22050, 44100), AudioClipFormat.Wav, 2, 22050, 44100 },
        { "wav cut short", AssetFiles.Wav(1, 8000, 800)[..(44 + 200)], AudioClipFormat.Wav, 1, 8000, 100 },
        { "ogg", AudioBytes.Ogg(2, 44100, 88200), AudioClipFormat.Ogg, 2, 44100, 88200 },
        { "mp3", Mp3(100), AudioClipFormat.Mp3, 2, 44100, 115200 },
    };

    [Theory]
    [MemberData(nameof(Headers))]
    public void The_header_gives_channels_rate_and_length(string what, byte[] data, AudioClipFormat format, int channels, int frequency, int samples)
    {
        var clip = AudioClip.FromBytes(data, what)!;
        Assert.Equal((format, channels, frequency, samples), (clip.format, clip.channels, clip.frequency, clip.samples));
        Assert.Equal((float)samples / frequency, clip.length);
        Assert.Equal(data.Length, clip.dataSize);
    }

    /// <summary>
    /// In turn: no data, a RIFF/WAVE header without chunks, an Ogg page that ends too early, and
    /// bytes with no known signature.
    /// </summary>
    [Theory]
    [InlineData(new byte[0])]
    [InlineData(new byte[] { (byte)'R', (byte)'I', (byte)'F', (byte)'F', 0, 0, 0, 0, (byte)'W', (byte)'A', (byte)'V', (byte)'E' })]
    [InlineData(new byte[] { (byte)'O', (byte)'g', (byte)'g', (byte)'S', 0, 0, 0, 0 })]
    [InlineData(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8 })]
    public void Data_that_is_not_a_sound_gives_null(byte[] data) => Assert.Null(AudioClip.FromBytes(data));
}
