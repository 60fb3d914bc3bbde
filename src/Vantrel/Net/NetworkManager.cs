using Vantrel.Core;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Scene;
using Vantrel.Lua;
using Vantrel.Net.Codec;

namespace Vantrel.Net;

/// <summary>The main game-server connection; delivers received messages to the scripts every frame.</summary>
[ExecutionOrder(-200)]
public class NetworkManager : Manager
{
    public static NetworkManager? inst;

    private Net _net = null!;
    private readonly object m_lockObject = new();
    private readonly Queue<object?[]> mDataEvents = new();

    public Net net => _net;

    protected override void Awake()
    {
        MainThreadDispatcher.SetMainThread();
        _net = Net.getInst();
        inst = this;
        _net.AddEventHandler = AddEvent;
        _net.SendErrorHandler = reason => NetScript.Call("Network", "ONError", "send error:" + reason);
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
        if (result.Length != 0) NetScript.Call("Network", "ONError", "send error:" + result);
    }

    public void Disconnect() => _net.Disconnect();

    /// <summary>Queues a received message (receive thread); the id is not used.</summary>
    public void AddEvent(object?[] data, string id)
    {
        lock (m_lockObject) mDataEvents.Enqueue(data);
    }

    public int queuedCount
    {
        get
        {
            lock (m_lockObject) return mDataEvents.Count;
        }
    }

    /// <summary>Calls "Network".func with the argument array as one value.</summary>
    public object?[]? CallMethod(string func, params object?[] args) => NetScript.Call("Network", func, args);

    public void testForLua(LuaTable tile_info)
    {
        LuaConvert.luaTable2Object(tile_info);
        Log.Info("!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!!");
    }

    protected override void Update()
    {
        MainThreadDispatcher.Drain();
        // Only what was queued when the frame began: a server that floods cannot hold the frame forever.
        int count = queuedCount;
        for (int i = 0; i < count; i++)
        {
            object?[] message;
            lock (m_lockObject)
            {
                if (mDataEvents.Count == 0) return;
                message = mDataEvents.Dequeue();
            }
            string? text;
            try
            {
                text = HELua.Encode(message);
            }
            catch (Exception e)
            {
                // The message cannot be written for the scripts: it is lost, the others wait for the next frame.
                Log.Error("message dropped: " + e.Message);
                return;
            }
            NetScript.Call("Network", "ONRPC", text);
        }
    }

    protected override void OnDestroy()
    {
        _net?.Disconnect();
        lock (m_lockObject) mDataEvents.Clear();
        if (inst == this) inst = null;
    }

    /// <summary>The host message of a script table; anything but a non-empty list is an error for the script.</summary>
    internal static object?[] ToMessage(LuaTable luaTable) =>
        LuaConvert.luaTable2Object(luaTable) as object?[]
        ?? throw new ArgumentException("a message is a non-empty list whose first element is its name");
}
