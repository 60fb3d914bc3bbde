using Vantrel.Engine.Audio;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Scene;
using Vantrel.Tests.Engine.Assets;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Engine.Audio;

/// <summary>Audio sources on the silent device of a headless run whose frames are a quarter second each.</summary>
public sealed class AudioSourceTests : IDisposable
{
    private readonly FrameLoop _loop;
    private readonly LogCapture _log;
    private readonly AudioSource _source;

    public AudioSourceTests()
    {
        _loop = FrameLoop.CreateHeadless(clock: new SteppedClock(0.25));
        _log = new LogCapture();
        _source = new SceneObject("speaker").AddComponent<AudioSource>();
        // The first frame's step is never waited for: from here on every frame moves sound on by a quarter second.
        _loop.RunFrame();
    }

    public void Dispose()
    {
        _loop.Shutdown();
        _log.Dispose();
    }

    // 1 s at 1 kHz.
    private static AudioClip Clip(string name, int samples = 1000) => AudioClip.FromBytes(AssetFiles.Wav(1, 1000, samples), name)!;

    private void Frames(int n)
    {
        for (int i = 0; i < n; i++) _loop.RunFrame();
    }

    [Fact]
    public void Its_own_clip_plays_pauses_resumes_ends_and_loops()
    {
        _source.Play();
        Assert.False(_source.isPlaying); // no clip, nothing
        _source.clip = Clip("one");
        _source.Play();
        Frames(2);
        Assert.True(_source.isPlaying);
        Assert.Equal(0.5f, _source.time, 3);

        _source.Pause();
        Frames(2);
        Assert.True(_source.isPaused);
        Assert.Equal(0.5f, _source.time, 3);
        _source.UnPause();
        Frames(2);
        Assert.False(_source.isPlaying); // ended at 1 s
        Assert.Equal(0f, _source.time);

        _source.loop = true;
        _source.Play();
        Frames(5);
        Assert.True(_source.isPlaying);
        Assert.Equal(0.25f, _source.time, 3);

        // Played again it starts over; a new clip stops the old one.
        _source.Play();
        Assert.Equal(0f, _source.time);
        Frames(1);
        _source.clip = Clip("two");
        Assert.False(_source.isPlaying);
        _source.Stop();
        Assert.Equal(0f, _source.time);
    }

    [Fact]
    public void One_shots_overlap_each_other_and_the_clip_and_Stop_cuts_them_all()
    {
        var shot = Clip("shot");
        _source.clip = Clip("music", 4000);
        _source.Play();
        _source.PlayOneShot(shot);
        Frames(2);
        _source.PlayOneShot(shot, 0.5f);
        Assert.Equal(2, _source.oneShotCount);
        Frames(2); // the first has ended
        Assert.Equal(1, _source.oneShotCount);
        Assert.True(_source.isPlaying);
        _source.Stop();
        Assert.Equal(0, _source.oneShotCount);
        Assert.False(_source.isPlaying);

        // A flood of one-shots keeps the newest few, and a source let go of frees them.
        for (int i = 0; i < AudioSource.MaxOneShots * 3; i++) _source.PlayOneShot(Clip("flood" + i));
        Assert.Equal(AudioSource.MaxOneShots, _source.oneShotCount);
        _source.PlayOneShot(null);
        EngineObject.Destroy(_source.sceneObject);
        Frames(1);
        _source.PlayOneShot(shot);
        _source.Play();
        Assert.Equal(0, _source.oneShotCount);
        Assert.False(_source.isPlaying);
    }

    [Fact]
    public void A_clip_too_large_to_decode_is_refused_once_with_an_error_but_streams()
    {
        // An Ogg page that claims days of sound: decoding it whole would take gigabytes.
        var huge = AudioClip.FromBytes(AudioBytes.Ogg(2, 48000, 48000L * 3600 * 24 * 3), "huge")!;
        _source.clip = huge;
        _source.Play();
        _source.Play();
        _source.PlayOneShot(huge);
        Frames(1);
        Assert.False(_source.isPlaying);
        Assert.Equal(0, _source.oneShotCount);
        var refused = _log.Lines.Where(l => l.StartsWith("[error] AudioSource speaker: sound \"huge\" is too large to decode")).ToList();
        Assert.Single(refused);

        // Music decodes as it plays: a stream does not take the clip whole.
        _source.streaming = true;
        _source.loop = true;
        _source.Play();
        Frames(2);
        Assert.True(_source.isPlaying);
        Assert.Equal(0.5f, _source.time, 3);
    }

    [Fact]
    public void A_destroyed_clip_is_no_clip()
    {
        var clip = Clip("gone");
        _source.clip = clip;
        _source.Play();
        EngineObject.DestroyImmediate(clip);
        Assert.Null(_source.clip);
        Assert.False(_source.isPlaying);
        _source.Play();
        Frames(1);
        Assert.False(_source.isPlaying);
    }

    [Theory]
    [InlineData(0.5f, false, 0.5f)]
    [InlineData(-1f, false, 0f)]
    [InlineData(float.NaN, false, 0f)]
    [InlineData(1f, true, 1f)]
    public void Volume_is_held_at_zero_or_more_and_mute_leaves_it(float set, bool mute, float expected)
    {
        _source.volume = set;
        _source.mute = mute;
        Assert.Equal(expected, _source.volume);
        Assert.Equal(mute, _source.mute);
    }

    [Fact]
    public void A_clip_is_decoded_once_for_the_run_however_many_sources_and_effects_take_turns()
    {
        var decoded = _loop.context.Get<DecodedSounds>();
        var other = new SceneObject("other speaker").AddComponent<AudioSource>();
        var clips = Enumerable.Range(0, AudioSource.KeptSounds + 4).Select(i => Clip("effect" + i, 100)).ToArray();
        _source.PlayOneShot(clips[0]);
        other.PlayOneShot(clips[0]);
        Assert.Equal(1, decoded.decodes);

        // More effects in turn than a source holds: the run keeps the ones it lets go.
        for (int round = 0; round < 2; round++)
        {
            foreach (var c in clips)
            {
                _source.PlayOneShot(c);
                Frames(1);
            }
        }
        Assert.Equal(clips.Length, decoded.decodes);
    }
}
