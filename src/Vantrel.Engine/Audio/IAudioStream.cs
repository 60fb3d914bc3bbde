namespace Vantrel.Engine.Audio;

/// <summary>A clip decoded while it plays (music), refilled by <see cref="IAudioDevice.Update"/>.</summary>
public interface IAudioStream : IAudioPlayback
{
    AudioClip clip { get; }

    /// <summary>Moves a playing or paused stream to this many seconds in (held within the length); a stopped one stays at 0.</summary>
    void Seek(float seconds);
}
