using System.Net.Sockets;
using Vantrel.Engine.Logging;
using Vantrel.Lua;

namespace Vantrel.Net;

/// <summary>
/// One TCP connection to a game server: an asynchronous connect, a background receive thread that cuts the
/// stream into frames (4-byte big-endian header: bit 31 compressed, bits 0-30 length) and a blocking send of
/// whole frames. Frames and closes are reported through the two events, on the thread where they happen.
/// Close may run on several threads at once; the socket is taken by an atomic exchange, so it is shut once.
/// A close made here (not by the receive loop) makes the loop's next receive fail; that failure is our own
/// doing, so the loop ends as a plain loop end (site 3, no exception) rather than as a peer failure.
/// </summary>
public class NetSocket : IConnection
{
    /// <summary>Largest incoming payload accepted (16 MiB); a longer announced frame closes the connection.</summary>
    public const int DefaultMaxFrameLength = 16 * 1024 * 1024;

    /// <summary>A send blocked this long (a peer that stopped reading) fails and closes the connection.</summary>
    public const int DefaultSendTimeoutMs = 10_000;

    private const int StagingSize = 64 * 1024;

    public static int maxFrameLength { get; set; } = DefaultMaxFrameLength;

    public static int sendTimeoutMs { get; set; } = DefaultSendTimeoutMs;

    public OnConnectDelegate? onConnectDelegate;

    public override event ReceiveDataEventHandler? ReceiveDataEvent;

    public override event ConnectionErrorEventHandler? ConnectionErrorEvent;

    /// <summary>Code of the last close site; only a close carrying an exception keeps a non-zero code.</summary>
    public volatile int closeFlag;

    private Socket? _socket;
    private string _server = "";
    private int _port;
    private LuaFunction? callBackFunc;
    private int _packLen = -1;
    private Thread? _receiveThread;

    // Set before a close made outside the receive loop shuts the socket, so the loop can tell its own
    // failed receive from a failure of the peer.
    private volatile bool _closedHere;
    private volatile bool _closedByPeer;

    // Set once Connect has stored the socket: a connect that completes at once must not find it missing.
    private readonly ManualResetEventSlim _connectIssued = new(false);

    public string server => _server;

    public int port => _port;

    /// <summary>True when the peer closed its side of a live connection (sites 4 and 5); failures carry their exception instead.</summary>
    public bool closedByPeer => _closedByPeer;

    /// <summary>The receive thread, once the connect attempt has completed.</summary>
    internal Thread? receiveThread => Volatile.Read(ref _receiveThread);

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
            socket.SendTimeout = sendTimeoutMs;
            Volatile.Write(ref _socket, socket);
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
            if (callBack != null) MainThreadDispatcher.Post(() =>
            {
                if (!callBack.isDisposed) callBack.Call();
            });
            var onConnect = onConnectDelegate;
            if (onConnect != null) MainThreadDispatcher.Post(() => onConnect());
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
                            PeerClosed(5);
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
                        PeerClosed(payloadLength > 0 ? 5 : 4);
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
                        if (payloadLength > maxFrameLength)
                            throw new InvalidDataException("frame of " + payloadLength + " bytes exceeds the limit of " + maxFrameLength);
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

    private void PeerClosed(int site)
    {
        Log.Info(site.ToString(System.Globalization.CultureInfo.InvariantCulture));
        closeFlag = site;
        _closedByPeer = true;
        CloseAndTell(null);
    }

    public override void Close(Exception? e)
    {
        // Every close through here is ours (the game, a send that timed out, a frame subscriber): the failed
        // receive that follows in the loop is no fault of the peer.
        _closedHere = true;
        CloseAndTell(e);
    }

    private void CloseAndTell(Exception? e)
    {
        // The code is reset before the socket goes, so whoever sees the socket closed sees the final code.
        if (e == null) closeFlag = 0;
        CloseQuietly();
        ConnectionErrorEvent?.Invoke(e);
    }

    /// <summary>Takes the socket (once, whoever comes first) and shuts it; raises nothing.</summary>
    private void CloseQuietly()
    {
        var socket = Interlocked.Exchange(ref _socket, null);
        if (socket == null) return;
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
    /// Sends the whole frame on the caller's thread. With no socket (or no data) the scripts hear "Offline" and
    /// nothing is sent. A send that times out may have sent part of the frame, so the connection is closed.
    /// </summary>
    public override void Send(byte[]? data)
    {
        var socket = Volatile.Read(ref _socket);
        if (data == null || socket == null || !socket.Connected)
        {
            NetScript.Post("", "Offline");
            return;
        }
        try
        {
            int sent = 0;
            while (sent < data.Length)
            {
                int n = socket.Send(data, sent, data.Length - sent, SocketFlags.None);
                if (n <= 0) throw new SocketException((int)SocketError.ConnectionReset);
                sent += n;
            }
        }
        catch (SocketException e) when (e.SocketErrorCode is SocketError.TimedOut or SocketError.WouldBlock)
        {
            Close(e);
            throw;
        }
    }

    public override bool isClose() => Volatile.Read(ref _socket) == null;

    /// <summary>True once the connect attempt has succeeded, until the close.</summary>
    public bool isConnected => Volatile.Read(ref _socket)?.Connected == true;

    public override int getCloseFlag() => closeFlag;
}
