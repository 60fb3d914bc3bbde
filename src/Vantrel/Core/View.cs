namespace Vantrel.Core;

/// <summary>A component that can receive named messages; the default reaction is none.</summary>
public class View : Base, IView
{
    public virtual void OnMessage(IMessage message)
    {
    }
}
