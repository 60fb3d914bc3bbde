using Vantrel.Engine.Assets;
using Vantrel.Engine.Loop;

namespace Vantrel.Resources;

/// <summary>
/// The bundles of one run: the manifest, the open and the opening bundles and the sweep's clock. It is made after
/// the run's <see cref="LoadState"/>, so it ends first: disposing it closes every bundle, open or opening, and
/// gives back the file loads they held before the queue goes.
/// </summary>
internal sealed class BundleState : IDisposable
{
    public BundleState(LoadState load)
    {
        this.load = load;
    }

    /// <summary>The run's load queue, which the bundles' file loads belong to.</summary>
    public LoadState load { get; }

    public AssetBundleManifest? manifest;

    public readonly TaskCache<BundleTask> cache = new();
    public readonly TaskCache<BundleTask> loading = new();
    public readonly List<BundleTask> removes = new();
    public float lastUpdateCache = Time.time;

    // Bundles whose dependencies are being opened right now: meeting one again is a cycle.
    public readonly HashSet<string> opening = new(StringComparer.OrdinalIgnoreCase);

    // Handles waiting to be given back by the outermost release in progress.
    public readonly Stack<LoadTaskR> pendingUnloads = new();
    public bool unloading;

    /// <summary>The part of <paramref name="run"/>, made after the load queue's.</summary>
    public static BundleState Of(RunContext run) => run.Find<BundleState>() ?? Make(run);

    private static BundleState Make(RunContext run) => run.Get(() => new BundleState(run.Get<LoadState>()));

    public void Dispose()
    {
        foreach (var t in loading) t.Destroy();
        foreach (var t in cache) t.Destroy();
        loading.Clear();
        cache.Clear();
        removes.Clear();
        opening.Clear();
        manifest = null;
    }
}
