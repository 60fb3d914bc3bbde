using System.Net.Sockets;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Net;

/// <summary>
/// A whole game run (`vantrel run --headless`) against a hostile server: whatever the server does is handled
/// on the connection and logged, the scripts hear of it through the network callbacks, and a game that then
/// quits normally exits 0.
/// </summary>
public sealed class HostilePeerRunTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    // Pings now and then (with BIG, sends a 100 KB message that does not compress every frame; with QUIET,
    // sends nothing) and quits once the network has told it anything went wrong. With HOLD, the first message
    // keeps the main thread until a line comes on standard input: the scripts fall behind for certain, however
    // fast this machine delivers.
    private const string Game = """
        Network = {}
        function Network.ONRPC(text)
          received = (received or 0) + 1
          if HOLD and received == 1 then io.read('*l') end
          if text then assert(loadstring('return ' .. text)) end
        end
        function Network.ONError(text) print('script heard: ONError ' .. text) done = true end
        function Network.OnSocketError() print('script heard: OnSocketError') done = true end
        function Offline() print('script heard: Offline') done = true end
        function Init()
          local net = Vantrel.NetworkManager.inst
          local blob
          if BIG then
            local p = {} for i = 1, 100000 do p[i] = string.char(math.random(33, 126)) end
            blob = table.concat(p)
          end
          net:Connect(Vantrel.AppConst.SocketAddress, Vantrel.AppConst.SocketPort, function() up = true end)
          local frames = 0
          UpdateBeat:Add(function()
            if done then Engine.Application.Quit() return end
            if not up then return end
            frames = frames + 1
            if blob then net:Send({'blob', blob, frames}, 0)
            elseif not QUIET and frames % 50 == 0 then net:Send({'ping', frames}, 0) end
          end)
        end
        """;

    public static TheoryData<string, string, string> Peers => new()
    {
        { "unknown marker", "script heard: Offline", "[error] unknown AMF3 marker 0x20" },
        { "not zlib", "script heard: Offline", "[error] frame 2: not a zlib stream" },
        { "close mid-frame", "script heard: OnSocketError", "[warn] OnSocketErrorHandler:connection closed by the peer in the middle of a frame" },
        { "flood", "script heard: Offline", "[error] receive queue full: " },
        { "never reads", "script heard: ONError send error:send queue full: ", "[warn] OnSocketErrorHandler:send queue full: " },
    };

    [Theory]
    [MemberData(nameof(Peers))]
    public void A_game_meeting_a_hostile_server_hears_of_it_and_exits_0(string peerKind, string heard, string logged)
    {
        using var peer = new RawPeer();
        // The peer that closes does not read either: a ping racing its close would be refused by a reset.
        string mode = peerKind switch
        {
            "never reads" => "BIG = true\n",
            "close mid-frame" => "QUIET = true\n",
            "flood" => "HOLD = true\n",
            _ => "",
        };
        var pkg = ScriptPackage.Build(_dir.Path, mode + Game);
        using var run = VantrelProcess.Start(["run", pkg, "--headless", "--no-update", "--frames", "2000000",
            "--data-dir", Path.Combine(_dir.Path, "d"), "--game-server", "127.0.0.1:" + peer.port]);
        var client = peer.Accept();
        var hostile = new Thread(() => Behave(peerKind, peer, client)) { IsBackground = true };
        hostile.Start();
        if (peerKind == "flood")
        {
            // The peer is done once the host has cut it off (or its bounded flood ran out): let the scripts go on.
            hostile.Join(TimeSpan.FromMinutes(2));
            run.WriteLine("go on");
        }

        Assert.True(run.WaitForExit(TimeSpan.FromMinutes(2)), "the run did not end\n" + run);
        Assert.True(run.exitCode == 0, run.ToString());
        Assert.DoesNotContain("vantrel: error", run.stderr);
        Assert.True(run.stdoutLines.Any(l => l.StartsWith("[info] " + heard)), "the scripts did not hear of it\n" + run);
        Assert.True(run.stdoutLines.Any(l => l.StartsWith(logged)), "not logged\n" + run);
    }

    private static void Behave(string peerKind, RawPeer peer, Socket client)
    {
        try
        {
            // ["a"]: one good message first.
            byte[] good = RawPeer.Frame(Hex.Bytes("09 03 01 06 03 61"));
            switch (peerKind)
            {
                case "unknown marker":
                    peer.Write([.. good, .. RawPeer.Frame([0x20, 0, 0])]);
                    Drain(client);
                    break;
                case "not zlib":
                    peer.Write([.. good, .. RawPeer.Frame([0xDE, 0xAD, 0xBE, 0xEF, 1, 2, 3, 4], compressed: true)]);
                    Drain(client);
                    break;
                case "close mid-frame":
                    peer.Write([.. good, .. RawPeer.Frame(new byte[100]).AsSpan(0, 30)]);
                    peer.CloseClient();
                    break;
                case "flood":
                    var one = RawPeer.Frame(Hex.Bytes("09 05 01 06 03 6E 04 01"));
                    var batch = new byte[one.Length * 10_000];
                    for (int i = 0; i < 10_000; i++) one.CopyTo(batch, i * one.Length);
                    // Until the host cuts the connection off (a bound of 100 batches keeps the test finite).
                    for (int i = 0; i < 100; i++) peer.Write(batch);
                    Drain(client);
                    break;
                case "never reads":
                    break;
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException or IOException)
        {
            // The host closed the connection: what the hostile server wanted to say is said.
        }
    }

    /// <summary>Reads and drops what the game sends until it closes the connection.</summary>
    private static void Drain(Socket client)
    {
        var buffer = new byte[65_536];
        while (client.Receive(buffer) > 0)
        {
        }
    }
}
