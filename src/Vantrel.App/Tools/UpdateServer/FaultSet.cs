namespace Vantrel.App.Tools.UpdateServer;

/// <summary>The faults in force with what is left of their counts. A request takes a fault only where the fault
/// changes its answer, so <c>@K</c> counts the requests that were really disturbed.</summary>
internal sealed class FaultSet
{
    private readonly UpdateFault[] _faults;
    private readonly int[] _used;

    public FaultSet(IEnumerable<UpdateFault>? faults)
    {
        _faults = faults?.ToArray() ?? [];
        _used = new int[_faults.Length];
    }

    public IReadOnlyList<UpdateFault> faults => _faults;

    public bool isEmpty => _faults.Length == 0;

    /// <summary>The first fault of one of the kinds that matches the path, passes <paramref name="applies"/> and has
    /// count left; taking it uses one of its count.</summary>
    public UpdateFault? Take(string path, Func<UpdateFault, bool> applies)
    {
        for (int i = 0; i < _faults.Length; i++)
        {
            var fault = _faults[i];
            if (!fault.Matches(path) || !applies(fault)) continue;
            if (fault.limit is not { } limit) return fault;
            while (true)
            {
                int used = Volatile.Read(ref _used[i]);
                if (used >= limit) break;
                if (Interlocked.CompareExchange(ref _used[i], used + 1, used) == used) return fault;
            }
        }
        return null;
    }
}
