using Vantrel.Engine.Logging;

namespace Vantrel.Tests.Support;

/// <summary>
/// Collects engine log lines for the life of a test ("[info] text" form) and restores the log afterwards.
/// It captures the log of the run current when it is made (and of the runs begun from it).
/// </summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<string> _lines = new();
    // The flow the capture was made in: the log it restores is that run's, whatever run is current at the end.
    private readonly ExecutionContext? _madeIn = ExecutionContext.Capture();

    public LogCapture()
    {
        Log.filter = LogFilter.All;
        Log.SetSink((level, text) =>
        {
            lock (_lines) _lines.Add(Log.Prefix(level) + text);
        });
    }

    public IReadOnlyList<string> Lines
    {
        get
        {
            lock (_lines) return _lines.ToArray();
        }
    }

    public bool Contains(string fragment) => Lines.Any(l => l.Contains(fragment, StringComparison.Ordinal));

    public void Dispose()
    {
        if (_madeIn == null) Restore(null);
        else ExecutionContext.Run(_madeIn, Restore, null);
    }

    private static void Restore(object? _)
    {
        Log.SetSink(null);
        Log.filter = LogFilter.All;
    }
}
