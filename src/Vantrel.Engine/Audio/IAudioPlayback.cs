namespace Vantrel.Engine.Audio;

/// <summary>
/// What voices and streams share: play, stop, pause and resume, volume, pitch, looping and the play time.
/// Stopped at first. <see cref="Play"/> always starts from the beginning; a playback that reaches its end stops
/// by itself (time back to 0) unless it loops. Once disposed, it is stopped and every call does nothing.
/// </summary>
public interface IAudioPlayback : IDisposable
{
    /// <summary>The lowest pitch a playback takes.</summary>
    const float MinPitch = 0.01f;

    /// <summary>Length in seconds at pitch 1.</summary>
    float length { get; }

    /// <summary>Playing and not paused.</summary>
    bool isPlaying { get; }

    bool isPaused { get; }

    bool isDisposed { get; }

    /// <summary>1 is the clip's own loudness; 0 is silent.</summary>
    float volume { get; set; }

    /// <summary>
    /// Speed and pitch together: 2 plays an octave higher in half the time. Held at <see cref="MinPitch"/> or
    /// more (the device cannot play backwards or stand still).
    /// </summary>
    float pitch { get; set; }

    /// <summary>At its end the playback starts again instead of stopping.</summary>
    bool loop { get; set; }

    /// <summary>Seconds into the clip; 0 when stopped.</summary>
    float time { get; }

    /// <summary>Starts from the beginning, whether stopped, paused or playing.</summary>
    void Play();

    /// <summary>Stops and goes back to the beginning.</summary>
    void Stop();

    /// <summary>Holds a playing playback where it is; does nothing otherwise.</summary>
    void Pause();

    /// <summary>Goes on from where a paused playback was held; does nothing otherwise.</summary>
    void Resume();
}
