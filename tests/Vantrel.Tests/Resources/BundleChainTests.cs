using System.Diagnostics;
using Vantrel.Engine.Assets;
using Vantrel.Resources;

namespace Vantrel.Tests.Resources;

/// <summary>Manifests with very long dependency chains: opened, failed and closed without running out of stack.</summary>
public class BundleChainTests : IDisposable
{
    // Deep enough to exhaust a thread's stack when opened by recursion.
    private const int LongChain = 50_000;

    // Where every bundle is opened, or asked for asynchronously: the loaders' lists are still searched one by
    // one, which makes a chain cost the square of its length.
    private const int Chain = 10_000;

    private readonly LoaderScene _scene = new();
    public void Dispose() => _scene.Dispose();

    private static string Name(int i) => $"chain/b{i}.u3d";

    // c/b0 needs c/b1, which needs c/b2 … down to the last, which needs nothing.
    private static (string, string[])[] ChainOf(int depth) =>
        Enumerable.Range(0, depth).Select(i => (Name(i), i + 1 < depth ? new[] { Name(i + 1) } : Array.Empty<string>())).ToArray();

    private void WriteChainManifest(int depth)
    {
        _scene.DataBundle("data", TestBundles.Manifest(ChainOf(depth)));
        _scene.manager.Initialize("data");
        Assert.Equal(new[] { Name(1) }, BundleManager.manifest!.GetDirectDependencies(Name(0)));
    }

    private void WriteChainBundles(int depth)
    {
        for (int i = 0; i < depth; i++) _scene.DataBundle(Name(i), TestBundles.Text(Name(i), ("n", i.ToString())));
    }

    // The frame loop without the helper's pause: a long chain takes thousands of frames.
    private void RunUntil(Func<bool> done)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            if (watch.Elapsed > TimeSpan.FromSeconds(120)) throw new TimeoutException("the chain never finished");
            _scene.Frame();
        }
    }

    private static int ChainBundlesOpen() => AssetBundle.openBundles.Count(b => b.name.StartsWith("chain/", StringComparison.Ordinal));

    [Fact]
    public void A_long_chain_whose_last_bundle_is_missing_fails_from_the_bottom_up()
    {
        WriteChainManifest(LongChain);
        Assert.Null(BundleManager.LoadTask(Name(0), LoadSource.Auto));
        var lines = _scene.store.log.Lines;
        Assert.Contains($"[error] load bundle {Name(LongChain - 1)} failed!", lines);
        Assert.Contains($"[error] load dependence {Name(1)} failed!", lines);
        Assert.Equal(LongChain - 1, lines.Count(l => l.StartsWith("[error] load dependence chain/", StringComparison.Ordinal)));
        Assert.Null(BundleManager.FindTask(Name(LongChain / 2), LoadSource.Auto));
        BundleManager.manifest = TestBundles.ManifestObject(ChainOf(Chain));
        object? got = "unset";
        var handle = BundleManager.LoadAsync(Name(0), FunctionWrapper.Create(r => got = r))!;
        Assert.Equal(Chain, BundleManager.taskCount);
        _ = handle.progress;
        RunUntil(() => handle.isDone);
        Assert.Null(got);
        Assert.NotEqual("", handle.error);
        handle.Unload();
        _scene.Frame();
        Assert.Equal(0, BundleManager.taskCount);
        Assert.Equal(0, LoadManager.loadTaskCount + LoadManager.loadingTaskCount);
        Assert.All(BundleManager.cache, t => Assert.DoesNotContain("chain/", t.path));
    }

    [Fact]
    public void A_long_chain_opens_deepest_first_and_one_sweep_closes_it()
    {
        WriteChainManifest(Chain);
        WriteChainBundles(Chain);
        var top = BundleManager.LoadTask(Name(0), LoadSource.Auto)!;
        Assert.Equal("0", ((AssetBundle)top.resource!).LoadAsset<TextAsset>("n")!.text);
        Assert.Equal(Chain, ChainBundlesOpen());
        Assert.Equal(Name(Chain - 1), AssetBundle.openBundles.First(b => b.name.StartsWith("chain/", StringComparison.Ordinal)).name);
        Assert.Equal(2, BundleManager.FindCache(Name(Chain / 2), LoadSource.Auto)!.refCount); // the cache and its parent
        Assert.Equal(2, BundleManager.FindCache(Name(0), LoadSource.Auto)!.refCount);        // the cache and the handle
        top.Unload();
        _scene.Pass(1.1);
        Assert.Equal(0, ChainBundlesOpen());

        // Asynchronously, with the priority raised along the whole chain while it waits.
        object? got = null;
        var low = BundleManager.LoadAsync(Name(0), FunctionWrapper.Create(r => got = r), LoadSource.Auto, LoadPriority.Low)!;
        var high = BundleManager.LoadAsync(Name(0), (FunctionWrapper?)null, LoadSource.Auto, LoadPriority.High)!;
        var bottom = BundleManager.FindLoadTask(Name(Chain - 1), LoadSource.Auto)!;
        Assert.Equal((int)LoadPriority.High, bottom.GetWWWTask()!.priority);
        Assert.InRange(low.progress, 0f, 0.01f);
        RunUntil(() => low.isDone);
        Assert.Equal(Name(0), (got as AssetBundle)?.name);
        Assert.Equal(1f, low.progress);
        low.Unload();
        high.Unload();
        _scene.Pass(1.1);
        Assert.Equal(0, ChainBundlesOpen());
    }

    [Fact]
    public void A_lattice_of_shared_dependencies_is_walked_once_per_bundle()
    {
        // Two bundles per level, each needing both of the level below: 2^levels routes to the bottom.
        const int levels = 30;
        string L(int level, char side) => $"lattice/l{level}{side}.u3d";
        var bundles = new List<(string, string[])>();
        for (int i = 0; i < levels; i++)
            foreach (char side in "ab")
                bundles.Add((L(i, side), i + 1 < levels ? [L(i + 1, 'a'), L(i + 1, 'b')] : []));
        BundleManager.manifest = TestBundles.ManifestObject(bundles.ToArray());
        foreach (var (name, _) in bundles) _scene.DataBundle(name, TestBundles.Text(name, ("n", name)));

        LoadManager.maxLoadingTaskes = 0; // everything waits
        var pending = BundleManager.LoadAsync(L(0, 'a'), (FunctionWrapper?)null, LoadSource.Auto, LoadPriority.Low)!;
        Assert.Equal(2 * levels - 1, BundleManager.taskCount);
        Assert.Equal(0f, pending.progress);
        BundleManager.LoadAsync(L(0, 'a'), (FunctionWrapper?)null, LoadSource.Auto, LoadPriority.High)!.Unload();
        Assert.Equal((int)LoadPriority.High, BundleManager.FindLoadTask(L(levels - 1, 'b'), LoadSource.Auto)!.GetWWWTask()!.priority);

        // The loading monitor lists routes, not bundles: it stops at a readable length.
        _scene.manager.ShowResourceView(true);
        var asset = AssetManager.LoadAsync(L(0, 'a'), "n", typeof(TextAsset), (FunctionWrapper?)null)!;
        var detail = _scene.manager.GetComponent<ResourceView>()!.BuildDetail();
        Assert.InRange(detail.Count, levels, 5000);

        LoadManager.maxLoadingTaskes = 8;
        RunUntil(() => pending.isDone && asset.isDone);
        Assert.Equal(1f, pending.progress);
        Assert.Equal(2 * levels - 1, BundleManager.cacheCount);
        pending.Unload();
        asset.Unload();
        AssetManager.UpdateCache(true);
        for (int i = 0; i < 3 && BundleManager.cacheCount > 0; i++) _scene.Pass(1.1);
        Assert.Equal(0, BundleManager.cacheCount);
    }
}
