namespace Vantrel.Engine.Ui.Controls;

/// <summary>
/// A control's event: listeners are called in the order added. A listener added or removed while the event is
/// being raised takes effect from the next raise.
/// </summary>
public sealed class UiEvent
{
    private readonly UiListeners<Action> _listeners = new();

    public int listenerCount => _listeners.count;

    public void AddListener(Action call) => _listeners.Add(call);

    /// <summary>Removes the last added occurrence of <paramref name="call"/>.</summary>
    public void RemoveListener(Action call) => _listeners.Remove(call);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke()
    {
        if (_listeners.count == 0) return;
        foreach (var call in _listeners.calls) call();
    }
}
