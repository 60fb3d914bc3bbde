using System.Collections;
using System.Globalization;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Scene;
using Vantrel.Lua;
using Vantrel.Net.Codec;

namespace Vantrel.Net;

/// <summary>Named game-server connections; delivers their received messages to the scripts every frame.</summary>
[ExecutionOrder(-190)]
public class MultiNetworkManager : ConnectionManager
{
    /// <summary>The run's manager of named connections.</summary>
    public static MultiNetworkManager? inst
    {
        get => NetState.current.multi;
        set => NetState.current.multi = value;
    }

    private readonly Dictionary<string, Net> m_MultiNet = new();

    /// <summary>Received messages with their connection ids, oldest first, guarded by <c>m_lockObject</c>.</summary>
    private readonly ReceivedMailbox m_MultiDataEvents;

    public MultiNetworkManager()
        : base("MultiNetWork")
    {
        m_MultiDataEvents = NewMailbox();
    }

    private protected override ReceivedMailbox received => m_MultiDataEvents;

    /// <summary>Load-test robots started so far (never removed).</summary>
    public readonly Queue<PTRobt> list = new();

    protected override void Awake()
    {
        _run.SetMainThread();
        _run.multi = this;
    }

    /// <summary>The connection of that id, made (unconnected) on first use.</summary>
    public Net getNet(string id)
    {
        if (!m_MultiNet.TryGetValue(id, out var net))
        {
            net = new Net { id = id, AddEventHandler = AddEvent };
            m_MultiNet[id] = net;
        }
        return net;
    }

    public IReadOnlyCollection<string> ids => m_MultiNet.Keys;

    public void Connect(string id, string server, int port, LuaFunction? callBack) => getNet(id).connect(server, port, callBack);

    public void Connect(string id, string server, int port, OnConnectDelegate onConnectDelegate) =>
        getNet(id).connect(server, port, onConnectDelegate);

    /// <summary>Sends a script table on a named connection; a refusal is not reported.</summary>
    public void Send(string id, LuaTable luaTable, float interval) => getNet(id).Send(NetworkManager.ToMessage(luaTable), interval);

    public void SendMessage(string id, object?[] message, float interval) => getNet(id).Send(message, interval);

    public void login(string id, object?[] args) => getNet(id).Send(args, 0);

    public void Disconnect(string id) => getNet(id).Disconnect();

    /// <summary>Starts load-test robots from a list of records {id, ip, port}, pausing a second after every intval-th.</summary>
    public void Connectlist(LuaTable luaTable, int intval)
    {
        if (LuaConvert.luaTable2Object(luaTable) is not object?[] arr)
            throw new ArgumentException("Connectlist needs a non-empty list of {id, ip, port} records");
        StartRobots(arr, intval);
    }

    /// <summary>The host side of <see cref="Connectlist(LuaTable, int)"/>: records (keyed maps) with "id", "ip" and "port".</summary>
    public void StartRobots(object?[] arr, int intval)
    {
        if (string.IsNullOrEmpty(RobotSettings.password))
        {
            Log.Error("robots not started: no robot password is set (option or " + RobotSettings.PasswordVariable + ")");
            return;
        }
        StartRoutine(realConnect(arr, intval));
    }

    private IEnumerator realConnect(object?[] arr, int intval)
    {
        for (int i = 0; i < arr.Length; i++)
        {
            if (arr[i] is not OrderedDictionary<string, object?> entry)
                throw new InvalidDataException("robot " + i + " is not a record");
            string id = entry["id"] as string ?? "";
            string ip = entry["ip"] as string ?? "";
            int port = Convert.ToInt32(entry["port"], CultureInfo.InvariantCulture);
            var robot = new PTRobt(id, ip, port);
            robot.connect();
            list.Enqueue(robot);
            if (i > 0 && i % (double)intval == 0) yield return new WaitForSeconds(1f);
        }
    }

    private protected override void Deliver(string id, string? text) => _run.CallScript("MultiNetWork", "ONRPC", id, text);

    protected override void OnDestroy()
    {
        foreach (var net in m_MultiNet.Values) net.Disconnect();
        base.OnDestroy();
        if (_run.multi == this) _run.multi = null;
    }
}
