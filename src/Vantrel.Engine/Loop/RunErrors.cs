using System.Runtime.CompilerServices;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Platform;

namespace Vantrel.Engine.Loop;

/// <summary>
/// The errors of one run. Hooks, the script pump, timers, frame routines and load callbacks report here what
/// they catch; the command line reads the record when the run is over. Two kinds:
/// an error the game lives through is logged and counted (a run that had any ends with code 1);
/// a fatal one (the game cannot start, or its script pump stopped) ends a headless run at once, while a window
/// stays open and shows it over the last frame until it is closed.
/// Each exception is taken once, however many catch sites it passes on its way up.
/// </summary>
public static class RunErrors
{
    private static readonly object s_lock = new();
    private static ConditionalWeakTable<Exception, object> s_seen = new();
    private static int s_count;
    private static int s_scriptCount;
    private static string? s_first;
    private static string? s_fatal;
    private static string? s_fatalScreen;
    private static bool s_fatalIsScript;

    /// <summary>A fatal error leaves the run going (and shown on screen) instead of ending it; set for window runs.</summary>
    public static bool keepOpenOnFatal { get; set; }

    /// <summary>Errors the run lived through.</summary>
    public static int count
    {
        get
        {
            lock (s_lock) return s_count;
        }
    }

    /// <summary>Of <see cref="count"/>, those raised by scripts.</summary>
    public static int scriptCount
    {
        get
        {
            lock (s_lock) return s_scriptCount;
        }
    }

    /// <summary>One line naming the first error the run lived through, or null.</summary>
    public static string? first
    {
        get
        {
            lock (s_lock) return s_first;
        }
    }

    /// <summary>One line naming the fatal error, or null.</summary>
    public static string? fatal
    {
        get
        {
            lock (s_lock) return s_fatal;
        }
    }

    /// <summary>The fatal error as the error screen shows it (message and script traceback), or null.</summary>
    public static string? fatalScreenText
    {
        get
        {
            lock (s_lock) return s_fatalScreen;
        }
    }

    public static bool fatalIsScriptError
    {
        get
        {
            lock (s_lock) return s_fatalIsScript;
        }
    }

    /// <summary>Logs and counts an error the run goes on after. False if this exception was taken before.</summary>
    public static bool Report(Exception e) => Report(e, log: true);

    /// <summary>
    /// Counts an error the run goes on after; <paramref name="log"/> false for a repeat of an error already
    /// logged (its reporter says how often it came). False if this exception was taken before.
    /// </summary>
    public static bool Report(Exception e, bool log)
    {
        bool script = ErrorText.IsScriptError(e);
        lock (s_lock)
        {
            if (!Take(e)) return false;
            Count(ErrorText.Summary(e), script);
        }
        if (log) Log.Exception(e);
        return true;
    }

    /// <summary>Logs and counts a failure of the host that has no exception (a file not written, for example).</summary>
    public static void ReportHost(string message)
    {
        lock (s_lock) Count(message, script: false);
        Log.Error(message);
    }

    /// <summary>
    /// Records the error that keeps the game from going on. The first one is kept; the run ends with code 1
    /// (at once unless <see cref="keepOpenOnFatal"/>).
    /// </summary>
    public static void Fatal(Exception e)
    {
        bool script = ErrorText.IsScriptError(e);
        lock (s_lock)
        {
            if (!Take(e)) return;
            if (s_fatal == null)
            {
                s_fatal = ErrorText.Summary(e);
                s_fatalScreen = ErrorText.Screen(e);
                s_fatalIsScript = script;
            }
        }
        Log.Exception(e);
        if (keepOpenOnFatal) Application.exitCode = Math.Max(Application.exitCode, 1);
        else Application.Quit(1);
    }

    /// <summary>
    /// What standard error says about the run, after "vantrel: error: ", or null for a run without errors:
    /// the fatal error, else the one error, else how many there were and the first.
    /// </summary>
    public static string? ExitLine()
    {
        lock (s_lock)
        {
            if (s_fatal != null) return s_fatal;
            if (s_count == 0) return null;
            if (s_count == 1) return s_first;
            var what = s_scriptCount == s_count ? "script errors" : "errors";
            return $"{s_count} {what}; the first: {s_first}";
        }
    }

    /// <summary>Forgets everything (a new run starts).</summary>
    public static void Reset()
    {
        lock (s_lock)
        {
            s_seen = new();
            s_count = 0;
            s_scriptCount = 0;
            s_first = null;
            s_fatal = null;
            s_fatalScreen = null;
            s_fatalIsScript = false;
            keepOpenOnFatal = false;
        }
    }

    private static bool Take(Exception e)
    {
        if (s_seen.TryGetValue(e, out _)) return false;
        s_seen.Add(e, s_lock);
        return true;
    }

    private static void Count(string summary, bool script)
    {
        s_count++;
        if (script) s_scriptCount++;
        s_first ??= summary;
    }
}
