using System.Text;
using Vantrel.Animation;
using Vantrel.Core;
using Vantrel.Engine.Assets;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using Vantrel.Lua;

namespace Vantrel.Resources;

/// <summary>
/// The resource service through which start-up and the scripts load everything. It indexes the bundles of
/// the manifest "data" by their bare file names, so scripts may name a bundle by its short name; it offers
/// synchronous and asynchronous loads of assets, templates, sprites, materials, bundles and raw files, and
/// ticks the load queue, the bundles and the assets every frame.
/// </summary>
[ExecutionOrder(-300)]
public class ResourceManager : Manager
{
    /// <summary>A bundle's bare file name (ui_main.u3d) to its path in the data tree; the first path listed wins.</summary>
    private readonly Dictionary<string, string> m_AllBundles = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>Sprites made from image files, by relative path; kept for the rest of the run.</summary>
    private readonly Dictionary<string, Sprite> m_loadTextures = new(StringComparer.Ordinal);

    /// <summary>The registered resource service; it hosts delayed load callbacks.</summary>
    public static ResourceManager? mono
    {
        get
        {
            var m = AppFacade.resourceManager;
            return EngineObject.IsAlive(m) ? m : null;
        }
    }

    protected override void Update()
    {
        LoadManager.Update();
        BundleManager.Update();
        AssetManager.Update();
    }

    // ---- bundle names ----

    /// <summary>
    /// The bundle path for a name scripts use: "data" as it is; otherwise lower case with ".u3d" (without it
    /// in editor mode); a name with "/" is a path already, a bare one is looked up in the manifest's index.
    /// </summary>
    public string? GetRealPath(string? abName)
    {
        if (abName == LoadManager.DATA) return abName;
        if (string.IsNullOrEmpty(abName))
        {
            Log.Error("GetRealAssetPath Error:>>" + abName);
            return null;
        }
        string name = abName.ToLowerInvariant();
        if (LoadManager.loadFromEditor)
        {
            if (name.EndsWith(".u3d", StringComparison.Ordinal)) name = name[..^4];
        }
        else if (!name.EndsWith(".u3d", StringComparison.Ordinal))
        {
            name += ".u3d";
        }
        if (name.Contains('/')) return name;
        if (m_AllBundles.TryGetValue(name, out var path)) return path;
        Log.Error("GetRealAssetPath Error:>>" + abName);
        return null;
    }

    /// <summary>Indexes bundle paths by bare file name; a name already present keeps its first path.</summary>
    public void InitBundles(string[]? bundles)
    {
        if (bundles == null) return;
        foreach (var path in bundles)
        {
            if (string.IsNullOrEmpty(path)) continue;
            int slash = path.LastIndexOf('/');
            m_AllBundles.TryAdd(slash >= 0 ? path[(slash + 1)..] : path, path);
        }
    }

    // ---- set-up ----

    /// <summary>Loads the bundle manifest without blocking, indexes it, then calls <paramref name="initOK"/> (also without a manifest).</summary>
    public virtual void Initialize(string manifestName, Action? initOK)
    {
        LoadAssetAsync(manifestName, AssetBundleManifest.AssetName, typeof(AssetBundleManifest), FunctionWrapper.Create(asset =>
        {
            if (asset is AssetBundleManifest manifest) UseManifest(manifest);
            initOK?.Invoke();
        }), AssetCache.ShortTime, LoadSource.Auto, LoadPriority.Normal);
    }

    /// <summary>Loads the bundle manifest synchronously (and shows the loading monitor).</summary>
    public virtual void Initialize(string manifestName)
    {
        ShowResourceView(true);
        var manifest = AssetManager.Load<AssetBundleManifest>(manifestName, AssetBundleManifest.AssetName, AssetCache.ShortTime, LoadSource.Auto);
        if (manifest != null) UseManifest(manifest);
    }

    private void UseManifest(AssetBundleManifest manifest)
    {
        BundleManager.manifest = manifest;
        InitBundles(manifest.GetAllAssetBundles());
    }

    public void ShowResourceView(bool show)
    {
        var view = GetComponent<ResourceView>() ?? sceneObject.AddComponent<ResourceView>();
        view.enabled = show;
    }

    public bool IsShowResourceView()
    {
        var view = GetComponent<ResourceView>();
        return view != null && view.enabled;
    }

    // ---- assets ----

    /// <summary>Synchronous; nothing when the bundle name is not known.</summary>
    public EngineObject? LoadAsset(string path, string? name, Type? assetType, AssetCache cache = AssetCache.ShortTime,
        LoadSource source = LoadSource.Auto)
    {
        var real = GetRealPath(path);
        return real == null ? null : AssetManager.Load(real, name, assetType, cache, source);
    }

    public T? LoadAsset<T>(string path, string? name, AssetCache cache = AssetCache.ShortTime, LoadSource source = LoadSource.Auto)
        where T : EngineObject =>
        LoadAsset(path, name, typeof(T), cache, source) as T;

    /// <summary>An unknown bundle name is a failed load: the callback gets nothing at once.</summary>
    public LoadTaskR? LoadAssetAsync(string path, string? name, Type? assetType, FunctionWrapper? onFinish,
        AssetCache cache = AssetCache.ShortTime, LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal)
    {
        var real = GetRealPath(path);
        if (real == null)
        {
            onFinish?.Call(null);
            return null;
        }
        return AssetManager.LoadAsync(real, name, assetType, onFinish, cache, source, priority);
    }

    public LoadTaskR? LoadAssetAsync(string path, string? name, Type? assetType, Action<EngineObject?>? onFinish, float delay,
        AssetCache cache = AssetCache.ShortTime, LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal) =>
        LoadAssetAsync(path, name, assetType, FunctionWrapper.CreateT(onFinish, delay), cache, source, priority);

    public LoadTaskR? LoadAssetAsync(string path, string? name, Type? assetType, LuaFunction? onFinish, float delay = 0f,
        AssetCache cache = AssetCache.ShortTime, LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal) =>
        LoadAssetAsync(path, name, assetType, FunctionWrapper.Create(onFinish, delay), cache, source, priority);

    public LoadTaskR? LoadAssetAsync<T>(string path, string? name, Action<T?>? onFinish, float delay = 0f,
        AssetCache cache = AssetCache.ShortTime, LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal)
        where T : EngineObject =>
        LoadAssetAsync(path, name, typeof(T), FunctionWrapper.CreateT(onFinish, delay), cache, source, priority);

    /// <summary>Gives back one reference of the asset.</summary>
    public bool UnloadAsset(string path, string? name, LoadSource source = LoadSource.Auto)
    {
        var real = GetRealPath(path);
        return real != null && AssetManager.Unload(real, name, source);
    }

    public bool UnloadAsset(string path) => UnloadAsset(path, null, LoadSource.Auto);

    public LoadTaskR? LoadSprite(string path, string? name, LuaFunction? onFinish) =>
        LoadAssetAsync(path, name, typeof(Sprite), onFinish, 0f, AssetCache.ShortTime, LoadSource.Auto, LoadPriority.Normal);

    /// <summary>"bundle/dir/sprite": the sprite named by the last part, from the bundle named by the rest.</summary>
    public Sprite? LoadSpriteSynch(string path)
    {
        var (dir, file) = SplitAssetPath(path);
        return LoadAsset(dir, file, typeof(Sprite), AssetCache.ShortTime, LoadSource.Auto) as Sprite;
    }

    public LoadTaskR? LoadMaterialAsync(string path, string? name, LuaFunction? onFinish, AssetCache cache = AssetCache.ShortTime,
        LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal, float delay = 0f) =>
        LoadAssetAsync(path, name, typeof(Material), onFinish, delay, cache, source, priority);

    public Material? LoadMaterialSynch(string path, string? name, AssetCache cache = AssetCache.ShortTime, LoadSource source = LoadSource.Auto) =>
        LoadAsset(path, name, typeof(Material), cache, source) as Material;

    public LoadTaskR? LoadPrefabAsync(string abName, string? name, LuaFunction? func, AssetCache cache = AssetCache.ShortTime,
        LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal, float delay = 0f) =>
        LoadAssetAsync(abName, name, typeof(ObjectTemplate), func, delay, cache, source, priority);

    public ObjectTemplate? LoadPrefabSynch(string path, string? name, AssetCache cache = AssetCache.ShortTime, LoadSource source = LoadSource.Auto) =>
        LoadAsset(path, name, typeof(ObjectTemplate), cache, source) as ObjectTemplate;

    /// <summary>"bundle/dir/template": split as <see cref="LoadSpriteSynch"/> does.</summary>
    public ObjectTemplate? LoadPrefabSynch(string path, AssetCache cache = AssetCache.ShortTime, LoadSource source = LoadSource.Auto)
    {
        var (dir, file) = SplitAssetPath(path);
        return LoadPrefabSynch(dir, file, cache, source);
    }

    /// <summary>Loads an effect template that stays cached for the rest of the run.</summary>
    public LoadTaskR? PrepareEffect(string path, string? name, LuaFunction? onFinish) =>
        LoadAssetAsync(path, name, typeof(ObjectTemplate), onFinish, 0f, AssetCache.Persistant, LoadSource.Auto, LoadPriority.Normal);

    /// <summary>
    /// Loads several templates of one bundle and calls <paramref name="func"/> once, when every one has arrived
    /// (a failed one as nothing), with them in order of arrival. With no names it is called at once.
    /// </summary>
    public void LoadResource(string path, string[]? names, LuaFunction? func, float delay = 0f)
    {
        names ??= Array.Empty<string>();
        var arrived = new List<ObjectTemplate?>(names.Length);
        if (names.Length == 0)
        {
            func?.Call(Array.Empty<ObjectTemplate?>());
            return;
        }
        void Arrive(object? asset)
        {
            arrived.Add(asset as ObjectTemplate);
            if (arrived.Count == names.Length && func != null && !func.isDisposed) func.Call(arrived.ToArray());
        }
        foreach (var n in names)
            LoadAssetAsync(path, n, typeof(ObjectTemplate), FunctionWrapper.Create(Arrive, delay), AssetCache.ShortTime, LoadSource.Auto,
                LoadPriority.Normal);
    }

    private static (string dir, string file) SplitAssetPath(string path)
    {
        var p = (path ?? "").Replace('\\', '/');
        int slash = p.LastIndexOf('/');
        return slash >= 0 ? (p[..slash], p[(slash + 1)..]) : ("", p);
    }

    // ---- bundles ----

    /// <summary>Opens a bundle synchronously; its reference stays taken until <see cref="UnloadBundle"/>.</summary>
    public AssetBundle? LoadBundle(string path, LoadSource source = LoadSource.Auto)
    {
        var real = GetRealPath(path);
        return real == null ? null : BundleManager.Load(real, source);
    }

    public LoadTaskR? LoadBundleAsync(string path, FunctionWrapper? onFinish, LoadSource source = LoadSource.Auto,
        LoadPriority priority = LoadPriority.Normal)
    {
        var real = GetRealPath(path);
        if (real == null)
        {
            onFinish?.Call(null);
            return null;
        }
        return BundleManager.LoadAsync(real, onFinish, source, priority);
    }

    public LoadTaskR? LoadBundleAsync(string path, Action<AssetBundle?>? onFinish, float delay, LoadSource source = LoadSource.Auto,
        LoadPriority priority = LoadPriority.Normal) =>
        LoadBundleAsync(path, FunctionWrapper.CreateT(onFinish, 0f), source, priority);

    public LoadTaskR? LoadBundleAsync(string path, LuaFunction? onFinish, float delay = 0f, LoadSource source = LoadSource.Auto,
        LoadPriority priority = LoadPriority.Normal) =>
        LoadBundleAsync(path, FunctionWrapper.Create(onFinish, 0f), source, priority);

    public bool UnloadBundle(string path, LoadSource source = LoadSource.Auto)
    {
        var real = GetRealPath(path);
        return real != null && BundleManager.Unload(real, source);
    }

    // ---- raw files (paths used as given) ----

    public bool FileExists(string path, LoadSource source = LoadSource.Auto) => LoadManager.FileExists(path, source);

    public long GetFileSize(string path, LoadSource source = LoadSource.Auto) => LoadManager.GetFileSize(path, source);

    public byte[]? LoadData(string path, LoadSource source = LoadSource.Auto) => LoadManager.LoadData(path, source);

    public string LoadText(string path, LoadSource source, Encoding? encoding = null) => LoadManager.LoadText(path, source, encoding);

    public string LoadText(string path) => LoadManager.LoadText(path);

    public byte[]? LoadFromCacheDirect(string path) => LoadManager.LoadData(path, LoadSource.Auto);

    public LoadTaskR? LoadDataAsync(string path, Type resouceType, FunctionWrapper? onFinish, LoadSource source = LoadSource.Auto,
        LoadPriority priority = LoadPriority.Normal) =>
        LoadManager.LoadAsync(path, resouceType, onFinish, source, priority);

    public LoadTaskR? LoadDataAsync(string path, Type resouceType, Action<object?>? onFinish, float delay,
        LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal) =>
        LoadManager.LoadAsync(path, resouceType, onFinish, delay, source, priority);

    public LoadTaskR? LoadDataAsync(string path, Type resouceType, LuaFunction? onFinish, float delay = 0f,
        LoadSource source = LoadSource.Auto, LoadPriority priority = LoadPriority.Normal) =>
        LoadManager.LoadAsync(path, resouceType, onFinish, delay, source, priority);

    public LoadTaskR? LoadDataAsync<T>(string path, Action<T?>? onFinish, float delay = 0f, LoadSource source = LoadSource.Auto,
        LoadPriority priority = LoadPriority.Normal) =>
        LoadManager.LoadAsync(path, onFinish, delay, source, priority);

    /// <summary>
    /// A sprite of a whole image file of the data tree (pivot at the centre), made once per path and kept for
    /// the run; a missing or unreadable file gives a sprite of a blank 1 × 1 texture.
    /// </summary>
    public Sprite LoadTexture(string url)
    {
        if (m_loadTextures.TryGetValue(url, out var known)) return known;
        var data = LoadManager.LoadData(url, LoadSource.Auto);
        var texture = data != null ? Texture2D.Decode(data, url) : null;
        texture ??= new Texture2D(1, 1, TextureFormat.RGBA32, false) { name = url };
        var sprite = Sprite.Create(texture, new Rect(0, 0, texture.width, texture.height), new Vector2(0.5f, 0.5f))!;
        m_loadTextures[url] = sprite;
        return sprite;
    }

    public Texture2D? LoadTexture2D(string url) => LoadTexture(url)?.texture;
}
