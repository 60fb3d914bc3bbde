using Vantrel.Engine.Loop;

namespace Vantrel.Core;

/// <summary>
/// An event family: one instance per run mapping event names to ordered handler lists. Removal is lazy: a
/// removed handler is marked and dropped by the next dispatch of its name, so handlers may add and remove
/// handlers while a dispatch runs. Main thread only.
/// </summary>
public class BaseEvent<T> where T : BaseEvent<T>, new()
{
    /// <summary>The family's instance in the current run.</summary>
    protected static T? inst
    {
        get => RunContext.current.Get<EventFamily<T>>().inst;
        set => RunContext.current.Get<EventFamily<T>>().inst = value;
    }

    protected Dictionary<string, List<EventData>> eventVarParamContainer = new(50);

    public BaseEvent()
    {
        init();
    }

    public static T getInst()
    {
        var family = RunContext.current.Get<EventFamily<T>>();
        return family.inst ??= new T();
    }

    /// <summary>Replaces the instance with a new one; every registration of the family is dropped.</summary>
    public static void reset() => inst = new T();

    protected virtual void init()
    {
    }

    public void AddEvent(string eventName, EventHandlerVarParam handler)
    {
        if (!eventVarParamContainer.TryGetValue(eventName, out var list))
        {
            list = new List<EventData>();
            eventVarParamContainer.Add(eventName, list);
        }
        list.Add(new EventData(handler));
    }

    public void RemoveEvent(string eventName, EventHandlerVarParam handler)
    {
        if (!eventVarParamContainer.TryGetValue(eventName, out var list)) return;
        foreach (var entry in list)
        {
            if (entry.isValid && entry.eventVarParam == handler)
            {
                entry.isValid = false;
                return;
            }
        }
    }

    public void Dispatch(string eventName, object[]? args = null)
    {
        if (!eventVarParamContainer.TryGetValue(eventName, out var list)) return;
        int i = 0;
        // The length is read at every step: handlers added during the dispatch run in it.
        while (i < list.Count)
        {
            var entry = list[i];
            if (entry.isValid)
            {
                entry.eventVarParam(args);
                i++;
            }
            else
            {
                list.RemoveAt(i);
            }
        }
    }

    public List<EventData>? getVarParamHandler(string eventName) =>
        eventVarParamContainer.TryGetValue(eventName, out var list) ? list : null;
}

/// <summary>The run's instance of the event family <typeparamref name="T"/>.</summary>
internal sealed class EventFamily<T> where T : BaseEvent<T>, new()
{
    public T? inst;
}
