using Vantrel.Engine.Assets;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Scene;

namespace Vantrel.Resources;

/// <summary>
/// One asset of a bundle: the handle on its bundle (held as long as the asset is cached or in use), its
/// cache lifetime and the time of its last use.
/// </summary>
public class AssetTask : LoadTask
{
    /// <summary>Share of the progress given to opening the bundle.</summary>
    public const float BUNDLE_PERCENT = 0.8f;

    /// <summary>False: assets are taken out of their bundle at once when the bundle is open.</summary>
    public static bool async
    {
        get => AssetManager.state.async;
        set => AssetManager.state.async = value;
    }

    public static int maxRequestCount
    {
        get => AssetManager.state.maxRequestCount;
        set => AssetManager.state.maxRequestCount = value;
    }

    /// <summary>Asynchronous asset requests in flight.</summary>
    public static int requestCount
    {
        get => AssetManager.state.requestCount;
        set => AssetManager.state.requestCount = value;
    }

    /// <summary>The asset's name in the bundle; empty means the bundle's first asset.</summary>
    public string name = "";

    public LoadTaskR? bundleTask;

    public AssetBundleRequest? request;

    /// <summary>An <see cref="AssetCache"/> value; only ever raised.</summary>
    public int cache;

    /// <summary>Game time of the last use, from which the timed lifetimes count.</summary>
    public float lastUseTime;

    public string m_Error = "";
    public bool m_IsDone;

    /// <summary>When a handle on this asset was last handed out (a running count, not a time).</summary>
    public long loadSerial { get; private set; }

    public AssetTask(string name, LoadTaskR? bundleTask, Type assetType, string path, LoadSource source, AssetCache cache)
    {
        this.name = name ?? "";
        this.bundleTask = bundleTask;
        resourceType = assetType;
        this.path = path;
        this.source = source;
        this.cache = (int)cache;
        lastUseTime = Time.time;
    }

    public EngineObject? asset
    {
        get => resource as EngineObject;
        set => resource = value;
    }

    public override float progress
    {
        get
        {
            if (m_IsDone) return 1f;
            if (request != null) return BUNDLE_PERCENT + (1f - BUNDLE_PERCENT) * request.progress;
            if (bundleTask != null) return BUNDLE_PERCENT * bundleTask.progress;
            return 0f;
        }
    }

    public override string error => m_Error;

    public override bool isDone => m_IsDone;

    /// <summary>Keeps the longer of the two lifetimes.</summary>
    public void RaiseCache(AssetCache value)
    {
        if ((int)value > cache) cache = (int)value;
    }

    /// <summary>Stamps the use that the timed lifetimes count from.</summary>
    public void Touch() => lastUseTime = Time.time;

    // Orders the requests for assets, so an unload by name alone can give back the latest.
    internal void StampLoad() => loadSerial = ++AssetManager.state.loadSerial;

    /// <summary>Finishes with an asset taken out of the bundle some other way; nothing is ignored.</summary>
    public void SetDone(EngineObject? asset)
    {
        if (asset == null) return;
        resource = asset;
        OnFinish();
    }

    public void SetPriority(int priority) => (bundleTask?.task as BundleTask)?.SetPriority(priority);

    /// <summary>
    /// The same bundle and store, the same asset and, when given, the same type. An empty name means the
    /// bundle's first asset: it matches a task for that asset, and a task asked for the first asset matches
    /// the asset's own name once the bundle has told it.
    /// </summary>
    public bool PathEquals(string path, string? name, LoadSource source, Type? assetType = null)
    {
        if (!PathEquals(path, source)) return false;
        if (assetType != null && resourceType != assetType) return false;
        if (string.IsNullOrEmpty(name))
        {
            if (this.name.Length == 0) return true;
            // Asked for by name and still loading: its bundle, once open, tells whether it is the first asset.
            if (_assetName == null && bundleTask?.resource is AssetBundle { isOpen: true } open) ResolveName(open);
            return _isFirstAsset;
        }
        if (this.name.Length > 0) return string.Equals(this.name, name, StringComparison.OrdinalIgnoreCase);
        return _assetName != null && string.Equals(_assetName, name, StringComparison.OrdinalIgnoreCase);
    }

    // The name the asset was found under, and whether it is the bundle's first asset; known once the bundle is open.
    private string? _assetName;
    private bool _isFirstAsset;

    /// <summary>The name to take out of the bundle: <see cref="name"/>, or the bundle's first asset's.</summary>
    internal string ResolveName(AssetBundle bundle)
    {
        string first = FirstAssetName(bundle);
        _assetName = name.Length > 0 ? name : first;
        _isFirstAsset = string.Equals(_assetName, first, StringComparison.OrdinalIgnoreCase);
        return _assetName;
    }

    public override void Update()
    {
        if (m_IsDone) return;
        if (request != null)
        {
            if (!request.isDone) return;
            resource = request.asset;
            request = null;
            requestCount--;
        }
        else
        {
            var handle = bundleTask;
            if (handle == null)
            {
                m_Error = "bundle not exist!";
                OnFinish();
                return;
            }
            if (!handle.isDone) return;
            if (handle.error.Length > 0)
            {
                m_Error = handle.error;
                OnFinish();
                return;
            }
            if (handle.resource is not AssetBundle bundle)
            {
                m_Error = "bundle not exist!";
                OnFinish();
                return;
            }
            string assetName = ResolveName(bundle);
            var type = resourceType ?? typeof(EngineObject);
            var s = AssetManager.state;
            // Pictures are decoded off the main thread whatever the mode; the rest is cheap enough to take at once.
            if (s.async ? s.requestCount < s.maxRequestCount : bundle.DecodesPictures(assetName, type))
            {
                request = bundle.LoadAssetAsync(assetName, type);
                s.requestCount++;
                return;
            }
            resource = bundle.LoadAsset(assetName, type);
        }
        if (resource == null)
        {
            m_Error = $"asset {name} not exist!";
            Log.Error(m_Error);
        }
        OnFinish();
    }

    internal static string FirstAssetName(AssetBundle bundle)
    {
        var names = bundle.GetAllAssetNames();
        return names.Length > 0 ? names[0] : "";
    }

    public override void OnFinish()
    {
        m_IsDone = true;
        Touch();
        CallFunish();
    }

    public override void Release()
    {
        base.Release();
        // The lifetime of an asset nobody uses counts from when it was let go.
        Touch();
    }

    /// <summary>Gives back the bundle handle (the asset itself stays usable).</summary>
    internal void ReleaseBundle()
    {
        var handle = bundleTask;
        bundleTask = null;
        handle?.Unload();
    }

    /// <summary>Replaces the bundle handle, giving back the one it replaces.</summary>
    internal void SetBundleTask(LoadTaskR handle)
    {
        var old = bundleTask;
        bundleTask = handle;
        if (old != null && !ReferenceEquals(old, handle)) old.Unload();
    }

    public override void Destroy()
    {
        if (request != null)
        {
            request.Abandon();
            request = null;
            requestCount--;
        }
        ReleaseBundle();
        base.Destroy();
    }
}
