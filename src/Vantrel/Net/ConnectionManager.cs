using Vantrel.Core;
using Vantrel.Engine.Logging;
using Vantrel.Lua;
using Vantrel.Net.Codec;

namespace Vantrel.Net;

/// <summary>
/// What the two connection managers share: the run they belong to, the lock their mailbox is guarded by
/// (<c>m_lockObject</c>), and the frame step that first runs the work socket threads handed to the main thread,
/// then delivers what the receive threads of their connections put in the mailbox to the scripts' table.
/// </summary>
public abstract class ConnectionManager : Manager
{
    private protected readonly NetState _run = NetState.current;
    private protected readonly object m_lockObject = new();
    private readonly string _scripts;

    /// <param name="scripts">The scripts' table that hears from this manager ("Network", "MultiNetWork").</param>
    private protected ConnectionManager(string scripts) => _scripts = scripts;

    /// <summary>The manager's mailbox (each manager names its own field).</summary>
    private protected abstract ReceivedMailbox received { get; }

    /// <summary>A mailbox guarded by <c>m_lockObject</c> that hands messages to <see cref="Deliver"/>.</summary>
    private protected ReceivedMailbox NewMailbox() => new(m_lockObject, _run.settings, Deliver);

    /// <summary>Main thread: hands one received message (connection id, Lua text or nil) to the scripts.</summary>
    private protected abstract void Deliver(string id, string? text);

    public void OnInit()
    {
    }

    /// <summary>Nothing to do: the connections close when the manager is destroyed.</summary>
    public virtual void Unload()
    {
    }

    /// <summary>
    /// Queues a received message of the connection <paramref name="id"/>, already written as Lua text (nil when
    /// it has no text form), on the receive thread. Beyond the queue's bounds it throws, which closes the
    /// connection the message came on.
    /// </summary>
    public void AddEvent(string? text, string id) => received.Add(id, text);

    public int queuedCount => received.count;

    /// <summary>Calls func of the scripts' table with the argument array as one value.</summary>
    public object?[]? CallMethod(string func, params object?[] args) => _run.CallScript(_scripts, func, args);

    /// <summary>Converts the table, drops the result and logs a marker line.</summary>
    public void testForLua(LuaTable tile_info)
    {
        LuaConvert.luaTable2Object(tile_info);
        Log.Info("!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!");
    }

    protected override void Update()
    {
        _run.Drain();
        received.Deliver();
    }

    /// <summary>Drops what is still queued; the manager closes its connections before.</summary>
    protected override void OnDestroy() => received.Clear();
}
