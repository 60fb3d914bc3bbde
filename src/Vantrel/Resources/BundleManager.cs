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

    /// <summary>The bundle list with dependencies; none until the resource service loaded it.</summary>
    public static AssetBundleManifest? manifest;

    private static readonly List<BundleTask> m_Cache = new();
    private static float m_LastUpdateCache = Time.time;
    private static readonly List<BundleTask> m_Taskes = new();
    private static readonly List<BundleTask> m_Removes = new();

    // Bundles whose dependencies are being opened right now: meeting one again is a cycle.
    private static readonly HashSet<string> s_Opening = new(StringComparer.OrdinalIgnoreCase);

    public static int cacheCount => m_Cache.Count;

    public static int taskCount => m_Taskes.Count;

    internal static IReadOnlyList<BundleTask> cache => m_Cache;

    internal static IReadOnlyList<BundleTask> taskes => m_Taskes;

    /// <summary>Loads the manifest synchronously (the normal start-up sets it through the resource service).</summary>
    public static void Init(string manifestName)
    {
        manifest = AssetManager.Load(manifestName, AssetBundleManifest.AssetName, typeof(AssetBundleManifest),
            AssetCache.ShortTime, LoadSource.Auto) as AssetBundleManifest;
    }

    public static string[]? GetDirectDependencies(string path, LoadSource source) => manifest?.GetDirectDependencies(path);

    /// <summary>Opens a bundle synchronously with its dependencies; a held handle without callback, or null.</summary>
    public static LoadTaskR? LoadTask(string path, LoadSource source)
    {
        var task = FindCache(path, source) ?? FinishedLoad(path, source);
        if (task == null)
        {
            if (!s_Opening.Add(path)) return null; // a dependency cycle; the bundle that led here reports it
            try
            {
                task = OpenNow(path, source);
            }
            finally
            {
                s_Opening.Remove(path);
            }
            if (task == null) return null;
        }
        return new LoadTaskR(task, null, true);
    }

    private static BundleTask? OpenNow(string path, LoadSource source)
    {
        var depNames = GetDirectDependencies(path, source);
        LoadTaskR[]? deps = null;
        if (depNames != null && depNames.Length > 0)
        {
            deps = new LoadTaskR[depNames.Length];
            for (int i = 0; i < depNames.Length; i++)
            {
                var d = LoadTask(depNames[i], source);
                if (d == null)
                {
                    BundleTask.ReleaseDependencies(deps[..i]);
                    Log.Error($"load dependence {depNames[i]} failed!");
                    return null;
                }
                deps[i] = d;
            }
        }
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
            m_Taskes.Remove(task);
            if (file != null) task.SetWWWTask(file);
            task.SetDependencies(deps);
        }
        else
        {
            task = new BundleTask(file!, path, file!.source, deps);
        }
        task.Update();
        if (!m_Cache.Contains(task)) m_Cache.Add(task);
        return task;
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
        if (!s_Opening.Add(path))
        {
            onFinish?.Call(null);
            return null;
        }
        BundleTask task;
        try
        {
            var depNames = GetDirectDependencies(path, source);
            LoadTaskR[]? deps = null;
            if (depNames != null && depNames.Length > 0)
            {
                deps = new LoadTaskR[depNames.Length];
                for (int i = 0; i < depNames.Length; i++)
                {
                    var d = LoadAsync(depNames[i], null, source, priority);
                    if (d == null)
                    {
                        BundleTask.ReleaseDependencies(deps[..i]);
                        Log.Error($"load dependence {depNames[i]} failed!");
                        onFinish?.Call(null);
                        return null;
                    }
                    deps[i] = d;
                }
            }
            var file = LoadManager.LoadAsync(path, typeof(AssetBundle), (FunctionWrapper?)null, source, priority);
            if (file == null)
            {
                BundleTask.ReleaseDependencies(deps);
                Log.Error($"load bundle {path} failed!");
                onFinish?.Call(null);
                return null;
            }
            task = new BundleTask(file, path, file.source, deps);
            m_Taskes.Add(task);
        }
        finally
        {
            s_Opening.Remove(path);
        }
        return new LoadTaskR(task, onFinish, true);
    }

    /// <summary>With a host callback taking the bundle; the delay is not used (bundle callbacks come at once).</summary>
    public static LoadTaskR? LoadAsync(string path, Action<AssetBundle?>? onFinish, float delay, LoadSource source = LoadSource.Auto,
        LoadPriority priority = LoadPriority.Normal) =>
        LoadAsync(path, FunctionWrapper.CreateT(onFinish, 0f), source, priority);

    /// <summary>With a script function; the delay is not used.</summary>
    public static LoadTaskR? LoadAsync(string path, LuaFunction? onFinish, float delay = 0f, LoadSource source = LoadSource.Auto,
        LoadPriority priority = LoadPriority.Normal) =>
        LoadAsync(path, FunctionWrapper.Create(onFinish, 0f), source, priority);

    public static BundleTask? FindCache(string path, LoadSource source) => Find(m_Cache, path, source);

    public static BundleTask? FindLoadTask(string path, LoadSource source) => Find(m_Taskes, path, source);

    public static BundleTask? FindTask(string path, LoadSource source) => FindCache(path, source) ?? FindLoadTask(path, source);

    private static BundleTask? Find(List<BundleTask> list, string path, LoadSource source)
    {
        // A task given back to zero is closed: it must never be handed out again.
        foreach (var t in list)
            if (t.refCount > 0 && t.PathEquals(path, source)) return t;
        return null;
    }

    // A load that finished without error but is still in the loading list (its callbacks are running in
    // this frame's walk) is as good as cached.
    private static BundleTask? FinishedLoad(string path, LoadSource source)
    {
        foreach (var t in m_Taskes)
            if (t.refCount > 0 && t.isDone && t.error.Length == 0 && t.PathEquals(path, source)) return t;
        return null;
    }

    // A load still in progress; a finished one with an error is not joined, a new request starts afresh.
    private static BundleTask? FindLoading(string path, LoadSource source)
    {
        foreach (var t in m_Taskes)
            if (t.refCount > 0 && !t.isDone && t.PathEquals(path, source)) return t;
        return null;
    }

    /// <summary>
    /// Gives back one reference; false when no handle holds the bundle. The list's own reference is never
    /// taken, so an unload too many cannot close a bundle that is still listed.
    /// </summary>
    public static bool Unload(string path, LoadSource source)
    {
        BundleTask? task = null;
        foreach (var list in new[] { m_Cache, m_Taskes })
            foreach (var t in list)
                if (task == null && t.refCount > 1 && t.PathEquals(path, source)) task = t;
        if (task == null) return false;
        task.Release();
        return true;
    }

    /// <summary>The sweep, then the loads. Once per frame, by the resource service.</summary>
    public static void Update()
    {
        UpdateCache(false);
        UpdateTaskes();
    }

    /// <summary>Closes every cached bundle nobody holds; unless forced, at most once a second.</summary>
    public static void UpdateCache(bool force)
    {
        float now = Time.time;
        if (!force && now - m_LastUpdateCache < UPDATE_CACHE_INTERVAL) return;
        m_LastUpdateCache = now;
        for (int i = m_Cache.Count - 1; i >= 0; i--)
        {
            if (i >= m_Cache.Count) continue;
            var task = m_Cache[i];
            if (task.refCount > 1) continue;
            m_Cache.RemoveAt(i);
            task.Release();
        }
    }

    private static void UpdateTaskes()
    {
        if (m_Taskes.Count == 0) return;
        m_Removes.Clear();
        // Callbacks run inside Update and may open bundles, which changes the list.
        var walk = m_Taskes.ToArray();
        foreach (var task in walk)
        {
            if (!m_Taskes.Contains(task)) continue;
            if (task.refCount > 1)
            {
                task.Update();
                if (task.isDone) m_Removes.Add(task);
            }
            else
            {
                task.Release();
                task.m_Error = "cancelled";
                m_Removes.Add(task);
            }
        }
        foreach (var task in m_Removes)
        {
            if (!m_Taskes.Remove(task)) continue; // taken over by a synchronous open meanwhile
            if (task.refCount <= 0) continue;
            if (task.error.Length == 0)
            {
                if (!m_Cache.Contains(task)) m_Cache.Add(task);
            }
            else
            {
                // A failed load is no longer the manager's: its last handle closes it.
                task.Release();
            }
        }
        m_Removes.Clear();
    }

    internal static void ResetForTests()
    {
        foreach (var t in m_Taskes) t.Destroy();
        foreach (var t in m_Cache) t.Destroy();
        m_Taskes.Clear();
        m_Cache.Clear();
        m_Removes.Clear();
        s_Opening.Clear();
        manifest = null;
        m_LastUpdateCache = Time.time;
    }
}
