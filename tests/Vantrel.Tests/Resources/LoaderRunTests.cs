/*
 * Checks how far loader state reaches: queues, caches and settings hang on the current run,
 * although the code reaches them through static members such as LoadManager and WWWTask. One test
 * leaves an open bundle, a waiting load and a stalled download behind, then shuts the loop down
 * and inspects objects it took from the run beforehand. The other begins a second run inside the
 * first and compares what each one sees.
 */
using Vantrel.Engine.Assets;
using Vantrel.Engine.Loop;
using Vantrel.Resources;

namespace Vantrel.Tests.Resources;

/// <summary>The loaders belong to one run: another run does not see them, and the end of the run releases them.</summary>
public sealed class LoaderRunTests : IDisposable
{
    private readonly LoaderScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Ending_the_run_closes_its_bundles_cancels_its_reads_and_runs_no_callback()
    {
        // The server never finishes its reply, so the download is certain to be still running when
        // the run ends.
        using var server = new TestHttpServer(_ => TestHttpServer.Reply.Stall);
        _scene.DataBundle("text/words.u3d", TestBundles.Text("text/words.u3d", ("first", "1")));
        _scene.DataBundle("text/later.u3d", TestBundles.Text("text/later.u3d", ("later", "2")));
        var service = _scene.manager;

        // The synchronous load leaves its bundle open, which gives the shutdown something to
        // close.
        Assert.Equal("1", service.LoadAsset<TextAsset>("text/words", "first")!.text);
        var open = Assert.Single(AssetBundle.openBundles);
        bool called = false;
        LoadManager.maxLoadingTaskes = 0; // the later bundle's file waits in the queue
        Assert.NotNull(service.LoadAssetAsync<TextAsset>("text/later", "later", _ => called = true));
        LoadManager.serverUrl = server.baseUrl;
        // With Realtime priority this load starts even though the limit is 0; below, one task
        // waits and one runs.
        var download = LoadManager.LoadAsync("slow.txt", typeof(string), _ => called = true, 0f, LoadSource.Server, LoadPriority.Realtime)!;
        _scene.FramesUntil(() => server.requests == 1, "the download");
        // Taken before the shutdown, because the task's www is null afterwards and the read's
        // outcome could no longer be reached.
        var read = ((WWWTask)download.task!).www!;
        var run = _scene.loop.context;
        var queue = run.Find<LoadState>()!;
        Assert.Single(queue.waiting);
        Assert.Single(queue.running);

        _scene.loop.Shutdown();

        Assert.True(run.isDisposed);
        Assert.False(open.isOpen);
        Assert.DoesNotContain(open, AssetBundle.openBundles);
        Assert.Equal((0, 0), (queue.waiting.Count, queue.running.Count));
        Assert.Equal((0, 0), (run.Find<BundleState>()!.cache.Count, run.Find<BundleState>()!.loading.Count));
        Assert.Equal((0, 0), (run.Find<AssetState>()!.cache.Count, run.Find<AssetState>()!.loading.Count));
        // The stalled read was cancelled, and the end of the run waited for its worker.
        Assert.Equal("cancelled", read.error);
        Assert.True(read.worker!.IsCompleted);
        Assert.False(called);
        Assert.Null(((WWWTask)download.task!).www);
    }

    [Fact]
    public void Another_run_has_its_own_settings_and_loads()
    {
        _scene.store.WriteData("a.txt", "a");
        LoadManager.maxLoadingTaskes = 0;
        LoadManager.serverUrl = "http://example.invalid";
        WWWTask.TIME_OUT = 1f;
        AssetTask.async = true;
        BundleManager.manifest = TestBundles.ManifestObject(("a.u3d", []));
        // The limit of 0 keeps this load in the queue, so the same task can be looked for again
        // after the inner run has ended.
        var waiting = LoadManager.LoadAsync("a.txt", typeof(string), (FunctionWrapper?)null)!;

        using (RunContext.Begin())
        {
            Assert.Equal((8, "", 5f, false), (LoadManager.maxLoadingTaskes, LoadManager.serverUrl, WWWTask.TIME_OUT, AssetTask.async));
            Assert.Null(BundleManager.manifest);
            Assert.Null(LoadManager.FindTask("a.txt", LoadSource.Auto));
            Assert.Equal(0, LoadManager.loadTaskCount);
            // A read here completes no load of the other run.
            Assert.Equal("a", LoadManager.LoadText("a.txt"));
        }

        // Disposing the inner context makes the outer run current again, with its limit and its
        // waiting task untouched.
        Assert.Equal(0, LoadManager.maxLoadingTaskes);
        Assert.Same(waiting.task, LoadManager.FindTask("a.txt", LoadSource.Auto));
        Assert.False(waiting.isDone);
    }
}
