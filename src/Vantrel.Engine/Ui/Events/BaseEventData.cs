using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Ui.Events;

/// <summary>What every interface event carries: the event system that sent it and whether a handler used it.</summary>
public class BaseEventData
{
    public BaseEventData(EventSystem? eventSystem) => currentEventSystem = eventSystem;

    public EventSystem? currentEventSystem { get; }

    /// <summary>Set by a handler that consumed the event, so that the sender skips what would follow from it.</summary>
    public bool used { get; private set; }

    public void Use() => used = true;

    public void Reset() => used = false;

    /// <summary>The object selected in the sending event system.</summary>
    public SceneObject? selectedObject
    {
        get => currentEventSystem?.currentSelectedGameObject;
        set => currentEventSystem?.SetSelectedGameObject(value, this);
    }
}
