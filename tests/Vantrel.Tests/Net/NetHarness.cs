using Vantrel.App.Tools.GameServer;
using Vantrel.Core;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Scene;
using Vantrel.Net;
using Vantrel.Script;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Net;

/// <summary>A script call the network layer made: "Network.ONRPC", "Offline", ... and its arguments.</summary>
public sealed record ScriptCall(string name, object? args1, object? args2, int thread);

/// <summary>
/// A run of its own: a headless frame loop with the two network managers on "GameManager", the script calls
/// recorded instead of run, and (optionally) the local game server in-process. Made in a test's constructor
/// (or its body), the run is the test's; disposing the harness ends it.
/// </summary>
public sealed class NetHarness : IDisposable
{
    private readonly List<ScriptCall> _calls = new();

    /// <param name="realScripts">Script calls go to a real <see cref="LuaManager"/> (with the binding) instead of being recorded.</param>
    public NetHarness(GameServerOptions? serverOptions = null, bool startServer = true, bool realScripts = false)
    {
        run = RunContext.Begin();
        log = new LogCapture();
        if (!realScripts) NetScript.sink = Record;
        loop = FrameLoop.CreateHeadless();
        host = new SceneObject("GameManager");
        if (realScripts)
        {
            luaManager = host.AddComponent<LuaManager>();
            AppFacade.Instance.AddManager(ManagerName.Lua, luaManager);
        }
        network = host.AddComponent<NetworkManager>();
        multi = host.AddComponent<MultiNetworkManager>();
        if (startServer)
        {
            server = new GameServer(serverOptions ?? new GameServerOptions());
            server.Start();
        }
    }

    public RunContext run { get; }

    public LogCapture log { get; }

    public LuaManager? luaManager { get; }

    public FrameLoop loop { get; }

    public SceneObject host { get; }

    public NetworkManager network { get; }

    public MultiNetworkManager multi { get; }

    public GameServer? server { get; }

    public int port => server!.port;

    /// <summary>A value returned by every recorded script call (for CallMethod tests).</summary>
    public object?[]? callResult { get; set; }

    public ScriptCall[] calls
    {
        get
        {
            lock (_calls) return _calls.ToArray();
        }
    }

    public ScriptCall[] CallsTo(string name) => calls.Where(c => c.name == name).ToArray();

    public void ClearCalls()
    {
        lock (_calls) _calls.Clear();
    }

    private object?[]? Record(string module, string func, object? args1, object? args2)
    {
        var name = module.Length == 0 ? func : module + "." + func;
        lock (_calls) _calls.Add(new ScriptCall(name, args1, args2, Environment.CurrentManagedThreadId));
        return callResult;
    }

    /// <summary>Runs frames (one at least) until the condition holds; false after the (generous) time limit.</summary>
    public bool Pump(Func<bool> done, int timeoutMs = Wait.DefaultTimeoutMs)
    {
        loop.RunFrame();
        return Wait.Until(done, timeoutMs, () => loop.RunFrame());
    }

    /// <summary>Connects the main connection to the in-process server and waits until the server has it.</summary>
    public void ConnectMain()
    {
        int before = server!.connectionsAccepted;
        network.Connect("127.0.0.1", port, null);
        Assert.True(Pump(() => server.connectionsAccepted > before && IsConnected(network.net)), "no connection");
    }

    public static bool IsConnected(Vantrel.Net.Net net) => (net.socket as NetSocket)?.isConnected == true;

    public void LoginMain(string session = "hero")
    {
        ConnectMain();
        network.SendMessage(new object?[] { "doLogin", session, new OrderedDictionary<string, object?> { ["pwd"] = "secret" }, 0 }, 0);
        Assert.True(Pump(() => CallsTo("Network.ONRPC").Any(c => ((string?)c.args1)?.StartsWith("{\"doLogin\"") == true)), "no login reply");
    }

    private static string Cut(string s) => s.Length > 300 ? s.Substring(0, 300) + "..." : s;

    public void Dispose()
    {
        if (Environment.GetEnvironmentVariable("VANTREL_NET_DEBUG") == "1")
        {
            foreach (var line in log.Lines) Console.WriteLine("LOG " + Cut(line));
            foreach (var c in calls) Console.WriteLine("CALL " + Cut(c.ToString()));
        }
        try
        {
            // The loop ends the run: connections closed, their threads joined.
            loop.Shutdown();
            server?.Stop();
        }
        finally
        {
            run.Dispose();
            log.Dispose();
        }
    }
}
