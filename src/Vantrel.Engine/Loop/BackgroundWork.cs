namespace Vantrel.Engine.Loop;

/// <summary>
/// Counts short background jobs whose results the main thread polls for (local file reads). A headless loop
/// waits for them before each frame, so a read started in one frame is always there in the next: runs are
/// repeatable whatever the machine's load. Network requests are not counted; they may take any time.
/// </summary>
public static class BackgroundWork
{
    private static readonly object s_lock = new();
    private static int s_pending;

    public static int pending
    {
        get
        {
            lock (s_lock) return s_pending;
        }
    }

    /// <summary>Marks a job as started; dispose the result when it has posted its result.</summary>
    public static Scope Begin()
    {
        lock (s_lock) s_pending++;
        return new Scope(true);
    }

    /// <summary>Waits until no counted job is running, or the time is up. Returns whether all had ended.</summary>
    public static bool WaitIdle(TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        lock (s_lock)
        {
            while (s_pending > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(s_lock, left);
            }
            return true;
        }
    }

    private static void End()
    {
        lock (s_lock)
        {
            if (s_pending > 0) s_pending--;
            if (s_pending == 0) Monitor.PulseAll(s_lock);
        }
    }

    public struct Scope(bool live) : IDisposable
    {
        private bool _live = live;

        public void Dispose()
        {
            if (!_live) return;
            _live = false;
            End();
        }
    }
}
