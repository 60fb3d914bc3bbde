namespace Vantrel.Engine.Ui.Events;

/// <summary>A pointer went down on the object (or a child without a handler of its own).</summary>
public interface IPointerDownHandler : IEventSystemHandler
{
    void OnPointerDown(PointerEventData eventData);
}
