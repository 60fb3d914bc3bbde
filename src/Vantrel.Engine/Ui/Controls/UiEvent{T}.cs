namespace Vantrel.Engine.Ui.Controls;

/// <summary>
/// A control's event with a value (a toggle's state, a slider's value, a field's text): listeners are called in
/// the order added. A listener added or removed while the event is being raised takes effect from the next raise.
/// </summary>
public sealed class UiEvent<T>
{
    private readonly List<Action<T>> _listeners = [];
    // What a raise calls: taken when the listeners change, so raising allocates nothing and a raise in progress
    // keeps the listeners it started with.
    private Action<T>[]? _calls;

    public int listenerCount => _listeners.Count;

    public void AddListener(Action<T> call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners.Add(call);
        _calls = null;
    }

    /// <summary>Removes the last added occurrence of <paramref name="call"/>.</summary>
    public void RemoveListener(Action<T> call)
    {
        int i = _listeners.LastIndexOf(call);
        if (i < 0) return;
        _listeners.RemoveAt(i);
        _calls = null;
    }

    public void RemoveAllListeners()
    {
        _listeners.Clear();
        _calls = null;
    }

    public void Invoke(T value)
    {
        if (_listeners.Count == 0) return;
        foreach (var call in _calls ??= _listeners.ToArray()) call(value);
    }
}
