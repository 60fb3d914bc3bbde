/*
 * Drives the main connection manager and the named-connection manager over loopback sockets, and
 * judges them by the script calls and log lines that the harness records. Messages received on a
 * socket thread wait in a queue until a frame of the game loop hands them to the scripts, so tests
 * either pump frames until a condition holds or wait without frames to let the queue build up.
 * Most tests talk to the local game server, some with a fault switched on; others swap it for a
 * raw peer that writes bytes by hand. The order matters in many of them: sockets, counts and
 * limits must be taken or set before the step that changes them.
 */
using Vantrel.App.Tools.GameServer;
using Vantrel.Lua;
using Vantrel.Net;
using Vantrel.Net.Codec;
using Vantrel.Tests.Support;
using static Vantrel.Tests.Net.Tree;
using NetConnection = Vantrel.Net.Net;

namespace Vantrel.Tests.Net;

/// <summary>The managers and the local game server talking over real sockets.</summary>
public sealed class ConnectionTests : IDisposable
{
    /// <summary>
    /// Not readonly: Restart and ConnectRaw replace the harness in mid-test, so anything fetched
    /// from the old one is stale afterwards.
    /// </summary>
    private NetHarness _h;

    public ConnectionTests()
    {
        _h = new NetHarness();
    }

    public void Dispose() => _h.Dispose();

    /// <summary>
    /// The constructor has already started a harness with default options; it is disposed first, so
    /// that two never run side by side.
    /// </summary>
    private void Restart(GameServerOptions options)
    {
        _h.Dispose();
        _h = new NetHarness(options);
    }

    /// <summary>
    /// Returns the first argument of each recorded call in the order of arrival. After LoginMain,
    /// index 0 is the login reply, which is why many counts below are one higher than the messages
    /// sent.
    /// </summary>
    private string[] Texts(string name = "Network.ONRPC") => _h.CallsTo(name).Select(c => (string)c.args1!).ToArray();

    [Fact]
    public void Login_and_messages_travel_both_ways()
    {
        _h.LoginMain("hero");
        Assert.Equal(new[] { "hero" }, _h.server!.logins);
        var login = Texts().Single();
        // Only the beginning is compared, since the server time that follows differs from run to
        // run.
        Assert.StartsWith("{\"doLogin\", 0, {[\"uid\"] = \"hero\", [\"serverTime\"] = ", login);

        // One value of each kind, ending in null, to show that a trailing nil keeps its place in
        // the text handed to the scripts.
        _h.network.SendMessage(new object?[] { "echo", "hi", 1, 2.5, Map(("k", "v")), true, null }, 0);
        _h.network.SendMessage(new object?[] { "ping", 7 }, 0);
        // Three texts: the login reply, the echo and the pong.
        Assert.True(_h.Pump(() => Texts().Length == 3));
        Assert.Equal("{\"echo\", \"hi\", 1, 2.5, {[\"k\"] = \"v\"}, true, nil}", Texts()[1]);
        Assert.Equal("{\"pong\", 7}", Texts()[2]);
        // Every script call happened on the test's (main) thread.
        Assert.All(_h.calls, c => Assert.Equal(Environment.CurrentManagedThreadId, c.thread));
    }

    [Fact]
    public void Payloads_above_10000_bytes_are_compressed_in_both_directions()
    {
        // ["m", s] takes 10 bytes besides the string (its length needs 3 bytes from 8192 on).
        var net = NetConnection.getInst();
        // 9990 letters and 10 bytes of encoding make 10000, the largest body sent as it is. The
        // leading word then equals the body length and does not count its own four bytes.
        Assert.Equal(10000u, Word(net.Assembly(new object?[] { "m", new string('a', 9990) })));
        // One letter more makes 10001, and the top bit of the word marks the body as compressed.
        Assert.Equal(0x80000000u, Word(net.Assembly(new object?[] { "m", new string('a', 9991) })) & 0x80000000u);

        _h.LoginMain();
        // The numbers 0 to 5999 written in a row make 22,890 characters, well past the limit, and
        // the text is varied enough to expose misplaced bytes.
        var big = string.Concat(Enumerable.Range(0, 6000).Select(i => i.ToString()));
        _h.network.SendMessage(new object?[] { "echo", big }, 0);
        Assert.True(_h.Pump(() => Texts().Length == 2));
        Assert.Equal("{\"echo\", \"" + big + "\"}", Texts()[1]);
        // The echo is the one compressed message the server got; the login stayed under the limit.
        Assert.Equal(1, _h.server!.compressedReceived);
    }

    /// <summary>
    /// Reads the four bytes ahead of the body, high byte first: the length, with the top bit as the
    /// compression flag.
    /// </summary>
    private static uint Word(byte[] frame) => (uint)(frame[0] << 24 | frame[1] << 16 | frame[2] << 8 | frame[3]);

    [Fact]
    public void A_frame_beyond_524288_bytes_is_refused_with_its_text_but_compressible_large_messages_go()
    {
        _h.LoginMain();
        var random = new Random(3);
        // Each character carries nearly 15 random bits, so 400,000 of them hold about 750,000
        // bytes of information, and no compression can bring that under 524288. The range ends
        // below the surrogates, so each character is valid alone.
        var noise = string.Create(400_000, random, (span, r) =>
        {
            for (int i = 0; i < span.Length; i++) span[i] = (char)r.Next(0x100, 0x7FFF);
        });
        _h.network.SendMessage(new object?[] { "big", noise }, 0);
        // No frame is pumped before this: the refusal reaches the scripts within the SendMessage
        // call itself.
        var error = Assert.Single(_h.CallsTo("Network.ONError"));
        var text = (string)error.args1!;
        Assert.Matches(@"^send error:Body len: \d+, max support is524288, rpcName:big$", text);
        Assert.Contains("[error] " + text.Substring("send error:".Length), _h.log.Lines);

        // 600000 bytes of AMF3 that compress well are sent.
        _h.network.SendMessage(new object?[] { "echo", new string('z', 600_000) }, 0);
        Assert.True(_h.Pump(() => Texts().Length == 2));
        // Still the one error from the noise, so the size limit applies to the body after
        // compression.
        Assert.Single(_h.CallsTo("Network.ONError"));
    }

    [Fact]
    public void Repeated_names_are_throttled_by_their_interval()
    {
        var now = new DateTime(2030, 1, 1, 0, 0, 0, DateTimeKind.Utc);
        // The throttle reads its time through this hook, so the test moves the clock by hand and
        // real delays don't matter.
        NetConnection.utcNow = () => now;
        _h.LoginMain();
        _h.network.SendMessage(new object?[] { "ping", 1 }, 1f);
        now = now.AddSeconds(0.5);
        _h.network.SendMessage(new object?[] { "ping", 2 }, 1f);
        // Half a second has passed against an interval of one, so the second ping is refused.
        Assert.Equal("send error:diff < interval diff:0.5", Assert.Single(_h.CallsTo("Network.ONError")).args1);
        now = now.AddSeconds(0.5);
        // The clock now stands exactly 1 second after the first ping. It goes through, which shows
        // that an elapsed time equal to the interval is enough and that the refused ping did not
        // restart the count.
        _h.network.SendMessage(new object?[] { "ping", 3 }, 1f);
        Assert.True(_h.Pump(() => Texts().Length == 3));
        Assert.Equal(new[] { "{\"pong\", 1}", "{\"pong\", 3}" }, Texts().Skip(1));

        // On a named connection a throttled send is not reported.
        _h.multi.Connect("side", "127.0.0.1", _h.port, (LuaFunction?)null);
        Assert.True(_h.Pump(() => NetHarness.IsConnected(_h.multi.getNet("side"))));
        _h.multi.SendMessage("side", new object?[] { "ping", 1 }, 1f);
        _h.multi.SendMessage("side", new object?[] { "ping", 2 }, 1f);
        // The count is unchanged from the main connection's refusal above.
        Assert.Single(_h.CallsTo("Network.ONError"));
    }

    [Fact]
    public void A_fast_burst_of_small_messages_arrives_whole_and_in_order()
    {
        _h.LoginMain();
        var client = _h.server!.clients.Single();
        // Half of the 200000 messages the receive queue may hold, so the burst can't trip that
        // bound even if no frame runs meanwhile.
        const int Burst = 100_000;
        client.SendBatch(Enumerable.Range(0, Burst).Select(i => new object?[] { "n", i }));
        Assert.True(_h.Pump(() => Texts().Length == Burst + 1, 60_000), "delivered " + Texts().Length);
        var texts = Texts();
        // Shifted by one because the login reply comes first.
        for (int i = 0; i < Burst; i++) Assert.Equal("{\"n\", " + i + "}", texts[i + 1]);
        Assert.False(_h.network.net.isClose());
    }

    [Fact]
    public void A_frame_hands_the_scripts_a_bounded_share_of_a_backlog_and_the_rest_follows_in_order()
    {
        _h.LoginMain();
        var client = _h.server!.clients.Single();
        // 40 texts of 1 MB each: the byte budget lets a frame take only a few.
        var big = new string('b', 500_000);
        client.SendBatch(Enumerable.Range(0, 40).Select(i => new object?[] { "big", i, big }));
        // Waits without running a frame, so that the whole backlog is queued before the single
        // frame measured below.
        Assert.True(Wait.Until(() => _h.network.queuedCount == 40));
        // Drops the recorded login reply, so the counts that follow are of the big messages alone.
        _h.ClearCalls();
        _h.loop.RunFrame();
        int first = Texts().Length;
        // At least one message must go out per frame, or a text larger than the budget would block
        // the queue for good.
        Assert.InRange(first, 1, 9);
        Assert.True(_h.Pump(() => Texts().Length == 40));
        Assert.Equal(Enumerable.Range(0, 40).Select(i => "{\"big\", " + i + ", \"" + big + "\"}"), Texts());
    }

    [Fact]
    public void A_flood_of_tiny_frames_is_cut_off_at_the_queue_bound_and_what_came_before_is_delivered()
    {
        using var peer = ConnectRaw();
        // ["n", 1], 12 bytes a frame, a million of them: five times the bound.
        byte[] one = RawPeer.Frame(Hex.Bytes("09 05 01 06 03 6E 04 01"));
        var batch = new byte[one.Length * 10_000];
        // Joining 10,000 frames of 12 bytes into one 120,000-byte write lets the peer outpace the
        // host without a system call per message.
        for (int i = 0; i < 10_000; i++) one.CopyTo(batch, i * one.Length);
        int written = 0;
        try
        {
            // No frame runs in this loop, so nothing drains the queue while it fills. The 100
            // rounds bound the test if the connection is never closed.
            for (; written < 100 && !_h.network.net.isClose(); written++) peer.Write(batch);
        }
        catch (System.Net.Sockets.SocketException)
        {
            // The host has closed the connection.
        }
        Assert.True(_h.Pump(() => _h.network.net.isClose()), "the flood was not cut off (" + _h.network.queuedCount + " queued)");
        Assert.Contains(_h.log.Lines, l => l.StartsWith("[error] receive queue full: 200000 messages"));
        // Closing the connection must not throw away the queue: messages are still waiting here
        // and go out in the frames pumped next.
        Assert.InRange(_h.network.queuedCount, 1, NetLimits.DefaultMaxQueuedMessages);
        Assert.True(_h.Pump(() => _h.network.queuedCount == 0));
        // Exactly the bound is delivered: 200000 messages, with the one that found the queue full
        // and those after it left out.
        Assert.Equal(NetLimits.DefaultMaxQueuedMessages, _h.CallsTo("Network.ONRPC").Length);
        Assert.All(_h.CallsTo("Network.ONRPC"), c => Assert.Equal("{\"n\", 1}", c.args1));
    }

    [Fact]
    public void Named_connections_deliver_with_their_ids()
    {
        _h.multi.Connect("a", "127.0.0.1", _h.port, (LuaFunction?)null);
        _h.multi.Connect("b", "127.0.0.1", _h.port, (LuaFunction?)null);
        Assert.True(_h.Pump(() => NetHarness.IsConnected(_h.multi.getNet("a")) && NetHarness.IsConnected(_h.multi.getNet("b"))));
        _h.multi.SendMessage("a", new object?[] { "echo", "first" }, 0);
        // The two replies travel on separate sockets with no order between them. Waiting for the
        // first to be queued before asking for the second fixes the order checked below.
        Assert.True(Wait.Until(() => _h.multi.queuedCount == 1));
        _h.multi.SendMessage("b", new object?[] { "echo", "second" }, 0);
        Assert.True(Wait.Until(() => _h.multi.queuedCount == 2));
        _h.loop.RunFrame();
        var calls = _h.CallsTo("MultiNetWork.ONRPC");
        // On this manager the scripts get the connection's id as first argument and the text as
        // second.
        Assert.Equal(new object?[] { "a", "{\"echo\", \"first\"}", "b", "{\"echo\", \"second\"}" },
            calls.SelectMany(c => new[] { c.args1, c.args2 }));
        Assert.Empty(_h.CallsTo("Network.ONRPC"));

        // Naming an unknown id is no error: it is entered in the list with a connection that is
        // already closed.
        _h.multi.Disconnect("never-used");
        Assert.Contains("never-used", _h.multi.ids);
        Assert.True(_h.multi.getNet("never-used").isClose());
    }

    [Theory]
    [InlineData(GameServerFault.SplitWrites)]
    [InlineData(GameServerFault.Coalesce)]
    [InlineData(GameServerFault.ZeroLengthFrames)]
    [InlineData(GameServerFault.SplitWrites | GameServerFault.ZeroLengthFrames)]
    public void Awkward_but_valid_streams_deliver_intact(GameServerFault fault)
    {
        // The short push interval makes the server send world events of its own, so the fault also
        // meets messages nobody asked for.
        Restart(new GameServerOptions { faults = fault, pushIntervalMs = 5 });
        _h.LoginMain();
        // At 12,000 letters the message is above the compression limit, so compressed frames are
        // split, joined or mixed with empty ones as well.
        _h.network.SendMessage(new object?[] { "echo", new string('q', 12_000) }, 0);
        Assert.True(_h.Pump(() => Texts().Any(t => t.StartsWith("{\"echo\"")) && Texts().Count(t => t.StartsWith("{\"worldEvent\"")) >= 3));
        Assert.Contains("{\"echo\", \"" + new string('q', 12_000) + "\"}", Texts());
        Assert.Contains(Texts(), t => t.StartsWith("{\"worldEvent\", ") && t.Contains("[\"kind\"] = \"march\""));
        Assert.False(_h.network.net.isClose());
    }

    [Theory]
    [InlineData(GameServerFault.BadZlib, "")]
    [InlineData(GameServerFault.TruncatedAmf, "truncated")]
    [InlineData(GameServerFault.UnknownMarker, "unknown AMF3 marker 0x20")]
    public void A_bad_frame_closes_the_connection_cleanly(GameServerFault fault, string reason)
    {
        Restart(new GameServerOptions { faults = fault });
        _h.ConnectMain();
        // The login is sent by hand because the connection goes down right after the reply.
        _h.network.SendMessage(new object?[] { "doLogin", "x", Map(), 0 }, 0);
        Assert.True(_h.Pump(() => _h.network.net.isClose()));
        // The login reply before the bad frame was delivered; nothing came of the bad frame.
        Assert.True(_h.Pump(() => Texts().Length > 0));
        Assert.Single(Texts());
        // The zlib row has an empty reason, so there an error line of whatever wording will do;
        // the other two rows name the cause.
        Assert.Contains(_h.log.Lines, l => l.StartsWith("[error] ") && l.Contains(reason));
        Assert.Equal(0, _h.network.net.socket!.getCloseFlag());
        // A protocol error closes the connection without a socket error call. The scripts learn of
        // it at their next send, which is answered with Offline.
        Assert.Empty(_h.CallsTo("Network.OnSocketError"));

        _h.network.SendMessage(new object?[] { "echo", 1 }, 0);
        Assert.Single(_h.CallsTo("Offline"));
    }

    [Fact]
    public void A_peer_closing_in_the_middle_of_a_frame_reaches_the_scripts_as_a_socket_error()
    {
        Restart(new GameServerOptions { faults = GameServerFault.CloseMidBody });
        _h.ConnectMain();
        _h.network.SendMessage(new object?[] { "doLogin", "x", Map(), 0 }, 0);
        Assert.True(_h.Pump(() => _h.CallsTo("Network.OnSocketError").Length == 1), "the scripts never heard of the close");
        Assert.True(_h.network.net.isClose());
        // The login reply that came ahead of the broken frame is still delivered, and the half
        // frame yields no text.
        Assert.Single(Texts());
        var lines = _h.log.Lines;
        Assert.Contains("[info] 5", lines);
        Assert.Contains("[warn] OnSocketErrorHandler:" + NetSocket.ClosedMidFrameText, lines);
        Assert.All(_h.calls, c => Assert.Equal(Environment.CurrentManagedThreadId, c.thread));
    }

    [Theory]
    [InlineData("DE AD BE EF 01 02 03 04 05 06", "[error] frame 2: not a zlib stream")]
    [InlineData("01 02", "[error] frame 2: not a zlib stream")]
    [InlineData("78 9C FF FF FF FF 00 11 22 33", "[error] frame 2: corrupt zlib stream")]
    public void A_payload_flagged_compressed_that_does_not_inflate_is_named_by_its_frame(string payload, string line)
    {
        using var peer = ConnectRaw();
        // A good message, ["a"], goes first, so the bad one is frame 2. The first two payloads
        // fail at the zlib header; the third has a valid header, 78 9C, and fails in the body.
        peer.Write([.. RawPeer.Frame(Hex.Bytes("09 03 01 06 03 61")), .. RawPeer.Frame(Hex.Bytes(payload), compressed: true)]);
        // The close may be seen a frame before the message that came ahead of it is handed on.
        Assert.True(_h.Pump(() => _h.network.net.isClose() && Texts().Length > 0));
        Assert.Contains(_h.log.Lines, l => l.StartsWith(line));
        Assert.DoesNotContain(_h.log.Lines, l => l.Contains("archive entry"));
        Assert.Equal(new[] { "{\"a\"}" }, Texts());
    }

    [Fact]
    public void Empty_and_non_list_messages_close_the_connection()
    {
        _h.LoginMain();
        var client = _h.server!.clients.Single();
        // An empty list decodes without trouble but has no first element to name the message, and
        // that is enough to close the connection.
        client.SendRaw(ServerFraming.Frame(ServerAmf.Encode(new object?[0]), false));
        Assert.True(_h.Pump(() => _h.network.net.isClose()));
        Assert.Contains("[error] Deserialize error", _h.log.Lines);

        // The same manager connects again after the close, so the second case needs no new
        // harness.
        _h.ConnectMain();
        // The server's list still holds the first client, so the new one is the last.
        _h.server.clients.Last().SendRaw(ServerFraming.Frame(ServerAmf.Encode(Map(("a", 1))), false));
        Assert.True(_h.Pump(() => _h.network.net.isClose()));
        Assert.Contains(_h.log.Lines, l => l == "[error] message is a keyed map, not a sequence");
    }

    [Fact]
    public void A_message_with_no_text_form_gives_nil_and_a_date_drops_only_its_message()
    {
        _h.LoginMain();
        var client = _h.server!.clients.Single();
        // ["x", bytes 01] then ["d", date] then ["ok"], as the host reader sees them.
        client.SendRaw(ServerFraming.Frame(Hex.Bytes("09 05 01 06 03 78 0C 03 01"), false));
        client.SendRaw(ServerFraming.Frame(Hex.Bytes("09 05 01 06 03 64 08 01 42 78 BC FE 56 80 00 00"), false));
        client.Send(["ok"]);
        // Three messages were sent and two are queued: the one with the date is dropped on the way
        // in and never takes a place in the queue.
        Assert.True(Wait.Until(() => _h.network.queuedCount == 2));
        _h.ClearCalls();
        _h.loop.RunFrame();
        Assert.Equal(new[] { "Network.ONRPC", "Network.ONRPC" }, _h.calls.Select(c => c.name));
        // The byte array decodes but can't be written as script text, so the call is still made,
        // with nil in place of the text.
        Assert.Null(_h.calls[0].args1);
        Assert.Equal("{\"ok\"}", _h.calls[1].args1);
        Assert.Contains(_h.log.Lines, l => l.StartsWith("[error] message dropped: frame ") && l.Contains("DateTime"));
        Assert.False(_h.network.net.isClose());

        // A stream of nothing but such messages is logged for the first few only.
        for (int i = 0; i < 50; i++) client.SendRaw(ServerFraming.Frame(Hex.Bytes("09 05 01 06 03 64 08 01 42 78 BC FE 56 80 00 00"), false));
        client.Send(["ok2"]);
        // Messages keep their order, so once this last one arrives all 50 dates before it have
        // been handled and the log can be counted.
        Assert.True(_h.Pump(() => _h.CallsTo("Network.ONRPC").Any(c => (string?)c.args1 == "{\"ok2\"}")));
        // The date sent earlier counts too: 51 drops in all leave only DropLogFirst lines.
        Assert.Equal(NetConnection.DropLogFirst, _h.log.Lines.Count(l => l.StartsWith("[error] message dropped: ")));
        Assert.False(_h.network.net.isClose());
    }

    /// <summary>Waits until the socket's receive thread has run its own close steps.</summary>
    private static void WaitForReceiveEnd(NetSocket socket)
    {
        // The thread may not have been created yet when the caller gets here, so its field is
        // awaited before the join.
        Assert.True(Wait.Until(() => socket.receiveThread != null));
        Assert.True(socket.receiveThread!.Join(10_000), "the receive thread did not end");
    }

    [Theory]
    [InlineData("quit")]
    [InlineData("disconnect")]
    public void Closing_a_live_connection_from_the_game_logs_no_warning(string how)
    {
        _h.LoginMain();
        // Fetched before the close, as its threads are examined afterwards.
        var socket = (NetSocket)_h.network.net.socket!;
        if (how == "quit") _h.loop.Shutdown();
        else _h.network.Disconnect();
        // The log is read only after the receive thread has ended; otherwise a late warning could
        // slip past the check.
        WaitForReceiveEnd(socket);
        Assert.True(Wait.Until(() => _h.server!.clients.All(c => c.closed)));
        var lines = _h.log.Lines;
        Assert.Contains("[info] 6", lines);
        Assert.Contains("[info] 3", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("[warn]") || l.StartsWith("[error]"));
        // The receive thread also sees the socket end when the game closes it, and this flag shows
        // that it did not put that down to the peer.
        Assert.False(socket.closedByPeer);
    }

    [Theory]
    [InlineData(false, "[warn] OnSocketErrorHandler:" + NetConnection.PeerClosedText)]
    [InlineData(true, "[warn] ConnectionReset")]
    public void A_peer_that_closes_or_resets_the_connection_is_warned_of(bool reset, string warning)
    {
        _h.LoginMain();
        var socket = (NetSocket)_h.network.net.socket!;
        var client = _h.server!.clients.Single();
        if (reset)
        {
            // Closed with no lingering and no shutdown first: a reset instead of an orderly end.
            client.socket.LingerState = new System.Net.Sockets.LingerOption(true, 0);
            client.socket.Close();
        }
        else
        {
            client.Close();
        }
        WaitForReceiveEnd(socket);
        // Exactly one line may match: the close must not be reported twice.
        Assert.Single(_h.log.Lines, warning);
        Assert.Contains(reset ? "[info] 3" : "[info] 4", _h.log.Lines);
        // A close between frames, orderly or by reset, is only logged; compare the close in
        // mid-frame, which does call the scripts.
        Assert.Empty(_h.CallsTo("Network.OnSocketError"));
    }

    [Fact]
    public void A_connect_that_cannot_start_tells_the_scripts()
    {
        _h.network.Connect("game.example", 1, null);
        Assert.Contains("[info] 7", _h.log.Lines);
        // No frame is pumped: the failure is reported before Connect returns.
        Assert.Single(_h.CallsTo("Network.OnSocketError"));
        Assert.Contains(_h.log.Lines, l => l.StartsWith("[warn] OnSocketErrorHandler:"));
    }

    [Fact]
    public void The_script_connect_callback_runs_on_the_main_thread_before_the_first_message()
    {
        using var lua = new LuaState();
        // The chunk sets a global counter and returns a function that raises it, so the test can
        // read from outside how often the callback ran.
        using var callBack = (LuaFunction)lua.DoString("called = 0 return function() called = called + 1 end")[0]!;
        _h.server!.Handle("hello", m => ["hello back"]);
        _h.network.Connect("127.0.0.1", _h.port, callBack);
        // Lua numbers come back as double, hence the cast. The wait ends before anything is sent,
        // so the callback came ahead of the first message.
        Assert.True(_h.Pump(() => (double)lua["called"]! == 1));
        _h.network.SendMessage(new object?[] { "hello" }, 0);
        Assert.True(_h.Pump(() => Texts().Length == 1));
        // Checked again after the reply, to show that traffic does not run the callback a second
        // time.
        Assert.Equal(1.0, lua["called"]);
    }

    /// <summary>The main connection to a hand-driven peer instead of the game server.</summary>
    private RawPeer ConnectRaw(Action? configure = null)
    {
        _h.Dispose();
        _h = new NetHarness(startServer: false);
        // The limits have to be changed after the new harness has begun and before Connect, so
        // that the socket starts with them. The caller owns the returned peer and disposes it.
        configure?.Invoke();
        var peer = new RawPeer();
        _h.network.Connect("127.0.0.1", peer.port, null);
        peer.Accept();
        Assert.True(_h.Pump(() => NetHarness.IsConnected(_h.network.net)), "no connection");
        return peer;
    }

    [Theory]
    [InlineData(NetSocket.DefaultMaxSendQueueBytes, NetSocket.DefaultSendTimeoutMs, "send error:send queue full: ")]
    [InlineData(1 << 30, 300, "send error:send timed out after 300 ms")]
    public void A_peer_that_never_reads_holds_no_send_and_the_scripts_hear_of_it(int queueBytes, int timeoutMs, string error)
    {
        // The first row keeps the default limits, and the queue fills up. The second raises the
        // queue bound to 1 GB, far above the 40 MB sent, so that only the 300 ms timeout can end
        // it.
        using var peer = ConnectRaw(() =>
        {
            NetSocket.maxSendQueueBytes = queueBytes;
            NetSocket.sendTimeoutMs = timeoutMs;
        });
        // 9,900 letters stay below the 10000-byte compression limit; a compressed run of one
        // letter would shrink to almost nothing and never fill the queue.
        var filler = new string('x', 9_900);
        // Uncompressed frames of 10 KB, 40 MB in all: far more than the socket buffers take.
        for (int i = 0; i < 4_000 && _h.network.net.socket!.isClose() == false; i++)
            _h.network.SendMessage(new object?[] { "flood", filler, i }, 0);
        Assert.True(_h.Pump(() => _h.CallsTo("Network.OnSocketError").Length == 1), "the scripts never heard of it");
        var names = _h.calls.Select(c => c.name).ToList();
        var onError = Assert.Single(_h.CallsTo("Network.ONError"));
        Assert.StartsWith(error, (string)onError.args1!);
        // The scripts get the reason first and the loss of the connection second.
        Assert.True(names.IndexOf("Network.ONError") < names.IndexOf("Network.OnSocketError"));
        Assert.All(_h.calls, c => Assert.Equal(Environment.CurrentManagedThreadId, c.thread));
        Assert.True(_h.network.net.isClose());

        // The flood's last send may itself have met the closed connection.
        int offline = _h.CallsTo("Offline").Length;
        _h.network.SendMessage(new object?[] { "later" }, 0);
        Assert.Equal(offline + 1, _h.CallsTo("Offline").Length);
        var socket = (NetSocket)_h.network.net.socket!;
        // The writer may have been blocked on a peer that never reads, so its end shows that
        // closing the socket released it.
        Assert.True(socket.writerThread!.Join(10_000), "the writer thread did not end");
        WaitForReceiveEnd(socket);
    }

    [Fact]
    public void Destroying_the_managers_stops_every_connection_thread()
    {
        _h.LoginMain();
        _h.multi.Connect("side", "127.0.0.1", _h.port, (LuaFunction?)null);
        Assert.True(_h.Pump(() => NetHarness.IsConnected(_h.multi.getNet("side"))));
        // Both sockets are collected before Shutdown, one from each manager, since their threads
        // are joined after the managers are gone.
        var sockets = new[] { (NetSocket)_h.network.net.socket!, (NetSocket)_h.multi.getNet("side").socket! };
        _h.loop.Shutdown();
        foreach (var socket in sockets)
        {
            Assert.True(socket.writerThread!.Join(10_000), "a writer thread is still running");
            WaitForReceiveEnd(socket);
        }
    }

    [Fact]
    public void CallMethod_passes_the_argument_array_as_one_value()
    {
        _h.callResult = new object?[] { "r" };
        var args = new object?[] { 1, "two" };
        Assert.Equal(new object?[] { "r" }, _h.network.CallMethod("DoIt", args));
        Assert.Equal(new object?[] { "r" }, _h.multi.CallMethod("DoIt", args));
        Assert.Equal(new[] { "Network.DoIt", "MultiNetWork.DoIt" }, _h.calls.Select(c => c.name));
        // The array arrives as the very same object in the first argument, not spread over several
        // and not copied.
        Assert.All(_h.calls, c => Assert.Same(args, c.args1));
    }

    [Theory]
    [InlineData("{1, 2, {k = 'v'}}", 0)]
    [InlineData("{1, k = 'v'}", 1)] // a mixed table: the conversion's own error, and the marker still follows
    public void testForLua_converts_the_table_and_logs_the_marker_on_both_managers(string table, int errors)
    {
        using var lua = new LuaState();
        using var t = (LuaTable)lua.DoString("return " + table)[0]!;
        _h.network.testForLua(t);
        _h.multi.testForLua(t);
        // One marker line from each manager, also when the conversion has failed, so the error
        // does not end the call early.
        Assert.Equal(2, _h.log.Lines.Count(l => l == "[info] " + new string('!', 43)));
        // With errors at 0 this demands that no error line was logged at all; with 1 it allows one
        // per manager.
        Assert.Equal(2 * errors, _h.log.Lines.Count(l => l.StartsWith("[error] ")));
        Assert.Empty(_h.calls);
    }
}
