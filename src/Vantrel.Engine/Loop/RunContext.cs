namespace Vantrel.Engine.Loop;

/// <summary>
/// Everything one run of a game owns: its clock and errors, its log, its caches, connections and managers, its
/// devices. Engine and host state lives in parts of the context (<see cref="Get{T}"/>), created on first use;
/// the static classes the scripts see forward to the parts of <see cref="current"/>.
///
/// <see cref="current"/> follows the logical flow of execution: <see cref="Begin"/> makes a context current
/// for the calling flow, and threads, tasks and timers started from that flow see the same context. Code that
/// runs outside any run (the command-line tools, the start of the process) sees the process's root context.
///
/// Disposing the context ends the run's state for good: its parts are disposed in the reverse order of their
/// creation (threads stopped, sockets and files closed, device objects freed). A part that already exists can
/// still be read afterwards; a new one cannot be made.
///
/// State of the run belongs here, never in a static field. What stays process-wide is what the process has
/// only one of, or what no run can change:
/// <list type="bullet">
/// <item>native handles: the loaded LuaJIT and shim libraries, the X display check, the table of open Lua
/// states that native callbacks look their state up in;</item>
/// <item>the one window and the one audio device the native library allows, and the native log hooks
/// (raylib's log, ALSA's messages), and the console's lock;</item>
/// <item>facts about types, made once per type: bound members, delegate factories, lifecycle hooks, execution
/// orders, template converters, the value-type layout, the component allow-list the host fills at start-up;</item>
/// <item>numbering: object ids, version and frame stamps, shader property ids and names, slot numbers;</item>
/// <item>per-thread scratch buffers that hold nothing between calls.</item>
/// </list>
/// </summary>
public sealed class RunContext : IDisposable
{
    private static readonly AsyncLocal<RunContext?> s_current = new();
    private static RunContext? s_root;
    private static int s_slotCount;

    private readonly object _lock = new();
    private readonly List<object> _made = new();
    private object?[] _parts = new object?[32];
    private readonly RunContext? _previous;
    private int _disposed;

    private RunContext(bool isRoot, RunContext? previous = null)
    {
        this.isRoot = isRoot;
        _previous = previous;
    }

    /// <summary>The context of the calling flow; the root context outside any run.</summary>
    public static RunContext current => s_current.Value ?? root;

    /// <summary>The context made current on the calling flow, if any (never the root).</summary>
    public static RunContext? entered => s_current.Value;

    /// <summary>The process's context for code outside any run. It is never disposed.</summary>
    public static RunContext root
    {
        get
        {
            var made = Volatile.Read(ref s_root);
            if (made != null) return made;
            made = new RunContext(isRoot: true);
            return Interlocked.CompareExchange(ref s_root, made, null) ?? made;
        }
    }

    public bool isRoot { get; }

    /// <summary>The context that was current on the flow when this one began; null for one begun outside any run.</summary>
    internal RunContext? previous => _previous;

    public bool isDisposed => Volatile.Read(ref _disposed) != 0;

    /// <summary>Raised once, first thing when the context is disposed, before any part goes.</summary>
    public event Action? ending;

    /// <summary>
    /// A new, empty context, made current for the calling flow and what it starts. Disposing it makes the
    /// flow's previous context current again.
    /// </summary>
    public static RunContext Begin()
    {
        var context = new RunContext(isRoot: false, previous: s_current.Value);
        s_current.Value = context;
        return context;
    }

    /// <summary>Makes this context current for the calling flow (a thread the run did not start, for one).</summary>
    public void MakeCurrent() => s_current.Value = this;

    /// <summary>The part of type <typeparamref name="T"/>, made on first use.</summary>
    public T Get<T>() where T : class, new()
    {
        int slot = Slot<T>.index;
        var parts = Volatile.Read(ref _parts);
        if ((uint)slot < (uint)parts.Length && parts[slot] is T found) return found;
        return Make(slot, static () => new T());
    }

    /// <summary>The part of type <typeparamref name="T"/>, made by <paramref name="make"/> on first use.</summary>
    public T Get<T>(Func<T> make) where T : class
    {
        int slot = Slot<T>.index;
        var parts = Volatile.Read(ref _parts);
        if ((uint)slot < (uint)parts.Length && parts[slot] is T found) return found;
        return Make(slot, make);
    }

    /// <summary>The part of type <typeparamref name="T"/> if it was made, without making it.</summary>
    public T? Find<T>() where T : class
    {
        int slot = Slot<T>.index;
        var parts = Volatile.Read(ref _parts);
        return (uint)slot < (uint)parts.Length ? parts[slot] as T : null;
    }

    /// <summary>
    /// Installs <paramref name="part"/> as the part of type <typeparamref name="T"/> (a device chosen at start-up).
    /// The context owns it from then on. Fails if the part already exists.
    /// </summary>
    public void Set<T>(T part) where T : class
    {
        ArgumentNullException.ThrowIfNull(part);
        int slot = Slot<T>.index;
        lock (_lock)
        {
            ThrowIfEnded();
            var parts = Grown(slot);
            if (parts[slot] != null) throw new InvalidOperationException($"the run already has a {typeof(T).Name}");
            Volatile.Write(ref parts[slot], part);
            _made.Add(part);
        }
    }

    /// <summary>Ends the run's state: every part is disposed, the last made first. Failures are collected and rethrown.</summary>
    public void Dispose()
    {
        if (isRoot) throw new InvalidOperationException("the root context lasts as long as the process");
        if (Interlocked.Exchange(ref _disposed, 1) != 0) return;
        List<Exception>? failures = null;
        try
        {
            ending?.Invoke();
        }
        catch (Exception e)
        {
            (failures ??= new()).Add(e);
        }
        object[] made;
        lock (_lock) made = _made.ToArray();
        for (int i = made.Length - 1; i >= 0; i--)
        {
            if (made[i] is not IDisposable disposable) continue;
            try
            {
                disposable.Dispose();
            }
            catch (Exception e)
            {
                (failures ??= new()).Add(e);
            }
        }
        if (s_current.Value == this) s_current.Value = _previous is { isDisposed: false } ? _previous : null;
        if (failures != null) throw failures.Count == 1 ? failures[0] : new AggregateException("the run did not end cleanly", failures);
    }

    public override string ToString() => isRoot ? "root run context" : isDisposed ? "ended run context" : "run context";

    private T Make<T>(int slot, Func<T> make) where T : class
    {
        lock (_lock)
        {
            var parts = Grown(slot);
            if (parts[slot] is T found) return found;
            ThrowIfEnded();
            var part = make() ?? throw new InvalidOperationException($"no {typeof(T).Name} was made");
            // Parts made while this one was made may have grown the table: write to the one in force.
            parts = Grown(slot);
            if (parts[slot] is T raced) return raced;
            Volatile.Write(ref parts[slot], part);
            _made.Add(part);
            return part;
        }
    }

    private object?[] Grown(int slot)
    {
        var parts = _parts;
        if (slot < parts.Length) return parts;
        var grown = new object?[Math.Max(parts.Length * 2, slot + 1)];
        Array.Copy(parts, grown, parts.Length);
        Volatile.Write(ref _parts, grown);
        return grown;
    }

    private void ThrowIfEnded()
    {
        if (isDisposed) throw new ObjectDisposedException(nameof(RunContext), "the run has ended");
    }

    private static class Slot<T>
    {
        // One number per part type for the life of the process; the same in every context.
        public static readonly int index = Interlocked.Increment(ref s_slotCount) - 1;
    }
}
