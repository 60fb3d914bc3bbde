/*
 * Drives the machine's sound device through its public calls: opening it, decoding a clip whole,
 * streaming one, looping, and refusing a second open. xUnit builds the class anew for each test,
 * so the constructor points the sound library at the null device before a test body opens
 * anything. Tests that use TryOpen return early when it gives null, and so pass without checking
 * anything on a machine with no device. Playback runs in real time, so waiting for a sound to end
 * means calling Update in a loop with a time limit.
 */
using Vantrel.Engine.Audio;
using Vantrel.Engine.Loop;
using Vantrel.Tests.Engine.Assets;
using Vantrel.Tests.Engine.Platform;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Engine.Audio;

/// <summary>
/// The machine's sound device, on the sound library's null playback device where it can be pointed there; the
/// silent one, said in one log line, where none opens. One device per process: these run with the window tests,
/// one at a time.
/// </summary>
[Collection("Window")]
public sealed class RaylibAudioDeviceTests
{
    /// <summary>
    /// 800 samples at 8000 Hz last 0.1 s, the upper bound the tests below put on playing times.
    /// </summary>
    private static readonly AudioClip s_tenth = AudioClip.FromBytes(AssetFiles.Wav(1, 8000, 800), "tenth")!;

    public RaylibAudioDeviceTests() => NullAlsa.Use();

    [Fact]
    public void It_opens_or_falls_back_to_the_silent_device_with_one_line()
    {
        using var run = RunContext.Begin();
        using var log = new LogCapture();
        // The inner block closes the device before the last check on the log, so lines written
        // while closing are checked too.
        using (var device = RaylibAudioDevice.OpenOrSilent())
        {
            // Both outcomes pass, but each has its own rule for the log: nothing when a device
            // opens, exactly one info line when none does.
            if (device is RaylibAudioDevice)
            {
                Assert.True(device.isAudible);
                Assert.Empty(log.Lines);
            }
            else
            {
                Assert.IsType<NullAudioDevice>(device);
                Assert.Equal("[info] no sound device (none could be opened): sounds play silently", Assert.Single(log.Lines));
            }
            device.masterVolume = 0.5f;
            // 11025 samples at 22050 Hz make 0.5 s, the length expected of the voice.
            var clip = AudioClip.FromBytes(AssetFiles.Wav(2, 22050, 11025), "half")!;
            var voice = device.Decode(clip, out string error)!.CreateVoice();
            Assert.Equal("", error);
            Assert.Equal(0.5f, voice.length, 3);
            voice.Play();
            Assert.True(voice.isPlaying);
            device.Update(0.1);
            // The stream opens while the voice of the same clip is still playing, so the two must
            // be able to share the device.
            var stream = device.OpenStream(clip, out error)!;
            Assert.Equal("", error);
            stream.loop = true;
            stream.Play();
            device.Update(0.1);
            Assert.True(stream.isPlaying);
        }
        Assert.DoesNotContain(log.Lines, l => l.StartsWith("[error]") || l.StartsWith("[warn]"));
    }

    [Fact]
    public void A_clip_whose_header_claims_gigabytes_decodes_what_it_holds()
    {
        using var device = RaylibAudioDevice.TryOpen(out _);
        if (device == null) return; // no sound device on this machine: the silent device's bound is tested elsewhere
        // The header claims about 4 GiB, but the file holds 800 samples of 16 bits, 1600 bytes.
        // The length must follow the data: 800 / 8000 = 0.1 s.
        var clip = AudioClip.FromBytes(AudioBytes.WavClaiming(1, 8000, 800, uint.MaxValue), "liar")!;
        var sound = device.Decode(clip, out string error);
        Assert.Equal("", error);
        Assert.Equal(0.1f, sound!.length, 3);
        // One mebibyte leaves ample room for 800 samples in whatever form they are kept, yet is
        // far below the claimed size.
        Assert.InRange(sound.decodedBytes, 1, 1 << 20);
        var stream = device.OpenStream(clip, out error)!;
        Assert.Equal(0.1f, stream.length, 3);

        // A last granule of 2^40 at 44100 Hz claims some 288 days of sound, so Decode must return
        // null with a reason instead of a sound.
        Assert.Null(device.Decode(AudioClip.FromBytes(AudioBytes.Ogg(2, 44100, 1L << 40), "ogg")!, out error));
        Assert.StartsWith("sound \"ogg\" is too large", error);
    }

    [Fact]
    public void Voices_end_by_the_device_and_loop_past_it()
    {
        using var device = RaylibAudioDevice.TryOpen(out _);
        if (device == null) return;
        var sound = device.Decode(s_tenth, out _)!;
        var once = sound.CreateVoice();
        var looping = sound.CreateVoice();
        looping.loop = true;
        once.Play();
        looping.Play();
        var started = System.Diagnostics.Stopwatch.StartNew();
        // SpinUntil gives false after 30 s, which turns a voice that never ends into a failure
        // with a message instead of a hang.
        Assert.True(SpinWait.SpinUntil(() =>
        {
            device.Update(0.001);
            return !once.isPlaying;
        }, TimeSpan.FromSeconds(30)), "the voice never ended");
        Assert.Equal(0f, once.time);
        // The step is twice the clip's length, so a voice that did not loop would be over. The
        // looping one must still play, with its time wrapped into the clip.
        device.Update(0.2);
        Assert.True(looping.isPlaying);
        Assert.InRange(looping.time, 0f, 0.1f);
        looping.Pause();
        device.Update(1);
        Assert.True(looping.isPaused);
        looping.Resume();
        // Disposing the sound must also dispose the voices made from it, even one that was just
        // resumed.
        sound.Dispose();
        Assert.True(looping.isDisposed && !looping.isPlaying);
    }

    [Fact]
    public void A_stream_plays_to_its_end_and_its_time_comes_from_the_device()
    {
        using var device = RaylibAudioDevice.TryOpen(out _);
        if (device == null) return;
        var stream = device.OpenStream(s_tenth, out _)!;
        Assert.Equal(0.1f, stream.length, 3);
        stream.Play();
        // The time falls back to 0 once the stream ends, so the furthest position has to be
        // gathered while it plays.
        float latest = 0;
        Assert.True(SpinWait.SpinUntil(() =>
        {
            // A step of zero passes no time, so the stream can only advance and end by what the
            // device itself has played.
            device.Update(0);
            if (stream.isPlaying) latest = Math.Max(latest, stream.time);
            return !stream.isPlaying;
        }, TimeSpan.FromSeconds(30)), "the stream never ended");
        Assert.InRange(latest, 0f, 0.1f);
        Assert.Equal(0f, stream.time);
    }

    [Fact]
    public void Only_one_can_be_open()
    {
        // The first device has to stay open until the method returns, or the second open would
        // have nothing to clash with.
        using var first = RaylibAudioDevice.TryOpen(out _);
        if (first == null) return;
        Assert.Null(RaylibAudioDevice.TryOpen(out string reason));
        Assert.Equal("a sound device is already open in this process", reason);
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void A_window_run_says_no_more_about_sound_than_one_log_line()
    {
        using var dir = new TempDir();
        // Only the folders are made, with no Main.lua, so the run is bound to exit with 1.
        Directory.CreateDirectory(Path.Combine(dir.Path, "game", "data"));
        using var p = VantrelProcess.Run(["run", Path.Combine(dir.Path, "game"), "--frames", "3", "--no-update", "--data-dir", Path.Combine(dir.Path, "d")],
            TimeSpan.FromMinutes(1));
        // The package has no scripts: the run fails, and standard error holds only its verdict.
        Assert.True(p.exitCode == 1, p.ToString());
        Assert.Equal("vantrel: error: cannot open Main.lua: No such file or directory", p.stderr.Trim());
        // The count is zero where a device opens and one where the run falls back to the silent
        // device.
        Assert.True(p.stdoutLines.Count(l => l.Contains("sound device", StringComparison.Ordinal)) <= 1, p.ToString());
    }
}
