namespace Vantrel.Engine.Ui.Controls;

/// <summary>
/// A control's event with a value (a toggle's state, a slider's value, a field's text): listeners are called in
/// the order added. A listener added or removed while the event is being raised takes effect from the next raise.
/// </summary>
public sealed class UiEvent<T>
{
    private readonly UiListeners<Action<T>> _listeners = new();

    public int listenerCount => _listeners.count;

    public void AddListener(Action<T> call) => _listeners.Add(call);

    /// <summary>Removes the last added occurrence of <paramref name="call"/>.</summary>
    public void RemoveListener(Action<T> call) => _listeners.Remove(call);

    public void RemoveAllListeners() => _listeners.Clear();

    public void Invoke(T value)
    {
        if (_listeners.count == 0) return;
        foreach (var call in _listeners.calls) call(value);
    }
}
