/*
 * Checks the serve-game command and the GameServer behind it, from option parsing up to live
 * traffic on loopback sockets. Some tests call ServeGameCommand.Parse alone, two run Program.Main
 * as a whole process would, and the rest start a GameServer, read the port it got and talk to it
 * byte by byte. Those go through Connect, SendPayload and ReceivePayload, which handle a four-byte
 * length header in front of each AMF message. Ping is the usual last step, showing that the server
 * still answers after what was done to it. Log lists are filled by the server's callback, so they
 * are locked for both writing and reading.
 */
using System.Diagnostics;
using System.IO.Compression;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vantrel.App;
using Vantrel.App.Cli;
using Vantrel.App.Tools.GameServer;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Net;

/// <summary>
/// Tests of one xunit collection do not run in parallel with each other. That matters here because
/// Console.Error is swapped, and allocations and threads are counted for the whole process.
/// </summary>
[Collection("Process console")]
public class ServeGameCommandTests
{
    /// <summary>
    /// A repeated option adds to the earlier one instead of replacing it: "chat" lands in the echo
    /// set while "*" turns on echoAll, and the two fault names combine as flags.
    /// </summary>
    [Fact]
    public void Options_configure_the_server()
    {
        var o = ServeGameCommand.Parse(
            ["serve-game", "--port", "0", "--push-interval", "250", "--echo", "chat", "--echo", "*", "--fault", "split", "--fault", "bad-zlib", "--seconds", "3"],
            1, out int seconds);
        Assert.Equal(0, o.port);
        Assert.Equal(250, o.pushIntervalMs);
        Assert.Contains("chat", o.echo);
        Assert.True(o.echoAll);
        Assert.Equal(GameServerFault.SplitWrites | GameServerFault.BadZlib, o.faults);
        Assert.Equal(3, seconds);
    }

    /// <summary>
    /// Reads the default out of the help text and compares it with what Parse gives for an empty
    /// command line, so changing one without the other fails.
    /// </summary>
    [Theory]
    [InlineData("--port")]
    [InlineData("--idle-timeout")]
    [InlineData("--max-per-address")]
    public void An_option_left_out_has_the_default_the_help_names(string option)
    {
        // The option's entry: its line and the indented lines that go on with it.
        var lines = Usage.ServeGame.Split('\n').Select(l => l.Trim()).ToArray();
        // The space after the option keeps it from matching a longer option that begins the same
        // way.
        int at = Array.FindIndex(lines, l => l.StartsWith(option + " "));
        // Trimming has removed the indentation, so the next entry is recognised by its leading
        // "--"; i == 0 lets the option's own line through.
        var entry = string.Join(" ", lines.Skip(at).TakeWhile((l, i) => i == 0 || !l.StartsWith("--")));
        // An entry with no "default N" leaves the group empty and int.Parse throws, which fails
        // the test as well.
        var named = int.Parse(System.Text.RegularExpressions.Regex.Match(entry, @"default (\d+)").Groups[1].Value);
        var o = ServeGameCommand.Parse(["serve-game"], 1, out _);
        // The last arm stands for --max-per-address. Another InlineData row needs an arm of its
        // own, or it would be compared with that limit.
        Assert.Equal(named, option switch
        {
            "--port" => o.port,
            "--idle-timeout" => o.idleTimeoutSeconds,
            _ => o.maxPerAddress,
        });
    }

    /// <summary>
    /// One row for each way to be wrong: a port above 65535, text for a number, an unknown fault
    /// name, an interval of zero and an unknown option.
    /// </summary>
    [Theory]
    [InlineData("--port", "70000")]
    [InlineData("--port", "x")]
    [InlineData("--fault", "melt")]
    [InlineData("--push-interval", "0")]
    [InlineData("--bogus", "1")]
    public void Bad_options_are_usage_errors(string option, string value)
    {
        Assert.Throws<UsageException>(() => ServeGameCommand.Parse(["serve-game", option, value], 1, out _));
    }

    [Fact]
    public async Task The_command_serves_on_the_port_it_prints_until_its_time_is_up()
    {
        using var log = new LogCapture();
        // Main blocks until the two seconds are over, so it runs on another thread. Port 0 lets
        // the system choose a free port, which can only be learned from the log.
        var run = Task.Run(() => Program.Main(["serve-game", "--port", "0", "--seconds", "2"]));
        string? line = null;
        Assert.True(Wait.Until(() => (line = log.Lines.FirstOrDefault(l => l.StartsWith("[info] serve-game: listening on 127.0.0.1:"))) != null));
        int port = int.Parse(line!.Substring(line.LastIndexOf(':') + 1));
        // Connecting and hanging up at once is enough to show that the printed port is the one
        // listened on; the command must still end with code 0 afterwards.
        using (var c = new TcpClient())
        {
            c.Connect(IPAddress.Loopback, port);
        }
        // The 20 second bound turns a command that never stops into a TimeoutException instead of
        // a hanging test run.
        Assert.Equal(0, await run.WaitAsync(TimeSpan.FromSeconds(20)));
        Assert.Contains("[info] serve-game: stopped", log.Lines);
        // Through Main a usage error becomes exit code 2, distinct from the 1 of a port that
        // cannot be opened.
        Assert.Equal(2, Program.Main(["serve-game", "--fault", "melt"]));
    }

    [Fact]
    public void A_port_in_use_ends_the_command_with_code_1_and_one_line_naming_the_port()
    {
        // The listener takes a free port and keeps it until the test ends, so the command is
        // certain to find it in use.
        using var holder = new TcpListener(IPAddress.Loopback, 0);
        holder.Start();
        int port = ((IPEndPoint)holder.LocalEndpoint).Port;
        var err = new StringWriter();
        var old = Console.Error;
        // Console.Error belongs to the whole process, so the finally block puts the old writer
        // back even when the assertion fails.
        Console.SetError(err);
        try
        {
            Assert.Equal(1, Program.Main(["serve-game", "--port", port.ToString(), "--seconds", "1"]));
        }
        finally
        {
            Console.SetError(old);
        }
        // Only the final line end is trimmed; a newline still present after that means the message
        // took more than one line.
        var text = err.ToString().TrimEnd('\n');
        Assert.StartsWith("vantrel: error: cannot listen on 127.0.0.1:" + port + ": ", text);
        Assert.DoesNotContain('\n', text);
    }

    // Hostile peers of the server ---------------------------------------------------------------------------

    private static Socket Connect(int port, IPAddress? from = null)
    {
        // Binding to another loopback address makes the server see a different client address,
        // with port 0 leaving the local port to the system. The receive timeout makes a server
        // that neither answers nor closes fail the test with a SocketException after a minute.
        var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
        if (from != null) socket.Bind(new IPEndPoint(from, 0));
        socket.Connect(IPAddress.Loopback, port);
        socket.ReceiveTimeout = 60_000;
        return socket;
    }

    /// <summary>
    /// Send may accept only part of a large frame, so the loop goes on from the count already sent.
    /// </summary>
    private static void SendPayload(Socket socket, byte[] payload)
    {
        var frame = RawPeer.Frame(payload);
        for (int sent = 0; sent < frame.Length;) sent += socket.Send(frame, sent, frame.Length - sent, SocketFlags.None);
    }

    /// <summary>The next frame's payload (inflated), or null when the server closes the connection first.</summary>
    private static byte[]? ReceivePayload(Socket socket)
    {
        var header = ReceiveExactly(socket, 4);
        if (header == null) return null;
        // The header is big-endian: the top bit marks a zlib payload and the other 31 bits give
        // the length on the wire. For example 00 00 01 2C is 300 plain bytes, and 80 00 01 2C is
        // 300 compressed ones.
        uint word = (uint)(header[0] << 24 | header[1] << 16 | header[2] << 8 | header[3]);
        // Null here means the server closed after a whole header, which is not an end between
        // frames, so it throws instead of passing for a normal close.
        var payload = ReceiveExactly(socket, (int)(word & 0x7FFFFFFF)) ?? throw new IOException("closed inside a frame");
        if ((word & 0x80000000) == 0) return payload;
        using var z = new ZLibStream(new MemoryStream(payload), CompressionMode.Decompress);
        using var all = new MemoryStream();
        z.CopyTo(all);
        return all.ToArray();
    }

    /// <summary>
    /// Fills the whole buffer or reports how the stream ended: null if it closed before the first
    /// byte, an IOException if it closed partway. A count of zero returns an empty array without
    /// touching the socket.
    /// </summary>
    private static byte[]? ReceiveExactly(Socket socket, int count)
    {
        var buffer = new byte[count];
        for (int got = 0; got < count;)
        {
            int n;
            try
            {
                n = socket.Receive(buffer, got, count - got, SocketFlags.None);
            }
            catch (SocketException e) when (e.SocketErrorCode == SocketError.ConnectionReset)
            {
                // A reset counts as a close, since TCP may report one when the server drops a
                // connection with bytes still unread.
                n = 0;
            }
            if (n == 0)
            {
                if (got == 0) return null;
                throw new IOException("closed after " + got + " of " + count + " bytes");
            }
            got += n;
        }
        return buffer;
    }

    /// <summary>
    /// Blocks until the server closes. A frame that arrives first fails the assertion, and a close
    /// in the middle of a frame throws.
    /// </summary>
    private static void AssertClosedByServer(Socket socket) => Assert.Null(ReceivePayload(socket));

    /// <summary>
    /// Takes the very next frame as the answer, so use it only on a connection with no other frame
    /// waiting or being pushed.
    /// </summary>
    private static object?[] Ping(Socket socket)
    {
        SendPayload(socket, ServerAmf.Encode(new object?[] { "ping", 1 }));
        var reply = ReceivePayload(socket);
        Assert.NotNull(reply);
        return Assert.IsType<object?[]>(ServerAmf.Decode(reply));
    }

    /// <summary>["echo", a] where a = [b, b], b = [c, c], ...: each level refers to its first item a second time.</summary>
    private static byte[] SharedArrays(int depth)
    {
        // AMF3 bytes: 0x09 opens an array, 0x05 is (2 << 1) | 1 for two inline items, and 0x01 is
        // the empty named part. 0x06 opens a string whose length is coded the same way, so 0x09
        // after it means four letters.
        List<byte> bytes = [0x09, 0x05, 0x01, 0x06, 0x09, .. "echo"u8];
        for (int level = 1; level <= depth; level++) bytes.AddRange([0x09, 0x05, 0x01]);
        bytes.AddRange([0x06, 0x07, .. "end"u8]);
        // Object references: the outer list is 0, level k is k; the second item of level k is level k + 1.
        for (int level = depth; level >= 1; level--)
        {
            // The inner arrays close first, hence the downward loop. A reference is the index
            // shifted left with a low bit of 0: at depth 62, level 61 points to object 62 and
            // writes 124, still one byte. The two-byte form starts at depth 64. The string
            // reference 0x02 is index 1, because "echo" took index 0.
            int reference = level == depth ? -1 : (level + 1) << 1;
            if (reference >= 0) bytes.AddRange(reference < 0x80 ? [0x09, (byte)reference] : [0x09, (byte)(0x80 | reference >> 7), (byte)(reference & 0x7F)]);
            else bytes.AddRange([0x06, 0x02]); // the innermost level repeats the string "end" by reference
        }
        return bytes.ToArray();
    }

    [Theory]
    [InlineData(20)]
    [InlineData(62)]   // 324 bytes that expand to 2^62 items when written without references
    public void An_echo_of_shared_arrays_comes_back_with_its_references(int depth)
    {
        using var server = new GameServer();
        server.Start();
        using var socket = Connect(server.port);
        var request = SharedArrays(depth);

        SendPayload(socket, request);
        var reply = ReceivePayload(socket);

        Assert.NotNull(reply);
        // A reply that wrote the shared arrays out in full would grow with 2^depth, so this bound
        // holds only if references are written back.
        Assert.True(reply.Length <= request.Length, "reply of " + reply.Length + " bytes for " + request.Length);
        var message = Assert.IsType<object?[]>(ServerAmf.Decode(reply));
        Assert.Equal("echo", message[0]);
        object? level = message[1];
        // Follows just the first item of each pair, so the walk takes depth - 1 steps; Assert.Same
        // covers the second item without descending into it. It ends at the innermost pair.
        for (int i = 1; i < depth; i++)
        {
            var pair = Assert.IsType<object?[]>(level);
            Assert.Same(pair[0], pair[1]);
            level = pair[0];
        }
        Assert.Equal(new object?[] { "end", "end" }, level);
        Assert.Equal("pong", Ping(socket)[0]);
    }

    [Fact]
    public void A_reply_over_the_size_cap_closes_the_connection_with_a_log_line()
    {
        var log = new List<string>();
        using var server = new GameServer(new GameServerOptions { log = l => { lock (log) log.Add(l); } });
        // The string alone is one byte over the cap, so the encoded reply is over it whatever the
        // encoding adds.
        server.Handle("big", m => ["big", new string('x', ServerFraming.MaxPayload + 1)]);
        server.Start();
        using var socket = Connect(server.port);
        using var other = Connect(server.port);

        SendPayload(socket, ServerAmf.Encode(new object?[] { "big" }));

        AssertClosedByServer(socket);
        // Client numbers follow the order of connecting, so socket is client 0. The line is looked
        // up without waiting, which relies on the server logging before it closes.
        lock (log) Assert.Contains(log, l => l.StartsWith("serve-game: client 0: reply refused: ") && l.Contains("larger than 16777216 bytes"));
        Assert.Equal("pong", Ping(other)[0]);
    }

    [Fact]
    public void Echoing_many_distinct_strings_keeps_every_one_and_its_references()
    {
        const int count = 400_000;
        using var server = new GameServer();
        server.Start();
        using var socket = Connect(server.port);
        // ["echo", "s0", ..., "s399999", "s0", "s1"]: the last two refer to the first strings.
        var request = new MemoryStream();
        request.WriteByte(0x09);
        // The count covers "echo", the 400,000 strings and the two references: 400,003 items,
        // written as 800,007.
        WriteU29(request, ((count + 3) << 1) | 1);
        request.Write([0x01, 0x06, 0x09, .. "echo"u8]);
        for (int i = 0; i < count; i++)
        {
            var text = Encoding.ASCII.GetBytes("s" + i);
            request.WriteByte(0x06);
            WriteU29(request, text.Length << 1 | 1);
            request.Write(text);
        }
        // String references 1 and 2, that is "s0" and "s1", since "echo" holds index 0.
        request.Write((byte[])[0x06, 0x02, 0x06, 0x04]);

        SendPayload(socket, request.ToArray());
        var reply = ReceivePayload(socket);

        Assert.NotNull(reply);
        // Equal length means that no string was written twice and neither reference was expanded.
        // Below, "s123456" sits at 123457 because "echo" comes first.
        Assert.Equal(request.Length, reply.Length);
        var message = Assert.IsType<object?[]>(ServerAmf.Decode(reply));
        Assert.Equal(count + 3, message.Length);
        Assert.Equal("s123456", message[123457]);
        Assert.Equal(["s0", "s1"], message[^2..]);
    }

    /// <summary>
    /// Writes AMF3's variable-length integer: seven bits a byte, highest first, with the top bit
    /// saying that more follow; a fourth byte carries eight full bits. 800,007 becomes B0 EA 07.
    /// The value must be from 0 to 2^29 - 1.
    /// </summary>
    private static void WriteU29(Stream s, int v)
    {
        if (v < 0x80) s.WriteByte((byte)v);
        else if (v < 0x4000) s.Write([(byte)(0x80 | v >> 7), (byte)(v & 0x7F)]);
        else if (v < 0x200000) s.Write([(byte)(0x80 | v >> 14), (byte)(0x80 | (v >> 7) & 0x7F), (byte)(v & 0x7F)]);
        else s.Write([(byte)(0x80 | v >> 22), (byte)(0x80 | (v >> 15) & 0x7F), (byte)(0x80 | (v >> 8) & 0x7F), (byte)v]);
    }

    [Fact]
    public void Headers_that_announce_large_frames_cost_only_what_arrives()
    {
        using var server = new GameServer();
        server.Start();
        var peers = new List<Socket>();
        try
        {
            // The counter covers every thread of the process, so it includes what the server's own
            // threads allocate.
            long before = GC.GetTotalAllocatedBytes(precise: true);
            for (int i = 0; i < 100; i++)
            {
                var peer = Connect(server.port);
                peers.Add(peer);
                peer.Send([0x01, 0x00, 0x00, 0x00, 0x09]);   // a 16 MiB frame, of which one byte comes
            }
            using var probe = Connect(server.port);
            Assert.Equal("pong", Ping(probe)[0]);
            // The hundred peers and the probe. Waiting for all of them keeps the measurement from
            // being taken before the server has seen each header.
            Assert.True(Wait.Until(() => server.connectionsAccepted == 101));

            long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
            // Buffers sized from the headers would come to 100 x 16 MiB = 1600 MiB, far over the
            // 256 MiB allowed.
            Assert.True(allocated < 256L << 20, (allocated >> 20) + " MiB allocated for 100 headers");
        }
        finally
        {
            foreach (var p in peers) p.Dispose();
        }
    }

    [Fact]
    public void A_connection_that_sends_nothing_is_closed_after_the_idle_time()
    {
        var log = new List<string>();
        using var server = new GameServer(new GameServerOptions { idleTimeoutSeconds = 1, log = l => { lock (log) log.Add(l); } });
        server.Start();
        using var silent = Connect(server.port);
        using var talker = Connect(server.port);

        // A ping only puts the idle time off: the talker is closed too once it falls silent.
        Assert.Equal("pong", Ping(talker)[0]);
        AssertClosedByServer(silent);
        AssertClosedByServer(talker);

        lock (log)
        {
            Assert.Contains("serve-game: client 0 idle for 1 s, closed", log);
            Assert.Contains("serve-game: client 1 idle for 1 s, closed", log);
        }
    }

    [Fact]
    public void A_client_that_only_listens_to_pushes_is_not_idle()
    {
        var log = new List<string>();
        using var server = new GameServer(new GameServerOptions { idleTimeoutSeconds = 1, pushIntervalMs = 50, log = l => { lock (log) log.Add(l); } });
        server.Start();
        using var listener = Connect(server.port);
        // The login comes first and its reply is read off, so that every later frame on this
        // socket can be taken as a push.
        SendPayload(listener, ServerAmf.Encode(new object?[] { "doLogin", "quiet", new OrderedDictionary<string, object?>(), 0 }));
        Assert.Equal("doLogin", Assert.IsType<object?[]>(ServerAmf.Decode(ReceivePayload(listener)!))[0]);
        using var silent = Connect(server.port);

        // The silent one goes after its idle second; pushes keep coming to the listener well after that.
        AssertClosedByServer(silent);
        // Pushes piled up unread while the test waited for the silent socket, so firstAfter is the
        // oldest of those. With one count per push, 60 more at 50 ms span about three seconds,
        // three times the idle limit.
        int firstAfter = -1, pushes = 0;
        while (pushes < 60)
        {
            var push = Assert.IsType<object?[]>(ServerAmf.Decode(ReceivePayload(listener) ?? throw new Xunit.Sdk.XunitException("the listener was closed")));
            Assert.Equal("worldEvent", push[0]);
            if (firstAfter < 0) firstAfter = (int)push[1]!;
            pushes = (int)push[1]! - firstAfter;
        }
        lock (log) Assert.Equal(["serve-game: client 1 idle for 1 s, closed"], log.Where(l => l.Contains("idle")).ToArray());
    }

    [Fact]
    public void A_flood_of_idle_connections_from_one_address_locks_out_no_one_and_holds_no_threads()
    {
        var log = new List<string>();
        using var server = new GameServer(new GameServerOptions { log = l => { lock (log) log.Add(l); } });
        server.Start();
        var flooder = IPAddress.Parse("127.0.0.2");
        int threadsBefore = Process.GetCurrentProcess().Threads.Count;
        var flood = new List<Socket>();
        try
        {
            for (int i = 0; i < 1100; i++) flood.Add(Connect(server.port, flooder));
            Assert.True(Wait.Until(() => server.connectionsAccepted >= GameServerOptions.DefaultMaxPerAddress));

            using var fresh = Connect(server.port);
            Assert.Equal("pong", Ping(fresh)[0]);

            // The flooder's full allowance plus the fresh connection; those refused must not
            // remain as open clients.
            Assert.Equal(GameServerOptions.DefaultMaxPerAddress + 1, server.clients.Count(c => !c.closed));
            int threadsGrown = Process.GetCurrentProcess().Threads.Count - threadsBefore;
            // The default allowance is at least 250, so a thread for each connection would go well
            // past 64.
            Assert.True(threadsGrown < 64, threadsGrown + " more threads for " + server.clients.Length + " connections");
            // Hundreds of refusals share one log line, so a flood cannot fill the log.
            lock (log) Assert.Single(log, l => l.StartsWith("serve-game: refusing connections from 127.0.0.2: "));
            // A refused connection is closed at once; one accepted is served.
            AssertClosedByServer(flood[^1]);
            Assert.Equal("pong", Ping(flood[0])[0]);
        }
        finally
        {
            foreach (var s in flood) s.Dispose();
        }
    }

    /// <summary>
    /// Zero differs between the two limits: it turns the idle timeout off but is a usage error for
    /// the connections per address. A negative idle time is refused as well.
    /// </summary>
    [Fact]
    public void The_limits_are_options_of_the_command()
    {
        var o = ServeGameCommand.Parse(["serve-game", "--idle-timeout", "5", "--max-per-address", "3"], 1, out _);
        Assert.Equal(5, o.idleTimeoutSeconds);
        Assert.Equal(3, o.maxPerAddress);
        var d = ServeGameCommand.Parse(["serve-game", "--idle-timeout", "0"], 1, out _);
        Assert.Equal(0, d.idleTimeoutSeconds);   // never
        Assert.True(GameServerOptions.DefaultMaxPerAddress >= 250);   // the load test's 200 robots and then some
        Assert.Throws<UsageException>(() => ServeGameCommand.Parse(["serve-game", "--max-per-address", "0"], 1, out _));
        Assert.Throws<UsageException>(() => ServeGameCommand.Parse(["serve-game", "--idle-timeout", "-1"], 1, out _));
    }
}
