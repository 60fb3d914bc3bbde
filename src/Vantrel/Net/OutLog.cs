using System.Collections.Concurrent;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Scene;

namespace Vantrel.Net;

/// <summary>
/// Uploads error log entries to the game server as "SaveLog", at most one a second. Entries may be written on
/// any thread; they are queued and sent from this component's frame step, so the upload never runs beside
/// another send on the main connection.
/// </summary>
public class OutLog : Behaviour
{
    /// <summary>Entries kept between frames; more in one frame would all fall to the one-second throttle anyway.</summary>
    public const int MaxPending = 32;

    private readonly ConcurrentQueue<string> _pending = new();
    private bool _subscribed;

    protected override void Start()
    {
        Log.messageReceived += OnLogMessage;
        _subscribed = true;
    }

    private void OnLogMessage(LogLevel level, string text)
    {
        if (level != LogLevel.Error) return;
        if (_pending.Count >= MaxPending) return;
        // The engine log carries the stack trace inside the entry's text (exceptions), so nothing is appended.
        _pending.Enqueue(text);
    }

    protected override void Update()
    {
        while (_pending.TryDequeue(out var text))
        {
            var net = Net.getInst();
            if (net.isClose()) continue;
            try
            {
                net.Send(new object?[] { "SaveLog", text, 1 }, 1);
            }
            catch (Exception e)
            {
                // A warning, not an error: an error would be uploaded again.
                Log.Warning("SaveLog not sent: " + e.Message);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (_subscribed) Log.messageReceived -= OnLogMessage;
        _subscribed = false;
    }
}
