using System.Collections.Concurrent;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Loop;

namespace Vantrel.Engine.Platform;

/// <summary>
/// The device's way back into the game: a message names a scene object and a method, with one text. Messages
/// may be sent from any thread; the frame loop delivers them on the main thread at the start of the next frame,
/// after input, through <see cref="Scene.SceneObject.SendMessage"/>.
/// </summary>
public static class PlatformMessages
{
    /// <summary>Queues a message for the object named <paramref name="objectName"/>.</summary>
    public static void Send(string objectName, string methodName, string? value = null)
    {
        ArgumentNullException.ThrowIfNull(objectName);
        ArgumentNullException.ThrowIfNull(methodName);
        RunContext.current.Get<PlatformMessageQueue>().Enqueue(new PlatformMessage(objectName, methodName, value));
    }

    /// <summary>Messages waiting for the next frame.</summary>
    public static int pendingCount => RunContext.current.Find<PlatformMessageQueue>()?.count ?? 0;

    /// <summary>
    /// Delivers the messages queued before this call, in order (those sent meanwhile wait for the next frame).
    /// A message for an object that is not there, or that no component takes, is logged and dropped; what a
    /// receiver throws is counted as an error of the run and the next message goes on.
    /// </summary>
    public static int Deliver(Scene.Scene scene)
    {
        var queue = RunContext.current.Find<PlatformMessageQueue>();
        if (queue == null) return 0;
        int n = queue.count, delivered = 0;
        for (int i = 0; i < n && queue.TryTake(out var m); i++)
        {
            var target = scene.Find(m.objectName);
            if (target == null)
            {
                Log.Warning($"message {m.methodName} dropped: no active scene object named {m.objectName}");
                continue;
            }
            try
            {
                if (target.SendMessage(m.methodName, m.value)) delivered++;
                else Log.Warning($"message {m.methodName} dropped: nothing on {m.objectName} receives it");
            }
            catch (Exception e)
            {
                RunErrors.Report(e);
            }
        }
        return delivered;
    }
}

internal readonly record struct PlatformMessage(string objectName, string methodName, string? value);

/// <summary>The run's messages from the device, waiting for the main thread.</summary>
internal sealed class PlatformMessageQueue
{
    private readonly ConcurrentQueue<PlatformMessage> _queue = new();

    public int count => _queue.Count;

    public void Enqueue(PlatformMessage message) => _queue.Enqueue(message);

    public bool TryTake(out PlatformMessage message) => _queue.TryDequeue(out message);
}
