namespace Vantrel.Net;

/// <summary>
/// Work handed to the main thread by socket threads (connect completions, script calls), one queue per run.
/// The network managers drain it at the start of their frame step, before they deliver received messages.
/// </summary>
public static class MainThreadDispatcher
{
    /// <summary>Marks the calling thread as the main thread (done by the network managers when created).</summary>
    public static void SetMainThread() => NetState.current.SetMainThread();

    /// <summary>True on the main thread, and everywhere while no main thread is known yet.</summary>
    public static bool isMainThread => NetState.current.isMainThread;

    public static int pendingCount => NetState.current.pendingCount;

    public static void Post(Action action) => NetState.current.Post(action);

    /// <summary>Runs the action now on the main thread, otherwise queues it for the main thread.</summary>
    public static void Run(Action action) => NetState.current.Run(action);

    /// <summary>Runs what was queued before this call (work queued meanwhile waits for the next frame).</summary>
    public static int Drain() => NetState.current.Drain();
}
