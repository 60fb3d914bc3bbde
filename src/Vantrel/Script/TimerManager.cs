using Vantrel.Core;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Scene;
using Vantrel.Lua;

namespace Vantrel.Script;

/// <summary>
/// Script timers; registered as "TimeManager". Every frame it drops the timers marked for removal, then fires
/// each due timer at most once: a timer is due when at least its interval has passed since its creation or its
/// last firing, measured from the frame in which that happened.
/// </summary>
[ExecutionOrder(-400)]
public class TimerManager : Manager
{
    private float interval;
    private readonly List<TimerInfo> _objects = new();

    // Failures of timers still listed: a timer that fails on every firing is logged in full once, and how often
    // it failed is told when it goes.
    private readonly Dictionary<TimerInfo, Failures> _failures = new(ReferenceEqualityComparer.Instance);
    private bool _enabledOnce;

    /// <summary>The manager, set when it is first enabled.</summary>
    public static TimerManager? inst
    {
        get => RunContext.current.Get<TimerState>().inst;
        set => RunContext.current.Get<TimerState>().inst = value;
    }

    public float Interval
    {
        get => interval;
        set => interval = value;
    }

    /// <summary>The timers in firing order, including those marked for removal but not yet removed.</summary>
    public IReadOnlyList<TimerInfo> objects => _objects;

    protected override void OnEnable()
    {
        if (_enabledOnce) return;
        _enabledOnce = true;
        inst = this;
    }

    /// <summary>Stores the value in <see cref="Interval"/>; timers do not depend on it.</summary>
    public void StartTimer(float value) => interval = value;

    public void StopTimer()
    {
    }

    /// <summary>
    /// Starts a timer that calls <paramref name="func"/> every <paramref name="interval"/> seconds of game time,
    /// <paramref name="repeat"/> times (0: without end). The record is the script's handle to the timer.
    /// </summary>
    public TimerInfo SetInterval(LuaFunction? func, float interval, int repeat, string? debug)
    {
        var info = new TimerInfo(func, interval, repeat, debug, Time.time);
        AddTimerEvent(info);
        return info;
    }

    /// <summary>Marks for removal every timer that calls the same script function as <paramref name="func"/>.</summary>
    public void CleanInterval(LuaFunction? func)
    {
        if (func is null) return;
        for (int i = 0; i < _objects.Count; i++)
        {
            var t = _objects[i];
            if (t.TimerUpdate is { } f && f.RawEquals(func)) t.delete = true;
        }
    }

    public void AddTimerEvent(TimerInfo? info)
    {
        if (info is null || Contains(info)) return;
        _objects.Add(info);
    }

    public void RemoveTimerEvent(TimerInfo? info)
    {
        if (info is not null && Contains(info)) info.delete = true;
    }

    public void StopTimerEvent(TimerInfo? info)
    {
        if (info is not null && Contains(info)) info.stop = true;
    }

    /// <summary>Keeps a timer that was marked for removal and not yet removed; a paused timer stays paused.</summary>
    public void ResumeTimerEvent(TimerInfo? info)
    {
        if (info is not null && Contains(info)) info.delete = false;
    }

    protected override void Update() => RunTimers();

    /// <summary>One timer step (the frame's, or a test's).</summary>
    public void RunTimers()
    {
        var list = _objects;
        if (list.Count == 0) return;
        for (int i = list.Count - 1; i >= 0; i--)
        {
            var t = list[i];
            if (!t.delete) continue;
            list.RemoveAt(i);
            Release(t);
        }
        // The length is read again at every step: timers added by a callback are visited in this walk.
        for (int i = 0; i < list.Count; i++)
        {
            var t = list[i];
            if (t.delete || t.stop) continue;
            float now = Time.time;
            if (t.lastTime < now && t.interval <= now - t.lastTime)
            {
                // One failing callback must not hold back the timers after it.
                try
                {
                    t.TimerUpdate?.Call();
                }
                catch (Exception e)
                {
                    Failed(t, e);
                }
                t.lastTime = now;
                t.tick++;
            }
            if (t.repeat != 0 && t.tick == t.repeat) t.delete = true;
        }
    }

    // Failing timers are accounted for while the log still belongs to the running game.
    protected override void OnApplicationQuit()
    {
        foreach (var t in _failures.Keys.ToArray()) TellFailures(t);
    }

    protected override void OnDestroy()
    {
        var all = _objects.ToArray();
        _objects.Clear();
        foreach (var t in all) Release(t);
        foreach (var t in _failures.Keys.ToArray()) TellFailures(t);
        if (inst == this) inst = null;
    }

    private sealed class Failures(string message)
    {
        public string message = message;
        public long times = 1;
    }

    private void Failed(TimerInfo t, Exception e)
    {
        var message = ErrorText.Summary(e);
        if (_failures.TryGetValue(t, out var f) && f.message == message)
        {
            // The same failure again is only counted.
            f.times++;
            RunErrors.Report(e, log: false);
            return;
        }
        // The first failure, or a different one, is logged with its trace.
        TellFailures(t);
        _failures[t] = new Failures(message);
        RunErrors.Report(e);
    }

    /// <summary>Closes a failing timer's account: one line with how often it failed, when it was more than once.</summary>
    private void TellFailures(TimerInfo t)
    {
        if (!_failures.Remove(t, out var f)) return;
        if (f.times > 1) Log.Error($"a script timer failed {f.times} times: {f.message}");
    }

    private bool Contains(TimerInfo info)
    {
        var list = _objects;
        for (int i = 0; i < list.Count; i++)
            if (ReferenceEquals(list[i], info)) return true;
        return false;
    }

    // A removed timer gives its function back, so a callback that captures its own timer record cannot keep
    // itself alive through the registry. A holder still used by a listed timer is left alone.
    private void Release(TimerInfo t)
    {
        TellFailures(t);
        var f = t.TimerUpdate;
        if (f is null) return;
        t.TimerUpdate = null;
        for (int i = 0; i < _objects.Count; i++)
            if (ReferenceEquals(_objects[i].TimerUpdate, f)) return;
        f.Dispose();
    }
}

/// <summary>The run's <see cref="TimerManager"/>.</summary>
internal sealed class TimerState
{
    public TimerManager? inst;
}
