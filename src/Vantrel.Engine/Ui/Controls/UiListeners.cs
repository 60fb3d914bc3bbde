namespace Vantrel.Engine.Ui.Controls;

/// <summary>
/// The listeners of a control's event, in the order added. What a raise calls is taken once after each change, so
/// raising allocates nothing and a raise in progress keeps the listeners it started with.
/// </summary>
internal sealed class UiListeners<TCall> where TCall : Delegate
{
    private readonly List<TCall> _listeners = [];
    private TCall[]? _calls;

    public int count => _listeners.Count;

    public void Add(TCall call)
    {
        ArgumentNullException.ThrowIfNull(call);
        _listeners.Add(call);
        _calls = null;
    }

    /// <summary>Removes the last added occurrence of <paramref name="call"/>.</summary>
    public void Remove(TCall call)
    {
        int i = _listeners.LastIndexOf(call);
        if (i < 0) return;
        _listeners.RemoveAt(i);
        _calls = null;
    }

    public void Clear()
    {
        _listeners.Clear();
        _calls = null;
    }

    /// <summary>The listeners as they stand; the array is not changed afterwards.</summary>
    public TCall[] calls => _calls ??= _listeners.ToArray();
}
