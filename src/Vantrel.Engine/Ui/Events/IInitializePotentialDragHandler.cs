namespace Vantrel.Engine.Ui.Events;

/// <summary>A press landed on a drag handler: a drag may follow (set useDragThreshold here).</summary>
public interface IInitializePotentialDragHandler : IEventSystemHandler
{
    void OnInitializePotentialDrag(PointerEventData eventData);
}
