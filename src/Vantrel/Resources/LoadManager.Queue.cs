using Vantrel.Engine.Assets;
using Vantrel.Engine.Logging;
using Vantrel.Lua;

namespace Vantrel.Resources;

// The asynchronous load queue: waiting tasks start by priority, at most maxLoadingTaskes at a time
// (Realtime ones regardless, Idle ones only when nothing runs); running tasks are watched every frame.
public static partial class LoadManager
{
    private static readonly List<WWWTask> m_Taskes = new();
    private static readonly List<WWWTask> m_LoadingTaskes = new();

    /// <summary>Waiting loads.</summary>
    public static int loadTaskCount => m_Taskes.Count;

    /// <summary>Running loads.</summary>
    public static int loadingTaskCount => m_LoadingTaskes.Count;

    internal static IReadOnlyList<WWWTask> waitingTasks => m_Taskes;

    internal static IReadOnlyList<WWWTask> runningTasks => m_LoadingTaskes;

    /// <summary>
    /// Loads a file without blocking. Requests for a file that is already queued share its task (and may
    /// raise its priority); each gets its own handle and callback. Null, with "path is empty!", for no path.
    /// </summary>
    public static LoadTaskR? LoadAsync(string path, Type resourceType, FunctionWrapper? onFinish,
        LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Error("path is empty!");
            return null;
        }
        // Only a load that makes the same kind of resource can be shared: text must not arrive as bytes.
        var task = FindShared(m_LoadingTaskes, path, source, resourceType) ?? FindShared(m_Taskes, path, source, resourceType);
        if (task != null)
        {
            // The handle below adds the callback; adding it here too would run it twice.
            if ((int)priority > task.priority) task.priority = (int)priority;
        }
        else
        {
            if (source == LoadSource.Auto) source = FileExists(path, LoadSource.Data) ? LoadSource.Data : LoadSource.Package;
            string named = loadFromEditor ? path : StandardizePath(path);
            task = new WWWTask
            {
                path = path,
                resourceType = resourceType,
                source = source,
                url = GetUrl(named, source),
                priority = (int)priority,
                retryCount = maxRetryCount,
                refusal = Refusal(named, source),
            };
            m_Taskes.Add(task);
        }
        return new LoadTaskR(task, onFinish, true);
    }

    public static LoadTaskR? LoadAsync(string path, Type resourceType, Action<object?>? onFinish, float delay,
        LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal) =>
        LoadAsync(path, resourceType, FunctionWrapper.Create(onFinish, delay), source, priority);

    public static LoadTaskR? LoadAsync(string path, Type resourceType, LuaFunction? onFinish, float delay = 0f,
        LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal) =>
        LoadAsync(path, resourceType, FunctionWrapper.Create(onFinish, delay), source, priority);

    public static LoadTaskR? LoadAsync<T>(string path, Action<T?>? onFinish, float delay = 0f,
        LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal) =>
        LoadAsync(path, typeof(T), FunctionWrapper.CreateT(onFinish, delay), source, priority);

    /// <summary>A running task first, else a waiting one, that some handle still holds.</summary>
    public static LoadTask? FindTask(string path, LoadSource source) =>
        FindLoadingTask(path, source) ?? FindLoadTask(path, source);

    /// <summary>A waiting task for the file that some handle still holds.</summary>
    public static LoadTask? FindLoadTask(string path, LoadSource source) => Find(m_Taskes, path, source);

    /// <summary>A running task for the file that some handle still holds.</summary>
    public static LoadTask? FindLoadingTask(string path, LoadSource source) => Find(m_LoadingTaskes, path, source);

    private static WWWTask? Find(List<WWWTask> list, string path, LoadSource source)
    {
        foreach (var t in list)
            if (t.refCount > 1 && t.PathEquals(path, source)) return t;
        return null;
    }

    private static WWWTask? FindShared(List<WWWTask> list, string path, LoadSource source, Type resourceType)
    {
        foreach (var t in list)
            if (t.refCount > 1 && t.resourceType == resourceType && t.PathEquals(path, source)) return t;
        return null;
    }

    /// <summary>Gives back one reference of a queued load of the file; false when there is none.</summary>
    public static bool Unload(string path, LoadSource source)
    {
        var task = FindTask(path, source);
        if (task == null) return false;
        task.Release();
        return true;
    }

    /// <summary>
    /// Hands a file that was just read synchronously to a queued load of the same path that wants that kind
    /// of resource (waiting first, then running); that task leaves its list and its callbacks run now.
    /// </summary>
    public static LoadTask? SetTaskDone(string path, LoadSource source, object? resource, Type resourceType)
    {
        if (resource == null) return null;
        var task = FindDone(m_Taskes, path, resource) ?? FindDone(m_LoadingTaskes, path, resource);
        if (task == null) return null;
        m_Taskes.Remove(task);
        m_LoadingTaskes.Remove(task);
        task.SetDone(resource, resourceType);
        return task;
    }

    // Bytes must not complete a load that wants text or a texture.
    private static WWWTask? FindDone(List<WWWTask> list, string path, object resource)
    {
        foreach (var t in list)
            if (t.refCount > 1 && t.PathEquals(path, LoadSource.Auto) && t.resourceType != null && t.resourceType.IsInstanceOfType(resource))
                return t;
        return null;
    }

    private static partial LoadTask? CompleteWaitingTask(string path, LoadSource source, object resource, Type resourceType) =>
        SetTaskDone(path, source, resource, resourceType);

    /// <summary>
    /// <see cref="LoadBundle"/> as a finished, held load handle (the queued load it completed, if any);
    /// null when the bundle cannot be opened.
    /// </summary>
    public static LoadTaskR? LoadBundleTask(string path, LoadSource source)
    {
        var bundle = OpenBundle(path, source, out var resolved, out var completed);
        if (bundle == null) return null;
        if (completed == null)
        {
            var done = new WWWTask { path = path, source = resolved, resourceType = typeof(AssetBundle), url = GetUrl(path, resolved) };
            done.SetDone(bundle, typeof(AssetBundle));
            completed = done;
        }
        return new LoadTaskR(completed, null, true);
    }

    /// <summary>
    /// Opens a bundle file of a store: files of the package through the package reader (the package may be
    /// an archive), anything else from the file system.
    /// </summary>
    private static object? OpenBundleFile(string fullPath)
    {
        string packageRoot = packagePath + "/";
        if (fullPath.StartsWith(packageRoot, StringComparison.Ordinal) && packagePath == Engine.Platform.Application.packagePath + "/" + DATA)
        {
            var entry = DATA + "/" + fullPath[packageRoot.Length..];
            var bytes = AndroidAssets.ReadAllBytes(entry);
            return bytes == null ? null : AssetBundle.LoadFromMemory(bytes, fullPath);
        }
        return File.Exists(fullPath) ? AssetBundle.LoadFromFile(fullPath) : null;
    }

    /// <summary>Starts what may start, then watches what runs. Once per frame, by the resource service.</summary>
    public static void Update()
    {
        UpdateTaskes();
        UpdateLoadingTaskes();
    }

    private static void UpdateTaskes()
    {
        while (m_Taskes.Count > 0)
        {
            int best = 0;
            for (int i = 1; i < m_Taskes.Count; i++)
                if (m_Taskes[i].priority > m_Taskes[best].priority) best = i;
            var task = m_Taskes[best];
            if (task.refCount < 2)
            {
                m_Taskes.RemoveAt(best);
                task.Release();
                continue;
            }
            bool mayStart = task.priority >= (int)LoadPriority.Realtime ||
                            (task.priority <= (int)LoadPriority.Idle ? m_LoadingTaskes.Count == 0 : m_LoadingTaskes.Count < maxLoadingTaskes);
            // Nothing of lower rank may overtake it.
            if (!mayStart) return;
            m_Taskes.RemoveAt(best);
            m_LoadingTaskes.Add(task);
            task.Load();
        }
    }

    private static void UpdateLoadingTaskes()
    {
        if (m_LoadingTaskes.Count == 0) return;
        // Callbacks run inside Update and may read files synchronously, which takes tasks off this list.
        var running = m_LoadingTaskes.ToArray();
        for (int i = running.Length - 1; i >= 0; i--)
        {
            var task = running[i];
            if (!m_LoadingTaskes.Contains(task)) continue;
            if (task.refCount <= 1)
            {
                m_LoadingTaskes.Remove(task);
                task.Release();
                continue;
            }
            task.Update();
            if (task.isDone) m_LoadingTaskes.Remove(task);
        }
    }

    /// <summary>Empties the queue without running any callback.</summary>
    internal static void ResetQueueForTests()
    {
        foreach (var t in m_Taskes) t.Destroy();
        foreach (var t in m_LoadingTaskes) t.Destroy();
        m_Taskes.Clear();
        m_LoadingTaskes.Clear();
    }
}
