namespace Vantrel.Engine.Audio;

/// <summary>A clip decoded by a device. Disposing it stops and releases the voices made from it.</summary>
public interface IAudioSound : IDisposable
{
    AudioClip clip { get; }

    /// <summary>Length in seconds at pitch 1.</summary>
    float length { get; }

    /// <summary>What decoding it took, in bytes (an upper bound for the silent device, which decodes nothing).</summary>
    long decodedBytes { get; }

    bool isDisposed { get; }

    /// <summary>A new voice that plays this sound, stopped; voices of one sound play independently.</summary>
    IAudioVoice CreateVoice();
}
