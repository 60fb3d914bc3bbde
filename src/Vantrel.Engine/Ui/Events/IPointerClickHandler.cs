namespace Vantrel.Engine.Ui.Events;

/// <summary>The pointer went down and up on the same object without dragging in between.</summary>
public interface IPointerClickHandler : IEventSystemHandler
{
    void OnPointerClick(PointerEventData eventData);
}
