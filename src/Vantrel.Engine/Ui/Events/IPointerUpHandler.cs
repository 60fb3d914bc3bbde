namespace Vantrel.Engine.Ui.Events;

/// <summary>The pointer pressed on the object was released, or a drag took the press over.</summary>
public interface IPointerUpHandler : IEventSystemHandler
{
    void OnPointerUp(PointerEventData eventData);
}
