namespace Vantrel.Engine.Loop;

/// <summary>
/// Counts short background jobs whose results the main thread polls for (local file reads). A headless loop
/// waits for them before each frame, so a read started in one frame is always there in the next: runs are
/// repeatable whatever the machine's load. Network requests are not counted that way, since they may take any
/// time; they are counted apart (<see cref="BeginOutside"/>), and while one is under way a headless loop keeps its
/// frames to real time, so that game-time watchdogs and waits mean what they say. Each run counts its own jobs.
/// </summary>
public static class BackgroundWork
{
    public static int pending => RunPart<BackgroundJobs>.current.pending;

    /// <summary>Marks a job as started; dispose the result when it has posted its result.</summary>
    public static Scope Begin()
    {
        var jobs = RunPart<BackgroundJobs>.current;
        jobs.Begin();
        return new Scope(jobs);
    }

    /// <summary>Waits until no counted job is running, or the time is up. Returns whether all had ended.</summary>
    public static bool WaitIdle(TimeSpan limit) => RunPart<BackgroundJobs>.current.WaitIdle(limit);

    /// <summary>Jobs that wait on the world outside (network transfers) under way in this run.</summary>
    public static int outsidePending => RunPart<BackgroundJobs>.current.outside.pending;

    /// <summary>Marks a job that waits on the world outside as started; dispose the result when it has ended.</summary>
    public static Scope BeginOutside()
    {
        var jobs = RunPart<BackgroundJobs>.current.outside;
        jobs.Begin();
        return new Scope(jobs);
    }

    /// <summary>Waits until no outside job is under way, or the time is up.</summary>
    public static bool WaitOutsideIdle(TimeSpan limit) => RunPart<BackgroundJobs>.current.outside.WaitIdle(limit);

    public struct Scope : IDisposable
    {
        private BackgroundJobs? _jobs;

        internal Scope(BackgroundJobs jobs) => _jobs = jobs;

        public void Dispose()
        {
            var jobs = _jobs;
            if (jobs == null) return;
            _jobs = null;
            jobs.End();
        }
    }
}

/// <summary>The counted background jobs of one run.</summary>
internal sealed class BackgroundJobs
{
    private readonly object _lock = new();
    private int _pending;
    private BackgroundJobs? _outside;

    /// <summary>The jobs that wait on the world outside, counted apart.</summary>
    public BackgroundJobs outside
    {
        get
        {
            lock (_lock) return _outside ??= new BackgroundJobs();
        }
    }

    public int pending
    {
        get
        {
            lock (_lock) return _pending;
        }
    }

    public void Begin()
    {
        lock (_lock) _pending++;
    }

    public void End()
    {
        lock (_lock)
        {
            if (_pending > 0) _pending--;
            if (_pending == 0) Monitor.PulseAll(_lock);
        }
    }

    public bool WaitIdle(TimeSpan limit)
    {
        var deadline = DateTime.UtcNow + limit;
        lock (_lock)
        {
            while (_pending > 0)
            {
                var left = deadline - DateTime.UtcNow;
                if (left <= TimeSpan.Zero) return false;
                Monitor.Wait(_lock, left);
            }
            return true;
        }
    }
}
