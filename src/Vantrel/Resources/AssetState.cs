using Vantrel.Engine.Loop;

namespace Vantrel.Resources;

/// <summary>
/// The assets of one run: the cached and the loading assets, the sweep's clock and count, and the settings and
/// counters of <see cref="AssetTask"/>. It is made after the run's <see cref="BundleState"/>, so it ends first:
/// disposing it abandons the asset requests in flight and gives back every bundle an asset held.
/// </summary>
internal sealed class AssetState : IDisposable
{
    public AssetState(BundleState bundles)
    {
        this.bundles = bundles;
    }

    /// <summary>The run's bundles, which the assets hold open.</summary>
    public BundleState bundles { get; }

    public readonly TaskCache<AssetTask> cache = new();
    public readonly TaskCache<AssetTask> loading = new();
    public float lastUpdateCache = Time.time;
    public int destroyCount;
    public int maxDestroyCount = int.MaxValue;

    // Settings and counters of the asset tasks.
    public bool async;
    public int maxRequestCount = int.MaxValue;
    public int requestCount;

    // Orders the requests for assets, so an unload by name alone can give back the latest.
    public long loadSerial;

    /// <summary>The part of <paramref name="run"/>, made after the bundles'.</summary>
    public static AssetState Of(RunContext run) => run.Find<AssetState>() ?? Make(run);

    private static AssetState Make(RunContext run) => run.Get(() => new AssetState(BundleState.Of(run)));

    public void Dispose()
    {
        foreach (var t in loading) t.Destroy();
        foreach (var t in cache) t.Destroy();
        loading.Clear();
        cache.Clear();
        destroyCount = 0;
    }
}
