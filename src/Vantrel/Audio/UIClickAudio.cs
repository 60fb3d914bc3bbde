using Vantrel.Core;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui.Events;

namespace Vantrel.Audio;

/// <summary>Plays an interface sound when its control is clicked: the sound <see cref="audioPath"/>/<see cref="audioName"/>.</summary>
public class UIClickAudio : Behaviour, IPointerClickHandler
{
    /// <summary>The folder of the sound.</summary>
    public string audioPath = "";

    /// <summary>The sound's name in that folder.</summary>
    public string audioName = "";

    public void OnPointerClick(PointerEventData? eventData = null) => PlayAudio();

    public void PlayAudio()
    {
        if (string.IsNullOrEmpty(audioName))
        {
            Log.Warning(name + ":audioClip is Null !");
            return;
        }
        var manager = AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound);
        if (EngineObject.IsAlive(manager)) manager!.PlayUISound(audioPath + "/" + audioName, 1f);
    }
}
