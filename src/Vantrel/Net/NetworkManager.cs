using Vantrel.Core;
using Vantrel.Engine.Scene;
using Vantrel.Lua;
using Vantrel.Net.Codec;

namespace Vantrel.Net;

/// <summary>The main game-server connection; delivers received messages to the scripts every frame.</summary>
[ExecutionOrder(-200)]
public class NetworkManager : Manager
{
    /// <summary>The run's main connection manager.</summary>
    public static NetworkManager? inst
    {
        get => NetState.current.network;
        set => NetState.current.network = value;
    }

    private readonly NetState _run = NetState.current;
    private Net _net = null!;
    private readonly object m_lockObject = new();
    private readonly ReceivedMailbox mDataEvents;

    public NetworkManager()
    {
        var run = _run;
        mDataEvents = new ReceivedMailbox(m_lockObject, run.settings, (_, text) => run.CallScript("Network", "ONRPC", text));
    }

    public Net net => _net;

    protected override void Awake()
    {
        var run = _run;
        run.SetMainThread();
        _net = Net.getInst();
        run.network = this;
        _net.AddEventHandler = AddEvent;
        _net.SendErrorHandler = reason => run.CallScript("Network", "ONError", "send error:" + reason);
    }

    public void OnInit()
    {
    }

    /// <summary>Nothing to do: the connection closes when the manager is destroyed.</summary>
    public virtual void Unload()
    {
    }

    public void Connect(string server, int port, LuaFunction? callBack) => _net.connect(server, port, callBack);

    /// <summary>Sends a script table (a list whose first element is the message name); a refusal reaches "Network"."ONError".</summary>
    public void Send(LuaTable luaTable, float interval) => SendMessage(ToMessage(luaTable), interval);

    /// <summary>Sends a message built by the host (a sequence whose first element is its name).</summary>
    public void SendMessage(object?[] message, float interval)
    {
        string result = _net.Send(message, interval);
        if (result.Length != 0) _run.CallScript("Network", "ONError", "send error:" + result);
    }

    public void Disconnect() => _net.Disconnect();

    /// <summary>
    /// Queues a received message, already written as Lua text (nil when it has no text form), on the receive
    /// thread. Beyond the queue's bounds it throws, which closes the connection the message came on.
    /// </summary>
    public void AddEvent(string? text, string id) => mDataEvents.Add(id, text);

    public int queuedCount => mDataEvents.count;

    /// <summary>Calls "Network".func with the argument array as one value.</summary>
    public object?[]? CallMethod(string func, params object?[] args) => _run.CallScript("Network", func, args);

    public void testForLua(LuaTable tile_info) => NetScript.TestForLua(tile_info);

    protected override void Update()
    {
        _run.Drain();
        mDataEvents.Deliver();
    }

    protected override void OnDestroy()
    {
        _net?.Disconnect();
        mDataEvents.Clear();
        if (_run.network == this) _run.network = null;
    }

    /// <summary>The host message of a script table; anything but a non-empty list is an error for the script.</summary>
    internal static object?[] ToMessage(LuaTable luaTable) =>
        LuaConvert.luaTable2Object(luaTable) as object?[]
        ?? throw new ArgumentException("a message is a non-empty list whose first element is its name");
}
