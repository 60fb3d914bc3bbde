namespace Vantrel.Engine.Ui.Events;

/// <summary>Sent every frame to the selected object (keyboard input reaches fields this way).</summary>
public interface IUpdateSelectedHandler : IEventSystemHandler
{
    void OnUpdateSelected(BaseEventData eventData);
}
