using System.Collections.Concurrent;
using Vantrel.Engine.Logging;

namespace Vantrel.Net;

/// <summary>
/// Work handed to the main thread by socket threads (connect completions, script calls). The network
/// managers drain it at the start of their frame step, before they deliver received messages.
/// </summary>
public static class MainThreadDispatcher
{
    private static readonly ConcurrentQueue<Action> s_queue = new();
    private static int s_mainThread;

    /// <summary>Marks the calling thread as the main thread (done by the network managers when created).</summary>
    public static void SetMainThread() => s_mainThread = Environment.CurrentManagedThreadId;

    /// <summary>True on the main thread, and everywhere while no main thread is known yet.</summary>
    public static bool isMainThread => s_mainThread == 0 || s_mainThread == Environment.CurrentManagedThreadId;

    public static int pendingCount => s_queue.Count;

    public static void Post(Action action)
    {
        ArgumentNullException.ThrowIfNull(action);
        s_queue.Enqueue(action);
    }

    /// <summary>Runs the action now on the main thread, otherwise queues it for the main thread.</summary>
    public static void Run(Action action)
    {
        if (isMainThread) action();
        else Post(action);
    }

    /// <summary>Runs what was queued before this call (work queued meanwhile waits for the next frame).</summary>
    public static int Drain()
    {
        int n = s_queue.Count, ran = 0;
        while (ran < n && s_queue.TryDequeue(out var action))
        {
            ran++;
            try
            {
                action();
            }
            catch (Exception e)
            {
                Vantrel.Engine.Loop.RunErrors.Report(e);
            }
        }
        return ran;
    }

    internal static void ResetForTests()
    {
        s_queue.Clear();
        s_mainThread = 0;
    }
}
