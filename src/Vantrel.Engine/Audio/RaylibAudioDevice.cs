using System.Runtime.InteropServices;
using Raylib_cs;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Platform;

namespace Vantrel.Engine.Audio;

/// <summary>
/// The machine's sound device, through raylib: clips decode into raylib sounds (each voice an alias sharing the
/// samples), streams are raylib music decoding from a native copy of the clip's bytes, refilled every
/// <see cref="Update"/>. Raylib cannot tell where a sound is, so a voice's time is kept against the frame clock
/// and its end is the device's. Only one can be open in a process; it needs no window.
/// </summary>
public sealed unsafe class RaylibAudioDevice : IAudioDevice
{
    private static RaylibAudioDevice? s_open;

    private readonly List<Sound> _sounds = [];
    private readonly List<Playback> _playing = [];
    private float _masterVolume = 1f;
    private bool _disposed;

    private RaylibAudioDevice()
    {
    }

    /// <summary>
    /// The machine's sound device, or the silent one, with one line in the log saying why, when none opens
    /// (no sound hardware, no sound server, no raylib library).
    /// </summary>
    public static IAudioDevice OpenOrSilent()
    {
        var device = TryOpen(out string reason);
        if (device != null) return device;
        Log.Info($"no sound device ({reason}): sounds play silently");
        return new NullAudioDevice();
    }

    /// <summary>Opens the machine's sound device; null, with the reason, when it cannot.</summary>
    public static RaylibAudioDevice? TryOpen(out string reason)
    {
        if (s_open != null)
        {
            reason = "a sound device is already open in this process";
            return null;
        }
        try
        {
            RaylibLog.Install();
            AlsaMessages.Silence();
            // The sound layer reports each backend it tries; the reason given here says enough in one line.
            Raylib.SetTraceLogLevel(TraceLogLevel.None);
            try
            {
                Raylib.InitAudioDevice();
            }
            finally
            {
                Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            reason = "the raylib library could not be loaded";
            return null;
        }
        if (!Raylib.IsAudioDeviceReady())
        {
            reason = "none could be opened";
            return null;
        }
        reason = "";
        return s_open = new RaylibAudioDevice();
    }

    public bool isAudible => !_disposed;

    public float masterVolume
    {
        get => _masterVolume;
        set
        {
            _masterVolume = float.IsNaN(value) ? 0f : Math.Max(0f, value);
            if (!_disposed) Raylib.SetMasterVolume(_masterVolume);
        }
    }

    public IAudioSound? Decode(AudioClip clip, out string error)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (!Admit(clip, out error)) return null;
        Wave wave = LoadWave(clip);
        try
        {
            if (!Raylib.IsWaveValid(wave))
            {
                error = $"sound \"{clip.name}\" could not be decoded";
                return null;
            }
            // The header promised no more than this; the decoder is held to it as well.
            var tooLarge = AudioDecodeLimit.CheckDecoded(clip.name, wave.SampleCount, (int)wave.Channels, (int)wave.SampleRate, (int)wave.SampleSize);
            if (tooLarge != null)
            {
                error = tooLarge;
                return null;
            }
            var samples = Raylib.LoadSoundFromWave(wave);
            if (!Raylib.IsSoundValid(samples))
            {
                error = $"sound \"{clip.name}\" could not be made playable";
                return null;
            }
            long bytes = (long)wave.SampleCount * wave.Channels * (wave.SampleSize / 8)
                + (long)samples.FrameCount * samples.Stream.Channels * (samples.Stream.SampleSize / 8);
            var sound = new Sound(this, clip, samples, (double)wave.SampleCount / wave.SampleRate, bytes);
            _sounds.Add(sound);
            return sound;
        }
        finally
        {
            Raylib.UnloadWave(wave);
        }
    }

    public IAudioStream? OpenStream(AudioClip clip, out string error)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_disposed)
        {
            error = "the audio device is closed";
            return null;
        }
        // The decoder reads the bytes for as long as the music lives: they are copied where the collector cannot move them.
        ReadOnlySpan<byte> source = clip.format == AudioClipFormat.Wav ? AudioDecodeLimit.ClampWav(clip.data) ?? clip.data : clip.data;
        var memory = (byte*)NativeMemory.Alloc((nuint)Math.Max(1, source.Length));
        source.CopyTo(new Span<byte>(memory, source.Length));
        Music music;
        fixed (byte* type = Extension(clip.format)) music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, memory, source.Length);
        if (!Raylib.IsMusicValid(music))
        {
            NativeMemory.Free(memory);
            error = $"sound \"{clip.name}\" could not be opened as a stream";
            return null;
        }
        error = "";
        var stream = new Stream(this, clip, music, memory);
        _playing.Add(stream);
        return stream;
    }

    public void Update(double elapsedSeconds)
    {
        foreach (var p in _playing) p.Update(elapsedSeconds);
    }

    /// <summary>Releases every sound, voice and stream, then closes the device.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        for (int i = _sounds.Count - 1; i >= 0; i--) _sounds[i].Dispose();
        for (int i = _playing.Count - 1; i >= 0; i--) _playing[i].Dispose();
        _disposed = true;
        Raylib.CloseAudioDevice();
        if (s_open == this) s_open = null;
    }

    private bool Admit(AudioClip clip, out string error)
    {
        if (_disposed)
        {
            error = "the audio device is closed";
            return false;
        }
        error = AudioDecodeLimit.Check(clip, out _) ?? "";
        return error.Length == 0;
    }

    private static Wave LoadWave(AudioClip clip)
    {
        // A WAV whose sizes claim more than the file holds is handed over with them cut to what it holds.
        ReadOnlySpan<byte> bytes = clip.format == AudioClipFormat.Wav ? AudioDecodeLimit.ClampWav(clip.data) ?? clip.data : clip.data;
        fixed (byte* data = bytes)
        fixed (byte* type = Extension(clip.format))
            return Raylib.LoadWaveFromMemory((sbyte*)type, data, bytes.Length);
    }

    private static ReadOnlySpan<byte> Extension(AudioClipFormat format) => format switch
    {
        AudioClipFormat.Wav => ".wav\0"u8,
        AudioClipFormat.Ogg => ".ogg\0"u8,
        AudioClipFormat.Mp3 => ".mp3\0"u8,
        _ => ".\0"u8,
    };

    private sealed class Sound(RaylibAudioDevice device, AudioClip clip, Raylib_cs.Sound samples, double length, long decodedBytes) : IAudioSound
    {
        private readonly List<Voice> _voices = [];

        public AudioClip clip { get; } = clip;

        public float length { get; } = (float)length;

        public long decodedBytes { get; } = decodedBytes;

        public bool isDisposed { get; private set; }

        public IAudioVoice CreateVoice()
        {
            ObjectDisposedException.ThrowIf(isDisposed, this);
            var voice = new Voice(device, this, Raylib.LoadSoundAlias(samples));
            _voices.Add(voice);
            device._playing.Add(voice);
            return voice;
        }

        public void Forget(Voice voice) => _voices.Remove(voice);

        public void Dispose()
        {
            if (isDisposed) return;
            isDisposed = true;
            // Aliases read the samples: they go first.
            for (int i = _voices.Count - 1; i >= 0; i--) _voices[i].Dispose();
            Raylib.UnloadSound(samples);
            device._sounds.Remove(this);
        }
    }

    private sealed class Voice(RaylibAudioDevice device, Sound owner, Raylib_cs.Sound alias) : Playback(owner.length), IAudioVoice
    {
        public IAudioSound sound => owner;

        public override void Update(double elapsed)
        {
            if (!isPlaying) return;
            clock.AdvanceHeld(elapsed);
            if (Raylib.IsSoundPlaying(alias)) return;
            if (!clock.loop)
            {
                clock.Stop();
                return;
            }
            Raylib.PlaySound(alias);
            clock.Wrap();
        }

        protected override void OnPlay() => Raylib.PlaySound(alias);

        protected override void OnStop() => Raylib.StopSound(alias);

        protected override void OnPause() => Raylib.PauseSound(alias);

        protected override void OnResume() => Raylib.ResumeSound(alias);

        protected override void OnVolume(float value) => Raylib.SetSoundVolume(alias, value);

        protected override void OnPitch(float value) => Raylib.SetSoundPitch(alias, value);

        protected override void Release()
        {
            Raylib.StopSound(alias);
            Raylib.UnloadSoundAlias(alias);
            owner.Forget(this);
            device._playing.Remove(this);
        }
    }

    private sealed class Stream(RaylibAudioDevice device, AudioClip clip, Music music, byte* memory)
        : Playback(Raylib.GetMusicTimeLength(music)), IAudioStream
    {
        private Music _music = music;

        public AudioClip clip { get; } = clip;

        public override float time => clock.playing && !isDisposed ? Math.Clamp(Raylib.GetMusicTimePlayed(_music), 0f, length) : 0f;

        public void Seek(float seconds)
        {
            if (isDisposed || !clock.playing) return;
            Raylib.SeekMusicStream(_music, Math.Clamp(float.IsNaN(seconds) ? 0f : seconds, 0f, length));
        }

        public override void Update(double elapsed)
        {
            if (!isPlaying) return;
            _music.Looping = clock.loop;
            Raylib.UpdateMusicStream(_music);
            if (!Raylib.IsMusicStreamPlaying(_music)) clock.Stop();
        }

        protected override void OnPlay()
        {
            // Stopping rewinds the decoder; playing alone would go on from where it was.
            Raylib.StopMusicStream(_music);
            _music.Looping = clock.loop;
            Raylib.PlayMusicStream(_music);
        }

        protected override void OnStop() => Raylib.StopMusicStream(_music);

        protected override void OnPause() => Raylib.PauseMusicStream(_music);

        protected override void OnResume() => Raylib.ResumeMusicStream(_music);

        protected override void OnVolume(float value) => Raylib.SetMusicVolume(_music, value);

        protected override void OnPitch(float value) => Raylib.SetMusicPitch(_music, value);

        protected override void Release()
        {
            Raylib.StopMusicStream(_music);
            Raylib.UnloadMusicStream(_music);
            NativeMemory.Free(memory);
            device._playing.Remove(this);
        }
    }
}
