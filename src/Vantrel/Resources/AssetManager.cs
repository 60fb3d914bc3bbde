using Vantrel.Engine.Assets;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Scene;
using Vantrel.Lua;

namespace Vantrel.Resources;

/// <summary>
/// Loads named assets out of bundles, holding each bundle open for as long as one of its assets is cached
/// or in use. An asset nobody holds stays cached for its lifetime (<see cref="AssetCache"/>), so screens
/// opened again soon do not reload their art. Assets are told apart by bundle, name and type: a texture
/// and the sprites cut from it share names. Main thread only.
/// </summary>
public static class AssetManager
{
    public const float SHORT_CACHE_TIME = 60.0f;
    public const float LONG_CACHE_TIME = 600.0f;
    public const float UPDATE_CACHE_INTERVAL = 1.0f;

    /// <summary>The assets of the current run.</summary>
    internal static AssetState state => AssetState.Of(RunContext.current);

    public static int maxDestroyCount
    {
        get => state.maxDestroyCount;
        set => state.maxDestroyCount = value;
    }

    /// <summary>The cached assets, in the order they were cached.</summary>
    public static IReadOnlyCollection<AssetTask> cache => state.cache;

    public static int cacheCount => state.cache.Count;

    /// <summary>The loading assets, in the order they were asked for.</summary>
    public static IReadOnlyCollection<AssetTask> taskes => state.loading;

    public static int taskCount => state.loading.Count;

    /// <summary>Bundle paths end in ".u3d"; the manifest bundle "data" has no extension.</summary>
    public static string CheckPathExtension(string path) =>
        path == LoadManager.DATA || path.EndsWith(".u3d", StringComparison.Ordinal) ? path : path + ".u3d";

    /// <summary>The asset, loaded synchronously; its reference stays taken until <see cref="Unload"/>.</summary>
    public static EngineObject? Load(string path, string? name, Type? assetType, AssetCache cache = AssetCache.ShortTime,
        LoadSource source = LoadSource.Auto) =>
        LoadTask(path, name, assetType, cache, source)?.resource as EngineObject;

    public static T? Load<T>(string path, string? name, AssetCache cache = AssetCache.ShortTime, LoadSource source = LoadSource.Auto)
        where T : EngineObject =>
        Load(path, name, typeof(T), cache, source) as T;

    /// <summary>Loads synchronously; a held handle without callback, or null when the bundle or the asset is missing.</summary>
    public static LoadTaskR? LoadTask(string path, string? name, Type? assetType, AssetCache cache = AssetCache.ShortTime,
        LoadSource source = LoadSource.Auto)
    {
        var type = assetType ?? typeof(EngineObject);
        path = CheckPathExtension(path);
        name ??= "";
        var s = state;
        var task = Find(s.cache, path, name, source, type) ?? FinishedLoad(s, path, name, source, type);
        if (task == null)
        {
            var bundleHandle = BundleManager.LoadTask(path, source);
            if (bundleHandle == null) return null;
            var bundle = bundleHandle.resource as AssetBundle;
            string assetName = name.Length > 0 ? name : bundle != null ? AssetTask.FirstAssetName(bundle) : "";
            var asset = bundle?.LoadAsset(assetName, type);
            if (asset == null)
            {
                Log.Error($"asset {name} not exist!");
                bundleHandle.Unload();
                return null;
            }
            task = FindLoading(s, path, name, source, type);
            if (task != null)
            {
                // Take the asynchronous load over; the bundle handle it held is replaced and given back.
                s.loading.Remove(task);
                if (task.request != null)
                {
                    task.request.Abandon();
                    task.request = null;
                    s.requestCount--;
                }
            }
            else
            {
                task = new AssetTask(name, null, type, path, bundleHandle.source, cache);
            }
            task.SetBundleTask(bundleHandle);
            task.ResolveName(bundle!);
            task.SetDone(asset);
            s.cache.Add(task);
        }
        task.RaiseCache(cache);
        task.Touch();
        task.StampLoad();
        return new LoadTaskR(task, null, true);
    }

    /// <summary>
    /// Loads without blocking. A cached asset calls back before this returns (subject to the delay). Null, and
    /// a callback with nothing, when its bundle cannot be asked for.
    /// </summary>
    public static LoadTaskR? LoadAsync(string path, string? name, Type? assetType, FunctionWrapper? onFinish,
        AssetCache cache = AssetCache.ShortTime, LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal)
    {
        var type = assetType ?? typeof(EngineObject);
        path = CheckPathExtension(path);
        name ??= "";
        var s = state;
        var cached = Find(s.cache, path, name, source, type) ?? FinishedLoad(s, path, name, source, type);
        if (cached != null)
        {
            cached.RaiseCache(cache);
            cached.Touch();
            cached.StampLoad();
            var handle = new LoadTaskR(cached, onFinish, true);
            cached.CallFunish();
            return handle;
        }
        var task = FindLoading(s, path, name, source, type);
        if (task != null)
        {
            task.SetPriority((int)priority);
            task.RaiseCache(cache);
            // Kept as it always was: an asset asked for again while loading keeps one extra reference.
            task.Retain();
        }
        else
        {
            var bundleHandle = BundleManager.LoadAsync(path, (FunctionWrapper?)null, source, priority);
            if (bundleHandle == null)
            {
                onFinish?.Call(null);
                return null;
            }
            task = new AssetTask(name, bundleHandle, type, path, bundleHandle.source, cache);
            s.loading.Add(task);
        }
        task.StampLoad();
        return new LoadTaskR(task, onFinish, true);
    }

    public static LoadTaskR? LoadAsync(string path, string? name, Type? assetType, Action<EngineObject?>? onFinish, float delay,
        AssetCache cache = AssetCache.ShortTime, LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal) =>
        LoadAsync(path, name, assetType, FunctionWrapper.CreateT(onFinish, delay), cache, source, priority);

    public static LoadTaskR? LoadAsync(string path, string? name, Type? assetType, LuaFunction? onFinish, float delay = 0f,
        AssetCache cache = AssetCache.ShortTime, LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal) =>
        LoadAsync(path, name, assetType, FunctionWrapper.Create(onFinish, delay), cache, source, priority);

    public static LoadTaskR? LoadAsync<T>(string path, string? name, Action<T?>? onFinish, float delay = 0f,
        AssetCache cache = AssetCache.ShortTime, LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal)
        where T : EngineObject =>
        LoadAsync(path, name, typeof(T), FunctionWrapper.CreateT(onFinish, delay), cache, source, priority);

    public static AssetTask? FindCache(string path, string? name, LoadSource source, Type? assetType = null) =>
        Find(state.cache, path, name, source, assetType);

    public static AssetTask? FindLoadTask(string path, string? name, LoadSource source, Type? assetType = null) =>
        Find(state.loading, path, name, source, assetType);

    public static AssetTask? FindTask(string path, string? name, LoadSource source, Type? assetType = null) =>
        FindCache(path, name, source, assetType) ?? FindLoadTask(path, name, source, assetType);

    // A task given back to zero is destroyed: it must never be handed out again, even while it still sits
    // in a list until the next walk takes it out.
    private static AssetTask? Find(TaskCache<AssetTask> list, string path, string? name, LoadSource source, Type? assetType)
    {
        path = CheckPathExtension(path);
        foreach (var t in list.WithPath(path))
            if (t.refCount > 0 && t.PathEquals(path, name, source, assetType)) return t;
        return null;
    }

    // Finished without error but still in the loading list (its callbacks are running in this frame's walk):
    // as good as cached.
    private static AssetTask? FinishedLoad(AssetState s, string path, string name, LoadSource source, Type type)
    {
        foreach (var t in s.loading.WithPath(path))
            if (t.refCount > 0 && t.isDone && t.error.Length == 0 && t.PathEquals(path, name, source, type)) return t;
        return null;
    }

    private static AssetTask? FindLoading(AssetState s, string path, string name, LoadSource source, Type type)
    {
        foreach (var t in s.loading.WithPath(path))
            if (t.refCount > 0 && !t.isDone && t.PathEquals(path, name, source, type)) return t;
        return null;
    }

    /// <summary>
    /// Gives back one reference of the asset; false when no handle holds it. Without a type, several assets
    /// may share the name (a texture and its sprite): the one asked for last gives back. The list's own
    /// reference is never taken, so an unload too many cannot destroy a task that is still listed.
    /// </summary>
    public static bool Unload(string path, string? name, LoadSource source, Type? assetType = null)
    {
        path = CheckPathExtension(path);
        var s = state;
        var best = LatestHeld(s.loading, path, name, source, assetType, LatestHeld(s.cache, path, name, source, assetType, null));
        if (best == null) return false;
        best.Release();
        return true;
    }

    private static AssetTask? LatestHeld(TaskCache<AssetTask> list, string path, string? name, LoadSource source, Type? assetType,
        AssetTask? best)
    {
        foreach (var t in list.WithPath(path))
            if (t.refCount > 1 && t.PathEquals(path, name, source, assetType) && (best == null || t.loadSerial > best.loadSerial))
                best = t;
        return best;
    }

    /// <summary>The sweep, then the loads. Once per frame, by the resource service.</summary>
    public static void Update()
    {
        var s = state;
        UpdateCache(s, false);
        UpdateTaskes(s);
    }

    private static void UpdateTaskes(AssetState s)
    {
        var loading = s.loading;
        if (loading.Count == 0) return;
        // Callbacks run inside Update and may load assets, which changes the list under the walk.
        var walk = loading.Backward();
        while (walk.Next(out var task))
        {
            if (task.refCount <= 1)
            {
                // Also a task given back too often: it must not be stepped again every frame.
                loading.Remove(task);
                task.Release();
                task.m_Error = "cancelled";
                continue;
            }
            task.Update();
            if (!task.isDone) continue;
            if (!loading.Remove(task)) continue; // taken over by a synchronous load meanwhile
            if (task.error.Length == 0)
            {
                Log.Info("Load " + task.path + " done " + Time.time);
                s.cache.Add(task);
            }
            else if (task.refCount > 0)
            {
                // A failed load is no longer the manager's; its bundle goes back now.
                task.ReleaseBundle();
                task.Release();
            }
        }
    }

    /// <summary>Drops cached assets nobody holds whose lifetime is over; unless forced, at most once a second.</summary>
    public static void UpdateCache(bool force) => UpdateCache(state, force);

    private static void UpdateCache(AssetState s, bool force)
    {
        float now = Time.time;
        if (!force && now - s.lastUpdateCache < UPDATE_CACHE_INTERVAL) return;
        s.lastUpdateCache = now;
        var cache = s.cache;
        var walk = cache.Backward();
        while (walk.Next(out var task))
        {
            if (task.refCount == 1)
            {
                if (!force && !Expired(task, now)) continue;
                cache.Remove(task);
                task.Release();
                s.destroyCount++;
            }
            else if (task.refCount <= 0)
            {
                task.Release();
                cache.Remove(task);
            }
        }
        if (force || s.destroyCount > s.maxDestroyCount) FreeUnused(s);
    }

    private static bool Expired(AssetTask task, float now) => (AssetCache)task.cache switch
    {
        AssetCache.None => true,
        AssetCache.ShortTime => task.lastUseTime + SHORT_CACHE_TIME < now,
        AssetCache.LongTime => task.lastUseTime + LONG_CACHE_TIME < now,
        _ => false,
    };

    /// <summary>Drops every cached asset of lifetime <see cref="AssetCache.Scene"/> that nobody holds.</summary>
    public static void OnEnterScene()
    {
        var s = state;
        var cache = s.cache;
        var walk = cache.Backward();
        while (walk.Next(out var task))
        {
            if (task.refCount != 1 || task.cache != (int)AssetCache.Scene) continue;
            cache.Remove(task);
            task.Release();
            s.destroyCount++;
        }
        if (s.destroyCount > s.maxDestroyCount) FreeUnused(s);
    }

    private static void FreeUnused(AssetState s)
    {
        GC.Collect();
        GC.WaitForPendingFinalizers();
        s.destroyCount = 0;
    }
}
