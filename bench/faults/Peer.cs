using System.Diagnostics;
using System.Net;
using System.Net.Sockets;

namespace Vantrel.Faults;

/// <summary>
/// A game server on 127.0.0.1 (a port from the system) that the suite scripts to misbehave. What it did is
/// kept for the report: frames handed to the kernel, whether the host closed on it, and notes.
/// </summary>
public sealed class Peer : IDisposable
{
    private readonly TcpListener _listener;
    private readonly List<Socket> _accepted = new();
    private readonly CancellationTokenSource _stop = new();
    private Task? _behaviour;
    private long _sent;

    public Peer(int receiveBuffer = 0)
    {
        _listener = new TcpListener(IPAddress.Loopback, 0);
        // Set before listening: accepted sockets take the listener's buffer size.
        if (receiveBuffer > 0) _listener.Server.ReceiveBufferSize = receiveBuffer;
        _listener.Start(512);
    }

    public int port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public CancellationToken stopping => _stop.Token;

    /// <summary>Frames the peer handed to the kernel in full.</summary>
    public long sent => Interlocked.Read(ref _sent);

    public void CountSent(long frames) => Interlocked.Add(ref _sent, frames);

    /// <summary>Set when a send or read found the connection closed or reset by the host.</summary>
    public bool hostClosed
    {
        get => closedAt != null;
        set
        {
            if (value) closedAt ??= DateTime.UtcNow;
        }
    }

    /// <summary>When the host's close was first seen.</summary>
    public DateTime? closedAt { get; private set; }

    /// <summary>The peer itself closed a connection (so nothing on it counts as lost).</summary>
    public bool peerClosed { get; set; }

    public List<string> notes { get; } = new();

    public void Note(string note)
    {
        lock (notes) notes.Add(note);
    }

    /// <summary>Starts what the peer does, on its own thread; it should return when <see cref="stopping"/> fires.</summary>
    public void Start(Action<Peer> behaviour) =>
        _behaviour = Task.Factory.StartNew(() =>
        {
            try
            {
                behaviour(this);
            }
            catch (OperationCanceledException)
            {
            }
            catch (Exception e) when (e is SocketException or IOException or ObjectDisposedException)
            {
                if (!_stop.IsCancellationRequested) hostClosed = true;
            }
        }, TaskCreationOptions.LongRunning);

    /// <summary>The next connection, or null when none came before the time ran out or the peer stopped.</summary>
    public Socket? Accept(TimeSpan timeout)
    {
        using var cts = CancellationTokenSource.CreateLinkedTokenSource(_stop.Token);
        cts.CancelAfter(timeout);
        try
        {
            var s = _listener.AcceptSocketAsync(cts.Token).AsTask().GetAwaiter().GetResult();
            s.NoDelay = true;
            lock (_accepted) _accepted.Add(s);
            return s;
        }
        catch (OperationCanceledException)
        {
            return null;
        }
    }

    public int acceptedCount
    {
        get
        {
            lock (_accepted) return _accepted.Count;
        }
    }

    /// <summary>
    /// Writes all of <paramref name="data"/> unless the deadline passes or the peer stops first; returns the
    /// bytes taken by the kernel. Non-blocking, so a host that stops reading cannot pin the peer's thread.
    /// </summary>
    public long SendUntil(Socket s, ReadOnlySpan<byte> data, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        s.Blocking = false;
        long done = 0;
        while (done < data.Length)
        {
            int n = s.Send(data[(int)done..], SocketFlags.None, out var error);
            if (error == SocketError.Success)
            {
                done += n;
                continue;
            }
            if (error != SocketError.WouldBlock)
            {
                hostClosed = true;
                return done;
            }
            if (_stop.IsCancellationRequested || clock.Elapsed > timeout) return done;
            s.Poll(20_000, SelectMode.SelectWrite);
        }
        return done;
    }

    /// <summary>Sends whole frames; counts them and returns true when all went out in time.</summary>
    public bool SendFrames(Socket s, byte[] frames, int frameCount, TimeSpan timeout)
    {
        long n = SendUntil(s, frames, timeout);
        if (n == frames.Length)
        {
            CountSent(frameCount);
            return true;
        }
        return false;
    }

    /// <summary>Reads and throws away what the host sends, so that only the case under test blocks anything.</summary>
    public void Drain(Socket s) => Task.Factory.StartNew(() =>
    {
        var buffer = new byte[65536];
        try
        {
            while (!_stop.IsCancellationRequested)
            {
                if (!s.Poll(100_000, SelectMode.SelectRead)) continue;
                int n = s.Receive(buffer, SocketFlags.None, out var error);
                if (error == SocketError.WouldBlock) continue;
                if (n <= 0 || error != SocketError.Success)
                {
                    if (!_stop.IsCancellationRequested) hostClosed = true;
                    return;
                }
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
        }
    }, TaskCreationOptions.LongRunning);

    /// <summary>True when the host closed <paramref name="s"/> (end of stream or reset) within the time given.</summary>
    public bool WaitForClose(Socket s, TimeSpan timeout)
    {
        var clock = Stopwatch.StartNew();
        var buffer = new byte[65536];
        try
        {
            while (clock.Elapsed < timeout && !_stop.IsCancellationRequested)
            {
                if (!s.Poll(50_000, SelectMode.SelectRead)) continue;
                int n = s.Receive(buffer, SocketFlags.None, out var error);
                if (error == SocketError.WouldBlock) continue;
                if (n <= 0 || error != SocketError.Success) return hostClosed = true;
            }
        }
        catch (Exception e) when (e is SocketException or ObjectDisposedException)
        {
            return hostClosed = true;
        }
        return false;
    }

    /// <summary>Waits, but wakes when the peer stops.</summary>
    public void Sleep(TimeSpan time) => _stop.Token.WaitHandle.WaitOne(time);

    public void Dispose()
    {
        _stop.Cancel();
        try
        {
            _behaviour?.Wait(TimeSpan.FromSeconds(10));
        }
        catch (AggregateException)
        {
        }
        _listener.Stop();
        lock (_accepted)
            foreach (var s in _accepted)
                s.Dispose();
    }
}
