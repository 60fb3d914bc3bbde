using System.Collections.Concurrent;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Loop;

namespace Vantrel.Net;

/// <summary>
/// What the network layer holds for one run: the managers and the main connection, the work queued for the
/// main thread, where script calls go, the send throttle's clock, the settings, and every socket the run
/// opened. Sockets and connections take it when they are made (on the thread of the run), so that their own
/// threads never look it up. Ending the run closes every socket and waits, bounded, for their threads.
/// </summary>
internal sealed class NetState : IDisposable
{
    /// <summary>How long the end of a run waits for the threads of its sockets, all of them together.</summary>
    public const int ThreadEndWaitMs = 5000;

    public static NetState current => RunContext.current.Get<NetState>();

    public NetworkManager? network;
    public MultiNetworkManager? multi;
    public Net? main;

    public NetScript.Sink sink = NetScript.CallScripts;

    public Func<DateTime> utcNow = () => DateTime.UtcNow;

    public readonly NetSettings settings = new();

    private readonly ConcurrentQueue<Action> _mainThreadWork = new();
    private int _mainThread;
    private volatile bool _ended;

    private readonly object _socketsLock = new();
    private readonly HashSet<NetSocket> _sockets = new();
    private int _pruneAt = 16;

    /// <summary>True on the main thread, and everywhere while no main thread is known yet.</summary>
    public bool isMainThread
    {
        get
        {
            int main = Volatile.Read(ref _mainThread);
            return main == 0 || main == Environment.CurrentManagedThreadId;
        }
    }

    public void SetMainThread() => Volatile.Write(ref _mainThread, Environment.CurrentManagedThreadId);

    public int pendingCount => _mainThreadWork.Count;

    /// <summary>Queues work for the main thread; once the run has ended nothing drains it, so it is dropped.</summary>
    public void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        if (_ended) return;
        _mainThreadWork.Enqueue(action);
    }

    public void Run(Action action)
    {
        if (isMainThread) action();
        else Post(action);
    }

    /// <summary>Runs what was queued before this call (work queued meanwhile waits for the next frame).</summary>
    public int Drain()
    {
        int n = _mainThreadWork.Count, ran = 0;
        while (ran < n && _mainThreadWork.TryDequeue(out var action))
        {
            ran++;
            try
            {
                action();
            }
            catch (Exception e)
            {
                RunErrors.Report(e);
            }
        }
        return ran;
    }

    /// <summary>A script call from any thread: at once on the main thread, otherwise queued for it.</summary>
    public void PostScript(string module, string func, object? args1 = null, object? args2 = null)
    {
        var to = sink;
        if (isMainThread) to(module, func, args1, args2);
        else Post(() => to(module, func, args1, args2));
    }

    /// <summary>A call whose results the caller wants: main thread only.</summary>
    public object?[]? CallScript(string module, string func, object? args1 = null, object? args2 = null) =>
        sink(module, func, args1, args2);

    /// <summary>A socket that starts connecting: the end of the run closes it and waits for its threads.</summary>
    public void Opened(NetSocket socket)
    {
        lock (_socketsLock)
        {
            // Sockets whose threads are gone are let go now and then, so a run that reconnects often stays small.
            if (_sockets.Count >= _pruneAt)
            {
                _sockets.RemoveWhere(s => s.isFinished);
                _pruneAt = Math.Max(16, 2 * _sockets.Count);
            }
            _sockets.Add(socket);
        }
    }

    public void Dispose()
    {
        _ended = true;
        NetSocket[] sockets;
        lock (_socketsLock)
        {
            sockets = _sockets.ToArray();
            _sockets.Clear();
        }
        foreach (var socket in sockets)
        {
            try
            {
                // Quiet, as a disconnect is: what was queued is still written, within the wait below. A socket
                // already closed has told its connection so; it must not tell it again.
                if (!socket.isClose()) socket.Close(null);
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        long end = Environment.TickCount64 + ThreadEndWaitMs;
        foreach (var socket in sockets)
        {
            foreach (var thread in new[] { socket.writerThread, socket.receiveThread })
            {
                if (thread == null || thread == Thread.CurrentThread) continue;
                int left = (int)Math.Max(0, end - Environment.TickCount64);
                thread.Join(left);
            }
        }
        _mainThreadWork.Clear();
    }
}
