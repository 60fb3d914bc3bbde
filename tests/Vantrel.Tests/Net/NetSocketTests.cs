/*
 * Drives a NetSocket against a RawPeer, which accepts the connection and writes or reads raw bytes
 * by hand. The socket reports through events, the log and the script sink, partly from its own
 * threads, so the constructor hooks up recorders and tests wait on their contents with Wait.Until.
 * Most tests call Open first, act through the peer or the socket, then check the recorded frames
 * and closes. How a connection ended shows in three places: the logged "[info] n" code, the
 * exception given to ConnectionErrorEvent, and getCloseFlag.
 */
using Vantrel.Engine.Loop;
using Vantrel.Lua;
using Vantrel.Net;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Net;

/// <summary>The framed transport on real sockets, with a hand-driven peer.</summary>
public sealed class NetSocketTests : IDisposable
{
    // First: the socket below belongs to the test's run.
    private readonly RunContext _run = RunContext.Begin();
    private readonly LogCapture _log = new();
    private readonly RawPeer _peer = new();
    private readonly NetSocket _socket = new();
    /// <summary>
    /// The three lists are filled from callbacks that may run on the socket's threads, so each is
    /// locked while it is added to.
    /// </summary>
    private readonly List<(byte[] data, bool compressed)> _frames = new();
    private readonly List<Exception?> _closes = new();
    private readonly List<string> _scriptCalls = new();

    public NetSocketTests()
    {
        // Marks the test's thread as the main one, so that script callbacks wait until the test
        // drains the dispatcher.
        MainThreadDispatcher.SetMainThread();
        // Script calls are recorded instead of run. A call without a module is stored under its
        // bare function name, such as "Offline".
        NetScript.sink = (m, f, a, b) =>
        {
            lock (_scriptCalls) _scriptCalls.Add(m.Length == 0 ? f : m + "." + f);
            return null;
        };
        _socket.ReceiveDataEvent += (data, compressed) =>
        {
            lock (_frames) _frames.Add((data, compressed));
        };
        _socket.ConnectionErrorEvent += e =>
        {
            lock (_closes) _closes.Add(e);
        };
    }

    public void Dispose()
    {
        // Also runs after tests that closed the socket themselves; a repeated Close does not
        // throw.
        _socket.Close(null);
        _peer.Dispose();
        _run.Dispose();
        _log.Dispose();
    }

    /// <summary>
    /// Connect returns before the connection is usable, so this accepts on the peer's side and then
    /// waits for the log line. Call it once per test, before any traffic.
    /// </summary>
    private void Open()
    {
        _socket.Connect("127.0.0.1", _peer.port, null);
        _peer.Accept();
        Assert.True(Wait.Until(() => _log.Contains("[info] On Connect!")));
    }

    /// <summary>
    /// Returns a copy made under the lock, so a test can index it while the receive thread goes on
    /// adding.
    /// </summary>
    private (byte[] data, bool compressed)[] Frames
    {
        get
        {
            lock (_frames) return _frames.ToArray();
        }
    }

    private Exception?[] Closes
    {
        get
        {
            lock (_closes) return _closes.ToArray();
        }
    }

    [Fact]
    public void A_frame_trickled_byte_by_byte_arrives_once_and_whole()
    {
        Open();
        var payload = Enumerable.Range(0, 40).Select(i => (byte)i).ToArray();
        // Each byte is read by its own receive.
        _peer.Trickle(RawPeer.Frame(payload), () => _socket.unreadBytes == 0);
        Assert.True(Wait.Until(() => Frames.Length == 1));
        Assert.Equal(payload, Frames[0].data);
        Assert.False(Frames[0].compressed);
    }

    [Fact]
    public void Several_frames_in_one_write_arrive_in_order_with_their_flags_and_empty_frames_are_skipped()
    {
        Open();
        var big = new byte[200_000];
        new Random(5).NextBytes(big);
        // The two bare headers announce length 0, the second with the top bit set, which marks
        // compression. Both are skipped, so four of the six frames arrive. A skipped header must
        // still be consumed, or the frames after it would be read out of step.
        _peer.Write([
            .. RawPeer.Frame([1, 2, 3, 4, 5], compressed: true),
            .. new byte[] { 0, 0, 0, 0 },
            .. new byte[] { 0x80, 0, 0, 0 },
            .. RawPeer.Frame([6, 7, 8, 9, 10]),
            .. RawPeer.Frame(big),
            .. RawPeer.Frame([11]),
        ]);
        Assert.True(Wait.Until(() => Frames.Length == 4));
        var frames = Frames;
        Assert.Equal(new byte[] { 1, 2, 3, 4, 5 }, frames[0].data);
        Assert.True(frames[0].compressed);
        Assert.Equal(new byte[] { 6, 7, 8, 9, 10 }, frames[1].data);
        Assert.False(frames[1].compressed);
        Assert.Equal(big, frames[2].data);
        Assert.Equal(new byte[] { 11 }, frames[3].data);
        Assert.Empty(Closes);
    }

    [Fact]
    public void The_peer_closing_between_frames_closes_without_an_exception()
    {
        Open();
        _peer.Write(RawPeer.Frame([1]));
        // Waiting for the frame first puts the close on a frame boundary; otherwise it might be
        // mistaken for a cut frame.
        Assert.True(Wait.Until(() => Frames.Length == 1));
        _peer.CloseClient();
        Assert.True(Wait.Until(() => Closes.Length == 1 && _socket.isClose()));
        Assert.Contains("[info] 4", _log.Lines);
        Assert.Null(Closes[0]);
        // Code 4 is logged, yet the flag reads 0 after a clean close. It keeps its code when a
        // frame was cut short, as the next test shows.
        Assert.Equal(0, _socket.getCloseFlag());
    }

    /// <summary>
    /// The full frame is 4 + 100 = 104 bytes. Sending 2 stops inside the header and gives code 4;
    /// sending 50 stops after 46 payload bytes and gives code 5.
    /// </summary>
    [Theory]
    [InlineData(2, 4)]
    [InlineData(50, 5)]
    public void The_peer_closing_inside_a_frame_closes_with_the_reason_and_keeps_its_code(int bytesSent, int code)
    {
        Open();
        _peer.Write(RawPeer.Frame(new byte[100]).AsSpan(0, bytesSent).ToArray());
        _peer.CloseClient();
        Assert.True(Wait.Until(() => Closes.Length == 1 && _socket.isClose()));
        Assert.Contains("[info] " + code, _log.Lines);
        var e = Assert.IsType<EndOfStreamException>(Closes[0]);
        Assert.Equal(NetSocket.ClosedMidFrameText, e.Message);
        Assert.Contains(_log.Lines, l => l.StartsWith("[warn] " + NetSocket.ClosedMidFrameText));
        Assert.Equal(code, _socket.getCloseFlag());
        Assert.Empty(Frames);
    }

    [Fact]
    public void A_host_name_is_not_resolved_and_closes_with_code_7()
    {
        _socket.Connect("localhost", _peer.port, null);
        // Checked without waiting: the address is rejected inside Connect itself, before a receive
        // thread exists.
        Assert.Contains("[info] 7", _log.Lines);
        Assert.Equal(7, _socket.getCloseFlag());
        Assert.IsType<FormatException>(Assert.Single(Closes));
        Assert.True(_socket.isClose());
        Assert.Null(_socket.receiveThread);
        // A connect that does complete reports it: by then the failed one would have reported too.
        var other = new NetSocket();
        try
        {
            other.Connect("127.0.0.1", _peer.port, null);
            Assert.True(Wait.Until(() => _log.Contains("On Connect!")));
            Assert.Single(_log.Lines, "[info] On Connect!");
        }
        finally
        {
            // Dispose closes just the shared socket, so this one has to be closed here.
            other.Close(null);
        }
    }

    [Fact]
    public void Connecting_where_nothing_listens_still_calls_back_and_ends_with_code_3()
    {
        // The port is read while the listener is alive; disposing it then leaves a port that
        // refuses the connection.
        int port = _peer.port;
        _peer.Dispose();
        using var lua = new LuaState();
        using var callBack = (LuaFunction)lua.DoString("called = 0 return function() called = called + 1 end")[0]!;
        _socket.Connect("127.0.0.1", port, callBack);
        Assert.True(Wait.Until(() => Closes.Length == 1));
        Assert.Contains("[info] 3", _log.Lines);
        // A refused connection counts as a plain end: no exception is passed on, and the flag
        // stays 0 although code 3 is logged.
        Assert.Null(Closes[0]);
        Assert.Equal(0, _socket.getCloseFlag());
        // The script callback waits for the main thread.
        Assert.Equal(0.0, lua["called"]);
        // Drain runs the queued callback on this thread, the one that owns the Lua state. It is
        // repeated because the callback may be queued a little after the close event.
        Assert.True(Wait.Until(() =>
        {
            MainThreadDispatcher.Drain();
            return (double)lua["called"]! == 1.0;
        }));
    }

    [Fact]
    public void An_announced_length_beyond_the_limit_closes_through_the_exception_path()
    {
        Open();
        // The top bit is clear, so this reads as an uncompressed frame of 2147483647 bytes. No
        // payload follows: the header alone must trigger the close, before a buffer of that size
        // is needed.
        _peer.Write([0x7F, 0xFF, 0xFF, 0xFF]);
        // Two events are expected in this order: the exception, then the null from the receive
        // loop's own end, which logs code 3.
        Assert.True(Wait.Until(() => Closes.Length == 2));
        var closes = Closes;
        Assert.IsType<InvalidDataException>(closes[0]);
        Assert.Null(closes[1]);
        Assert.Contains(_log.Lines, l => l == "[error] frame of 2147483647 bytes exceeds the limit of 16777216");
        Assert.Contains("[info] 3", _log.Lines);
    }

    [Fact]
    public void A_subscriber_that_throws_closes_the_connection_and_nothing_escapes_the_thread()
    {
        // Added after the recording subscriber and before Open, so it is in place when the first
        // frame is delivered.
        _socket.ReceiveDataEvent += (_, _) => throw new InvalidOperationException("bad frame");
        Open();
        _peer.Write(RawPeer.Frame([1]));
        Assert.True(Wait.Until(() => Closes.Length == 2));
        Assert.Equal("bad frame", Closes[0]!.Message);
        Assert.Contains("[error] bad frame", _log.Lines);
        Assert.Equal(0, _socket.getCloseFlag());
    }

    [Fact]
    public void Sending_nothing_or_on_a_closed_socket_says_offline_once_each()
    {
        Open();
        _socket.Send(null);
        Assert.Equal(new[] { "Offline" }, _scriptCalls);
        _socket.Send(RawPeer.Frame([9]));
        // The null send left the connection usable: the next frame arrives whole, with header 0 0
        // 0 1 for one payload byte and no second "Offline".
        Assert.Equal(new byte[] { 0, 0, 0, 1, 9 }, _peer.Read(5));
        Assert.Single(_scriptCalls);
        _socket.Close(null);
        _socket.Send(RawPeer.Frame([9]));
        Assert.Equal(new[] { "Offline", "Offline" }, _scriptCalls);
    }

    [Fact]
    public void Frames_sent_just_before_a_close_still_reach_the_peer_in_order()
    {
        Open();
        // Three frames of 300,004 bytes, 900,012 in total, each filled with its own number so that
        // a swap or a loss shows. The size makes it likely that much is still queued when Close is
        // called.
        var frames = Enumerable.Range(1, 3).Select(i => RawPeer.Frame(Enumerable.Repeat((byte)i, 300_000).ToArray())).ToArray();
        foreach (var f in frames) _socket.Send(f);
        _socket.Close(null);
        // The socket counts as closed at once, even though its writer may still be sending.
        Assert.True(_socket.isClose());
        // Reading comes before the joins because the writer may be unable to finish until the peer
        // takes the data.
        Assert.Equal(frames.SelectMany(f => f), _peer.Read(frames.Sum(f => f.Length)));
        Assert.True(_socket.writerThread!.Join(10_000));
        Assert.True(_socket.receiveThread!.Join(10_000));
        Assert.Empty(_scriptCalls);
    }

    [Fact]
    public void Close_racing_on_several_threads_closes_once_and_throws_nowhere()
    {
        for (int round = 0; round < 20; round++)
        {
            var socket = new NetSocket();
            int events = 0;
            socket.ConnectionErrorEvent += _ => Interlocked.Increment(ref events);
            socket.Connect("127.0.0.1", _peer.port, null);
            _peer.Accept();
            Assert.True(Wait.Until(() => !socket.isClose()));
            // Holds the four threads until they have all been started, so that their closes
            // overlap as closely as possible.
            using var go = new ManualResetEventSlim();
            var threads = Enumerable.Range(0, 4).Select(_ => new Thread(() =>
            {
                go.Wait();
                socket.Close(null);
            })).ToArray();
            foreach (var t in threads) t.Start();
            go.Set();
            foreach (var t in threads) Assert.True(t.Join(5000));
            Assert.True(socket.isClose());
            // The receive thread may be set slightly after the socket reports itself open, so wait
            // for it before joining.
            Assert.True(Wait.Until(() => socket.receiveThread != null));
            Assert.True(socket.receiveThread!.Join(10_000));
            // Four closes from here and the receive thread's own, which ends as a plain loop end: the failed
            // receive is the result of the close made here, not a fault of the peer.
            Assert.Equal(5, Volatile.Read(ref events));
            // The log spans all rounds, so the count grows by one per round: 1 after the first, 20
            // after the last. Five close events thus yield one logged code.
            Assert.Equal(round + 1, _log.Lines.Count(l => l == "[info] 3"));
        }
        Assert.DoesNotContain(_log.Lines, l => l is "[info] 4" or "[info] 5" || l.StartsWith("[error]") || l.StartsWith("[warn]"));
    }
}
