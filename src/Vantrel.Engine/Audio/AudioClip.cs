using System.Buffers.Binary;
using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Audio;

/// <summary>
/// A sound as its encoded bytes (WAV, OGG or MP3) with what its header tells cheaply: channels, sample rate and
/// length. Decoding to samples is left to playback.
/// </summary>
public sealed class AudioClip : EngineObject
{
    private readonly byte[] _data;

    private AudioClip(byte[] data, string name, AudioClipFormat format, int channels, int frequency, long samples)
    {
        _data = data;
        this.name = name;
        this.format = format;
        this.channels = channels;
        this.frequency = frequency;
        this.samples = (int)Math.Min(samples, int.MaxValue);
    }

    public AudioClipFormat format { get; }

    public int channels { get; }

    /// <summary>Samples per second.</summary>
    public int frequency { get; }

    /// <summary>Length in samples per channel (estimated for MP3 without a frame count).</summary>
    public int samples { get; }

    /// <summary>Length in seconds.</summary>
    public float length => frequency > 0 ? (float)samples / frequency : 0f;

    /// <summary>The encoded bytes without a copy; callers must not change them.</summary>
    public ReadOnlySpan<byte> data => _data;

    public long dataSize => _data.Length;

    /// <summary>
    /// A clip from encoded bytes; the format is found from the data when not given. Null when the data is not
    /// a sound of a known format or its header is not sound.
    /// </summary>
    public static AudioClip? FromBytes(byte[] data, string name = "", AudioClipFormat format = AudioClipFormat.Unknown)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (format == AudioClipFormat.Unknown) format = Sniff(data);
        int channels, frequency;
        long samples;
        bool ok = format switch
        {
            AudioClipFormat.Wav => ReadWav(data, out channels, out frequency, out samples),
            AudioClipFormat.Ogg => ReadOgg(data, out channels, out frequency, out samples),
            AudioClipFormat.Mp3 => ReadMp3(data, out channels, out frequency, out samples),
            _ => Fail(out channels, out frequency, out samples),
        };
        return ok ? new AudioClip(data, name, format, channels, frequency, samples) : null;
    }

    /// <summary>The format by the data's signature.</summary>
    public static AudioClipFormat Sniff(ReadOnlySpan<byte> data)
    {
        if (data.Length >= 12 && data[..4].SequenceEqual("RIFF"u8) && data.Slice(8, 4).SequenceEqual("WAVE"u8)) return AudioClipFormat.Wav;
        if (data.Length >= 4 && data[..4].SequenceEqual("OggS"u8)) return AudioClipFormat.Ogg;
        if (data.Length >= 3 && data[..3].SequenceEqual("ID3"u8)) return AudioClipFormat.Mp3;
        if (data.Length >= 4 && Mp3Frame.TryParse(data, out _)) return AudioClipFormat.Mp3;
        return AudioClipFormat.Unknown;
    }

    private static bool Fail(out int channels, out int frequency, out long samples)
    {
        channels = frequency = 0;
        samples = 0;
        return false;
    }

    // RIFF/WAVE: a "fmt " chunk, then the "data" chunk whose size over the block size is the sample count.
    private static bool ReadWav(ReadOnlySpan<byte> data, out int channels, out int frequency, out long samples)
    {
        Fail(out channels, out frequency, out samples);
        if (Sniff(data) != AudioClipFormat.Wav) return false;
        int blockAlign = 0;
        int at = 12;
        while (at <= data.Length - 8)
        {
            var id = data.Slice(at, 4);
            long size = BinaryPrimitives.ReadUInt32LittleEndian(data[(at + 4)..]);
            int body = at + 8;
            if (id.SequenceEqual("fmt "u8))
            {
                if (size < 16 || body + 16 > data.Length) return false;
                channels = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 2)..]);
                frequency = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(data[(body + 4)..]), int.MaxValue);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(data[(body + 12)..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                if (channels <= 0 || frequency <= 0 || blockAlign <= 0) return false;
                // A truncated file holds fewer samples than its chunk claims.
                long present = Math.Min(size, data.Length - body);
                samples = present / blockAlign;
                return true;
            }
            long next = body + size + (size & 1);
            if (next > data.Length) break;
            at = (int)next;
        }
        return false;
    }

    // Ogg: the first packet names the codec (Vorbis or Opus) with channels and rate; the last page's granule
    // position is the length in samples.
    private static bool ReadOgg(ReadOnlySpan<byte> data, out int channels, out int frequency, out long samples)
    {
        Fail(out channels, out frequency, out samples);
        if (data.Length < 28 || !data[..4].SequenceEqual("OggS"u8)) return false;
        int segments = data[26];
        int packet = 27 + segments;
        if (packet > data.Length) return false;
        var head = data[packet..];
        long preSkip = 0;
        bool opus = false;
        if (head.Length >= 16 && head[0] == 1 && head.Slice(1, 6).SequenceEqual("vorbis"u8))
        {
            channels = head[11];
            frequency = (int)Math.Min(BinaryPrimitives.ReadUInt32LittleEndian(head[12..]), int.MaxValue);
        }
        else if (head.Length >= 19 && head[..8].SequenceEqual("OpusHead"u8))
        {
            opus = true;
            channels = head[9];
            preSkip = BinaryPrimitives.ReadUInt16LittleEndian(head[10..]);
            frequency = 48000; // Opus granules always count at 48 kHz
        }
        else return false;
        if (channels <= 0 || frequency <= 0) return false;
        int from = Math.Max(0, data.Length - 65536);
        for (int i = data.Length - 14; i >= from; i--)
        {
            if (data[i] != (byte)'O' || !data.Slice(i, 4).SequenceEqual("OggS"u8)) continue;
            long granule = BinaryPrimitives.ReadInt64LittleEndian(data[(i + 6)..]);
            if (granule < 0) continue; // -1: no packet ends on this page
            samples = Math.Max(0, granule - (opus ? preSkip : 0));
            return true;
        }
        samples = 0;
        return true;
    }

    // MP3: the first frame header after any ID3v2 tag; a Xing/Info or VBRI header gives the frame count,
    // otherwise the length is estimated from the bit rate.
    private static bool ReadMp3(ReadOnlySpan<byte> data, out int channels, out int frequency, out long samples)
    {
        Fail(out channels, out frequency, out samples);
        int start = 0;
        if (data.Length >= 10 && data[..3].SequenceEqual("ID3"u8))
        {
            int tag = (data[6] & 0x7F) << 21 | (data[7] & 0x7F) << 14 | (data[8] & 0x7F) << 7 | (data[9] & 0x7F);
            start = 10 + tag + ((data[5] & 0x10) != 0 ? 10 : 0);
        }
        int limit = (int)Math.Min(data.Length - 4L, start + 65536L);
        for (int i = start; i <= limit; i++)
        {
            if (data[i] != 0xFF || !Mp3Frame.TryParse(data[i..], out var frame)) continue;
            // A real frame is followed by another (or by the end of the data); a stray sync pattern is not.
            int next = i + frame.length;
            if (next + 4 <= data.Length && !Mp3Frame.TryParse(data[next..], out _)) continue;
            channels = frame.channels;
            frequency = frame.sampleRate;
            long frames = frame.CountFrames(data[i..]);
            samples = frames > 0
                ? frames * frame.samplesPerFrame
                : (long)((data.Length - i) * 8.0 / (frame.bitRate * 1000.0) * frame.sampleRate);
            return true;
        }
        return false;
    }

    private readonly struct Mp3Frame
    {
        private static readonly int[] s_v1l1 = [0, 32, 64, 96, 128, 160, 192, 224, 256, 288, 320, 352, 384, 416, 448];
        private static readonly int[] s_v1l2 = [0, 32, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320, 384];
        private static readonly int[] s_v1l3 = [0, 32, 40, 48, 56, 64, 80, 96, 112, 128, 160, 192, 224, 256, 320];
        private static readonly int[] s_v2l1 = [0, 32, 48, 56, 64, 80, 96, 112, 128, 144, 160, 176, 192, 224, 256];
        private static readonly int[] s_v2l23 = [0, 8, 16, 24, 32, 40, 48, 56, 64, 80, 96, 112, 128, 144, 160];

        public int version { get; init; } // 1, 2 or 25 (2.5)
        public int layer { get; init; }
        public int bitRate { get; init; } // kbit/s
        public int sampleRate { get; init; }
        public int channels { get; init; }
        public int length { get; init; }

        public int samplesPerFrame => layer == 1 ? 384 : layer == 3 && version != 1 ? 576 : 1152;

        public static bool TryParse(ReadOnlySpan<byte> d, out Mp3Frame frame)
        {
            frame = default;
            if (d.Length < 4 || d[0] != 0xFF || (d[1] & 0xE0) != 0xE0) return false;
            int versionBits = (d[1] >> 3) & 3, layerBits = (d[1] >> 1) & 3;
            int rateIndex = d[2] >> 4, srIndex = (d[2] >> 2) & 3, padding = (d[2] >> 1) & 1;
            if (versionBits == 1 || layerBits == 0 || rateIndex is 0 or 15 || srIndex == 3) return false;
            int version = versionBits switch { 3 => 1, 2 => 2, _ => 25 };
            int layer = 4 - layerBits;
            int bitRate = (version == 1
                ? layer switch { 1 => s_v1l1, 2 => s_v1l2, _ => s_v1l3 }
                : layer == 1 ? s_v2l1 : s_v2l23)[rateIndex];
            int sampleRate = srIndex switch { 0 => 44100, 1 => 48000, _ => 32000 } / (version == 1 ? 1 : version == 2 ? 2 : 4);
            int length = layer == 1
                ? (12 * bitRate * 1000 / sampleRate + padding) * 4
                : (layer == 3 && version != 1 ? 72 : 144) * bitRate * 1000 / sampleRate + padding;
            if (length < 4) return false;
            frame = new Mp3Frame
            {
                version = version,
                layer = layer,
                bitRate = bitRate,
                sampleRate = sampleRate,
                channels = (d[3] >> 6) == 3 ? 1 : 2,
                length = length,
            };
            return true;
        }

        /// <summary>The frame count from a Xing/Info or VBRI header in this first frame, or 0.</summary>
        public long CountFrames(ReadOnlySpan<byte> d)
        {
            int side = version == 1 ? (channels == 1 ? 17 : 32) : (channels == 1 ? 9 : 17);
            int xing = 4 + side;
            if (d.Length >= xing + 12 && (d.Slice(xing, 4).SequenceEqual("Xing"u8) || d.Slice(xing, 4).SequenceEqual("Info"u8)))
            {
                uint flags = BinaryPrimitives.ReadUInt32BigEndian(d[(xing + 4)..]);
                if ((flags & 1) != 0) return BinaryPrimitives.ReadUInt32BigEndian(d[(xing + 8)..]);
            }
            const int vbri = 4 + 32;
            if (d.Length >= vbri + 18 && d.Slice(vbri, 4).SequenceEqual("VBRI"u8))
                return BinaryPrimitives.ReadUInt32BigEndian(d[(vbri + 14)..]);
            return 0;
        }
    }

    internal override void DestroyNow() => destroyed = true;
}
