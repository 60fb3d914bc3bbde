/*
 * Simulates sound output with clock arithmetic alone. Decode makes a sound whose CreateVoice makes
 * voices, while OpenStream makes a stream directly; both kinds go through Track into _playing, the
 * list Update steps. Disposal runs the other way: Playback.Dispose calls Release, which takes the
 * playback off _playing and a voice off its sound's list too. Once the device is disposed, Decode
 * and OpenStream return null with a reason.
 */
namespace Vantrel.Engine.Audio;

/// <summary>
/// The silent device: it decodes nothing and plays nothing, but keeps every voice's and stream's play state
/// and time as a real device would, moved on by <see cref="Update"/> (the frame clock's time), so headless runs
/// and tests see sounds start, advance, loop and end. It refuses the clips a real device would refuse for their
/// size.
/// </summary>
public sealed class NullAudioDevice : IAudioDevice
{
    /// <summary>
    /// Holds stopped and paused playbacks too; an entry leaves when it is disposed, not when it
    /// ends.
    /// </summary>
    private readonly List<SilentPlayback> _playing = [];
    private readonly List<Sound> _sounds = [];
    private bool _disposed;

    public bool isAudible => false;

    public float masterVolume
    {
        get;
        // NaN is tested first because Math.Max would pass it on; -0.5 becomes 0.
        set => field = float.IsNaN(value) ? 0f : Math.Max(0f, value);
    } = 1f;

    public IAudioSound? Decode(AudioClip clip, out string error)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!Admit(clip, out error, out long estimate)) return null;
        var sound = new Sound(this, clip, estimate);
        _sounds.Add(sound);
        return sound;
    }

    public IAudioStream? OpenStream(AudioClip clip, out string error)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_disposed)
        {
            error = "the audio device is closed";
            return null;
        }
        error = "";
        return Track(new Stream(this, clip));
    }

    public void Update(double elapsedSeconds)
    {
        // Stepping changes only clocks, so a sound that ends here leaves the list intact for the
        // foreach.
        foreach (var p in _playing) p.Update(elapsedSeconds);
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        // Backwards, because each Dispose removes its own entry. Sounds take their voices with
        // them, which leaves the streams for the next loop.
        for (int i = _sounds.Count - 1; i >= 0; i--) _sounds[i].Dispose();
        for (int i = _playing.Count - 1; i >= 0; i--) _playing[i].Dispose();
        _playing.Clear();
    }

    private bool Admit(AudioClip clip, out string error, out long estimate)
    {
        estimate = 0;
        if (_disposed)
        {
            error = "the audio device is closed";
            return false;
        }
        // Check gives null for an accepted clip, so an empty error means admitted.
        error = AudioDecodeLimit.Check(clip, out estimate) ?? "";
        return error.Length == 0;
    }

    private T Track<T>(T playback) where T : SilentPlayback
    {
        _playing.Add(playback);
        return playback;
    }

    private sealed class Sound(NullAudioDevice device, AudioClip clip, long decodedBytes) : IAudioSound
    {
        private readonly List<Voice> _voices = [];

        public AudioClip clip { get; } = clip;

        public float length => clip.length;

        public long decodedBytes { get; } = decodedBytes;

        public bool isDisposed { get; private set; }

        public IAudioVoice CreateVoice()
        {
            ObjectDisposedException.ThrowIf(isDisposed, this);
            var voice = new Voice(device, this);
            _voices.Add(voice);
            return device.Track(voice);
        }

        public void Forget(Voice voice) => _voices.Remove(voice);

        public void Dispose()
        {
            if (isDisposed) return;
            isDisposed = true;
            for (int i = _voices.Count - 1; i >= 0; i--) _voices[i].Dispose();
            device._sounds.Remove(this);
        }
    }

    private abstract class SilentPlayback(NullAudioDevice device, double length) : Playback(length)
    {
        /// <summary>
        /// At pitch 2, 0.5 s of elapsed time adds 1 s: a looping 3 s clip at 2.5 s wraps to 0.5 s.
        /// </summary>
        public override void Update(double elapsed) => clock.Advance(elapsed);

        protected override void Release() => device._playing.Remove(this);
    }

    private sealed class Voice(NullAudioDevice device, Sound owner) : SilentPlayback(device, owner.length), IAudioVoice
    {
        public IAudioSound sound => owner;

        protected override void Release()
        {
            base.Release();
            owner.Forget(this);
        }
    }

    private sealed class Stream(NullAudioDevice device, AudioClip clip) : SilentPlayback(device, clip.length), IAudioStream
    {
        public AudioClip clip { get; } = clip;

        /// <summary>
        /// In a 10 s clip, 12 is held at 10, and the next advance then stops or wraps it.
        /// </summary>
        public void Seek(float seconds) => clock.Seek(seconds);
    }
}
