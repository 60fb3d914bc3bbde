using System.Collections;

namespace Vantrel.Resources;

/// <summary>
/// A requester's handle on a shared load: one reference on the task and the requester's own callback.
/// A frame routine (host or script) can wait on it: it steps while the load is not done.
/// </summary>
public sealed class LoadTaskR : IEnumerator
{
    /// <summary>The task and callback being run at this moment.</summary>
    internal readonly record struct CurrentRecord(LoadTask? task, FunctionWrapper? onFinish);

    public LoadTask? task;
    private FunctionWrapper? m_OnFinish;

    /// <param name="retain">Adds the callback to the task and takes a reference on it.</param>
    public LoadTaskR(LoadTask task, FunctionWrapper? onFinish, bool retain)
    {
        this.task = task;
        m_OnFinish = onFinish;
        if (retain)
        {
            task.AddFinish(onFinish);
            task.Retain();
        }
    }

    /// <summary>
    /// A handle on the load whose callback is running now (no reference of its own), so the callback can
    /// learn which load finished or drop it; null outside a callback.
    /// </summary>
    public static LoadTaskR? current
    {
        get
        {
            var c = LoadManager.state.current;
            return c.task == null ? null : new LoadTaskR(c.task, c.onFinish, false);
        }
    }

    /// <summary>Names the task and callback that <see cref="current"/> answers with.</summary>
    public static void SetCurrent(LoadTask? task, FunctionWrapper? onFinish) => LoadManager.state.current = new CurrentRecord(task, onFinish);

    public string path => task?.path ?? "";

    public LoadSource source => task?.source ?? LoadSource.None;

    public float progress => task?.progress ?? 0f;

    public string error => task?.error ?? "";

    /// <summary>True when the load has finished; a handle let go has nothing to wait for.</summary>
    public bool isDone => task?.isDone ?? true;

    public object? resource => task?.resource;

    /// <summary>Takes its callback off the task and gives back its reference, once.</summary>
    public void Unload()
    {
        var t = task;
        if (t == null) return;
        task = null;
        t.RemoveFinish(m_OnFinish);
        t.Release();
    }

    public object? Current => null;

    public bool MoveNext() => !isDone;

    public void Reset()
    {
    }
}
