using Vantrel.Engine.Logging;

namespace Vantrel.Tests.Support;

/// <summary>Collects engine log lines for the life of a test ("[info] text" form) and restores the log afterwards.</summary>
public sealed class LogCapture : IDisposable
{
    private readonly List<string> _lines = new();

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
        Log.SetSink(null);
        Log.filter = LogFilter.All;
    }
}
