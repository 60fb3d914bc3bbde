using System.Diagnostics;
using System.Globalization;
using static Vantrel.Lua.Native.LuaApi;

namespace Vantrel.Lua;

// A script that never returns would hang the host. With a timeout set, a watchdog thread watches each
// outermost call into the scripts; past the budget it sets a hook (the one thing the VM allows from
// another thread) that raises "script timed out" at the script's next step. Compiled code never runs
// hooks, and a trace of an endless loop never leaves itself, so a timed state interprets its scripts.
public sealed partial class LuaState
{
    private readonly object _watchLock = new();
    private Thread? _watchdog;
    private bool _watchStop;
    private long _timeoutTicks;

    /// <summary>The per-call budget in seconds (0: no watchdog).</summary>
    public double scriptTimeout { get; private set; }

    /// <summary>
    /// Raised on the watchdog thread when a timed-out call could not be interrupted (it stays in host
    /// code, or in code the VM compiled before the timeout was set); the host decides what follows.
    /// </summary>
    public event Action<string>? scriptStuck;

    /// <summary>Gives every outermost call into the scripts at most <paramref name="seconds"/>; 0 turns the watchdog off.</summary>
    public unsafe void SetScriptTimeout(double seconds)
    {
        CheckThread();
        if (double.IsNaN(seconds) || seconds < 0) throw new ArgumentOutOfRangeException(nameof(seconds));
        StopWatchdog();
        scriptTimeout = seconds;
        if (seconds == 0) return;
        // Hooks run only in the interpreter; a script cannot turn the compiler back on.
        DoString("local jit = require('jit') jit.off() jit.flush() jit.on = function() end", "=vantrel/watchdog");
        var text = System.Text.Encoding.UTF8.GetBytes("script timed out after " + seconds.ToString("0.###", CultureInfo.InvariantCulture) + " s\0");
        fixed (byte* t = text) vantrel_guard_setmessage(_guard, t);
        _guard[3] = _tracebackRef;
        _timeoutTicks = (long)(seconds * Stopwatch.Frequency);
        lock (_watchLock) _watchStop = false;
        _watchdog = new Thread(Watch) { IsBackground = true, Name = "Lua watchdog" };
        _watchdog.Start();
    }

    private unsafe void Watch()
    {
        var poll = TimeSpan.FromSeconds(Math.Clamp(scriptTimeout / 8, 0.005, 0.25));
        long grace = Math.Max(_timeoutTicks, 2 * Stopwatch.Frequency);
        int seen = 0;
        long since = 0, armedAt = 0;
        bool stuck = false;
        while (true)
        {
            string? stuckMessage = null;
            lock (_watchLock)
            {
                if (_watchStop) return;
                Monitor.Wait(_watchLock, poll);
                if (_watchStop) return;
                int serial = Volatile.Read(ref _guard[1]);
                long now = Stopwatch.GetTimestamp();
                if (Volatile.Read(ref _callDepth) == 0 || serial != seen)
                {
                    seen = Volatile.Read(ref _callDepth) == 0 ? 0 : serial;
                    since = now;
                    armedAt = 0;
                    stuck = false;
                    continue;
                }
                if (armedAt == 0)
                {
                    if (now - since >= _timeoutTicks)
                    {
                        vantrel_guard_interrupt(_L, _guard, serial);
                        armedAt = now;
                    }
                }
                else if (!stuck && now - armedAt >= grace)
                {
                    stuck = true;
                    stuckMessage = "script timed out after " + scriptTimeout.ToString("0.###", CultureInfo.InvariantCulture)
                        + " s and could not be interrupted (it is not running interpreted script code)";
                }
            }
            if (stuckMessage != null) scriptStuck?.Invoke(stuckMessage);
        }
    }

    private void StopWatchdog()
    {
        Thread? thread;
        lock (_watchLock)
        {
            _watchStop = true;
            Monitor.PulseAll(_watchLock);
            thread = _watchdog;
            _watchdog = null;
        }
        // Once the flag is set under the lock the watchdog never touches the state again.
        if (thread != null && thread != Thread.CurrentThread) thread.Join();
    }
}
