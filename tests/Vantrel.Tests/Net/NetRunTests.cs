/*
 * Checks what a RunContext owns by beginning a second run inside the test's own and looking at the
 * state after the inner one is disposed. The first test covers sockets and their threads, the
 * second static-looking settings, the third a thread that outlives its run. In each, the inner
 * using block must close before the final assertions, since its disposal is the event under test.
 */
using System.Net.Sockets;
using Vantrel.Engine.Loop;
using Vantrel.Lua;
using Vantrel.Net;
using Vantrel.Net.Codec;
using Vantrel.Tests.Support;
using NetConnection = Vantrel.Net.Net;

namespace Vantrel.Tests.Net;

/// <summary>The network layer's state belongs to the run: ending it ends the connections; another run starts from the defaults.</summary>
public sealed class NetRunTests : IDisposable
{
    /// <summary>
    /// The outer run, current again once an inner one is disposed; the settings test reads its
    /// defaults from here.
    /// </summary>
    private readonly RunContext _run = RunContext.Begin();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _run.Dispose();
        _log.Dispose();
    }

    [Fact]
    public void Ending_the_run_closes_every_connection_after_what_was_queued_and_its_threads_are_gone()
    {
        // The peers are declared outside the inner block so they stay open and can still read what
        // was sent while the run was ending.
        using var first = new RawPeer();
        using var second = new RawPeer();
        using var third = new RawPeer();
        NetSocket[] sockets;
        byte[] frame;
        using (RunContext.Begin())
        {
            // Connections no manager owns: only the end of the run closes them.
            var net = new NetConnection();
            net.connect("127.0.0.1", first.port, (LuaFunction?)null);
            first.Accept();
            var bare = new NetSocket();
            bare.Connect("127.0.0.1", second.port, null);
            second.Accept();
            // One the peer has already closed: it was told once, and the end of the run does not tell it again.
            var gone = new NetConnection();
            gone.connect("127.0.0.1", third.port, (LuaFunction?)null);
            third.Accept();
            sockets = [(NetSocket)net.socket!, bare, (NetSocket)gone.socket!];
            // Connecting finishes in the background. Waiting for the receive threads too lets the
            // checks after the run use them without meeting null.
            Assert.True(Wait.Until(() => sockets.All(s => s.isConnected && s.receiveThread != null)));
            third.CloseClient();
            // The warning must be logged before the run ends, otherwise it could not be told apart
            // from one caused by the run's end.
            Assert.True(Wait.Until(() => _log.Contains("[warn] OnSocketErrorHandler:" + NetConnection.PeerClosedText)));
            // Assembly supplies the expected wire bytes of the same message. Nothing waits after
            // Send, so the run may end while the frame is still queued.
            frame = net.Assembly(["bye", 1]);
            net.Send(["bye", 1], 0);
        }
        foreach (var socket in sockets)
        {
            Assert.True(socket.isClose());
            // The threads are tested at once, without a wait, so disposing the run has to join
            // them itself.
            Assert.False(socket.writerThread!.IsAlive, "a writer thread outlived the run");
            Assert.False(socket.receiveThread!.IsAlive, "a receive thread outlived the run");
        }
        Assert.Equal(frame, first.Read(frame.Length));
        // Read throws IOException when a receive returns 0 bytes, so this expects an orderly end
        // right after the queued frame. A reset would surface as a SocketException and fail the
        // test.
        Assert.Throws<IOException>(() => first.Read(1));
        Assert.Throws<IOException>(() => second.Read(1));
        // The whole list of warnings and errors is compared: one entry from the peer's close, none
        // from closing the other two.
        Assert.Equal(["[warn] OnSocketErrorHandler:" + NetConnection.PeerClosedText],
            _log.Lines.Where(l => l.StartsWith("[warn]") || l.StartsWith("[error]")));
    }

    [Fact]
    public void Settings_and_managers_set_in_a_run_stay_in_it()
    {
        // Each entry pairs a setter with a getter. The value set must differ from the default, or
        // the check inside the run fails.
        var settings = new (string name, Action set, Func<object?> get)[]
        {
            ("maxQueuedMessages", () => NetLimits.maxQueuedMessages = 5, () => NetLimits.maxQueuedMessages),
            ("frameBudgetMs", () => NetLimits.frameBudgetMs = 0.5, () => NetLimits.frameBudgetMs),
            ("maxFrameLength", () => NetSocket.maxFrameLength = 5, () => NetSocket.maxFrameLength),
            ("robot platform", () => RobotSettings.platform = "lab", () => RobotSettings.platform),
            ("maxElements", () => Amf3Reader.maxElements = 5, () => Amf3Reader.maxElements),
            ("text maxLength", () => HELua.maxLength = 5, () => HELua.maxLength),
            ("maxDecompressedSize", () => ZipCompression.maxDecompressedSize = 5, () => ZipCompression.maxDecompressedSize),
            ("encryptKey", () => Encryption.encryptKey = "abcdefgh", () => Encryption.encryptKey),
            ("main connection", () => NetConnection.getInst().id = "changed", () => NetConnection.getInst().id),
        };
        // Read in the outer run before the inner one begins; the same getters must return these
        // values again afterwards.
        var defaults = settings.Select(s => s.get()).ToArray();
        using (RunContext.Begin())
        {
            foreach (var s in settings) s.set();
            Assert.All(settings.Zip(defaults), p => Assert.NotEqual(p.Second, p.First.get()));
        }
        Assert.Equal(defaults, settings.Select(s => s.get()));
    }

    /// <summary>A receive thread may still decode a frame after its run ended: it reads the run's settings, and makes nothing new.</summary>
    [Theory]
    [InlineData(false, "{\"hi\", {1, 2}}")]
    [InlineData(true, "maxElements")]
    public void A_thread_of_an_ended_run_decodes_with_the_settings_of_that_run(bool tightBudget, string expected)
    {
        var payload = ZipCompression.CompressSpan(AMFSerializer.instance.Serialize(new object?[] { "hi", new object?[] { 1, 2 } }));
        using var go = new ManualResetEventSlim();
        string? result = null;
        Thread thread;
        using (RunContext.Begin())
        {
            // Neither array holds more than two elements, so a limit of 3 is passed only if the
            // count runs over the whole message.
            if (tightBudget) Amf3Reader.maxElements = 3;
            // Created and started inside the block, so the thread belongs to the inner run, but
            // held at the gate until that run has ended.
            thread = new Thread(() =>
            {
                go.Wait();
                try
                {
                    var message = AMFSerializer.instance.Deserialize<object?[]>(new ZipCompression().Decompress(payload));
                    result = HELua.Encode(message);
                }
                catch (Exception e)
                {
                    // Exceptions become text because one that escaped a thread would end the
                    // process; it also lets both cases share one assertion.
                    result = e.Message;
                }
            });
            thread.Start();
        }
        // Opened after the using block, so decoding starts with the run already disposed. The join
        // then makes result ready to read.
        go.Set();
        Assert.True(thread.Join(10_000));
        Assert.Contains(expected, result);
    }
}
