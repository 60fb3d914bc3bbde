namespace Vantrel.Engine.Audio;

/// <summary>How an audio clip's bytes are encoded.</summary>
public enum AudioClipFormat
{
    Unknown = 0,
    Wav = 1,
    Ogg = 2,
    Mp3 = 3,
}
