namespace Vantrel.Engine.Ui.Events;

/// <summary>The common base of the interfaces a component implements to receive interface events.</summary>
public interface IEventSystemHandler
{
}
