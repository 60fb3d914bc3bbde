/*
 * Checks that the silent device keeps the same play state and clock as a real one would need,
 * though nothing is heard. Playback moves only when `Update` is called with a number of seconds,
 * directly or by the frame loop, so times can be worked out exactly. Decoded voices and streams
 * are driven through the shared `IAudioPlayback` interface, and the later tests cover seeking,
 * frame stepping and disposal.
 */
using Vantrel.Engine.Audio;
using Vantrel.Engine.Loop;
using Vantrel.Tests.Engine.Assets;

namespace Vantrel.Tests.Engine.Audio;

public class NullAudioDeviceTests
{
    // 1.5 s at 1 kHz.
    private static readonly AudioClip s_clip = AudioClip.FromBytes(AssetFiles.Wav(1, 1000, 1500), "beep")!;

    /// <summary>
    /// Steps, separated by spaces: play, stop, pause, resume, loop, pitch=P, and +S (S seconds of frame time).
    /// </summary>
    [Theory]
    [InlineData("play +0.75", true, false, 0.75)]
    [InlineData("play +1.49", true, false, 1.49)]
    [InlineData("play +1.5", false, false, 0)]
    [InlineData("play +0.5 +0.5 +0.5", false, false, 0)]
    [InlineData("loop play +2", true, false, 0.5)]
    [InlineData("loop play +0.5 +0.5 +0.5 +0.25", true, false, 0.25)]
    [InlineData("pitch=2 play +0.5", true, false, 1)]
    [InlineData("pitch=2 play +0.75", false, false, 0)]
    [InlineData("pitch=0 play +1", true, false, 0.01)]
    [InlineData("play +0.5 pause +1", false, true, 0.5)]
    [InlineData("play +0.5 pause +1 resume +0.5", true, false, 1)]
    [InlineData("play +0.5 pause stop", false, false, 0)]
    [InlineData("play +0.5 stop +0.5", false, false, 0)]
    [InlineData("play +1 play +0.25", true, false, 0.25)]
    [InlineData("play +0.5 pause play", true, false, 0)]
    [InlineData("pause resume +1", false, false, 0)]
    [InlineData("+1", false, false, 0)]
    public void A_voice_keeps_play_state_and_time(string steps, bool playing, bool paused, double time)
    {
        // Position is elapsed time multiplied by pitch. Looping wraps it, so 2 s into the 1.5 s
        // clip gives 0.5; without looping, reaching the end stops playback and resets the time to
        // 0. A pitch of 0 acts as 0.01, and resuming something that was never played does not
        // start it.
        using var device = new NullAudioDevice();
        var sound = device.Decode(s_clip, out string error)!;
        Assert.Equal("", error);
        var voice = sound.CreateVoice();
        var stream = device.OpenStream(s_clip, out _)!;
        foreach (var step in steps.Split(' '))
        {
            // The same steps go to a voice and a stream, which must end in the same state.
            foreach (IAudioPlayback p in new IAudioPlayback[] { voice, stream })
            {
                switch (step)
                {
                    case "play": p.Play(); break;
                    case "stop": p.Stop(); break;
                    case "pause": p.Pause(); break;
                    case "resume": p.Resume(); break;
                    case "loop": p.loop = true; break;
                    default:
                        // Steps such as +0.5 also land here and do nothing for the single
                        // playback.
                        if (step.StartsWith("pitch=")) p.pitch = float.Parse(step[6..]);
                        break;
                }
            }
            // Kept outside the inner loop because one update advances both playbacks; inside it,
            // time would pass twice.
            if (step[0] == '+') device.Update(double.Parse(step[1..]));
        }
        foreach (IAudioPlayback p in new IAudioPlayback[] { voice, stream })
        {
            Assert.Equal((playing, paused), (p.isPlaying, p.isPaused));
            Assert.Equal(time, p.time, 4);
        }
    }

    [Fact]
    public void The_frame_loop_steps_the_device_by_frame_time_and_closes_it()
    {
        var loop = FrameLoop.CreateHeadless();
        Assert.False(loop.audio.isAudible);
        var voice = loop.audio.Decode(s_clip, out _)!.CreateVoice();
        loop.RunFrame();
        voice.Play();
        // Game time scale does not slow sound.
        Time.timeScale = 0.5f;
        // 45 frames of 1/60 s are 0.75 s. If the time scale applied to sound, the voice would be
        // at only 0.375 s.
        for (int i = 0; i < 45; i++) loop.RunFrame();
        // The time scale is static, so it is put back before anything else depends on it.
        Time.timeScale = 1f;
        Assert.Equal(0.75f, voice.time, 4);
        // That makes 89 frames, about 1.483 s, just short of the end.
        for (int i = 0; i < 44; i++) loop.RunFrame();
        Assert.True(voice.isPlaying);
        // Ninety steps of 1/60 s add up to 1.5 s give or take a rounding.
        loop.RunFrame();
        loop.RunFrame();
        Assert.False(voice.isPlaying);
        loop.Shutdown();
        // Shutting the loop down disposes the device's sound and its voice too, without the test
        // disposing either.
        Assert.True(voice.isDisposed && voice.sound.isDisposed);
    }

    [Fact]
    public void A_stream_seeks_within_its_length_while_it_plays()
    {
        using var device = new NullAudioDevice();
        var stream = device.OpenStream(s_clip, out _)!;
        // A seek before playback has started is ignored, so the time stays 0.
        stream.Seek(1);
        Assert.Equal(0f, stream.time);
        stream.Play();
        stream.Seek(1);
        device.Update(0.25);
        Assert.Equal(1.25f, stream.time, 4);
        // A seek past the end is held at the clip's length, 1.5 s; the stream stops at the next
        // update.
        stream.Seek(9);
        Assert.Equal(1.5f, stream.time, 4);
        device.Update(0.01);
        Assert.False(stream.isPlaying);
    }

    [Fact]
    public void Disposing_a_sound_stops_its_voices_and_a_disposed_voice_does_nothing()
    {
        using var device = new NullAudioDevice();
        var sound = device.Decode(s_clip, out _)!;
        var a = sound.CreateVoice();
        var b = sound.CreateVoice();
        a.Play();
        b.Play();
        device.Update(0.5);
        b.Dispose();
        // Playing a disposed voice is silently ignored, whereas creating a voice from a disposed
        // sound throws, as checked at the end.
        b.Play();
        Assert.False(b.isPlaying);
        Assert.Equal(0.5f, a.time, 4);
        // Disposing the sound also disposes voice a, which was still playing and had not been
        // touched by the disposal of b.
        sound.Dispose();
        Assert.True(a.isDisposed);
        Assert.False(a.isPlaying);
        Assert.Throws<ObjectDisposedException>(() => sound.CreateVoice());
    }
}
