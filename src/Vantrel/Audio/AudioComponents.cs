using Vantrel.Engine.Assets;

namespace Vantrel.Audio;

/// <summary>Lets object templates carry the click sound of a control.</summary>
public static class AudioComponents
{
    /// <exception cref="ArgumentException">A type or field cannot be offered to templates.</exception>
    public static void Register() =>
        ComponentRegistry.Allow<UIClickAudio>(nameof(UIClickAudio.audioPath), nameof(UIClickAudio.audioName));
}
