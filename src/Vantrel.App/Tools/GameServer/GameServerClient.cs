using System.Net;
using System.Net.Sockets;

namespace Vantrel.App.Tools.GameServer;

/// <summary>One connection to the local game server.</summary>
public sealed class GameServerClient
{
    private readonly GameServer _server;
    private readonly Socket _socket;
    private readonly object _writeLock = new();
    private readonly MemoryStream _held = new();
    private int _closed;
    private long _lastActivity = Environment.TickCount64;

    internal GameServerClient(GameServer server, Socket socket, int number)
    {
        _server = server;
        _socket = socket;
        this.number = number;
        address = (socket.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
        socket.NoDelay = true;
        // A host that stops reading must not hold a server thread for ever.
        socket.SendTimeout = 5000;
    }

    public int number { get; }

    /// <summary>The peer's address.</summary>
    public IPAddress address { get; }

    /// <summary>The session given in "doLogin"; null before login.</summary>
    public string? id { get; internal set; }

    public bool loggedIn => id != null;

    public bool closed => Volatile.Read(ref _closed) != 0;

    internal Socket socket => _socket;

    /// <summary>Milliseconds since the peer last sent a byte or was written to.</summary>
    internal long quietMs => Environment.TickCount64 - Volatile.Read(ref _lastActivity);

    internal void Touch() => Volatile.Write(ref _lastActivity, Environment.TickCount64);

    /// <summary>Sends one message; one that cannot be encoded (too large, say) closes the connection with a log line.</summary>
    public void Send(object?[] message)
    {
        var frame = Frame(message);
        if (frame != null) SendRaw(frame);
    }

    /// <summary>Several messages in a single write.</summary>
    public void SendBatch(IEnumerable<object?[]> messages)
    {
        using var all = new MemoryStream();
        foreach (var m in messages)
        {
            var frame = Frame(m);
            if (frame == null) return;
            all.Write(frame);
        }
        WriteNow(all.ToArray());
    }

    private byte[]? Frame(object?[] message)
    {
        try
        {
            return ServerFraming.FrameMessage(message);
        }
        catch (FormatException e)
        {
            // The peer waits for an answer that will not come: closing tells it.
            _server.Say("serve-game: client " + number + ": reply refused: " + e.Message + "; connection closed");
            Close();
            return null;
        }
    }

    /// <summary>Bytes as they are, through the persistent fault modes (split, coalesce, empty frames).</summary>
    public void SendRaw(byte[] frame)
    {
        var faults = _server.options.faults;
        if ((faults & GameServerFault.ZeroLengthFrames) != 0)
        {
            var empty = new byte[] { (byte)((number & 1) == 0 ? 0x00 : 0x80), 0, 0, 0 };
            frame = [.. empty, .. frame];
        }
        if ((faults & GameServerFault.Coalesce) != 0)
        {
            lock (_writeLock) _held.Write(frame);
            return;
        }
        WriteNow(frame);
    }

    /// <summary>Writes what coalescing held back, as one write.</summary>
    public void Flush()
    {
        byte[] bytes;
        lock (_writeLock)
        {
            if (_held.Length == 0) return;
            bytes = _held.ToArray();
            _held.SetLength(0);
        }
        WriteNow(bytes);
    }

    private void WriteNow(byte[] bytes)
    {
        if (closed) return;
        try
        {
            lock (_writeLock)
            {
                if ((_server.options.faults & GameServerFault.SplitWrites) != 0)
                {
                    for (int i = 0; i < bytes.Length; i++) _socket.Send(bytes, i, 1, SocketFlags.None);
                }
                else
                {
                    for (int sent = 0; sent < bytes.Length;) sent += _socket.Send(bytes, sent, bytes.Length - sent, SocketFlags.None);
                }
            }
            Touch();
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            Close();
        }
    }

    /// <summary>Sends one of the one-shot faults (bad zlib, truncated AMF3, unknown marker, close mid-body).</summary>
    public void SendFault(GameServerFault fault)
    {
        switch (fault)
        {
            case GameServerFault.BadZlib:
                WriteNow(ServerFraming.Frame("this is not a zlib stream"u8.ToArray(), true));
                break;
            case GameServerFault.TruncatedAmf:
                {
                    var payload = ServerAmf.Encode(new object?[] { "truncated", "a string that is cut off" });
                    WriteNow(ServerFraming.Frame(payload.AsSpan(0, payload.Length - 8).ToArray(), false));
                    break;
                }
            case GameServerFault.UnknownMarker:
                WriteNow(ServerFraming.Frame(new byte[] { 0x09, 0x05, 0x01, 0x06, 0x03, 0x78, 0x20 }, false));
                break;
            case GameServerFault.CloseMidBody:
                {
                    var frame = ServerFraming.FrameMessage(new object?[] { "cut", new string('x', 200) });
                    WriteNow(frame.AsSpan(0, 40).ToArray());
                    Close();
                    break;
                }
        }
    }

    public void Close()
    {
        if (Interlocked.Exchange(ref _closed, 1) != 0) return;
        try
        {
            _socket.Shutdown(SocketShutdown.Both);
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
        _socket.Close();
    }
}
