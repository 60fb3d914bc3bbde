using System.Buffers.Binary;

namespace Vantrel.Engine.Audio;

/// <summary>
/// What decoding a clip may cost, worked out from its bytes before any decoder sees them, so that a crafted
/// header (a WAV declaring gigabytes of samples, an Ogg page claiming days of audio, a sample rate of 1 Hz that
/// the device would resample to 48 kHz) costs an error instead of an allocation. The estimate is an upper bound:
/// the decoded samples at 32 bits each, plus the same time converted to the device's format (stereo, 32-bit,
/// taken at 48 kHz).
/// </summary>
public static class AudioDecodeLimit
{
    /// <summary>The most one clip may take decoded (256 MiB: about ten minutes of stereo music).</summary>
    public const long MaxDecodedBytes = 256L * 1024 * 1024;

    private const double DeviceBytesPerSecond = 48000.0 * 2 * 4;
    private const int BytesPerSample = 4;

    /// <summary>Null when the clip may be decoded; otherwise why not.</summary>
    public static string? Check(AudioClip clip, out long estimate)
    {
        estimate = Estimate(clip);
        if (estimate <= MaxDecodedBytes) return null;
        return $"sound \"{clip.name}\" is too large to decode: it could take {Mebibytes(estimate)} MiB, "
            + $"at most {MaxDecodedBytes >> 20} MiB are allowed";
    }

    /// <summary>Null when a decoded wave of this shape is within the limit; otherwise why not.</summary>
    internal static string? CheckDecoded(string name, long frames, int channels, int sampleRate, int bitsPerSample)
    {
        if (frames <= 0 || channels <= 0 || sampleRate <= 0 || bitsPerSample <= 0) return $"sound \"{name}\" decoded to no samples";
        double bytes = (double)frames * channels * Math.Max(1, bitsPerSample / 8) + frames / (double)sampleRate * DeviceBytesPerSecond;
        if (bytes <= MaxDecodedBytes) return null;
        return $"sound \"{name}\" is too large to decode: it takes {Mebibytes(Saturate(bytes))} MiB, at most {MaxDecodedBytes >> 20} MiB are allowed";
    }

    /// <summary>An upper bound, in bytes, of what decoding the clip and converting it for the device takes.</summary>
    public static long Estimate(AudioClip clip)
    {
        var d = clip.data;
        double samples, seconds;
        switch (clip.format)
        {
            case AudioClipFormat.Wav:
                double frames = WavFrames(d, clip.channels);
                samples = frames * clip.channels;
                seconds = frames / clip.frequency;
                break;
            case AudioClipFormat.Ogg:
                double granule = OggFrames(d);
                samples = granule * clip.channels;
                seconds = granule / clip.frequency;
                break;
            case AudioClipFormat.Mp3:
                Mp3Frames(d, out double mp3Frames, out seconds);
                samples = mp3Frames * 2;
                break;
            default:
                return 0;
        }
        return Saturate(samples * BytesPerSample + seconds * DeviceBytesPerSecond);
    }

    // Sample frames a WAV decoder can produce: the bytes present in the data chunk (not what its size claims) at
    // the format's frame size, or at 4 bits a sample for compressed formats; never fewer than a "fact" chunk
    // claims, since decoders of compressed formats take their length from it.
    private static double WavFrames(ReadOnlySpan<byte> d, int channels)
    {
        int tag = 0, bits = 0, blockAlign = 0;
        double fact = 0;
        var chunks = new RiffChunks(d);
        while (chunks.MoveNext(out var id, out long size, out int body))
        {
            if (id.SequenceEqual("fmt "u8) && body + 16 <= d.Length)
            {
                tag = BinaryPrimitives.ReadUInt16LittleEndian(d[body..]);
                blockAlign = BinaryPrimitives.ReadUInt16LittleEndian(d[(body + 12)..]);
                bits = BinaryPrimitives.ReadUInt16LittleEndian(d[(body + 14)..]);
                // The extensible form names its real format in the first two bytes of the sub-format.
                if (tag == 0xFFFE && size >= 40 && body + 26 <= d.Length) tag = BinaryPrimitives.ReadUInt16LittleEndian(d[(body + 24)..]);
            }
            else if (id.SequenceEqual("fact"u8) && body + 4 <= d.Length)
            {
                fact = BinaryPrimitives.ReadUInt32LittleEndian(d[body..]);
            }
            else if (id.SequenceEqual("data"u8))
            {
                double present = Math.Min(size, d.Length - body);
                double frames;
                if (tag is 1 or 3 && bits >= 8)
                {
                    int frameBytes = channels * (bits / 8);
                    if (blockAlign > 0) frameBytes = Math.Min(frameBytes, blockAlign);
                    frames = Math.Floor(present / Math.Max(1, frameBytes));
                }
                else frames = Math.Ceiling(present * 2 / channels);
                return Math.Max(frames, fact);
            }
        }
        return fact;
    }

    // The largest granule position of any page: whichever page a decoder takes the length from, it is no longer.
    // A granule of -1 marks a page on which no packet ends, not a length.
    private static double OggFrames(ReadOnlySpan<byte> d)
    {
        double most = 0;
        for (int i = d.IndexOf("OggS"u8); i >= 0 && i + 14 <= d.Length;)
        {
            long granule = BinaryPrimitives.ReadInt64LittleEndian(d[(i + 6)..]);
            if (granule != -1) most = Math.Max(most, (double)(ulong)granule);
            int next = d[(i + 1)..].IndexOf("OggS"u8);
            if (next < 0) break;
            i += 1 + next;
        }
        return most;
    }

    // Every place a frame header could start counts as a frame: a decoder decodes frames only where a header
    // starts, and no two at the same place, so it cannot produce more. Free-format headers count at the
    // largest frame.
    private static void Mp3Frames(ReadOnlySpan<byte> d, out double frames, out double seconds)
    {
        frames = seconds = 0;
        for (int i = d.IndexOf((byte)0xFF); i >= 0 && i + 4 <= d.Length;)
        {
            byte b1 = d[i + 1], b2 = d[i + 2];
            int versionBits = (b1 >> 3) & 3, layerBits = (b1 >> 1) & 3, rateIndex = b2 >> 4, srIndex = (b2 >> 2) & 3;
            if ((b1 & 0xE0) == 0xE0 && versionBits != 1 && layerBits != 0 && rateIndex != 15 && srIndex != 3)
            {
                bool v1 = versionBits == 3;
                int layer = 4 - layerBits;
                int perFrame = layer == 1 ? 384 : layer == 3 && !v1 ? 576 : 1152;
                int rate = (srIndex switch { 0 => 44100, 1 => 48000, _ => 32000 }) / (v1 ? 1 : versionBits == 2 ? 2 : 4);
                frames += perFrame;
                seconds += (double)perFrame / rate;
            }
            int next = d[(i + 1)..].IndexOf((byte)0xFF);
            if (next < 0) break;
            i += 1 + next;
        }
    }

    /// <summary>
    /// The WAV with its RIFF and data sizes cut to the bytes actually present, or null when they already fit:
    /// a decoder that sizes its buffer from the header then asks only for what the file holds.
    /// </summary>
    internal static byte[]? ClampWav(ReadOnlySpan<byte> d)
    {
        if (d.Length < 12) return null;
        byte[]? copy = null;
        uint riff = BinaryPrimitives.ReadUInt32LittleEndian(d[4..]);
        if (riff > d.Length - 8)
        {
            copy = d.ToArray();
            BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(4), (uint)(d.Length - 8));
        }
        var chunks = new RiffChunks(d);
        while (chunks.MoveNext(out var id, out long size, out int body))
        {
            if (!id.SequenceEqual("data"u8)) continue;
            if (size > d.Length - body)
            {
                copy ??= d.ToArray();
                BinaryPrimitives.WriteUInt32LittleEndian(copy.AsSpan(body - 4), (uint)(d.Length - body));
            }
            break;
        }
        return copy;
    }

    /// <summary>The chunks of a RIFF file after its 12-byte header, up to the first that runs past the end.</summary>
    private ref struct RiffChunks(ReadOnlySpan<byte> data)
    {
        private readonly ReadOnlySpan<byte> _data = data;
        private long _at = 12;

        public bool MoveNext(out ReadOnlySpan<byte> id, out long size, out int body)
        {
            id = default;
            size = 0;
            body = 0;
            if (_at > _data.Length - 8) return false;
            int at = (int)_at;
            id = _data.Slice(at, 4);
            size = BinaryPrimitives.ReadUInt32LittleEndian(_data[(at + 4)..]);
            body = at + 8;
            long next = body + size + (size & 1);
            // A chunk that runs past the end is still given (truncated files keep their data); nothing follows it.
            _at = next > _data.Length ? long.MaxValue : next;
            return true;
        }
    }

    private static long Saturate(double bytes) => bytes >= long.MaxValue ? long.MaxValue : (long)Math.Ceiling(bytes);

    private static long Mebibytes(long bytes) => (bytes + (1L << 20) - 1) >> 20;
}
