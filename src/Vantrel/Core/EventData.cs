namespace Vantrel.Core;

/// <summary>One registration of a handler under an event name; removal only marks it not valid.</summary>
public class EventData
{
    public bool isValid = true;
    public EventHandlerVarParam eventVarParam;

    public EventData(EventHandlerVarParam handler)
    {
        eventVarParam = handler;
    }
}
