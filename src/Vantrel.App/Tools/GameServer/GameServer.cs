using System.Globalization;
using System.Net;
using System.Net.Sockets;

namespace Vantrel.App.Tools.GameServer;

/// <summary>
/// A local game server for development and tests, on 127.0.0.1 only: speaks the framing and AMF3, answers
/// "doLogin", records "SaveLog", echoes or transforms configured messages, pushes messages on a timer, and can
/// misbehave on purpose (<see cref="GameServerFault"/>). Usable in-process: Start, then Stop.
/// Connections are read without a thread each, so many idle ones cost sockets only; a connection with no traffic
/// either way (nothing sent by the peer, nothing written to it) past the idle time-out is closed, and one address
/// holds at most <see cref="GameServerOptions.maxPerAddress"/>.
/// </summary>
public sealed class GameServer : IDisposable
{
    /// <summary>How many "SaveLog" texts are kept.</summary>
    public const int MaxSavedLogs = 1000;

    private readonly Dictionary<string, Func<object?[], object?[]?>> _handlers = new(StringComparer.Ordinal);
    private readonly List<GameServerClient> _clients = new();
    private readonly List<string> _logins = new();
    private readonly List<string> _saveLogs = new();
    private readonly ManualResetEventSlim _stopped = new(false);
    private readonly HashSet<IPAddress> _refusing = new();
    private bool _full;
    private Socket? _listener;
    private Thread? _acceptThread;
    private Thread? _pushThread;
    private Timer? _idleSweep;
    private int _received;
    private int _compressedReceived;
    private int _accepted;
    private int _pushes;

    public GameServer(GameServerOptions? options = null)
    {
        this.options = options ?? new GameServerOptions();
        _handlers["ping"] = m => ["pong", .. m.AsSpan(1)];
    }

    public GameServerOptions options { get; }

    /// <summary>The bound port (after Start).</summary>
    public int port { get; private set; }

    public bool running => _listener != null && !_stopped.IsSet;

    /// <summary>Messages received from every client so far.</summary>
    public int messagesReceived => Volatile.Read(ref _received);

    /// <summary>Connections accepted since the start.</summary>
    public int connectionsAccepted => Volatile.Read(ref _accepted);

    /// <summary>Frames received with the compressed bit set.</summary>
    public int compressedReceived => Volatile.Read(ref _compressedReceived);

    /// <summary>Raised for every message received, on the pool thread reading that connection (one message at a time per connection).</summary>
    public event Action<GameServerClient, object?[]>? messageReceived;

    public IReadOnlyList<string> logins
    {
        get
        {
            lock (_logins) return _logins.ToArray();
        }
    }

    public IReadOnlyList<string> saveLogs
    {
        get
        {
            lock (_saveLogs) return _saveLogs.ToArray();
        }
    }

    public GameServerClient[] clients
    {
        get
        {
            lock (_clients) return _clients.ToArray();
        }
    }

    /// <summary>Answers messages of this name with the transform's result (null: no answer).</summary>
    public void Handle(string name, Func<object?[], object?[]?> transform)
    {
        lock (_handlers) _handlers[name] = transform;
    }

    public void Start()
    {
        if (_listener != null) throw new InvalidOperationException("the game server is already started");
        var listener = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            listener.Bind(new IPEndPoint(IPAddress.Loopback, options.port));
            listener.Listen(512);
        }
        catch (SocketException e)
        {
            listener.Dispose();
            throw new IOException("cannot listen on 127.0.0.1:" + options.port + ": " + e.Message, e);
        }
        catch
        {
            listener.Dispose();
            throw;
        }
        _listener = listener;
        port = ((IPEndPoint)listener.LocalEndPoint!).Port;
        _acceptThread = new Thread(AcceptLoop) { IsBackground = true, Name = "game server accept" };
        _acceptThread.Start();
        if (options.idleTimeoutSeconds > 0)
        {
            long every = Math.Clamp(options.idleTimeoutSeconds * 1000L / 4, 50, 1000);
            _idleSweep = new Timer(_ => CloseIdle(), null, every, every);
        }
        if (options.pushIntervalMs > 0)
        {
            _pushThread = new Thread(PushLoop) { IsBackground = true, Name = "game server pushes" };
            _pushThread.Start();
        }
        Say("serve-game: listening on 127.0.0.1:" + port);
    }

    public void Stop()
    {
        if (_listener == null || _stopped.IsSet) return;
        _stopped.Set();
        _idleSweep?.Dispose();
        _listener.Close();
        foreach (var c in clients) c.Close();
        _acceptThread?.Join(2000);
        _pushThread?.Join(2000);
        Say("serve-game: stopped");
    }

    public void Dispose() => Stop();

    /// <summary>Sends the message to every logged-in client.</summary>
    public void Broadcast(object?[] message)
    {
        foreach (var c in clients)
        {
            if (c.loggedIn && !c.closed) c.Send(message);
        }
    }

    private void AcceptLoop()
    {
        int number = 0;
        while (!_stopped.IsSet)
        {
            Socket socket;
            try
            {
                socket = _listener!.Accept();
            }
            catch (Exception e) when (e is SocketException or ObjectDisposedException)
            {
                return;
            }
            var from = (socket.RemoteEndPoint as IPEndPoint)?.Address ?? IPAddress.None;
            GameServerClient? client = null;
            string? refusal = null;
            lock (_clients)
            {
                _clients.RemoveAll(c => c.closed);
                int fromThere = 0;
                foreach (var c in _clients)
                {
                    if (c.address.Equals(from)) fromThere++;
                }
                if (_clients.Count >= options.maxClients)
                {
                    // One line when the refusals start, not one per connection of a flood.
                    if (!_full) refusal = "serve-game: refusing connections: " + _clients.Count + " are open";
                    _full = true;
                }
                else if (fromThere >= options.maxPerAddress)
                {
                    if (_refusing.Add(from)) refusal = "serve-game: refusing connections from " + from + ": " + fromThere + " are open from there";
                }
                else
                {
                    _full = false;
                    _refusing.Remove(from);
                    client = new GameServerClient(this, socket, number++);
                    _clients.Add(client);
                    Interlocked.Increment(ref _accepted);
                }
            }
            if (client == null)
            {
                socket.Close();
                if (refusal != null) Say(refusal);
                continue;
            }
            _ = ServeAsync(client);
        }
    }

    /// <summary>
    /// Closes connections with no traffic either way for the idle time. A game that only listens to pushes is not
    /// idle; a connection that never sends and is sent nothing is. Never-read mode holds its connections on purpose.
    /// </summary>
    private void CloseIdle()
    {
        if (_stopped.IsSet || (options.faults & GameServerFault.NeverRead) != 0) return;
        long limit = options.idleTimeoutSeconds * 1000L;
        foreach (var c in clients)
        {
            if (c.closed || c.quietMs < limit) continue;
            Say("serve-game: client " + c.number + " idle for " + options.idleTimeoutSeconds + " s, closed");
            c.Close();
        }
    }

    private async Task ServeAsync(GameServerClient client)
    {
        // Off the accept thread at once: everything below runs on the pool between reads.
        await Task.Yield();
        try
        {
            if ((options.faults & GameServerFault.NeverRead) != 0)
            {
                // Holds the connection open without reading a byte until the server stops.
                while (!_stopped.IsSet && !client.closed) await Task.Delay(50);
                return;
            }
            using var stream = new NetworkStream(client.socket, ownsSocket: false);

            async ValueTask<int> ReadSome(Memory<byte> buffer)
            {
                int n = await stream.ReadAsync(buffer);
                if (n > 0) client.Touch();
                return n;
            }

            while (!_stopped.IsSet)
            {
                var frame = await ServerFraming.ReadAsync(ReadSome);
                if (frame == null) break;
                var (payload, compressed) = frame.Value;
                if (compressed) Interlocked.Increment(ref _compressedReceived);
                var bytes = compressed ? ServerFraming.Inflate(payload) : payload;
                if (ServerAmf.Decode(bytes) is not object?[] message || message.Length == 0)
                    throw new FormatException("a message is a non-empty list");
                Interlocked.Increment(ref _received);
                messageReceived?.Invoke(client, message);
                Answer(client, message);
                if (client.closed) break;
                if (client.socket.Available == 0) client.Flush();
            }
        }
        catch (Exception e) when (e is IOException or FormatException or SocketException or ObjectDisposedException or InvalidDataException)
        {
            if (!_stopped.IsSet && !client.closed) Say("serve-game: client " + client.number + " dropped: " + e.Message);
        }
        catch (Exception e)
        {
            // A handler's fault ends this connection, never the server.
            if (!_stopped.IsSet) Say("serve-game: client " + client.number + " dropped: " + e.GetType().Name + ": " + e.Message);
        }
        finally
        {
            client.Flush();
            client.Close();
        }
    }

    private void Answer(GameServerClient client, object?[] message)
    {
        string name = message[0] as string ?? Convert.ToString(message[0], CultureInfo.InvariantCulture) ?? "";
        switch (name)
        {
            case "doLogin":
                Login(client, message);
                return;
            case "SaveLog":
                {
                    string text = message.Length > 1 ? message[1] as string ?? "" : "";
                    lock (_saveLogs)
                    {
                        if (_saveLogs.Count < MaxSavedLogs) _saveLogs.Add(text);
                    }
                    Say("serve-game: SaveLog: " + FirstLine(text));
                    return;
                }
            case "fault":
                if (message.Length > 1 && Enum.TryParse<GameServerFault>(message[1] as string, true, out var fault)) client.SendFault(fault);
                return;
        }
        Func<object?[], object?[]?>? handler;
        lock (_handlers) _handlers.TryGetValue(name, out handler);
        if (handler != null)
        {
            var reply = handler(message);
            if (reply != null) client.Send(reply);
            return;
        }
        if (options.echoAll || options.echo.Contains(name)) client.Send(message);
    }

    private void Login(GameServerClient client, object?[] message)
    {
        // ("doLogin", session, record, flag): the record may hold a password, which is never written anywhere.
        string session = message.Length > 1 ? Convert.ToString(message[1], CultureInfo.InvariantCulture) ?? "" : "";
        client.id = session;
        lock (_logins) _logins.Add(session);
        Say("serve-game: login " + session + " (client " + client.number + ")");
        var reply = new OrderedDictionary<string, object?>
        {
            ["uid"] = session,
            ["serverTime"] = (double)DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
            ["motd"] = "welcome to the local game server",
        };
        client.Send(["doLogin", 0, reply]);
        foreach (var one in new[] { GameServerFault.BadZlib, GameServerFault.TruncatedAmf, GameServerFault.UnknownMarker, GameServerFault.CloseMidBody })
        {
            if ((options.faults & one) != 0) client.SendFault(one);
        }
    }

    private void PushLoop()
    {
        while (!_stopped.Wait(options.pushIntervalMs))
        {
            int n = Interlocked.Increment(ref _pushes);
            var message = options.push?.Invoke(n) ?? DefaultPush(n);
            foreach (var c in clients)
            {
                if (!c.loggedIn || c.closed) continue;
                c.Send(message);
                c.Flush();
            }
        }
    }

    /// <summary>A march announcement: which march, from where to where, and when it arrives.</summary>
    public static object?[] DefaultPush(int n)
    {
        var from = new OrderedDictionary<string, object?> { ["x"] = (n * 7) % 40, ["y"] = (n * 3) % 40 };
        var to = new OrderedDictionary<string, object?> { ["x"] = (n * 11) % 40, ["y"] = (n * 5) % 40 };
        var march = new OrderedDictionary<string, object?>
        {
            ["kind"] = "march",
            ["marchId"] = n,
            ["from"] = from,
            ["to"] = to,
            ["seconds"] = 30 + n % 60,
        };
        return ["worldEvent", n, march];
    }

    internal void Say(string line) => options.log?.Invoke(line);

    private static string FirstLine(string text)
    {
        int end = text.IndexOfAny(['\r', '\n']);
        return end < 0 ? text : text.Substring(0, end);
    }
}
