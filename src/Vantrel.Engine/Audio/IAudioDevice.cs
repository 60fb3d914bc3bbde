namespace Vantrel.Engine.Audio;

/// <summary>
/// The sound output: decodes clips into sounds that voices play, opens streams for long music, and holds the
/// master volume. The frame loop owns one, steps it once a frame and disposes it when the run ends; disposing
/// it releases every sound, voice and stream it made. Main thread only.
/// </summary>
public interface IAudioDevice : IDisposable
{
    /// <summary>False for the silent device (headless runs, or no sound device on the machine).</summary>
    bool isAudible { get; }

    /// <summary>Scales everything the device plays; 1 is unchanged, and it is held at 0 or more.</summary>
    float masterVolume { get; set; }

    /// <summary>
    /// Decodes a clip into samples that voices can play. Nothing, with the reason in <paramref name="error"/>,
    /// when the clip cannot be decoded or would take more than <see cref="AudioDecodeLimit.MaxDecodedBytes"/>.
    /// </summary>
    IAudioSound? Decode(AudioClip clip, out string error);

    /// <summary>
    /// A stream that decodes the clip a little at a time while it plays (for music: its memory does not grow
    /// with the clip's length). Nothing, with the reason in <paramref name="error"/>, when it cannot be opened.
    /// </summary>
    IAudioStream? OpenStream(AudioClip clip, out string error);

    /// <summary>
    /// Moves voices and streams on by the time since the last call (unscaled: game time scale does not change
    /// how fast sound plays): play times advance, ended voices stop or loop, streams are refilled.
    /// </summary>
    void Update(double elapsedSeconds);
}
