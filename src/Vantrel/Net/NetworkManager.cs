using Vantrel.Engine.Scene;
using Vantrel.Lua;
using Vantrel.Net.Codec;

namespace Vantrel.Net;

/// <summary>The main game-server connection; delivers received messages to the scripts every frame.</summary>
[ExecutionOrder(-200)]
public class NetworkManager : ConnectionManager
{
    /// <summary>The run's main connection manager.</summary>
    public static NetworkManager? inst
    {
        get => NetState.current.network;
        set => NetState.current.network = value;
    }

    private Net _net = null!;

    /// <summary>Received message sequences, oldest first, guarded by <c>m_lockObject</c>.</summary>
    private readonly ReceivedMailbox mDataEvents;

    public NetworkManager()
        : base("Network")
    {
        mDataEvents = NewMailbox();
    }

    private protected override ReceivedMailbox received => mDataEvents;

    public Net net => _net;

    protected override void Awake()
    {
        _run.SetMainThread();
        _net = Net.getInst();
        _run.network = this;
        _net.AddEventHandler = AddEvent;
        _net.SendErrorHandler = reason => _run.CallScript("Network", "ONError", "send error:" + reason);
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

    private protected override void Deliver(string id, string? text) => _run.CallScript("Network", "ONRPC", text);

    protected override void OnDestroy()
    {
        _net?.Disconnect();
        base.OnDestroy();
        if (_run.network == this) _run.network = null;
    }

    /// <summary>The host message of a script table; anything but a non-empty list is an error for the script.</summary>
    internal static object?[] ToMessage(LuaTable luaTable) =>
        LuaConvert.luaTable2Object(luaTable) as object?[]
        ?? throw new ArgumentException("a message is a non-empty list whose first element is its name");
}
