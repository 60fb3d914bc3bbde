/*
 * Checks that the decoded size of a clip is estimated before decoding, so that a small file cannot
 * ask for a huge buffer. Files that would expand too far must be refused with an error, while WAV
 * files that merely overstate their size are measured by the bytes present. `ClampWav` is tested
 * separately for bringing such headers into line with the data.
 */
using Vantrel.Engine.Audio;
using Vantrel.Tests.Engine.Assets;

namespace Vantrel.Tests.Engine.Audio;

public class AudioDecodeLimitTests
{
    /// <summary>
    /// Small inputs with long playing times: the MP3 frames, for instance, take 15,000 * 72 =
    /// 1,080,000 bytes but last 15,000 * 72 ms = 1,080 s.
    /// </summary>
    public static TheoryData<string, byte[]> Hostile => new()
    {
        // 20,000 samples at 1 Hz: 40 KB that a 48 kHz device would have to hold as 5.6 hours.
        { "wav at 1 Hz", AssetFiles.Wav(1, 1, 20_000) },
        { "adpcm wav whose fact chunk claims 4G frames", AudioBytes.AdpcmWav(uint.MaxValue) },
        { "ogg whose last page claims 2^40 samples", AudioBytes.Ogg(2, 44100, 1L << 40) },
        { "15,000 of the smallest mp3 frames", AudioBytes.SmallestMp3Frames(15_000) },
    };

    [Theory]
    [MemberData(nameof(Hostile))]
    public void A_clip_that_would_decode_too_large_is_an_error(string what, byte[] data)
    {
        var clip = AudioClip.FromBytes(data, what)!;
        Assert.True(AudioDecodeLimit.Estimate(clip) > AudioDecodeLimit.MaxDecodedBytes);
        using var device = new NullAudioDevice();
        Assert.Null(device.Decode(clip, out string error));
        Assert.StartsWith($"sound \"{what}\" is too large to decode", error);
    }

    /// <summary>
    /// The last number is the count of whole frames present. In the cut file, 51 data bytes hold 25
    /// two-byte samples and the odd byte is dropped.
    /// </summary>
    public static TheoryData<string, byte[], long> Bounded => new()
    {
        // What is present counts, not what the header claims.
        { "wav declaring 4 GB of samples", AudioBytes.WavClaiming(1, 8000, 100, uint.MaxValue), 100 },
        { "wav cut in the middle of a sample", AssetFiles.Wav(1, 8000, 100)[..(44 + 51)], 25 },
        { "wav", AssetFiles.Wav(2, 44100, 44100), 44100 },
    };

    [Theory]
    [MemberData(nameof(Bounded))]
    public void The_estimate_counts_the_samples_a_file_holds(string what, byte[] data, long frames)
    {
        var clip = AudioClip.FromBytes(data, what)!;
        // The upper bound allows four bytes per source sample plus eight bytes for each 48 kHz
        // output frame. Mono at 8,000 Hz gives 4 + 48 = 52 bytes a frame, so 100 frames must be
        // estimated between 400 and 5,201 bytes.
        long perFrame = clip.channels * 4 + (long)Math.Ceiling(48000.0 * 8 / clip.frequency);
        long estimate = AudioDecodeLimit.Estimate(clip);
        Assert.InRange(estimate, frames * clip.channels * 4, frames * perFrame + 1);
    }

    /// <summary>
    /// The full header is 44 bytes, so 43 is the longest cut that still leaves it incomplete.
    /// </summary>
    [Theory]
    [InlineData(11)]
    [InlineData(20)]
    [InlineData(35)]
    [InlineData(43)]
    public void A_truncated_wav_header_is_not_a_clip(int length) =>
        Assert.Null(AudioClip.FromBytes(AssetFiles.Wav(1, 8000, 100)[..length]));

    [Fact]
    public void Sizes_that_claim_more_than_the_file_holds_are_cut_to_it_before_decoding()
    {
        var data = AudioBytes.WavClaiming(1, 8000, 100, uint.MaxValue);
        var cut = AudioDecodeLimit.ClampWav(data)!;
        // Comparing whole files shows that both the RIFF size and the data size were corrected and
        // nothing else changed. A second pass returns null, which means there was nothing to cut.
        Assert.Equal(AssetFiles.Wav(1, 8000, 100), cut);
        Assert.Null(AudioDecodeLimit.ClampWav(cut));
    }
}
