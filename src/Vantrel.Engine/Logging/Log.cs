using Vantrel.Engine.Loop;

namespace Vantrel.Engine.Logging;

/// <summary>
/// The engine log: one line per entry, "[info] text", "[warn] text" or "[error] text",
/// written to standard output unless a sink is installed. Safe to call from any thread.
/// Each run has its own log: a run starts with the sink and switches of the run (or process) it began in, and
/// what is written on its behalf after it ended still goes where its own log went.
/// </summary>
public static class Log
{
    private static LogState S => InheritedPart<LogState>.current;

    /// <summary>What passes; set from the entry component's log switch.</summary>
    public static LogFilter filter
    {
        get => S.filter;
        set => S.filter = value;
    }

    /// <summary>Script errors also show the host's .NET frames (host faults always do).</summary>
    public static bool verbose
    {
        get => S.verbose;
        set => S.verbose = value;
    }

    /// <summary>Extra listeners, called after the line is written (for example a log upload).</summary>
    public static event Action<LogLevel, string>? messageReceived
    {
        add
        {
            var s = S;
            lock (s) s.messageReceived += value;
        }
        remove
        {
            var s = S;
            lock (s) s.messageReceived -= value;
        }
    }

    /// <summary>Replaces the standard output writer (tests capture lines this way); null restores it.</summary>
    public static void SetSink(Action<LogLevel, string>? sink)
    {
        var s = S;
        lock (s) s.sink = sink;
    }

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>An error as <see cref="ErrorText.Describe"/> writes it.</summary>
    public static void Exception(Exception e) => Write(LogLevel.Error, ErrorText.Describe(e, S.verbose));

    public static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Info => "[info] ",
        LogLevel.Warning => "[warn] ",
        _ => "[error] ",
    };

    public static bool Passes(LogLevel level) => Passes(S.filter, level);

    public static void Write(LogLevel level, string text)
    {
        var s = S;
        if (!Passes(s.filter, level)) return;
        Action<LogLevel, string>? sink, listeners;
        lock (s)
        {
            sink = s.sink;
            listeners = s.messageReceived;
            if (sink == null)
            {
                // One lock for the process's standard output, whichever run writes.
                lock (LogState.consoleLock)
                {
                    var output = Console.Out;
                    output.WriteLine(Prefix(level) + text);
                    output.Flush();
                }
            }
        }
        sink?.Invoke(level, text);
        listeners?.Invoke(level, text);
    }

    private static bool Passes(LogFilter filter, LogLevel level) => filter switch
    {
        LogFilter.Off => false,
        LogFilter.ErrorsOnly => level == LogLevel.Error,
        _ => true,
    };
}

/// <summary>The log of one run: where its lines go, what passes, who listens. Guarded by its own lock.</summary>
internal sealed class LogState : IInheritedPart<LogState>
{
    public static readonly object consoleLock = new();

    public Action<LogLevel, string>? sink;
    public volatile LogFilter filter = LogFilter.All;
    public volatile bool verbose;
    public Action<LogLevel, string>? messageReceived;

    public static LogState Inherit(LogState? from)
    {
        var made = new LogState();
        if (from == null) return made;
        lock (from)
        {
            made.sink = from.sink;
            made.filter = from.filter;
            made.verbose = from.verbose;
        }
        return made;
    }
}
