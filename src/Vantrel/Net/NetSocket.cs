using System.Net.Sockets;
using Vantrel.Engine.Logging;
using Vantrel.Lua;

namespace Vantrel.Net;

/// <summary>
/// One TCP connection to a game server: an asynchronous connect, a background receive thread that cuts the
/// stream into frames (4-byte big-endian header: bit 31 compressed, bits 0-30 length) and a writer thread
/// that sends whole frames in order. Frames and closes are reported through the two events, on the thread
/// where they happen. Sends never block the caller: frames go through a bounded queue to the writer.
/// Close may run on several threads at once; the socket is taken by an atomic exchange, so it is shut once.
/// A close made here (not by the receive loop) makes the loop's next receive fail; that failure is our own
/// doing, so the loop ends as a plain loop end (site 3, no exception) rather than as a peer failure.
/// </summary>
public class NetSocket : IConnection
{
    /// <summary>Largest incoming payload accepted (16 MiB); a longer announced frame closes the connection.</summary>
    public const int DefaultMaxFrameLength = 16 * 1024 * 1024;

    /// <summary>A write blocked this long (a peer that stopped reading) fails and closes the connection.</summary>
    public const int DefaultSendTimeoutMs = 10_000;

    /// <summary>Frames waiting for the writer, in bytes; a send beyond it closes the connection.</summary>
    public const int DefaultMaxSendQueueBytes = 4 * 1024 * 1024;

    /// <summary>Close code of a send that failed (queue full or write timed out); the close carries the reason.</summary>
    public const int SendFailedCode = 8;

    private const int StagingSize = 64 * 1024;

    // The bounds are settings of the run; a socket follows the values of the run it was made in.
    public static int maxFrameLength
    {
        get => NetState.current.settings.maxFrameLength;
        set => NetState.current.settings.maxFrameLength = value;
    }

    public static int sendTimeoutMs
    {
        get => NetState.current.settings.sendTimeoutMs;
        set => NetState.current.settings.sendTimeoutMs = value;
    }

    public static int maxSendQueueBytes
    {
        get => NetState.current.settings.maxSendQueueBytes;
        set => NetState.current.settings.maxSendQueueBytes = value;
    }

    public OnConnectDelegate? onConnectDelegate;

    public override event ReceiveDataEventHandler? ReceiveDataEvent;

    public override event ConnectionErrorEventHandler? ConnectionErrorEvent;

    /// <summary>Code of the last close site; only a close carrying an exception keeps a non-zero code.</summary>
    public volatile int closeFlag;

    // The run this socket belongs to: its threads post to it and read its settings without looking it up.
    private readonly NetState _run;

    private Socket? _socket;
    private string _server = "";
    private int _port;
    private LuaFunction? callBackFunc;
    private int _packLen = -1;
    private Thread? _receiveThread;
    private Thread? _writerThread;

    // The send queue. The writer ends once _writerStop is set and, when a socket was handed over for a
    // graceful close, after it has written what was queued before the close.
    private readonly object _sendLock = new();
    private readonly Queue<byte[]> _sendQueue = new();
    private long _sendQueueBytes;
    private bool _writerStop;
    private Socket? _flushThenClose;

    // Set before a close made outside the receive loop shuts the socket, so the loop can tell its own
    // failed receive from a failure of the peer.
    private volatile bool _closedHere;
    private volatile bool _closedByPeer;

    // Set once Connect has stored the socket: a connect that completes at once must not find it missing.
    private readonly ManualResetEventSlim _connectIssued = new(false);

    public NetSocket()
        : this(NetState.current)
    {
    }

    internal NetSocket(NetState run)
    {
        _run = run;
    }

    public string server => _server;

    public int port => _port;

    /// <summary>True when the peer closed its side of a live connection (sites 4 and 5); failures carry their exception instead.</summary>
    public bool closedByPeer => _closedByPeer;

    /// <summary>The receive thread, once the connect attempt has completed.</summary>
    internal Thread? receiveThread => Volatile.Read(ref _receiveThread);

    /// <summary>The writer thread, from the start of the connect until the close.</summary>
    internal Thread? writerThread => Volatile.Read(ref _writerThread);

    /// <summary>Bytes that have arrived and that the receive loop has not taken yet.</summary>
    internal int unreadBytes
    {
        get
        {
            try
            {
                return Volatile.Read(ref _socket)?.Available ?? 0;
            }
            catch (ObjectDisposedException)
            {
                return 0;
            }
        }
    }

    public override void SetDelegate(OnConnectDelegate? onConnectDelegateT) => onConnectDelegate = onConnectDelegateT;

    public override void Connect(string server, int port, LuaFunction? callBack)
    {
        _server = server ?? "";
        _port = port;
        callBackFunc = callBack;
        CloseQuietly();
        try
        {
            var socket = NetUtil.ConnectSocket(_server, _port, OnConnect);
            if (socket == null)
            {
                Log.Info("1");
                closeFlag = 1;
                Close(null);
                return;
            }
            _run.Opened(this);
            int timeoutMs = _run.settings.sendTimeoutMs;
            socket.SendTimeout = timeoutMs;
            Volatile.Write(ref _socket, socket);
            // The writer waits from the start: frames are queued as soon as the socket is connected.
            var writer = new Thread(() => WriteLoop(socket, timeoutMs))
            {
                IsBackground = true,
                Name = "net send " + _server + ":" + _port,
            };
            writer.Start();
            Volatile.Write(ref _writerThread, writer);
        }
        catch (Exception e)
        {
            Log.Info("7");
            closeFlag = 7;
            Close(e);
        }
        finally
        {
            _connectIssued.Set();
        }
    }

    /// <summary>Connect completion, on a socket-layer thread: callbacks go to the main thread, then the receive thread starts.</summary>
    private void OnConnect(IAsyncResult asr)
    {
        try
        {
            try
            {
                ((Socket)asr.AsyncState!).EndConnect(asr);
            }
            catch (Exception)
            {
                // A failed attempt shows in the receive loop, which finds the socket not connected.
            }
            Log.Info("On Connect!");
            var callBack = callBackFunc;
            if (callBack != null) _run.Post(() =>
            {
                if (!callBack.isDisposed) callBack.Call();
            });
            var onConnect = onConnectDelegate;
            if (onConnect != null) _run.Post(() => onConnect());
            var thread = new Thread(Receive)
            {
                IsBackground = true,
                Name = "net receive " + _server + ":" + _port,
            };
            thread.Start();
            // Published once started, so that whoever finds it can wait for it.
            Volatile.Write(ref _receiveThread, thread);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private void Receive()
    {
        try
        {
            _connectIssued.Wait();
            ReceiveLoop();
        }
        catch (Exception e)
        {
            // Nothing may escape a background thread: it would end the process.
            Log.Exception(e);
        }
    }

    private void ReceiveLoop()
    {
        var header = new byte[4];
        int headerFill = 0;
        byte[]? body = null;
        int bodyFill = 0;
        int payloadLength = 0;
        var staging = new byte[StagingSize];
        int stagePos = 0, stageLen = 0;

        while (true)
        {
            var socket = Volatile.Read(ref _socket);
            if (socket == null || !socket.Connected) break;
            try
            {
                if (stagePos == stageLen)
                {
                    int n;
                    if (payloadLength > 0 && payloadLength - bodyFill >= StagingSize)
                    {
                        // A long body is read straight into its own buffer.
                        n = socket.Receive(body!, bodyFill, payloadLength - bodyFill, SocketFlags.None);
                        if (n <= 0)
                        {
                            if (_closedHere) break;
                            PeerClosed(5, true);
                            return;
                        }
                        bodyFill += n;
                        if (bodyFill == payloadLength)
                        {
                            var whole = body!;
                            body = null;
                            bodyFill = payloadLength = 0;
                            Deliver(whole);
                        }
                        continue;
                    }
                    n = socket.Receive(staging, 0, StagingSize, SocketFlags.None);
                    if (n <= 0)
                    {
                        if (_closedHere) break;
                        PeerClosed(payloadLength > 0 ? 5 : 4, payloadLength > 0 || headerFill > 0);
                        return;
                    }
                    stagePos = 0;
                    stageLen = n;
                }

                while (stagePos < stageLen)
                {
                    if (payloadLength <= 0)
                    {
                        int take = Math.Min(4 - headerFill, stageLen - stagePos);
                        staging.AsSpan(stagePos, take).CopyTo(header.AsSpan(headerFill));
                        stagePos += take;
                        headerFill += take;
                        if (headerFill < 4) break;
                        headerFill = 0;
                        _packLen = NetUtil.Convert2Int(header);
                        payloadLength = _packLen & 0x7FFFFFFF;
                        if (payloadLength == 0)
                        {
                            // An empty frame is consumed and never delivered.
                            _packLen = -1;
                            continue;
                        }
                        int maxFrame = _run.settings.maxFrameLength;
                        if (payloadLength > maxFrame)
                            throw new InvalidDataException("frame of " + payloadLength + " bytes exceeds the limit of " + maxFrame);
                        body = new byte[payloadLength];
                        bodyFill = 0;
                        continue;
                    }
                    int part = Math.Min(payloadLength - bodyFill, stageLen - stagePos);
                    staging.AsSpan(stagePos, part).CopyTo(body.AsSpan(bodyFill));
                    stagePos += part;
                    bodyFill += part;
                    if (bodyFill == payloadLength)
                    {
                        var whole = body!;
                        body = null;
                        bodyFill = payloadLength = 0;
                        Deliver(whole);
                    }
                }
            }
            catch (Exception e)
            {
                // After a close on this side the receive fails by design: that is no fault of the connection.
                if (_closedHere) break;
                Log.Error(e.Message);
                try
                {
                    CloseAndTell(e);
                }
                catch (Exception inner)
                {
                    Log.Exception(inner);
                }
            }
        }
        Log.Info("3");
        closeFlag = 3;
        CloseAndTell(null);
    }

    private void Deliver(byte[] body)
    {
        bool compressed = _packLen < 0;
        _packLen = -1;
        ReceiveDataEvent?.Invoke(body, compressed);
    }

    /// <summary>The reason carried by a close the peer made with a frame half sent.</summary>
    public const string ClosedMidFrameText = "connection closed by the peer in the middle of a frame";

    /// <summary>
    /// The peer ended the stream. Between frames that is an orderly end; inside a frame (header or body) a
    /// message was cut off, so the close carries the reason and keeps its code, which tells the scripts.
    /// </summary>
    private void PeerClosed(int site, bool midFrame)
    {
        Log.Info(site.ToString(System.Globalization.CultureInfo.InvariantCulture));
        closeFlag = site;
        _closedByPeer = true;
        if (!midFrame)
        {
            CloseAndTell(null);
            return;
        }
        Log.Warning(ClosedMidFrameText);
        CloseAndTell(new EndOfStreamException(ClosedMidFrameText));
    }

    public override void Close(Exception? e)
    {
        // Every close through here is ours (the game, a frame subscriber): the failed receive that follows in
        // the loop is no fault of the peer. Frames the game queued before it closed are still written.
        _closedHere = true;
        CloseAndTell(e, flush: e == null);
    }

    private void CloseAndTell(Exception? e, bool flush = false)
    {
        // The code is reset before the socket goes, so whoever sees the socket closed sees the final code.
        if (e == null) closeFlag = 0;
        CloseQuietly(flush);
        ConnectionErrorEvent?.Invoke(e);
    }

    /// <summary>
    /// Takes the socket (once, whoever comes first) and shuts it; raises nothing. With <paramref name="flush"/>
    /// only the receiving side is shut here: the writer sends what is still queued (each write bounded by the
    /// time-out) and then closes the socket.
    /// </summary>
    private void CloseQuietly(bool flush = false)
    {
        var socket = Interlocked.Exchange(ref _socket, null);
        if (socket == null) return;
        bool handedOver = false;
        lock (_sendLock)
        {
            _writerStop = true;
            if (flush && writerThread != null)
            {
                _flushThenClose = socket;
                handedOver = true;
            }
            else
            {
                _sendQueue.Clear();
                _sendQueueBytes = 0;
            }
            Monitor.PulseAll(_sendLock);
        }
        if (handedOver)
        {
            try
            {
                socket.Shutdown(SocketShutdown.Receive);
            }
            catch (Exception)
            {
            }
            return;
        }
        ShutAndClose(socket);
    }

    /// <summary>
    /// The end of a close made by the game, on the writer thread once the queue is written: the end of the
    /// stream goes out behind the data, and the socket is closed only when the receive thread has left it
    /// (a close under a pending receive resets the connection and loses what the peer has not yet taken).
    /// </summary>
    private void CloseAfterFlush(Socket socket)
    {
        try
        {
            socket.Shutdown(SocketShutdown.Send);
        }
        catch (Exception)
        {
        }
        var receiver = receiveThread;
        if (receiver != null && receiver != Thread.CurrentThread) receiver.Join(ReceiveEndWaitMs);
        ShutAndClose(socket);
    }

    private const int ReceiveEndWaitMs = 2000;

    private static void ShutAndClose(Socket socket)
    {
        try
        {
            if (socket.Connected) socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception)
        {
            // Already reset by the peer; closing below is all that is left to do.
        }
        try
        {
            socket.Close();
        }
        catch (Exception)
        {
        }
    }

    /// <summary>
    /// Queues the whole frame for the writer thread and returns at once. With no socket (or no data) the
    /// scripts hear "Offline" and nothing is sent. A frame that does not fit in the queue (the peer has
    /// stopped reading) closes the connection with a <see cref="NetSendException"/>.
    /// </summary>
    public override void Send(byte[]? data)
    {
        var socket = Volatile.Read(ref _socket);
        if (data == null || socket == null || !socket.Connected)
        {
            _run.PostScript("", "Offline");
            return;
        }
        long waiting;
        lock (_sendLock)
        {
            waiting = _sendQueueBytes;
            if (!_writerStop && waiting + data.Length <= _run.settings.maxSendQueueBytes)
            {
                _sendQueue.Enqueue(data);
                _sendQueueBytes += data.Length;
                Monitor.Pulse(_sendLock);
                return;
            }
        }
        if (isClose())
        {
            _run.PostScript("", "Offline");
            return;
        }
        SendFailed(new NetSendException("send queue full: " + waiting + " bytes wait for a peer that does not read"));
    }

    private void SendFailed(NetSendException e)
    {
        if (isClose()) return;
        closeFlag = SendFailedCode;
        _closedHere = true;
        CloseAndTell(e);
    }

    /// <summary>The writer thread: writes queued frames in order until the connection closes.</summary>
    private void WriteLoop(Socket socket, int timeoutMs)
    {
        try
        {
            while (true)
            {
                byte[] frame;
                lock (_sendLock)
                {
                    while (_sendQueue.Count == 0 && !_writerStop) Monitor.Wait(_sendLock);
                    if (_sendQueue.Count == 0) break;
                    frame = _sendQueue.Dequeue();
                    _sendQueueBytes -= frame.Length;
                }
                if (!Write(socket, frame, timeoutMs)) break;
            }
            Socket? toClose;
            lock (_sendLock)
            {
                toClose = _flushThenClose;
                _flushThenClose = null;
                _sendQueue.Clear();
                _sendQueueBytes = 0;
            }
            if (toClose != null) CloseAfterFlush(toClose);
        }
        catch (Exception e)
        {
            // Nothing may escape a background thread: it would end the process.
            Log.Exception(e);
        }
    }

    /// <summary>Writes one frame; false when the connection is done (closed here, reset, or the write timed out).</summary>
    private bool Write(Socket socket, byte[] frame, int timeoutMs)
    {
        try
        {
            int sent = 0;
            while (sent < frame.Length)
            {
                int n = socket.Send(frame, sent, frame.Length - sent, SocketFlags.None);
                if (n <= 0) return false;
                sent += n;
            }
            return true;
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.TimedOut or SocketError.WouldBlock)
        {
            // Part of the frame may be out: the stream cannot be resumed, so the connection goes.
            SendFailed(new NetSendException("send timed out after " + timeoutMs + " ms: the peer does not read", e));
            return false;
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            // Closed here or reset by the peer: the receive loop reports the end of the connection.
            return false;
        }
    }

    public override bool isClose() => Volatile.Read(ref _socket) == null;

    /// <summary>Closed, and its threads (those that were started) have ended.</summary>
    internal bool isFinished => isClose() && writerThread?.IsAlive != true && receiveThread?.IsAlive != true;

    /// <summary>True once the connect attempt has succeeded, until the close.</summary>
    public bool isConnected => Volatile.Read(ref _socket)?.Connected == true;

    public override int getCloseFlag() => closeFlag;
}
