namespace Vantrel.Engine.Ui.Events;

/// <summary>The pointer left the object and all of its children.</summary>
public interface IPointerExitHandler : IEventSystemHandler
{
    void OnPointerExit(PointerEventData eventData);
}
