/*
 * Exercises BundleManager on small bundles with a manifest: synchronous and asynchronous opens,
 * dependencies, reference counts, failures and the sweep that closes bundles. The constructor
 * writes three bundles and installs the manifest; a test then requests paths, drives frames
 * through the scene and reads the counts back. BundleManager, LoadManager and AssetBundle keep
 * their state in static members, so the scene is set up before a test and disposed after it.
 * Handles are unloaded before the last sweep, because one still held would keep its bundle cached.
 */
using Vantrel.Engine.Assets;
using Vantrel.Resources;

namespace Vantrel.Tests.Resources;

public class BundleLoadTests : IDisposable
{
    private readonly LoaderScene _scene = new();

    public BundleLoadTests()
    {
        // main needs b and a; b needs a.
        _scene.DataBundle("common/a.u3d", TestBundles.Text("common/a.u3d", ("alpha", "A")));
        _scene.DataBundle("common/b.u3d", TestBundles.Text("common/b.u3d", ("beta", "B")));
        _scene.DataBundle("ui/main.u3d", TestBundles.Text("ui/main.u3d", ("panel", "P")));
        // The manifest names b before a for main, yet the tests expect a to open first: opening b
        // pulls in a before main's own list reaches it.
        BundleManager.manifest = TestBundles.ManifestObject(
            ("common/a.u3d", []), ("common/b.u3d", ["common/a.u3d"]), ("ui/main.u3d", ["common/b.u3d", "common/a.u3d"]));
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Zero stands both for a path without a task and for a task without references.
    /// </summary>
    private static int Refs(string path) => BundleManager.FindTask(path, LoadSource.Auto)?.refCount ?? 0;

    /// <summary>
    /// The first test compares this list as a sequence, so it relies on openBundles keeping the
    /// order of opening.
    /// </summary>
    private static string[] Open() => AssetBundle.openBundles.Select(b => b.name).ToArray();

    [Fact]
    public void A_synchronous_open_opens_dependencies_first_and_the_sweep_closes_them_after_the_last_holder()
    {
        var handle = BundleManager.LoadTask("ui/main.u3d", LoadSource.Auto)!;
        Assert.Equal(new[] { "common/a.u3d", "common/b.u3d", "ui/main.u3d" }, Open());
        Assert.Equal(2, Refs("ui/main.u3d"));     // the cache and the handle
        Assert.Equal(2, Refs("common/b.u3d"));    // the cache and main
        Assert.Equal(3, Refs("common/a.u3d"));    // the cache, b and main
        var panel = ((AssetBundle)handle.resource!).LoadAsset<TextAsset>("panel")!;

        // A second user shares everything.
        var again = BundleManager.LoadTask("UI/Main.u3d", LoadSource.Data)!;
        // The second request differs in letter case and in source, yet gets the same task, so
        // neither makes a second copy of an open bundle.
        Assert.Same(handle.task, again.task);
        Assert.Equal(3, BundleManager.cacheCount);
        again.Unload();

        // Only the cache's own reference to main is left now. b and a are still held by the
        // bundles that depend on them.
        handle.Unload();
        _scene.Frame();
        Assert.Equal(3, BundleManager.cacheCount); // the sweep runs at most once a second
        // 1.1 seconds steps over the one-second spacing of the sweep. b and a go as well, so
        // closing main has to give back the references it held on them.
        _scene.Pass(1.1);
        Assert.Equal(0, BundleManager.cacheCount);
        Assert.Empty(Open());
        Assert.Equal("P", panel.text); // loaded objects outlive their bundle
    }

    [Fact]
    public void Asynchronous_requests_share_a_task_raise_priorities_upward_and_a_cached_bundle_calls_back_before_returning()
    {
        var a = BundleManager.LoadTask("common/a.u3d", LoadSource.Auto)!; // already cached: not opened again
        // With a limit of zero no file starts, so both requests meet while main is still pending
        // and the queue can be inspected.
        LoadManager.maxLoadingTaskes = 0; // hold the files back
        var got = new List<string>();
        var first = BundleManager.LoadAsync("ui/main.u3d", FunctionWrapper.Create(r => got.Add("first:" + (r as AssetBundle)?.name)),
            LoadSource.Auto, LoadPriority.Low)!;
        var second = BundleManager.LoadAsync("ui/main.u3d", FunctionWrapper.Create(r => got.Add("second:" + (r as AssetBundle)?.name)),
            LoadSource.Auto, LoadPriority.High)!;
        Assert.Same(first.task, second.task);
        var main = (BundleTask)first.task!;
        // Index 0 is b, because the manifest lists it first for main.
        var b = (BundleTask)main.dependencies![0].task!;
        Assert.Equal((int)LoadPriority.High, main.GetWWWTask()!.priority);
        // The second request raised the priority from Low to High, and the raise has to reach the
        // dependency too; otherwise main would wait on a file still queued as Low.
        Assert.Equal((int)LoadPriority.High, b.GetWWWTask()!.priority);
        // A later Idle request, dropped at once, must neither lower the priority nor cancel the
        // load that others hold.
        BundleManager.LoadAsync("ui/main.u3d", (FunctionWrapper?)null, LoadSource.Auto, LoadPriority.Idle)!.Unload();
        Assert.Equal((int)LoadPriority.High, main.GetWWWTask()!.priority);
        Assert.Equal(4, Refs("common/a.u3d")); // the cache, a's handle, b and main
        // Only main and b wait for a file; a came from the cache.
        Assert.Equal(2, LoadManager.loadTaskCount);

        LoadManager.maxLoadingTaskes = 8;
        _scene.FramesUntil(() => first.isDone);
        Assert.Equal(new[] { "first:ui/main.u3d", "second:ui/main.u3d" }, got);
        Assert.Equal(3, BundleManager.cacheCount);

        bool early = false;
        // The bundle is cached by now, so the callback runs inside LoadAsync, before the handle is
        // returned and without a frame in between.
        var third = BundleManager.LoadAsync("ui/main.u3d", FunctionWrapper.Create(_ => early = true))!;
        Assert.True(early);
        foreach (var h in new[] { first, second, third, a }) h.Unload();
        _scene.Pass(1.1);
        Assert.Equal(0, BundleManager.cacheCount);
        Assert.Empty(Open());
    }

    [Fact]
    public void A_synchronous_open_takes_a_loading_request_over_and_gives_back_the_handles_it_replaces()
    {
        string? got = null;
        var pending = BundleManager.LoadAsync("ui/main.u3d", FunctionWrapper.Create(r => got = (r as AssetBundle)?.name))!;
        var now = BundleManager.LoadTask("ui/main.u3d", LoadSource.Auto)!;
        // No frame has run since the request, so the pending callback must have been called from
        // within LoadTask.
        Assert.Equal("ui/main.u3d", got);
        Assert.Same(pending.task, now.task);
        Assert.Equal(0, BundleManager.taskCount);
        Assert.Equal(3, BundleManager.cacheCount);
        Assert.Equal(3, Open().Length); // each file opened once
        // The cache, the pending handle and the new one.
        Assert.Equal(3, Refs("ui/main.u3d"));
        // The cache and main. A handle that the pending request took on b and did not give back
        // would show here as a third reference.
        Assert.Equal(2, Refs("common/b.u3d"));
        Assert.Equal(3, Refs("common/a.u3d"));

        pending.Unload();
        now.Unload();
        // Reads that the synchronous open made needless may still be in LoadManager's lists, so
        // they are run out before the final counts.
        _scene.FramesUntil(() => LoadManager.loadingTaskCount + LoadManager.loadTaskCount == 0);
        _scene.Pass(1.1);
        Assert.Equal(0, BundleManager.cacheCount);
        Assert.Empty(Open());
    }

    [Fact]
    public void A_dependency_cycle_fails_the_request_instead_of_recursing()
    {
        _scene.DataBundle("loop/x.u3d", TestBundles.Text("loop/x.u3d", ("x", "X")));
        _scene.DataBundle("loop/y.u3d", TestBundles.Text("loop/y.u3d", ("y", "Y")));
        // x needs y and y needs x, so resolving either one comes back to itself.
        BundleManager.manifest = TestBundles.ManifestObject(("loop/x.u3d", ["loop/y.u3d"]), ("loop/y.u3d", ["loop/x.u3d"]));

        Assert.Null(BundleManager.LoadTask("loop/x.u3d", LoadSource.Auto));
        Assert.Contains("[error] load dependence loop/y.u3d failed!", _scene.store.log.Lines);

        // The marker tells a callback that ran with null apart from one that never ran.
        object? got = "unset";
        Assert.Null(BundleManager.LoadAsync("loop/y.u3d", FunctionWrapper.Create(r => got = r)));
        Assert.Null(got);
        Assert.Contains("[error] load dependence loop/x.u3d failed!", _scene.store.log.Lines);
        _scene.FramesUntil(() => LoadManager.loadingTaskCount + LoadManager.loadTaskCount == 0);
        Assert.Equal(0, BundleManager.cacheCount + BundleManager.taskCount);
        Assert.Empty(Open());
    }

    [Fact]
    public void A_request_made_from_the_finishing_callback_counts_the_bundle_as_cached()
    {
        var calls = new List<string>();
        LoadTaskR? inner = null, sync = null;
        var outer = BundleManager.LoadAsync("common/b.u3d", FunctionWrapper.Create(_ =>
        {
            calls.Add("outer");
            // Both requests are made while b is still finishing. They must join the finished
            // bundle rather than start a second load.
            inner = BundleManager.LoadAsync("common/b.u3d", FunctionWrapper.Create(_ => calls.Add("inner")));
            sync = BundleManager.LoadTask("common/b.u3d", LoadSource.Auto);
        }))!;
        _scene.FramesUntil(() => outer.isDone);
        // One more frame would bring out a callback that runs twice.
        _scene.Frame();
        Assert.Equal(new[] { "outer", "inner" }, calls);
        Assert.Equal(new[] { "common/a.u3d", "common/b.u3d" }, BundleManager.cache.Select(t => t.path));
        // The cache and the three handles: outer, inner and sync.
        Assert.Equal(4, Refs("common/b.u3d"));
        foreach (var h in new[] { outer, inner!, sync! }) h.Unload();
        _scene.Pass(1.1);
        Assert.Empty(Open());
    }

    [Fact]
    public void Failures_report_nothing_and_a_load_nobody_holds_is_cancelled()
    {
        Assert.Null(BundleManager.Load("none/missing.u3d", LoadSource.Auto));
        Assert.Contains("[error] load bundle none/missing.u3d failed!", _scene.store.log.Lines);

        object? got = "unset";
        var missing = BundleManager.LoadAsync("none/missing.u3d", FunctionWrapper.Create(r => got = r))!;
        _scene.FramesUntil(() => missing.isDone);
        Assert.Null(got);
        Assert.NotEqual("", missing.error);
        Assert.Equal(0, BundleManager.cacheCount);

        var dropped = BundleManager.LoadAsync("ui/main.u3d", (FunctionWrapper?)null)!;
        // The task is fetched before the handle is given up, so that its error can be read
        // afterwards.
        var task = (BundleTask)dropped.task!;
        dropped.Unload();
        _scene.Frame();
        Assert.Equal("cancelled", task.error);
        _scene.FramesUntil(() => LoadManager.loadingTaskCount + LoadManager.loadTaskCount == 0);
        _scene.Pass(1.1);
        Assert.Equal(0, BundleManager.cacheCount + BundleManager.taskCount);
        Assert.Empty(Open());
    }
}
