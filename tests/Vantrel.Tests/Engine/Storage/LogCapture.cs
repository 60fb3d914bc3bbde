using Vantrel.Engine.Logging;

namespace Vantrel.Tests.Engine.Storage;

/// <summary>Collects log lines as "[level] text" while alive; restores the standard writer after.</summary>
internal sealed class LogCapture : IDisposable
{
    private readonly List<string> m_Lines = new();

    public LogCapture()
    {
        Log.filter = LogFilter.All;
        Log.SetSink((level, text) =>
        {
            lock (m_Lines) m_Lines.Add(Log.Prefix(level) + text);
        });
    }

    public IReadOnlyList<string> lines
    {
        get
        {
            lock (m_Lines) return m_Lines.ToArray();
        }
    }

    public void Dispose() => Log.SetSink(null);
}
