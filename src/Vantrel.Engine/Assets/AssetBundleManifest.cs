using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Assets;

/// <summary>
/// Every bundle of a store with its direct dependencies; stored as the asset "AssetBundleManifest" of the
/// bundle "data". Bundle paths are compared ignoring case. A manifest may come from a download, so it may hold
/// cycles: <see cref="GetAllDependencies"/> visits each bundle once and never recurses without end.
/// </summary>
public sealed class AssetBundleManifest : EngineObject
{
    /// <summary>The asset name the manifest is stored under.</summary>
    public const string AssetName = "AssetBundleManifest";

    private static readonly string[] s_none = [];
    private readonly string[] _bundles;
    private readonly Dictionary<string, string[]> _dependencies = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>A manifest listing the bundles in the given order, each with its direct dependencies in order.
    /// A bundle listed twice keeps its first entry.</summary>
    public AssetBundleManifest(IEnumerable<KeyValuePair<string, string[]>> bundles)
    {
        ArgumentNullException.ThrowIfNull(bundles);
        var order = new List<string>();
        foreach (var (bundle, deps) in bundles)
        {
            if (string.IsNullOrEmpty(bundle) || _dependencies.ContainsKey(bundle)) continue;
            order.Add(bundle);
            _dependencies[bundle] = deps == null ? s_none : deps.Where(d => !string.IsNullOrEmpty(d)).ToArray();
        }
        _bundles = order.ToArray();
        name = AssetName;
    }

    public int bundleCount => _bundles.Length;

    /// <summary>Every bundle path, in the manifest's order.</summary>
    public string[] GetAllAssetBundles() => (string[])_bundles.Clone();

    /// <summary>The bundles this one needs opened first, in order; empty for an unknown bundle.</summary>
    public string[] GetDirectDependencies(string assetBundleName) =>
        assetBundleName != null && _dependencies.TryGetValue(assetBundleName, out var deps) ? (string[])deps.Clone() : [];

    /// <summary>
    /// Every bundle this one needs, directly or through others: the direct dependencies in order, then theirs,
    /// each once, never the bundle itself.
    /// </summary>
    public string[] GetAllDependencies(string assetBundleName)
    {
        if (assetBundleName == null || !_dependencies.ContainsKey(assetBundleName)) return [];
        var seen = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { assetBundleName };
        var result = new List<string>();
        var queue = new Queue<string>();
        queue.Enqueue(assetBundleName);
        while (queue.Count > 0)
        {
            if (!_dependencies.TryGetValue(queue.Dequeue(), out var deps)) continue;
            foreach (var d in deps)
            {
                if (!seen.Add(d)) continue;
                result.Add(d);
                queue.Enqueue(d);
            }
        }
        return result.ToArray();
    }

    /// <summary>True when the manifest lists the bundle.</summary>
    public bool Contains(string assetBundleName) => assetBundleName != null && _dependencies.ContainsKey(assetBundleName);

    internal override void DestroyNow() => destroyed = true;
}
