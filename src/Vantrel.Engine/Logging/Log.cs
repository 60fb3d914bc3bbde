namespace Vantrel.Engine.Logging;

/// <summary>
/// The engine log: one line per entry, "[info] text", "[warn] text" or "[error] text",
/// written to standard output unless a sink is installed. Safe to call from any thread.
/// </summary>
public static class Log
{
    private static readonly object s_lock = new();
    private static Action<LogLevel, string>? s_sink;

    /// <summary>What passes; set from the entry component's log switch.</summary>
    public static LogFilter filter { get; set; } = LogFilter.All;

    /// <summary>Script errors also show the host's .NET frames (host faults always do).</summary>
    public static bool verbose { get; set; }

    /// <summary>Extra listeners, called after the line is written (for example a log upload).</summary>
    public static event Action<LogLevel, string>? messageReceived;

    /// <summary>Replaces the standard output writer (tests capture lines this way); null restores it.</summary>
    public static void SetSink(Action<LogLevel, string>? sink)
    {
        lock (s_lock) s_sink = sink;
    }

    public static void Info(string text) => Write(LogLevel.Info, text);

    public static void Warning(string text) => Write(LogLevel.Warning, text);

    public static void Error(string text) => Write(LogLevel.Error, text);

    /// <summary>An error as <see cref="ErrorText.Describe"/> writes it.</summary>
    public static void Exception(Exception e) => Write(LogLevel.Error, ErrorText.Describe(e, verbose));

    public static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Info => "[info] ",
        LogLevel.Warning => "[warn] ",
        _ => "[error] ",
    };

    public static bool Passes(LogLevel level) => filter switch
    {
        LogFilter.Off => false,
        LogFilter.ErrorsOnly => level == LogLevel.Error,
        _ => true,
    };

    public static void Write(LogLevel level, string text)
    {
        if (!Passes(level)) return;
        Action<LogLevel, string>? sink;
        lock (s_lock)
        {
            sink = s_sink;
            if (sink == null)
            {
                var output = Console.Out;
                output.WriteLine(Prefix(level) + text);
                output.Flush();
            }
        }
        sink?.Invoke(level, text);
        messageReceived?.Invoke(level, text);
    }
}
