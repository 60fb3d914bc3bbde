namespace Vantrel.Engine.Audio;

/// <summary>
/// The state every device's voices and streams keep alike (see <see cref="PlaybackClock"/>); a device passes
/// each change on to its own playback through the hooks.
/// </summary>
internal abstract class Playback(double length) : IAudioPlayback
{
    private float _volume = 1f;

    public readonly PlaybackClock clock = new(length);

    public virtual float length => (float)clock.length;

    public bool isPlaying => clock.playing && !clock.paused;

    public bool isPaused => clock.paused;

    public bool isDisposed { get; private set; }

    public float volume
    {
        get => _volume;
        set
        {
            _volume = float.IsNaN(value) ? 0f : value;
            if (!isDisposed) OnVolume(_volume);
        }
    }

    public float pitch
    {
        get => clock.pitch;
        set
        {
            clock.pitch = value;
            if (!isDisposed) OnPitch(clock.pitch);
        }
    }

    public bool loop
    {
        get => clock.loop;
        set => clock.loop = value;
    }

    public virtual float time => (float)clock.time;

    public void Play()
    {
        if (isDisposed) return;
        clock.Play();
        OnPlay();
    }

    public void Stop()
    {
        if (isDisposed || !clock.playing) return;
        clock.Stop();
        OnStop();
    }

    public void Pause()
    {
        if (isDisposed || !isPlaying) return;
        clock.Pause();
        OnPause();
    }

    public void Resume()
    {
        if (isDisposed || !clock.paused) return;
        clock.Resume();
        OnResume();
    }

    /// <summary>Moves the playback on by the elapsed time; called once a frame by its device.</summary>
    public abstract void Update(double elapsed);

    public void Dispose()
    {
        if (isDisposed) return;
        isDisposed = true;
        clock.Stop();
        Release();
    }

    protected virtual void OnPlay()
    {
    }

    protected virtual void OnStop()
    {
    }

    protected virtual void OnPause()
    {
    }

    protected virtual void OnResume()
    {
    }

    protected virtual void OnVolume(float value)
    {
    }

    protected virtual void OnPitch(float value)
    {
    }

    /// <summary>Frees what the device holds for it; runs once.</summary>
    protected abstract void Release();
}
