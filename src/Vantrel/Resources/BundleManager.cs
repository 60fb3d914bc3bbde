using Vantrel.Engine.Assets;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Loop;
using Vantrel.Lua;

namespace Vantrel.Resources;

/// <summary>
/// Opens bundles, each after its direct dependencies (from the manifest), and shares an open bundle between
/// all its users by reference count. A bundle stays cached while anyone holds it and is closed by the sweep
/// at most a second after the last holder let go. Main thread only.
/// </summary>
public static class BundleManager
{
    public const float UPDATE_CACHE_INTERVAL = 1.0f;

    /// <summary>The bundles of the current run.</summary>
    internal static BundleState state => BundleState.Of(RunContext.current);

    /// <summary>The bundle list with dependencies; none until the resource service loaded it.</summary>
    public static AssetBundleManifest? manifest
    {
        get => state.manifest;
        set => state.manifest = value;
    }

    public static int cacheCount => state.cache.Count;

    public static int taskCount => state.loading.Count;

    /// <summary>The cached bundles, in the order they were cached.</summary>
    internal static IReadOnlyCollection<BundleTask> cache => state.cache;

    internal static IReadOnlyCollection<BundleTask> taskes => state.loading;

    /// <summary>Loads the manifest synchronously (the normal start-up sets it through the resource service).</summary>
    public static void Init(string manifestName)
    {
        manifest = AssetManager.Load(manifestName, AssetBundleManifest.AssetName, typeof(AssetBundleManifest),
            AssetCache.ShortTime, LoadSource.Auto) as AssetBundleManifest;
    }

    public static string[]? GetDirectDependencies(string path, LoadSource source) => state.manifest?.GetDirectDependencies(path);

    /// <summary>Opens a bundle synchronously with its dependencies; a held handle without callback, or null.</summary>
    public static LoadTaskR? LoadTask(string path, LoadSource source)
    {
        var task = FindCache(path, source) ?? FinishedLoad(path, source) ?? Walk(path, source, ReadyNow, OpenNow);
        return task == null ? null : new LoadTaskR(task, null, true);
    }

    // A dependency that a synchronous open need not open: cached, or finished this frame.
    private static LoadTaskR? ReadyNow(string path, LoadSource source)
    {
        var task = FindCache(path, source) ?? FinishedLoad(path, source);
        return task == null ? null : new LoadTaskR(task, null, true);
    }

    // Opens the file of a bundle whose dependency handles are all taken; gives them back when it cannot.
    private static BundleTask? OpenNow(string path, LoadSource source, LoadTaskR[]? deps)
    {
        var task = FindLoading(path, source);
        // A load whose file is already open keeps it: opening the file a second time would leak one copy.
        bool fileOpen = task?.wwwTask is { isDone: true, resource: AssetBundle };
        LoadTaskR? file = null;
        if (!fileOpen)
        {
            file = LoadManager.LoadBundleTask(path, source);
            if (file == null)
            {
                BundleTask.ReleaseDependencies(deps);
                Log.Error($"load bundle {path} failed!");
                return null;
            }
        }
        if (task != null)
        {
            // Take the asynchronous load over. The handles taken here replace the ones it held (its file
            // load was just completed by the synchronous open), and those are given back.
            state.loading.Remove(task);
            if (file != null) task.SetWWWTask(file);
            task.SetDependencies(deps);
        }
        else
        {
            task = new BundleTask(file!, path, file!.source, deps);
        }
        task.Update();
        state.cache.Add(task);
        return task;
    }

    // One bundle of a chain being opened: its direct dependencies and the handles taken on them so far.
    private sealed class Frame
    {
        public readonly string path;
        public readonly string[]? depNames;
        public readonly LoadTaskR[]? deps;
        public int next;

        public Frame(string path, string[]? depNames)
        {
            this.path = path;
            this.depNames = depNames;
            deps = depNames is { Length: > 0 } ? new LoadTaskR[depNames.Length] : null;
        }
    }

    /// <summary>
    /// Opens a bundle after its dependencies, depth first in manifest order, as a recursive walk would, but
    /// on a stack of its own: a chain of any length in the manifest must not exhaust the thread's stack.
    /// <paramref name="ready"/> gives a handle on a dependency that needs no opening; <paramref name="finish"/>
    /// opens a bundle once all its dependency handles are taken. A bundle met again while it is being opened
    /// is a cycle and fails the bundles that lead to it.
    /// </summary>
    private static BundleTask? Walk(string path, LoadSource source, Func<string, LoadSource, LoadTaskR?> ready,
        Func<string, LoadSource, LoadTaskR[]?, BundleTask?> finish)
    {
        var s = state;
        var opening = s.opening;
        if (!opening.Add(path)) return null;
        var stack = new List<Frame> { new(path, s.manifest?.GetDirectDependencies(path)) };
        BundleTask? result = null;
        bool returning = false;
        try
        {
            while (stack.Count > 0)
            {
                var f = stack[^1];
                string? failed = null;
                if (returning)
                {
                    returning = false;
                    if (result == null) failed = f.depNames![f.next];
                    else f.deps![f.next++] = new LoadTaskR(result, null, true);
                }
                Frame? child = null;
                while (failed == null && f.deps != null && f.next < f.deps.Length)
                {
                    string name = f.depNames![f.next];
                    var handle = ready(name, source);
                    if (handle != null)
                    {
                        f.deps[f.next++] = handle;
                        continue;
                    }
                    if (!opening.Add(name)) failed = name; // a cycle: this bundle reports it
                    else child = new Frame(name, s.manifest?.GetDirectDependencies(name));
                    break;
                }
                if (child != null)
                {
                    stack.Add(child);
                    continue;
                }
                stack.RemoveAt(stack.Count - 1);
                opening.Remove(f.path);
                if (failed != null)
                {
                    BundleTask.ReleaseDependencies(f.deps?[..f.next]);
                    Log.Error($"load dependence {failed} failed!");
                    result = null;
                }
                else
                {
                    result = finish(f.path, source, f.deps);
                }
                returning = true;
            }
        }
        finally
        {
            foreach (var f in stack) opening.Remove(f.path);
        }
        return result;
    }

    /// <summary>Opens the bundle and returns it; the reference stays taken until <see cref="Unload"/>.</summary>
    public static AssetBundle? Load(string path, LoadSource source) => LoadTask(path, source)?.resource as AssetBundle;

    /// <summary>
    /// Opens a bundle without blocking: its dependencies first, then its file. A cached bundle calls back
    /// before this returns. Null (and a callback with nothing) when a dependency or the file cannot be asked for.
    /// </summary>
    public static LoadTaskR? LoadAsync(string path, FunctionWrapper? onFinish, LoadSource source = LoadSource.Auto,
        LoadPriority priority = LoadPriority.Normal)
    {
        var cached = FindCache(path, source) ?? FinishedLoad(path, source);
        if (cached != null)
        {
            var handle = new LoadTaskR(cached, onFinish, true);
            cached.CallFunish();
            return handle;
        }
        var loading = FindLoading(path, source);
        if (loading != null)
        {
            loading.SetPriority((int)priority);
            return new LoadTaskR(loading, onFinish, true);
        }
        var task = Walk(path, source, (dep, src) => ReadyLater(dep, src, priority), (p, src, deps) => StartFile(p, src, deps, priority));
        if (task == null)
        {
            onFinish?.Call(null);
            return null;
        }
        return new LoadTaskR(task, onFinish, true);
    }

    // A dependency that an asynchronous open need not start: cached (its callbacks run now) or loading.
    private static LoadTaskR? ReadyLater(string path, LoadSource source, LoadPriority priority)
    {
        var cached = FindCache(path, source) ?? FinishedLoad(path, source);
        if (cached != null)
        {
            var handle = new LoadTaskR(cached, null, true);
            cached.CallFunish();
            return handle;
        }
        var loading = FindLoading(path, source);
        if (loading == null) return null;
        loading.SetPriority((int)priority);
        return new LoadTaskR(loading, null, true);
    }

    // Asks for the file of a bundle whose dependency handles are all taken; gives them back when it cannot.
    private static BundleTask? StartFile(string path, LoadSource source, LoadTaskR[]? deps, LoadPriority priority)
    {
        var file = LoadManager.LoadAsync(path, typeof(AssetBundle), (FunctionWrapper?)null, source, priority);
        if (file == null)
        {
            BundleTask.ReleaseDependencies(deps);
            Log.Error($"load bundle {path} failed!");
            return null;
        }
        var task = new BundleTask(file, path, file.source, deps);
        state.loading.Add(task);
        return task;
    }

    /// <summary>With a host callback taking the bundle; the delay is not used (bundle callbacks come at once).</summary>
    public static LoadTaskR? LoadAsync(string path, Action<AssetBundle?>? onFinish, float delay, LoadSource source = LoadSource.Auto,
        LoadPriority priority = LoadPriority.Normal) =>
        LoadAsync(path, FunctionWrapper.CreateT(onFinish, 0f), source, priority);

    /// <summary>With a script function; the delay is not used.</summary>
    public static LoadTaskR? LoadAsync(string path, LuaFunction? onFinish, float delay = 0f, LoadSource source = LoadSource.Auto,
        LoadPriority priority = LoadPriority.Normal) =>
        LoadAsync(path, FunctionWrapper.Create(onFinish, 0f), source, priority);

    public static BundleTask? FindCache(string path, LoadSource source) => Find(state.cache, path, source);

    public static BundleTask? FindLoadTask(string path, LoadSource source) => Find(state.loading, path, source);

    public static BundleTask? FindTask(string path, LoadSource source) => FindCache(path, source) ?? FindLoadTask(path, source);

    private static BundleTask? Find(TaskCache<BundleTask> list, string path, LoadSource source)
    {
        // A task given back to zero is closed: it must never be handed out again.
        foreach (var t in list.WithPath(path))
            if (t.refCount > 0 && t.PathEquals(path, source)) return t;
        return null;
    }

    // A load that finished without error but is still in the loading list (its callbacks are running in
    // this frame's walk) is as good as cached.
    private static BundleTask? FinishedLoad(string path, LoadSource source)
    {
        foreach (var t in state.loading.WithPath(path))
            if (t.refCount > 0 && t.isDone && t.error.Length == 0 && t.PathEquals(path, source)) return t;
        return null;
    }

    // A load still in progress; a finished one with an error is not joined, a new request starts afresh.
    private static BundleTask? FindLoading(string path, LoadSource source)
    {
        foreach (var t in state.loading.WithPath(path))
            if (t.refCount > 0 && !t.isDone && t.PathEquals(path, source)) return t;
        return null;
    }

    /// <summary>
    /// Gives back one reference; false when no handle holds the bundle. The list's own reference is never
    /// taken, so an unload too many cannot close a bundle that is still listed.
    /// </summary>
    public static bool Unload(string path, LoadSource source)
    {
        var s = state;
        var task = FindHeld(s.cache, path, source) ?? FindHeld(s.loading, path, source);
        if (task == null) return false;
        task.Release();
        return true;
    }

    private static BundleTask? FindHeld(TaskCache<BundleTask> list, string path, LoadSource source)
    {
        foreach (var t in list.WithPath(path))
            if (t.refCount > 1 && t.PathEquals(path, source)) return t;
        return null;
    }

    /// <summary>The sweep, then the loads. Once per frame, by the resource service.</summary>
    public static void Update()
    {
        var s = state;
        UpdateCache(s, false);
        UpdateTaskes(s);
    }

    /// <summary>Closes every cached bundle nobody holds; unless forced, at most once a second.</summary>
    public static void UpdateCache(bool force) => UpdateCache(state, force);

    private static void UpdateCache(BundleState s, bool force)
    {
        float now = Time.time;
        if (!force && now - s.lastUpdateCache < UPDATE_CACHE_INTERVAL) return;
        s.lastUpdateCache = now;
        var cache = s.cache;
        var walk = cache.Backward();
        while (walk.Next(out var task))
        {
            if (task.refCount > 1) continue;
            cache.Remove(task);
            task.Release();
        }
    }

    private static void UpdateTaskes(BundleState s)
    {
        var loading = s.loading;
        if (loading.Count == 0) return;
        var removes = s.removes;
        removes.Clear();
        // Callbacks run inside Update and may open bundles, which changes the list under the walk.
        var walk = loading.Forward();
        while (walk.Next(out var task))
        {
            if (task.refCount > 1)
            {
                task.Update();
                if (task.isDone) removes.Add(task);
            }
            else
            {
                task.Release();
                task.m_Error = "cancelled";
                removes.Add(task);
            }
        }
        if (removes.Count == 0) return;
        // A task taken over by a synchronous open meanwhile is no longer in the list and not this walk's.
        int kept = 0;
        for (int i = 0; i < removes.Count; i++)
            if (loading.Remove(removes[i])) removes[kept++] = removes[i];
        removes.RemoveRange(kept, removes.Count - kept);
        foreach (var task in removes)
        {
            if (task.refCount <= 0) continue;
            if (task.error.Length == 0)
            {
                s.cache.Add(task);
            }
            else
            {
                // A failed load is no longer the manager's: its last handle closes it.
                task.Release();
            }
        }
        removes.Clear();
    }
}
