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
/// Each exception is taken once, however many catch sites it passes on its way up. Each run keeps its own record.
/// </summary>
public static class RunErrors
{
    private static RunErrorState S => RunPart<RunErrorState>.current;

    /// <summary>A fatal error leaves the run going (and shown on screen) instead of ending it; set for window runs.</summary>
    public static bool keepOpenOnFatal
    {
        get => S.keepOpenOnFatal;
        set => S.keepOpenOnFatal = value;
    }

    /// <summary>Errors the run lived through.</summary>
    public static int count
    {
        get
        {
            var s = S;
            lock (s) return s.count;
        }
    }

    /// <summary>Of <see cref="count"/>, those raised by scripts.</summary>
    public static int scriptCount
    {
        get
        {
            var s = S;
            lock (s) return s.scriptCount;
        }
    }

    /// <summary>One line naming the first error the run lived through, or null.</summary>
    public static string? first
    {
        get
        {
            var s = S;
            lock (s) return s.first;
        }
    }

    /// <summary>One line naming the fatal error, or null.</summary>
    public static string? fatal
    {
        get
        {
            var s = S;
            lock (s) return s.fatal;
        }
    }

    /// <summary>The fatal error as the error screen shows it (message and script traceback), or null.</summary>
    public static string? fatalScreenText
    {
        get
        {
            var s = S;
            lock (s) return s.fatalScreen;
        }
    }

    public static bool fatalIsScriptError
    {
        get
        {
            var s = S;
            lock (s) return s.fatalIsScript;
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
        var s = S;
        lock (s)
        {
            if (!s.Take(e)) return false;
            s.Count(ErrorText.Summary(e), script);
        }
        if (log) Log.Exception(e);
        return true;
    }

    /// <summary>Logs and counts a failure of the host that has no exception (a file not written, for example).</summary>
    public static void ReportHost(string message)
    {
        var s = S;
        lock (s) s.Count(message, script: false);
        Log.Error(message);
    }

    /// <summary>
    /// Records the error that keeps the game from going on. The first one is kept; the run ends with code 1
    /// (at once unless <see cref="keepOpenOnFatal"/>).
    /// </summary>
    public static void Fatal(Exception e)
    {
        bool script = ErrorText.IsScriptError(e);
        var s = S;
        lock (s)
        {
            if (!s.Take(e)) return;
            if (s.fatal == null)
            {
                s.fatal = ErrorText.Summary(e);
                s.fatalScreen = ErrorText.Screen(e);
                s.fatalIsScript = script;
            }
        }
        Log.Exception(e);
        if (s.keepOpenOnFatal) Application.exitCode = Math.Max(Application.exitCode, 1);
        else Application.Quit(1);
    }

    /// <summary>
    /// What standard error says about the run, after "vantrel: error: ", or null for a run without errors:
    /// the fatal error, else the one error, else how many there were and the first.
    /// </summary>
    public static string? ExitLine() => ExitLine(RunContext.current);

    /// <summary>What standard error says about <paramref name="run"/>, which may have ended.</summary>
    public static string? ExitLine(RunContext run)
    {
        var s = RunPart<RunErrorState>.Of(run);
        lock (s)
        {
            if (s.fatal != null) return s.fatal;
            if (s.count == 0) return null;
            if (s.count == 1) return s.first;
            var what = s.scriptCount == s.count ? "script errors" : "errors";
            return $"{s.count} {what}; the first: {s.first}";
        }
    }
}

/// <summary>The error record of one run; its own lock guards it.</summary>
internal sealed class RunErrorState
{
    private readonly ConditionalWeakTable<Exception, object> _seen = new();
    public volatile bool keepOpenOnFatal;
    public int count;
    public int scriptCount;
    public string? first;
    public string? fatal;
    public string? fatalScreen;
    public bool fatalIsScript;

    public bool Take(Exception e)
    {
        if (_seen.TryGetValue(e, out _)) return false;
        _seen.Add(e, this);
        return true;
    }

    public void Count(string summary, bool script)
    {
        count++;
        if (script) scriptCount++;
        first ??= summary;
    }
}
