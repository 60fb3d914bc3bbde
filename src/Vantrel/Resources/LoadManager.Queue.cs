using Vantrel.Engine.Assets;
using Vantrel.Engine.Logging;
using Vantrel.Lua;

namespace Vantrel.Resources;

// The asynchronous load queue: waiting tasks start by priority, at most maxLoadingTaskes at a time
// (Realtime ones regardless, Idle ones only when nothing runs); running tasks are watched every frame.
public static partial class LoadManager
{
    private static readonly TaskCache<WWWTask> m_Taskes = new();
    private static readonly TaskCache<WWWTask> m_LoadingTaskes = new();

    // The waiting loads in the order they start: highest priority first, then the one added first.
    private static readonly SortedSet<WWWTask> s_StartOrder = new(Comparer<WWWTask>.Create(static (a, b) =>
    {
        int byPriority = b.m_QueuedPriority.CompareTo(a.m_QueuedPriority);
        return byPriority != 0 ? byPriority : a.m_QueueSerial.CompareTo(b.m_QueueSerial);
    }));

    private static long s_QueueSerial;

    /// <summary>Waiting loads.</summary>
    public static int loadTaskCount => m_Taskes.Count;

    /// <summary>Running loads.</summary>
    public static int loadingTaskCount => m_LoadingTaskes.Count;

    /// <summary>The waiting loads, in the order they were added.</summary>
    internal static IReadOnlyCollection<WWWTask> waitingTasks => m_Taskes;

    internal static IReadOnlyCollection<WWWTask> runningTasks => m_LoadingTaskes;

    private static void AddWaiting(WWWTask task)
    {
        if (!m_Taskes.Add(task)) return;
        task.m_QueuedPriority = task.priority;
        task.m_QueueSerial = ++s_QueueSerial;
        s_StartOrder.Add(task);
    }

    private static bool RemoveWaiting(WWWTask task)
    {
        if (!m_Taskes.Remove(task)) return false;
        s_StartOrder.Remove(task);
        task.m_QueueSerial = 0;
        return true;
    }

    /// <summary>Places a waiting load again after its priority changed; it keeps its turn among equals.</summary>
    internal static void Reorder(WWWTask task)
    {
        if (!s_StartOrder.Remove(task)) return;
        task.m_QueuedPriority = task.priority;
        s_StartOrder.Add(task);
    }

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
            AddWaiting(task);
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

    private static WWWTask? Find(TaskCache<WWWTask> list, string path, LoadSource source)
    {
        foreach (var t in list.WithPath(path))
            if (t.refCount > 1 && t.PathEquals(path, source)) return t;
        return null;
    }

    private static WWWTask? FindShared(TaskCache<WWWTask> list, string path, LoadSource source, Type resourceType)
    {
        foreach (var t in list.WithPath(path))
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
        RemoveWaiting(task);
        m_LoadingTaskes.Remove(task);
        task.SetDone(resource, resourceType);
        return task;
    }

    // Bytes must not complete a load that wants text or a texture.
    private static WWWTask? FindDone(TaskCache<WWWTask> list, string path, object resource)
    {
        foreach (var t in list.WithPath(path))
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

    /// <summary>
    /// Starts what may start, then watches what runs. Once per frame, by the resource service. The places that
    /// finished loads leave are filled in the same frame, so a read that ends between two frames costs one.
    /// </summary>
    public static void Update()
    {
        UpdateTaskes();
        if (UpdateLoadingTaskes()) UpdateTaskes();
    }

    private static void UpdateTaskes()
    {
        while (s_StartOrder.Count > 0)
        {
            var task = s_StartOrder.Min!;
            if (task.refCount < 2)
            {
                RemoveWaiting(task);
                task.Release();
                continue;
            }
            bool mayStart = task.priority >= (int)LoadPriority.Realtime ||
                            (task.priority <= (int)LoadPriority.Idle ? m_LoadingTaskes.Count == 0 : m_LoadingTaskes.Count < maxLoadingTaskes);
            // Nothing of lower rank may overtake it.
            if (!mayStart) return;
            RemoveWaiting(task);
            m_LoadingTaskes.Add(task);
            task.Load();
        }
    }

    // True when a running load left the list.
    private static bool UpdateLoadingTaskes()
    {
        bool left = false;
        // Callbacks run inside Update and may read files synchronously, which takes tasks off this list.
        var walk = m_LoadingTaskes.Backward();
        while (walk.Next(out var task))
        {
            if (task.refCount <= 1)
            {
                m_LoadingTaskes.Remove(task);
                task.Release();
                left = true;
                continue;
            }
            task.Update();
            if (task.isDone) left |= m_LoadingTaskes.Remove(task);
        }
        return left;
    }

    /// <summary>Empties the queue without running any callback.</summary>
    internal static void ResetQueueForTests()
    {
        foreach (var t in m_Taskes) t.Destroy();
        foreach (var t in m_LoadingTaskes) t.Destroy();
        foreach (var t in s_StartOrder) t.m_QueueSerial = 0;
        m_Taskes.Clear();
        m_LoadingTaskes.Clear();
        s_StartOrder.Clear();
    }
}
