using Vantrel.Engine.Assets;
using Vantrel.Engine.Scene;
using Vantrel.Lua;

namespace Vantrel.Resources;

/// <summary>
/// A one-slot loader: a new load replaces the one in progress, and the asset that arrives replaces the
/// one loaded before (whose reference is given back). Always the bundle's first asset.
/// </summary>
public class AssetLoader
{
    /// <summary>The load in progress.</summary>
    private LoadTaskR? m_LoadingTask;

    /// <summary>The last completed load.</summary>
    private LoadTaskR? m_LoadTask;

    public LoadTaskR? loadingTask => m_LoadingTask;

    public LoadTaskR? loadTask => m_LoadTask;

    /// <summary>
    /// Loads the first asset of bundle <paramref name="path"/> (<paramref name="name"/> is not used) and hands
    /// it to <paramref name="onFinish"/>, after which it becomes the loader's completed asset.
    /// </summary>
    public void Load(string path, string? name, Type? assetType, Action<EngineObject?>? onFinish, float delay = 0f,
        AssetCache cache = AssetCache.ShortTime, LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal) =>
        Start(path, assetType, onFinish == null ? null : asset => onFinish(asset as EngineObject), delay, cache, source, priority);

    public void Load(string path, string? name, Type? assetType, LuaFunction? onFinish, float delay = 0f,
        AssetCache cache = AssetCache.ShortTime, LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal) =>
        Start(path, assetType, onFinish == null ? null : asset =>
        {
            if (!onFinish.isDisposed) onFinish.Call(asset);
        }, delay, cache, source, priority);

    public void Load<T>(string path, string? name, Action<T?>? onFinish, float delay = 0f,
        AssetCache cache = AssetCache.ShortTime, LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal)
        where T : EngineObject =>
        Start(path, typeof(T), onFinish == null ? null : asset => onFinish((T?)asset), delay, cache, source, priority);

    /// <summary>An object template, kept for a short time.</summary>
    public void Load(string path, Action<ObjectTemplate?>? onFinish) => Load<ObjectTemplate>(path, null, onFinish);

    public void Load<T>(string path, Action<T?>? onFinish) where T : EngineObject => Load(path, null, onFinish);

    private void Start(string path, Type? assetType, Action<object?>? onFinish, float delay, AssetCache cache, LoadSource source,
        LoadPriority priority)
    {
        StopLoading();
        bool returned = false;
        bool arrivedEarly = false;
        object? early = null;
        LoadTaskR? handle = null;

        void Arrive(object? asset)
        {
            // The asset can arrive before the load call has returned its handle.
            if (!returned)
            {
                arrivedEarly = true;
                early = asset;
                return;
            }
            Complete(handle, asset, onFinish);
        }

        var wrapper = FunctionWrapper.Create(Arrive, delay);
        var service = ResourceManager.mono;
        handle = service != null
            ? service.LoadAssetAsync(path, null, assetType, wrapper, cache, source, priority)
            : AssetManager.LoadAsync(path, null, assetType, wrapper, cache, source, priority);
        returned = true;
        m_LoadingTask = handle;
        if (arrivedEarly) Complete(handle, early, onFinish);
    }

    private void Complete(LoadTaskR? handle, object? asset, Action<object?>? onFinish)
    {
        // A load that was stopped or replaced meanwhile delivers nothing.
        if (handle != null && !ReferenceEquals(m_LoadingTask, handle)) return;
        m_LoadingTask = null;
        onFinish?.Invoke(asset);
        var previous = m_LoadTask;
        m_LoadTask = handle;
        if (previous != null && !ReferenceEquals(previous, handle)) previous.Unload();
    }

    /// <summary>Gives up the load in progress.</summary>
    public void StopLoading()
    {
        var h = m_LoadingTask;
        m_LoadingTask = null;
        h?.Unload();
    }

    /// <summary>Gives back the completed asset.</summary>
    public void UnloadTask()
    {
        var h = m_LoadTask;
        m_LoadTask = null;
        h?.Unload();
    }

    public void Unload()
    {
        StopLoading();
        UnloadTask();
    }
}
