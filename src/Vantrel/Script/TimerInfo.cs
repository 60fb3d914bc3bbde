using Vantrel.Lua;

namespace Vantrel.Script;

/// <summary>
/// One script timer. Scripts get one from <see cref="TimerManager.SetInterval"/> and hand it back to stop,
/// resume or remove it.
/// </summary>
public class TimerInfo
{
    /// <summary>How many times the timer has fired.</summary>
    public long tick;

    /// <summary>Paused: neither fires nor counts.</summary>
    public bool stop;

    /// <summary>Marked for removal at the start of the next timer step.</summary>
    public bool delete;

    /// <summary>Called with no arguments when the timer fires; released when the timer leaves the list.</summary>
    public LuaFunction? TimerUpdate;

    /// <summary>Seconds between firings.</summary>
    public float interval;

    /// <summary>Firings after which the timer ends; 0 runs it without end.</summary>
    public int repeat;

    public float startTime;

    /// <summary>Game time of creation or of the last firing.</summary>
    public float lastTime;

    public string debug;

    public TimerInfo(LuaFunction? func, float interval, int repeat, string? debug, float lastTime)
    {
        TimerUpdate = func;
        this.interval = interval;
        this.repeat = repeat;
        this.debug = debug ?? "";
        this.lastTime = lastTime;
    }
}
