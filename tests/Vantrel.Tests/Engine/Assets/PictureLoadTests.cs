using Vantrel.Engine.Assets;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Resources;
using Vantrel.Tests.Resources;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Engine.Assets;

/// <summary>Pictures decoded off the main thread, within the decode budget.</summary>
public class PictureLoadTests : IDisposable
{
    private const int Side = 32;
    private static readonly long s_cost = DecodeBudget.Cost(Side, Side);
    private readonly RunContext _run = RunContext.Begin();
    private readonly LogCapture _log = new();

    /// <summary>
    /// The peak is a static high-water mark; one left by an earlier test would break the exact
    /// comparisons below.
    /// </summary>
    public PictureLoadTests() => DecodeBudget.ResetPeak();

    public void Dispose()
    {
        AssetBundle.UnloadAllAssetBundles(true);
        _log.Dispose();
        _run.Dispose();
    }

    /// <summary>Textures "p0".."pN-1", each <see cref="Side"/> square and of its own colour.</summary>
    private static AssetBundle Pictures(int count)
    {
        var w = new BundleWriter("pictures.u3d");
        for (int i = 0; i < count; i++)
        {
            // Red tells the pictures apart: 0, 40, 80, 120 for the four used here. The byte cast
            // wraps from i = 7 (280 becomes 24), so a much larger count could repeat colours.
            var pixels = Enumerable.Repeat(new Color32((byte)(i * 40), 100, 7, 255), Side * Side).ToArray();
            w.AddTexture($"p{i}", $"p{i}.png", ImageCodec.EncodePng(pixels, Side, Side));
        }
        return AssetBundle.LoadFromMemory(w.ToArray(), "pictures")!;
    }

    private static void Until(Func<bool> done, string what) => Wait.For(done, what, 20_000);

    [Theory]
    [InlineData(2, 2)] // two fit at once
    [InlineData(0, 1)] // each needs more than the whole budget: one at a time
    public void Loads_beyond_the_budget_wait_their_turn_and_all_arrive(int fitting, int startedAtOnce)
    {
        var bundle = Pictures(4);
        // The extra half keeps the limit between whole pictures. With fitting = 2 the capacity is
        // 2.5 costs, so a third load must wait. With fitting = 0 it is half a cost, yet one load
        // still starts, because otherwise an oversized picture could never load.
        DecodeBudget.capacity = fitting * s_cost + s_cost / 2;
        var requests = Enumerable.Range(0, 4).Select(i => bundle.LoadAssetAsync<Texture2D>($"p{i}")).ToArray();

        Assert.Equal(startedAtOnce, requests.Count(r => r.started));
        Assert.Equal(4 - startedAtOnce, DecodeBudget.waiting);
        Assert.False(requests[^1].started);

        Until(() => requests.All(r => r.isDone), "every picture loaded");
        for (int i = 0; i < 4; i++)
            Assert.Equal(new Color32((byte)(i * 40), 100, 7, 255), (Color32)((Texture2D)requests[i].asset!).GetPixel(3, 3));
        // Equality proves both sides: the limit was not passed, and with fitting = 2 two decodes
        // really were counted together. With fitting = 0 the peak is one whole cost, above the
        // capacity of half a cost.
        Assert.Equal(Math.Max(1, fitting) * s_cost, DecodeBudget.peak);
        Assert.Equal(0, DecodeBudget.inUse);
    }

    [Fact]
    public void Small_pictures_decoded_by_the_same_frame_all_finish_in_it()
    {
        var bundle = Pictures(6);
        var requests = Enumerable.Range(0, 6).Select(i => bundle.LoadAssetAsync<Texture2D>($"p{i}")).ToArray();
        Until(() => requests.All(r => r.decoded), "the decodes");

        // One poll each, as the managers make in one frame: far below the frame's upload budget.
        Time.frameCount++;
        Assert.All(requests, r => Assert.True(r.isDone));
        for (int i = 0; i < 6; i++)
            Assert.Equal(new Color32((byte)(i * 40), 100, 7, 255), (Color32)((Texture2D)requests[i].asset!).GetPixel(3, 3));
    }

    [Fact]
    public void Synchronous_loads_are_counted_but_never_wait()
    {
        var bundle = Pictures(3);
        // Room for exactly one picture: p0 starts and p1 has to queue.
        DecodeBudget.capacity = s_cost;
        var first = bundle.LoadAssetAsync<Texture2D>("p0");
        var queued = bundle.LoadAssetAsync<Texture2D>("p1");
        Assert.True(first.started);
        Assert.False(queued.started);

        // Taken at once beside the load in flight, and counted while it decodes.
        Assert.NotNull(bundle.LoadAsset<Texture2D>("p2"));
        // p0 in flight plus the synchronous p2 make two costs against a capacity of one, so the
        // blocking load went past the limit but was still recorded.
        Assert.Equal(2 * s_cost, DecodeBudget.peak);

        // Asking a waiting request for its asset decodes it at once too, out of the queue.
        Assert.NotNull(queued.asset);
        Assert.Equal(0, DecodeBudget.waiting);
        Until(() => first.isDone, "the first load");
        Assert.Equal(0, DecodeBudget.inUse);
        // Once p0 is loaded, the bundle no longer reports a picture to decode for it.
        Assert.False(bundle.DecodesPictures("p0", typeof(Texture2D)));
    }

    [Fact]
    public void An_abandoned_load_gives_its_share_back_and_a_waiting_one_never_starts()
    {
        var bundle = Pictures(3);
        DecodeBudget.capacity = s_cost;
        var running = bundle.LoadAssetAsync<Texture2D>("p0");
        var waiting = bundle.LoadAssetAsync<Texture2D>("p1");
        var last = bundle.LoadAssetAsync<Texture2D>("p2");

        // The waiting request is abandoned before the running one. In the other order, the share
        // given back by p0 could start p1, and the check that it never started would fail.
        waiting.Abandon();
        Assert.True(waiting.isDone);
        // Reading the asset of an abandoned request gives null; it does not force a decode as it
        // does for a request that is merely queued.
        Assert.Null(waiting.asset);
        running.Abandon();
        Until(() => last.started, "the last load started");
        Assert.False(waiting.started);
        Until(() => last.isDone, "the last load");
        Assert.NotNull(last.asset);
        Until(() => DecodeBudget.inUse == 0, "every share given back");
    }

    [Fact]
    public void An_asset_manager_load_decodes_its_picture_off_the_main_thread_and_a_cancelled_one_lets_go()
    {
        using var scene = new LoaderScene();
        scene.DataBundle("art/hero.u3d", TestBundles.TextureAndSprite("art/hero.u3d", "hero"));
        scene.DataBundle("art/other.u3d", TestBundles.TextureAndSprite("art/other.u3d", "other"));
        // With this flag off, the request counted below comes from the picture itself and not from
        // a general asynchronous mode.
        Assert.False(AssetTask.async);
        Texture2D? arrived = null;
        var handle = AssetManager.LoadAsync("art/hero", "hero", typeof(Texture2D), FunctionWrapper.Create(a => arrived = (Texture2D?)a, 0f));

        // The frame that sees the bundle open hands the picture to a request instead of decoding it there.
        scene.FramesUntil(() => AssetTask.requestCount > 0 || arrived != null, "the bundle open");
        // The wait above also ends if the texture arrives, so this is what rejects a picture
        // decoded on the spot without a request.
        Assert.Null(arrived);
        Assert.Equal(1, AssetTask.requestCount);
        scene.FramesUntil(() => arrived != null, "the picture");
        Assert.Equal(0, AssetTask.requestCount);
        Assert.Equal(new Color32(200, 10, 10, 255), (Color32)arrived!.GetPixel(1, 1));
        Assert.NotNull(handle);

        // Let go while its request is in flight: cancelled, and its share of the budget is given back.
        DecodeBudget.capacity = 0;
        // With zero capacity this load still starts because nothing else is running, and it then
        // holds the budget so that the manager's request has to queue.
        var blocker = Pictures(1).LoadAssetAsync<Texture2D>("p0");
        var other = AssetManager.LoadAsync("art/other", "other", typeof(Texture2D), FunctionWrapper.Create(_ => { }, 0f))!;
        scene.FramesUntil(() => AssetTask.requestCount > 0, "the other request");
        Assert.Equal(1, DecodeBudget.waiting);
        other.Unload();
        // The counts are checked only after a further frame has run following the unload.
        scene.Frame();
        Assert.Equal(0, AssetTask.requestCount);
        Assert.Equal(0, DecodeBudget.waiting);
        Until(() => blocker.isDone, "the blocking load");
        Assert.Equal(0, DecodeBudget.inUse);
    }

    [Fact]
    public void A_share_given_back_on_a_thread_outside_the_run_goes_back_to_that_runs_budget()
    {
        var share = DecodeBudget.Take(s_cost)!;
        Assert.Equal(s_cost, DecodeBudget.inUse);
        // The finalizer's thread, for one, is in no run.
        var other = new Thread(share.Dispose);
        using (ExecutionContext.SuppressFlow()) other.Start();
        other.Join();
        Assert.Equal(0, DecodeBudget.inUse);
    }
}
