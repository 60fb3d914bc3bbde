namespace Vantrel.Engine.Audio;

/// <summary>
/// The play state and time of one voice or stream, moved on by elapsed time: what the silent device plays by,
/// and how a device that cannot tell a voice's position keeps it.
/// </summary>
internal sealed class PlaybackClock(double length)
{
    private float _pitch = 1f;

    public double length { get; } = Math.Max(0, length);

    public bool playing { get; private set; }

    public bool paused { get; private set; }

    public double time { get; private set; }

    public bool loop { get; set; }

    public float pitch
    {
        get => _pitch;
        set => _pitch = HoldPitch(value);
    }

    public static float HoldPitch(float value) => float.IsNaN(value) || value < IAudioPlayback.MinPitch ? IAudioPlayback.MinPitch : value;

    public void Play()
    {
        playing = true;
        paused = false;
        time = 0;
    }

    public void Stop()
    {
        playing = paused = false;
        time = 0;
    }

    public void Pause()
    {
        if (playing) paused = true;
    }

    public void Resume() => paused = false;

    /// <summary>Held within the length; a stopped clock stays at 0.</summary>
    public void Seek(double seconds)
    {
        if (!playing) return;
        time = Math.Clamp(double.IsNaN(seconds) ? 0 : seconds, 0, length);
    }

    /// <summary>Restarts a looping clock whose device voice ended, keeping its pause.</summary>
    public void Wrap() => time = 0;

    /// <summary>
    /// Moves on by <paramref name="elapsed"/> seconds at the pitch. At the end a looping clock wraps (a clip of
    /// unknown, zero, length loops at 0) and any other stops.
    /// </summary>
    public void Advance(double elapsed)
    {
        if (!playing || paused || !(elapsed > 0)) return;
        time += elapsed * _pitch;
        if (time < length) return;
        if (!loop)
        {
            Stop();
            return;
        }
        time = length > 0 ? time % length : 0;
    }

    /// <summary>Moves on like <see cref="Advance"/>, but never past the end: the device says when the voice ends.</summary>
    public void AdvanceHeld(double elapsed)
    {
        if (!playing || paused || !(elapsed > 0)) return;
        time = Math.Min(time + elapsed * _pitch, Math.Max(0, length - 1e-6));
    }
}
