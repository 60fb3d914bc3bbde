/*
 * Times a prepared block of framed messages from a local server until Lua has counted them. Setup
 * connects both ends, defines a Lua handler that only increments a global, and joins the frames
 * into one byte array. Each invocation sends that array from a pool task while the benchmark
 * thread runs frames until the counter has risen by the batch size. The counter carries over
 * between invocations, so each computes its own target. The config class adds a throughput column
 * from the mean.
 */
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using BenchmarkDotNet.Reports;
using BenchmarkDotNet.Running;
using Vantrel.App.Tools.GameServer;
using Vantrel.Core;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Scene;
using Vantrel.Net;
using Vantrel.Script;

namespace Vantrel.Bench;

/// <summary>
/// Small messages from the local game server to the scripts' "Network"."ONRPC" on one connection: socket,
/// receive thread, AMF3 decode, queue, Lua text and the call into a real Lua state, frame by frame.
/// </summary>
[Config(typeof(NetEndToEndConfig))]
public class NetEndToEndBench
{
    public const int Batch = 20_000;

    private FrameLoop _loop = null!;
    private LuaManager _lua = null!;
    private GameServer _server = null!;
    private GameServerClient _client = null!;
    private byte[] _frames = null!;

    [GlobalSetup]
    public void Setup()
    {
        _loop = FrameLoop.CreateHeadless();
        var host = new SceneObject("GameManager");
        _lua = host.AddComponent<LuaManager>();
        AppFacade.Instance.AddManager(ManagerName.Lua, _lua);
        var network = host.AddComponent<NetworkManager>();
        _lua.lua!.DoString("count = 0 Network = {} function Network.ONRPC(text) count = count + 1 end");
        _server = new GameServer();
        _server.Start();
        network.Connect("127.0.0.1", _server.port, null);
        // Both ends must be up: the next statement reads clients[0], and the client's socket may
        // report its connection at another moment.
        if (!Pump(() => _server.clients.Length == 1 && (network.net.socket as NetSocket)?.isConnected == true))
            throw new InvalidOperationException("no connection to the local game server");
        _client = _server.clients[0];
        using var all = new MemoryStream();
        // The modulo cycles through the corpus, so a batch larger than the corpus repeats its
        // messages in order.
        for (int i = 0; i < Batch; i++) all.Write(ServerFraming.FrameMessage(NetCorpus.small[i % NetCorpus.small.Length]));
        _frames = all.ToArray();
    }

    private double Count => (double)_lua.lua!["count"]!;

    /// <summary>
    /// Runs frames until the condition holds, testing it before each one; returns false after 30
    /// seconds so that a lost message cannot hang the run.
    /// </summary>
    private bool Pump(Func<bool> done)
    {
        var end = Environment.TickCount64 + 30_000;
        while (!done())
        {
            if (Environment.TickCount64 > end) return false;
            _loop.RunFrame();
        }
        return true;
    }

    [Benchmark(OperationsPerInvoke = Batch)]
    public void ServerToOnRpc()
    {
        double target = Count + Batch;
        // Sending happens on another thread so that frames can drain messages while the rest are
        // still being written.
        var writer = Task.Run(() => _client.SendRaw(_frames));
        if (!Pump(() => Count >= target)) throw new TimeoutException("messages did not arrive");
        // Waiting also rethrows a failed send and keeps two writers from overlapping.
        writer.Wait();
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop.Shutdown();
        _server.Stop();
    }
}

public sealed class NetEndToEndConfig : ManualConfig
{
    public NetEndToEndConfig() => AddColumn(new MessagesPerSecondColumn());

    private sealed class MessagesPerSecondColumn : IColumn
    {
        public string Id => "NetMessagesPerSecond";
        public string ColumnName => "msg/s";
        public bool AlwaysShow => true;
        public ColumnCategory Category => ColumnCategory.Custom;
        public int PriorityInCategory => 0;
        public bool IsNumeric => true;
        public UnitType UnitType => UnitType.Dimensionless;
        public string Legend => "messages delivered to the scripts per second";
        public bool IsDefault(Summary summary, BenchmarkCase benchmarkCase) => false;
        public bool IsAvailable(Summary summary) => true;
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase) => GetValue(summary, benchmarkCase, SummaryStyle.Default);

        /// <summary>
        /// The mean is nanoseconds per message, because the benchmark declares Batch operations per
        /// invocation: 500 ns gives 2,000,000 msg/s. A missing or zero mean prints a dash.
        /// </summary>
        public string GetValue(Summary summary, BenchmarkCase benchmarkCase, SummaryStyle style) =>
            summary[benchmarkCase]?.ResultStatistics?.Mean is double ns && ns > 0 ? (1e9 / ns).ToString("N0") : "-";
    }
}
