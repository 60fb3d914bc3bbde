using System.Buffers.Binary;
using System.Globalization;
using System.Net.Sockets;
using Vantrel.Engine.Logging;
using Vantrel.Lua;
using Vantrel.Net.Codec;

namespace Vantrel.Net;

/// <summary>
/// One game-server connection as the managers use it: frames and sends messages (a sequence whose first element
/// is its name), throttles repeated names, and decodes received frames into messages for its manager.
/// </summary>
public class Net
{
    /// <summary>
    /// Where received messages go: (the message as Lua constructor text, or null when it has no text form;
    /// connection id). Runs on the receive thread; throwing closes the connection.
    /// </summary>
    public delegate void AddEventDelegate(string? text, string id);

    public AddEventDelegate? AddEventHandler;

    /// <summary>
    /// Told on the main thread, with the reason, when a queued frame could not be sent and the connection
    /// closed for it (the main connection reports it as "Network"."ONError").
    /// </summary>
    public Action<string>? SendErrorHandler;

    // The run this connection belongs to: socket threads reach the main thread and the scripts through it.
    private readonly NetState _run;

    private IConnection? _netSocket;

    // Ordinal of the last frame received on the current socket, and messages dropped on it (receive thread only).
    private int _frameOrdinal;
    private int _dropped;

    /// <summary>Dropped messages logged one by one on a connection; after them, one line per <see cref="DropLogEvery"/>.</summary>
    public const int DropLogFirst = 10;

    public const int DropLogEvery = 10_000;
    private ISerialize? _iSerialize;
    private ICompress? _iCompress;

    /// <summary>Connection name passed with every message.</summary>
    public string id = "0";

    /// <summary>Largest frame (header included) that is sent.</summary>
    public const int DEFAULT_BUF_LEN = 524288;

    private readonly Dictionary<string, DateTime> rpcTimeDic = new();

    /// <summary>Payloads longer than this are compressed.</summary>
    public const int needCompressSize = 10000;

    /// <summary>The clock of the send throttle, one per run (tests step it).</summary>
    internal static Func<DateTime> utcNow
    {
        get => NetState.current.utcNow;
        set => NetState.current.utcNow = value;
    }

    public Net()
    {
        _run = NetState.current;
    }

    /// <summary>The run's connection of <see cref="NetworkManager"/>.</summary>
    public static Net getInst() => NetState.current.main ??= new Net();

    /// <summary>The current socket (empty before the first connect and after a disconnect).</summary>
    public IConnection? socket => _netSocket;

    public void SetDelegate(AddEventDelegate handler) => AddEventHandler = handler;

    public void connect(string server, int port, LuaFunction? callBack)
    {
        var socket = Prepare();
        socket.Connect(server, port, callBack);
    }

    public void connect(string server, int port, OnConnectDelegate onConnect)
    {
        var socket = Prepare();
        socket.SetDelegate(onConnect);
        socket.Connect(server, port, null);
    }

    private NetSocket Prepare()
    {
        var old = _netSocket;
        if (old != null)
        {
            old.ReceiveDataEvent -= OnSocketDataHandler;
            old.ConnectionErrorEvent -= OnSocketErrorHandler;
            old.Close(null);
        }
        _iSerialize = AMFSerializer.instance;
        _iCompress = new ZipCompression();
        var socket = new NetSocket(_run);
        _frameOrdinal = 0;
        _dropped = 0;
        _netSocket = socket;
        socket.ReceiveDataEvent += OnSocketDataHandler;
        socket.ConnectionErrorEvent += OnSocketErrorHandler;
        return socket;
    }

    public void Disconnect()
    {
        var socket = _netSocket;
        if (socket == null) return;
        Log.Info("6");
        socket.Close(null);
        _netSocket = null;
    }

    /// <summary>
    /// Sends one message unless the same name was sent less than <paramref name="interval"/> seconds ago or the
    /// frame would be too long. Returns "" when sent, otherwise the reason.
    /// </summary>
    public string Send(object?[] data, float interval)
    {
        ArgumentNullException.ThrowIfNull(data);
        if (data.Length == 0) throw new ArgumentException("a message is a non-empty list whose first element is its name", nameof(data));
        var socket = _netSocket ?? throw new InvalidOperationException("connection " + id + " is not open: call Connect first");
        string name = Convert.ToString(data[0], CultureInfo.InvariantCulture) ?? "";
        var now = _run.utcNow();
        if (rpcTimeDic.TryGetValue(name, out var last))
        {
            double elapsed = (now - last).TotalSeconds;
            if (interval > elapsed) return "diff < interval diff:" + elapsed.ToString(CultureInfo.InvariantCulture);
        }
        rpcTimeDic[name] = now;
        var frame = Assembly(data);
        if (frame.Length <= DEFAULT_BUF_LEN)
        {
            socket.Send(frame);
            return "";
        }
        string error = "Body len: " + frame.Length + ", max support is" + DEFAULT_BUF_LEN + ", rpcName:" + name;
        Log.Error(error);
        return error;
    }

    /// <summary>One frame: the AMF3 payload (zlib above <see cref="needCompressSize"/> bytes) behind its header word.</summary>
    public byte[] Assembly(object?[] data)
    {
        var writer = AMFSerializer.RentWriter();
        try
        {
            writer.Skip(4);
            writer.WriteValue(data);
            int plain = writer.length - 4;
            if (plain > needCompressSize)
            {
                var packed = ZipCompression.CompressSpan(writer.written.Slice(4));
                var frame = new byte[4 + packed.Length];
                BinaryPrimitives.WriteUInt32BigEndian(frame, 0x80000000u | (uint)packed.Length);
                packed.CopyTo(frame, 4);
                return frame;
            }
            BinaryPrimitives.WriteInt32BigEndian(writer.Slice(0, 4), plain);
            return writer.ToArray();
        }
        finally
        {
            AMFSerializer.ReturnWriter(writer);
        }
    }

    public bool isClose() => _netSocket == null || _netSocket.isClose();

    /// <summary>
    /// A received frame, on the receive thread: inflate, decode, write as Lua text, hand over; the main thread
    /// only passes finished texts to the scripts. A frame that cannot be read closes the connection; a message
    /// that reads but cannot be written as text (a date in it, too large) is logged and dropped alone.
    /// </summary>
    public void OnSocketDataHandler(byte[] data, bool isCompress)
    {
        int ordinal = ++_frameOrdinal;
        var compress = _iCompress ?? new ZipCompression();
        var serialize = _iSerialize ?? AMFSerializer.instance;
        if (isCompress) data = Inflate(compress, data, ordinal);
        var message = serialize.Deserialize<object?[]>(data);
        if (message == null || message.Length == 0) throw new InvalidDataException("Deserialize error");
        string? text;
        try
        {
            text = HELua.Encode(message);
        }
        catch (Exception e) when (e is not OutOfMemoryException)
        {
            // A server sending nothing else must not turn the log into a flood of its own.
            int dropped = ++_dropped;
            if (dropped <= DropLogFirst || dropped % DropLogEvery == 0)
            {
                string count = dropped < DropLogFirst ? ""
                    : " (" + dropped + " dropped on this connection; further drops are logged once every " + DropLogEvery + ")";
                Log.Error("message dropped: frame " + ordinal + ": " + e.Message + count);
            }
            return;
        }
        AddEventHandler?.Invoke(text, id);
    }

    private static byte[] Inflate(ICompress compress, byte[] data, int ordinal)
    {
        try
        {
            return compress.Decompress(data);
        }
        catch (Exception e) when (e is InvalidDataException or IOException)
        {
            // The inflater's texts already say what happened in the game's terms ("not a zlib stream",
            // "corrupt zlib stream", the inflate bound); the ordinal says which frame.
            throw new InvalidDataException("frame " + ordinal + ": " + e.Message, e);
        }
    }

    /// <summary>
    /// A socket closed, on the thread that closed it. Only failures warn: an exception, or the peer ending the
    /// connection. A close the game made itself (a disconnect, quitting) is silent.
    /// </summary>
    public void OnSocketErrorHandler(Exception? e)
    {
        var socket = _netSocket;
        if (e is NetSendException)
        {
            // Raised on the writer thread or inside a send: the scripts hear of it on the main thread, in the
            // order of a refused send, the refusal first and then the close.
            // The close code is not read back: the receive thread, ending, may already have reset it.
            var report = SendErrorHandler;
            bool closed = socket != null;
            Log.Warning("OnSocketErrorHandler:" + e.Message);
            _run.Post(() =>
            {
                report?.Invoke(e.Message);
                if (closed) _run.CallScript("Network", "OnSocketError");
            });
            return;
        }
        if (socket != null && socket.getCloseFlag() != 0) _run.PostScript("Network", "OnSocketError");
        if (e == null)
        {
            if (socket is NetSocket { closedByPeer: true }) Log.Warning("OnSocketErrorHandler:" + PeerClosedText);
            return;
        }
        Log.Warning("OnSocketErrorHandler:" + e.Message);
        if (e is SocketException se) Log.Warning(se.SocketErrorCode.ToString());
    }

    /// <summary>The warning's text when the peer closed the connection without an error.</summary>
    public const string PeerClosedText = "the server closed the connection";
}
