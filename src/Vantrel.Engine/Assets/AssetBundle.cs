using Vantrel.Engine.Audio;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Assets;

/// <summary>
/// An open bundle: a zip archive holding an index and one entry per asset (the format is described at the top
/// of BundleArchive.cs). Opening reads only the archive's directory and the index; an asset is read and decoded
/// the first time it is loaded, and the same object is handed out again while it lives. Asset names are lookup
/// keys, matched ignoring case against the asset's name and against the source file name it came from; a
/// texture and its sprites share names, so a load asks for a type too and gets the first asset of that name
/// and type. Every offset and length is checked: a damaged bundle opens as null (with a warning), a damaged
/// asset loads as null (with a warning), never as an exception. The same file can be opened more than once;
/// each open is its own bundle. Main thread, except where noted.
/// </summary>
public sealed class AssetBundle : EngineObject
{
    private BundleArchive? _archive;
    // The open bundles of the run this one was opened in.
    private OpenBundles? _openIn;
    private readonly BundleIndex _index;
    private readonly EngineObject?[] _loaded;
    private readonly string _source;

    private AssetBundle(BundleArchive archive, BundleIndex index, string source, string fallbackName)
    {
        _archive = archive;
        _index = index;
        _source = source;
        _loaded = new EngineObject?[index.assets.Length];
        name = index.name.Length > 0 ? index.name : fallbackName;
    }

    /// <summary>Bundles opened and not yet unloaded, in the order they were opened.</summary>
    public static IReadOnlyList<AssetBundle> openBundles => RunPart<OpenBundles>.current.snapshot;

    /// <summary>False once unloaded.</summary>
    public bool isOpen => _archive != null;

    /// <summary>Where the bundle was opened from: its file path, or the label given with its bytes.</summary>
    public string source => _source;

    public int assetCount => _index.assets.Length;

    /// <summary>
    /// Opens a bundle file, reading only its directory and index (cheap enough for the main thread). The bundle's
    /// name is the path its index records (the path the manifest knows it by). Null (logged) when the file is
    /// missing or is not a sound bundle.
    /// </summary>
    public static AssetBundle? LoadFromFile(string path)
    {
        if (string.IsNullOrEmpty(path))
        {
            Log.Warning("a bundle file was not named");
            return null;
        }
        return Open(path, () => BundleArchive.Open(path), Path.GetFileName(path).ToLowerInvariant());
    }

    /// <summary>
    /// Opens a bundle from its bytes, read elsewhere (for example off the main thread). The bundle keeps the
    /// array and reads assets from it. <paramref name="name"/> labels the bundle in messages and is its name when
    /// its index records none. Null (logged) when the bytes are not a sound bundle.
    /// </summary>
    public static AssetBundle? LoadFromMemory(byte[] bytes, string name)
    {
        if (bytes == null)
        {
            Log.Warning($"bundle {name}: no bytes");
            return null;
        }
        return Open(name ?? "", () => BundleArchive.Open(bytes), name ?? "");
    }

    /// <summary>Why the last open on this thread failed; "" after one that succeeded.</summary>
    public static string lastOpenError => t_openError ?? "";

    [ThreadStatic] private static string? t_openError;

    private static AssetBundle? Open(string source, Func<BundleArchive> open, string fallbackName)
    {
        t_openError = null;
        try
        {
            var archive = open();
            var index = BundleIndex.Parse(archive.Read(BundleArchive.IndexEntry, BundleIndex.MaxIndexSize), archive);
            var bundle = new AssetBundle(archive, index, source, fallbackName);
            bundle._openIn = RunPart<OpenBundles>.current;
            bundle._openIn.Add(bundle);
            return bundle;
        }
        catch (Exception e) when (IsDataFault(e))
        {
            t_openError = e.Message;
            Log.Warning($"bundle {source} cannot be opened: {e.Message}");
            return null;
        }
    }

    internal static bool IsDataFault(Exception e) =>
        e is InvalidDataException or IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException
            or OverflowException or FormatException or InvalidOperationException;

    /// <summary>Closes every open bundle (see <see cref="Unload"/>).</summary>
    public static void UnloadAllAssetBundles(bool unloadAllObjects)
    {
        foreach (var b in openBundles) b.Unload(unloadAllObjects);
    }

    /// <summary>The asset names, each once, in the index's order (the first is the bundle's first asset).</summary>
    public string[] GetAllAssetNames()
    {
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        var names = new List<string>();
        foreach (var a in _index.assets)
            if (seen.Add(a.name)) names.Add(a.name);
        return names.ToArray();
    }

    /// <summary>Every asset as the index lists it: name, source file, kind.</summary>
    public AssetInfo[] GetAllAssetInfos() => _index.assets.Select(a => new AssetInfo(a.name, a.file, a.kind)).ToArray();

    /// <summary>The bundles this one's assets reference, as recorded when it was written (the manifest is the
    /// authority the loaders use).</summary>
    public string[] GetDependencies() => (string[])_index.dependencies.Clone();

    /// <summary>The references an asset makes to other assets, as recorded when it was written.</summary>
    public AssetReference[] GetReferences(string assetName) =>
        _index.assets.Where(a => a.NameMatches(assetName)).SelectMany(a => a.refs).Distinct().ToArray();

    /// <summary>True when an asset of that name (or source file name) is in the bundle.</summary>
    public bool Contains(string assetName) => Find(assetName, null) >= 0;

    /// <summary>The first asset of that name, whatever its type.</summary>
    public EngineObject? LoadAsset(string assetName) => LoadAsset(assetName, null);

    /// <summary>
    /// The first asset of that name whose type is <paramref name="type"/> or derives from it (a request for a
    /// scene object finds templates); null when there is none, when it cannot be decoded (logged), or when the
    /// bundle is unloaded.
    /// </summary>
    public EngineObject? LoadAsset(string assetName, Type? type)
    {
        if (!CheckOpen()) return null;
        int i = Find(assetName, type);
        return i < 0 ? null : Load(i);
    }

    public T? LoadAsset<T>(string assetName) where T : EngineObject => LoadAsset(assetName, typeof(T)) as T;

    /// <summary>Every asset of the type (all of them for null), in the index's order, leaving out any that cannot be decoded.</summary>
    public EngineObject[] LoadAllAssets(Type? type = null)
    {
        if (!CheckOpen()) return [];
        var result = new List<EngineObject>();
        for (int i = 0; i < _index.assets.Length; i++)
            if (AssetKinds.Matches(_index.assets[i].kind, type) && Load(i) is { } o) result.Add(o);
        return result.ToArray();
    }

    public T[] LoadAllAssets<T>() where T : EngineObject => LoadAllAssets(typeof(T)).OfType<T>().ToArray();

    /// <summary>
    /// Starts loading an asset without blocking: the entry is read and decoded on a worker thread and the engine
    /// objects are made on the main thread, when the request is polled there (<see cref="AsyncOperation.isDone"/>)
    /// or its <see cref="AssetBundleRequest.asset"/> is read (which waits for the worker). An asset already loaded,
    /// or missing, gives a request that is done at once.
    /// </summary>
    public AssetBundleRequest LoadAssetAsync(string assetName, Type? type)
    {
        if (!CheckOpen()) return AssetBundleRequest.Done(null);
        int i = Find(assetName, type);
        if (i < 0) return AssetBundleRequest.Done(null);
        if (_loaded[i] is { destroyed: false } loaded) return AssetBundleRequest.Done(loaded);
        return AssetBundleRequest.Start(this, i);
    }

    public AssetBundleRequest LoadAssetAsync<T>(string assetName) where T : EngineObject => LoadAssetAsync(assetName, typeof(T));

    /// <summary>
    /// Closes the bundle: it leaves <see cref="openBundles"/> and loads nothing more. With
    /// <paramref name="unloadAllLoadedObjects"/> every asset loaded from it is destroyed as well; otherwise they
    /// stay alive for whoever holds them. Unloading twice does nothing.
    /// </summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        if (_archive == null) return;
        _archive = null;
        _openIn?.Remove(this);
        for (int i = 0; i < _loaded.Length; i++)
        {
            if (unloadAllLoadedObjects && _loaded[i] is { } o) DestroyImmediate(o);
            _loaded[i] = null;
        }
    }

    internal override void DestroyNow()
    {
        Unload(false);
        destroyed = true;
    }

    private bool CheckOpen()
    {
        if (_archive != null) return true;
        Log.Warning($"bundle {name} is unloaded; nothing can be loaded from it");
        return false;
    }

    private int Find(string assetName, Type? type)
    {
        if (string.IsNullOrEmpty(assetName)) return -1;
        var assets = _index.assets;
        for (int i = 0; i < assets.Length; i++)
            if (assets[i].NameMatches(assetName) && AssetKinds.Matches(assets[i].kind, type)) return i;
        return -1;
    }

    private EngineObject? Load(int index)
    {
        if (_loaded[index] is { destroyed: false } known) return known;
        using var counted = DecodeBudget.Take(PictureBytes(index));
        return Finish(Prepare(index));
    }

    /// <summary>
    /// True when loading the asset now would decode pictures (a texture, a sprite's or an atlas's textures not
    /// loaded yet): work for <see cref="LoadAssetAsync(string, Type?)"/> rather than for the main thread.
    /// </summary>
    public bool DecodesPictures(string assetName, Type? type)
    {
        if (!CheckOpen()) return false;
        int i = Find(assetName, type);
        return i >= 0 && _loaded[i] is not { destroyed: false } && PictureBytes(i) > 0;
    }

    /// <summary>The decoding cost (<see cref="DecodeBudget.Cost"/>, sizes as indexed) of the pictures loading the asset would decode.</summary>
    internal long PictureBytes(int index)
    {
        var a = _index.assets[index];
        long Texture(int t) => t >= 0 && _loaded[t] is not { destroyed: false } ? DecodeBudget.Cost(_index.assets[t].width, _index.assets[t].height) : 0;
        switch (a.kind)
        {
            case AssetKind.Texture:
                return Texture(index);
            case AssetKind.Sprite:
                return Texture(a.texture);
            case AssetKind.Atlas:
                long sum = 0;
                foreach (int t in a.sprites.Select(s => _index.assets[s].texture).Distinct()) sum += Texture(t);
                return sum;
            default:
                return 0;
        }
    }

    // ---- decoding: Prepare may run on any thread; Finish runs on the main thread ----

    /// <summary>Reads and decodes what can be decoded without the scene: bytes, pictures, parsed JSON.</summary>
    internal PreparedAsset Prepare(int index)
    {
        var prepared = new PreparedAsset(index);
        var archive = _archive;
        var a = _index.assets[index];
        try
        {
            if (archive == null) throw new InvalidOperationException("the bundle is unloaded");
            switch (a.kind)
            {
                case AssetKind.Sprite:
                    PrepareTexture(archive, a.texture, prepared);
                    break;
                case AssetKind.Atlas:
                    foreach (int s in a.sprites) PrepareTexture(archive, _index.assets[s].texture, prepared);
                    break;
                case AssetKind.Texture:
                    PrepareTexture(archive, index, prepared);
                    break;
                default:
                    bool json = a.kind is AssetKind.Mesh or AssetKind.Material or AssetKind.Template or AssetKind.Manifest;
                    prepared.payload = Decode(a, Read(archive, a.entry!, prepared, json ? JsonCheck.MaxDocumentSize : BundleArchive.MaxEntrySize));
                    break;
            }
        }
        catch (Exception e) when (IsDataFault(e))
        {
            prepared.error = e.Message;
        }
        return prepared;
    }

    private void PrepareTexture(BundleArchive archive, int index, PreparedAsset into)
    {
        if (into.textures.ContainsKey(index) || _loaded[index] is { destroyed: false }) return;
        var a = _index.assets[index];
        // Counted by the load that asked for it.
        var texture = Texture2D.DecodeUncounted(Read(archive, a.entry!, into), a.name, a.mipmaps)
            ?? throw new InvalidDataException($"texture {a.name} is not a sound PNG or JPEG picture");
        if (texture.width != a.width || texture.height != a.height)
            throw new InvalidDataException($"texture {a.name} is {texture.width}x{texture.height}, not {a.width}x{a.height} as indexed");
        into.textures[index] = texture;
    }

    private static byte[] Read(BundleArchive archive, string entry, PreparedAsset into, long maxSize = BundleArchive.MaxEntrySize)
    {
        long size = archive.SizeOf(entry);
        if (into.inflated + size > BundleArchive.MaxLoadSize)
            throw new InvalidDataException($"the load would inflate more than the {BundleArchive.MaxLoadSize} bytes one load may");
        var data = archive.Read(entry, maxSize);
        into.inflated += data.LongLength;
        return data;
    }

    private static object Decode(IndexAsset a, byte[] data) => a.kind switch
    {
        AssetKind.Text or AssetKind.Bytes => new TextAsset(data, a.name),
        AssetKind.Audio => AudioClip.FromBytes(data, a.name) ?? throw new InvalidDataException("not a sound WAV, OGG or MP3 file"),
        AssetKind.Font => Font.FromBytes(data, a.name) ?? throw new InvalidDataException("not a font file"),
        AssetKind.Mesh => AssetCodecs.ReadMesh(data, a.name),
        AssetKind.Material => AssetCodecs.ReadMaterial(data),
        AssetKind.Template => AssetCodecs.ReadTemplate(data),
        AssetKind.Manifest => AssetCodecs.ReadManifest(data),
        _ => throw new InvalidDataException($"kind {a.kind} has no data of its own"),
    };

    /// <summary>
    /// Makes the engine objects of a prepared asset and keeps them; null (logged) on failure. With
    /// <paramref name="staged"/>, textures that drop their pixels once uploaded are left in
    /// <see cref="PreparedAsset.uploads"/> for the caller to send over frames; otherwise they go now.
    /// </summary>
    internal EngineObject? Finish(PreparedAsset prepared, bool staged = false)
    {
        var a = _index.assets[prepared.index];
        if (_archive == null) return null;
        if (_loaded[prepared.index] is { destroyed: false } already) return already;
        if (prepared.error != null)
        {
            Log.Warning($"bundle {name}: {AssetKinds.Name(a.kind)} {a.name} cannot be loaded: {prepared.error}");
            return null;
        }
        Install(prepared, staged);
        EngineObject? made = a.kind switch
        {
            AssetKind.Texture => TextureAt(prepared.index),
            AssetKind.Sprite => MakeSprite(prepared.index),
            AssetKind.Atlas => MakeAtlas(a),
            AssetKind.Material => AssetCodecs.BuildMaterial((MaterialData)prepared.payload!, a.name, this),
            AssetKind.Template => new ObjectTemplate(a.name, (TemplateNode)prepared.payload!) { bundle = this },
            _ => (EngineObject)prepared.payload!,
        };
        if (made == null) return null;
        made.name = a.name;
        _loaded[prepared.index] = made;
        return made;
    }

    /// <summary>The live texture of a texture asset, read again when its user destroyed the one made before.</summary>
    private Texture2D? TextureAt(int index)
    {
        if (_loaded[index] is Texture2D { destroyed: false } known) return known;
        var again = new PreparedAsset(index);
        try
        {
            if (_archive == null) return null;
            PrepareTexture(_archive, index, again);
        }
        catch (Exception e) when (IsDataFault(e))
        {
            Log.Warning($"bundle {name}: texture {_index.assets[index].name} cannot be loaded: {e.Message}");
            return null;
        }
        Install(again);
        return _loaded[index] as Texture2D;
    }

    private void Install(PreparedAsset prepared, bool staged = false)
    {
        foreach (var (i, t) in prepared.textures)
        {
            if (_loaded[i] is { destroyed: false } || t is not Texture2D texture) continue;
            var info = _index.assets[i];
            texture.filterMode = info.filter;
            texture.wrapMode = info.wrap;
            if (!info.readable && staged)
            {
                texture.DropAfterUpload();
                prepared.uploads.Add(texture);
            }
            else if (!info.readable) texture.Apply(info.mipmaps, true);
            _loaded[i] = texture;
        }
    }

    private Sprite? MakeSprite(int index)
    {
        if (_loaded[index] is Sprite { destroyed: false } known) return known;
        var a = _index.assets[index];
        if (TextureAt(a.texture) is not { } texture) return null;
        var sprite = Sprite.Create(texture, a.rect, a.pivot, a.pixelsPerUnit, 0, SpriteMeshType.Tight, a.border);
        if (sprite == null) return null;
        sprite.name = a.name;
        _loaded[index] = sprite;
        return sprite;
    }

    private SpriteAtlas MakeAtlas(IndexAsset a)
    {
        var sprites = new List<Sprite>();
        foreach (int s in a.sprites)
            if (MakeSprite(s) is { } sprite) sprites.Add(sprite);
        return new SpriteAtlas(a.name, sprites);
    }

    public override string ToString() => destroyed ? "null" : $"{name} (AssetBundle)";
}

/// <summary>
/// The bundles a run has open, in the order they were opened; the run's end closes those left. Opening and
/// closing cost the same however many are open, and so does finding those of a name.
/// </summary>
internal sealed class OpenBundles : IDisposable
{
    private readonly object _lock = new();
    // The name as opened: a bundle renamed later is still found under it when it closes.
    private readonly Dictionary<AssetBundle, (long serial, string name)> _open = new(ReferenceEqualityComparer.Instance);
    // Few bundles share a name, so each name's array is replaced whole when it changes.
    private readonly Dictionary<string, AssetBundle[]> _byName = new(StringComparer.OrdinalIgnoreCase);
    private long _serial;
    private AssetBundle[]? _snapshot = [];

    /// <summary>Every open bundle, in the order opened; made again only after a change.</summary>
    public AssetBundle[] snapshot
    {
        get
        {
            lock (_lock)
                return _snapshot ??= _open.OrderBy(kv => kv.Value.serial).Select(kv => kv.Key).ToArray();
        }
    }

    /// <summary>The open bundles named <paramref name="name"/> (case does not count), in the order opened.</summary>
    public AssetBundle[] Named(string name)
    {
        lock (_lock) return _byName.TryGetValue(name, out var list) ? list : [];
    }

    public void Add(AssetBundle bundle)
    {
        lock (_lock)
        {
            string name = bundle.name;
            if (!_open.TryAdd(bundle, (++_serial, name))) return;
            _byName[name] = _byName.TryGetValue(name, out var list) ? [.. list, bundle] : [bundle];
            _snapshot = null;
        }
    }

    public void Remove(AssetBundle bundle)
    {
        lock (_lock)
        {
            if (!_open.Remove(bundle, out var entry)) return;
            if (_byName.TryGetValue(entry.name, out var list))
            {
                var rest = Array.FindAll(list, b => !ReferenceEquals(b, bundle));
                if (rest.Length == 0) _byName.Remove(entry.name);
                else _byName[entry.name] = rest;
            }
            _snapshot = null;
        }
    }

    public void Dispose()
    {
        foreach (var bundle in snapshot) bundle.Unload(false);
    }
}
