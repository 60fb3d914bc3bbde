namespace Vantrel.Engine.Audio;

/// <summary>One playing copy of a decoded sound (a sound effect, an interface sound).</summary>
public interface IAudioVoice : IAudioPlayback
{
    IAudioSound sound { get; }
}
