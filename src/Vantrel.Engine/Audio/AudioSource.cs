using Vantrel.Engine.Logging;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Audio;

/// <summary>
/// Plays clips on the run's audio device from a scene object: one clip of its own (<see cref="clip"/>, with
/// play, stop, pause and resume, looping, volume and pitch) and any number of overlapping one-shots
/// (<see cref="PlayOneShot"/>). A streaming source decodes its clip a little at a time as it plays (music);
/// otherwise clips are decoded whole, once, and kept while the source uses them. A clip the device refuses
/// (too large, not decodable) is logged once and never tried again by this source; playing it does nothing.
/// </summary>
public sealed class AudioSource : Behaviour
{
    /// <summary>Decoded clips kept for replay beyond those still sounding.</summary>
    public const int KeptSounds = 8;

    /// <summary>One-shots sounding at once; the oldest is cut off to make room for a new one.</summary>
    public const int MaxOneShots = 32;

    private readonly List<IAudioSound> _sounds = [];
    private readonly List<IAudioVoice> _oneShots = [];
    // Clips the device would not decode, and clips it would not stream: each refusal is told once.
    private readonly HashSet<AudioClip> _refused = [];
    private readonly HashSet<AudioClip> _refusedStreams = [];
    private AudioClip? _clip;
    private IAudioPlayback? _playback;
    private IAudioDevice? _device;
    private float _volume = 1f;
    private float _pitch = 1f;
    private bool _loop;
    private bool _mute;
    private bool _streaming;

    /// <summary>The source's own clip; none when unset or destroyed. A new clip stops the old one.</summary>
    public AudioClip? clip
    {
        get => EngineObject.IsAlive(_clip) ? _clip : null;
        set
        {
            if (ReferenceEquals(_clip, value)) return;
            ReleasePlayback();
            _clip = value;
        }
    }

    /// <summary>0 is silent, 1 the clip's own loudness; held at 0 or more. One-shots are scaled by it too.</summary>
    public float volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : Math.Max(0f, value);
            ApplyVolume();
        }
    }

    /// <summary>Silences the source without changing its volume.</summary>
    public bool mute
    {
        get => _mute;
        set
        {
            _mute = value;
            ApplyVolume();
        }
    }

    /// <summary>Speed and pitch together; held at <see cref="IAudioPlayback.MinPitch"/> or more.</summary>
    public float pitch
    {
        get => _pitch;
        set
        {
            _pitch = float.IsNaN(value) || value < IAudioPlayback.MinPitch ? IAudioPlayback.MinPitch : value;
            if (_playback != null) _playback.pitch = _pitch;
            foreach (var v in _oneShots) v.pitch = _pitch;
        }
    }

    /// <summary>The source's own clip starts again at its end.</summary>
    public bool loop
    {
        get => _loop;
        set
        {
            _loop = value;
            if (_playback != null) _playback.loop = value;
        }
    }

    /// <summary>
    /// Decode the clip while it plays instead of whole beforehand: for long music, whose memory then does not
    /// grow with its length. Takes effect at the next <see cref="Play"/>.
    /// </summary>
    public bool streaming
    {
        get => _streaming;
        set => _streaming = value;
    }

    /// <summary>The source's own clip is playing (not paused, not ended).</summary>
    public bool isPlaying => _playback is { isPlaying: true } && clip != null;

    /// <summary>The source's own clip is held by <see cref="Pause"/>.</summary>
    public bool isPaused => _playback is { isPaused: true } && clip != null;

    /// <summary>Seconds into the source's own clip; 0 when stopped.</summary>
    public float time => _playback != null && clip != null ? _playback.time : 0f;

    /// <summary>One-shots still sounding (or paused).</summary>
    public int oneShotCount
    {
        get
        {
            PruneOneShots();
            return _oneShots.Count;
        }
    }

    /// <summary>Plays the source's own clip from the beginning; nothing without a clip.</summary>
    public void Play()
    {
        if (destroyed) return;
        var c = clip;
        if (c == null)
        {
            ReleasePlayback();
            return;
        }
        if (_playback == null || _playback.isDisposed || (_playback is IAudioStream) != _streaming)
        {
            ReleasePlayback();
            _playback = _streaming ? OpenStream(c) : Sound(c)?.CreateVoice();
            if (_playback == null) return;
        }
        _playback.loop = _loop;
        _playback.pitch = _pitch;
        _playback.volume = Effective(1f);
        _playback.Play();
    }

    /// <summary>Plays <paramref name="oneShot"/> once over whatever this source plays, at the source's volume times <paramref name="volumeScale"/>.</summary>
    public void PlayOneShot(AudioClip? oneShot, float volumeScale = 1f)
    {
        if (destroyed || !EngineObject.IsAlive(oneShot)) return;
        PruneOneShots();
        var sound = Sound(oneShot!);
        if (sound == null) return;
        if (_oneShots.Count >= MaxOneShots)
        {
            _oneShots[0].Dispose();
            _oneShots.RemoveAt(0);
        }
        var voice = sound.CreateVoice();
        voice.pitch = _pitch;
        voice.volume = Effective(float.IsNaN(volumeScale) ? 0f : Math.Max(0f, volumeScale));
        voice.Play();
        _oneShots.Add(voice);
    }

    /// <summary>Stops the source's clip (back to its beginning) and cuts off every one-shot.</summary>
    public void Stop()
    {
        _playback?.Stop();
        foreach (var v in _oneShots) v.Dispose();
        _oneShots.Clear();
    }

    /// <summary>Holds the source's clip and its one-shots where they are.</summary>
    public void Pause()
    {
        _playback?.Pause();
        foreach (var v in _oneShots) v.Pause();
    }

    /// <summary>Goes on from where <see cref="Pause"/> held them.</summary>
    public void UnPause()
    {
        _playback?.Resume();
        foreach (var v in _oneShots) v.Resume();
    }

    protected override void Update()
    {
        PruneOneShots();
        if (_playback != null && clip == null) ReleasePlayback();
    }

    protected override void OnDisable() => Stop();

    protected override void OnDestroy()
    {
        ReleasePlayback();
        Stop();
        foreach (var s in _sounds) s.Dispose();
        _sounds.Clear();
    }

    private float Effective(float scale) => _mute ? 0f : _volume * scale;

    private void ApplyVolume()
    {
        if (_playback != null) _playback.volume = Effective(1f);
        // One-shots keep their own scale: only muting reaches them after they start.
        if (_mute)
            foreach (var v in _oneShots) v.volume = 0f;
    }

    private IAudioDevice device => _device ??= RunContext.current.Get<IAudioDevice>(static () => new NullAudioDevice());

    private IAudioStream? OpenStream(AudioClip c)
    {
        if (_refusedStreams.Contains(c)) return null;
        var stream = device.OpenStream(c, out var error);
        if (stream == null) Refuse(_refusedStreams, c, error);
        return stream;
    }

    // The decoded sound of a clip: kept from an earlier play, or decoded now.
    private IAudioSound? Sound(AudioClip c)
    {
        for (int i = 0; i < _sounds.Count; i++)
        {
            var kept = _sounds[i];
            if (!ReferenceEquals(kept.clip, c)) continue;
            if (kept.isDisposed)
            {
                _sounds.RemoveAt(i);
                break;
            }
            // Most recently used last.
            _sounds.RemoveAt(i);
            _sounds.Add(kept);
            return kept;
        }
        if (_refused.Contains(c)) return null;
        var sound = device.Decode(c, out var error);
        if (sound == null)
        {
            Refuse(_refused, c, error);
            return null;
        }
        TrimSounds();
        _sounds.Add(sound);
        return sound;
    }

    private void Refuse(HashSet<AudioClip> refused, AudioClip c, string error)
    {
        refused.Add(c);
        Log.Error($"AudioSource {name}: {(error.Length > 0 ? error : $"sound \"{c.name}\" cannot be played")}");
    }

    // Room for one more among the kept few: the oldest go first, unless something still plays them.
    private void TrimSounds()
    {
        for (int i = 0; i < _sounds.Count && _sounds.Count >= KeptSounds; i++)
        {
            var s = _sounds[i];
            if (s.isDisposed || !InUse(s))
            {
                s.Dispose();
                _sounds.RemoveAt(i--);
            }
        }
    }

    private bool InUse(IAudioSound s)
    {
        if (_playback is IAudioVoice main && ReferenceEquals(main.sound, s)) return true;
        foreach (var v in _oneShots)
            if (ReferenceEquals(v.sound, s)) return true;
        return false;
    }

    private void PruneOneShots()
    {
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            var v = _oneShots[i];
            if (v.isPlaying || v.isPaused) continue;
            v.Dispose();
            _oneShots.RemoveAt(i);
        }
    }

    private void ReleasePlayback()
    {
        _playback?.Dispose();
        _playback = null;
    }
}
