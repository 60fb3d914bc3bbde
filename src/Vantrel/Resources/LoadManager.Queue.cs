using Vantrel.Engine.Assets;
using Vantrel.Engine.Logging;
using Vantrel.Lua;

namespace Vantrel.Resources;

// The asynchronous load queue: waiting tasks start by priority, at most maxLoadingTaskes at a time
// (Realtime ones regardless, Idle ones only when nothing runs); running tasks are watched every frame.
public static partial class LoadManager
{
    /// <summary>Waiting loads.</summary>
    public static int loadTaskCount => state.waiting.Count;

    /// <summary>Running loads.</summary>
    public static int loadingTaskCount => state.running.Count;

    /// <summary>The waiting loads, in the order they were added.</summary>
    internal static IReadOnlyCollection<WWWTask> waitingTasks => state.waiting;

    internal static IReadOnlyCollection<WWWTask> runningTasks => state.running;

    private static void AddWaiting(LoadState s, WWWTask task)
    {
        if (!s.waiting.Add(task)) return;
        task.queuedPriority = task.priority;
        task.queueSerial = ++s.queueSerial;
        s.startOrder.Add(task);
    }

    private static bool RemoveWaiting(LoadState s, WWWTask task)
    {
        if (!s.waiting.Remove(task)) return false;
        s.startOrder.Remove(task);
        task.queueSerial = 0;
        return true;
    }

    /// <summary>Places a waiting load again after its priority changed; it keeps its turn among equals.</summary>
    internal static void Reorder(WWWTask task)
    {
        var order = state.startOrder;
        if (!order.Remove(task)) return;
        task.queuedPriority = task.priority;
        order.Add(task);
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
        var s = state;
        // Only a load that makes the same kind of resource can be shared: text must not arrive as bytes.
        var task = FindShared(s.running, path, source, resourceType) ?? FindShared(s.waiting, path, source, resourceType);
        if (task != null)
        {
            // The handle below adds the callback; adding it here too would run it twice.
            if ((int)priority > task.priority) task.priority = (int)priority;
        }
        else
        {
            if (source == LoadSource.Auto) source = FileExists(path, LoadSource.Data) ? LoadSource.Data : LoadSource.Package;
            string named = s.loadFromEditor ? path : StandardizePath(path);
            task = new WWWTask
            {
                path = path,
                resourceType = resourceType,
                source = source,
                url = GetUrl(named, source),
                priority = (int)priority,
                retryCount = s.maxRetryCount,
                refusal = Refusal(named, source),
            };
            AddWaiting(s, task);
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
    public static LoadTask? FindLoadTask(string path, LoadSource source) => Find(state.waiting, path, source);

    /// <summary>A running task for the file that some handle still holds.</summary>
    public static LoadTask? FindLoadingTask(string path, LoadSource source) => Find(state.running, path, source);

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
        var s = state;
        var task = FindDone(s.waiting, path, resource) ?? FindDone(s.running, path, resource);
        if (task == null) return null;
        RemoveWaiting(s, task);
        s.running.Remove(task);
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
    internal static object? OpenBundleFile(string fullPath)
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
        var s = state;
        UpdateTaskes(s);
        if (UpdateLoadingTaskes(s)) UpdateTaskes(s);
    }

    private static void UpdateTaskes(LoadState s)
    {
        var order = s.startOrder;
        var running = s.running;
        while (order.Count > 0)
        {
            var task = order.Min!;
            if (task.refCount < 2)
            {
                RemoveWaiting(s, task);
                task.Release();
                continue;
            }
            bool mayStart = task.priority >= (int)LoadPriority.Realtime ||
                            (task.priority <= (int)LoadPriority.Idle ? running.Count == 0 : running.Count < s.maxLoadingTaskes);
            // Nothing of lower rank may overtake it.
            if (!mayStart) return;
            RemoveWaiting(s, task);
            running.Add(task);
            task.Load();
        }
    }

    // True when a running load left the list.
    private static bool UpdateLoadingTaskes(LoadState s)
    {
        bool left = false;
        var running = s.running;
        // Callbacks run inside Update and may read files synchronously, which takes tasks off this list.
        var walk = running.Backward();
        while (walk.Next(out var task))
        {
            if (task.refCount <= 1)
            {
                running.Remove(task);
                task.Release();
                left = true;
                continue;
            }
            task.Update();
            if (task.isDone) left |= running.Remove(task);
        }
        return left;
    }
}
