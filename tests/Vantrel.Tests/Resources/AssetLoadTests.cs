using Vantrel.Engine.Assets;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using Vantrel.Resources;

namespace Vantrel.Tests.Resources;

public class AssetLoadTests : IDisposable
{
    private readonly LoaderScene _scene = new();

    public AssetLoadTests()
    {
        _scene.DataBundle("text/words.u3d", TestBundles.Text("text/words.u3d", ("first", "1"), ("second", "2")));
        _scene.DataBundle("art/hero.u3d", TestBundles.TextureAndSprite("art/hero.u3d", "hero"));
    }

    public void Dispose() => _scene.Dispose();

    /// <summary>
    /// Gives 0 when the bundle has no task, so a test can ask about a bundle that is already gone.
    /// </summary>
    private static int BundleRefs(string path) => BundleManager.FindTask(path, LoadSource.Auto)?.refCount ?? 0;

    /// <summary>
    /// The rows at 58 and 62 seconds bracket the end of ShortTime, and LongTime and Scene at the
    /// same 62 seconds show that they last longer.
    /// </summary>
    public static TheoryData<AssetCache, double, bool> Lifetimes => new()
    {
        // lifetime, seconds after the last handle let go, still cached after an unforced sweep
        { AssetCache.None, 1.5, false },
        { AssetCache.ShortTime, 58, true },
        { AssetCache.ShortTime, 62, false },
        { AssetCache.LongTime, 62, true },
        { AssetCache.Scene, 62, true },
        { AssetCache.Persistant, 700, true },
    };

    [Theory]
    [MemberData(nameof(Lifetimes))]
    public void A_released_asset_stays_cached_for_its_lifetime(AssetCache cache, double after, bool kept)
    {
        var handle = AssetManager.LoadTask("text/words", "second", typeof(TextAsset), cache, LoadSource.Auto)!;
        Assert.Equal("2", ((TextAsset)handle.resource!).text);
        _scene.Pass(5); // in use for a while: the lifetime counts from the release
        handle.Unload();
        _scene.Pass(after);
        Assert.Equal(kept ? 1 : 0, AssetManager.cacheCount);
        if (kept) Assert.Equal(2, BundleRefs("text/words.u3d")); // an asset holds its bundle

        AssetManager.UpdateCache(true);
        Assert.Equal(0, AssetManager.cacheCount);
        _scene.Pass(1.1);
        Assert.Empty(AssetBundle.openBundles);
    }

    [Fact]
    public void Lifetimes_only_grow_and_a_scene_change_drops_scene_assets()
    {
        AssetManager.Load("text/words.u3d", "first", typeof(TextAsset), AssetCache.ShortTime, LoadSource.Auto);
        AssetManager.Load("text/words.u3d", "first", typeof(TextAsset), AssetCache.LongTime, LoadSource.Auto);
        AssetManager.Load("text/words.u3d", "first", typeof(TextAsset), AssetCache.None, LoadSource.Auto);
        var task = AssetManager.FindCache("text/words", "first", LoadSource.Auto)!;
        // ShortTime was raised to LongTime by the second load, and the later None did not lower
        // it.
        Assert.Equal((int)AssetCache.LongTime, task.cache);
        // One hold for the cache and three for the loads above.
        Assert.Equal(4, task.refCount);

        AssetManager.Load("text/words.u3d", "second", typeof(TextAsset), AssetCache.Scene, LoadSource.Auto);
        // Takes off the load's hold, so that only the cache still holds the second asset when the
        // scene changes.
        AssetManager.Unload("text/words.u3d", "second", LoadSource.Auto);
        AssetManager.OnEnterScene();
        Assert.Null(AssetManager.FindCache("text/words.u3d", "second", LoadSource.Auto));
        Assert.Same(task, AssetManager.FindCache("text/words.u3d", "first", LoadSource.Auto));
    }

    /// <summary>
    /// The bare name data is left as it is, but the exception is case-sensitive: Data gets the
    /// extension.
    /// </summary>
    [Theory]
    [InlineData("ui/main", "ui/main.u3d")]
    [InlineData("ui/main.u3d", "ui/main.u3d")]
    [InlineData("data", "data")]
    [InlineData("Data", "Data.u3d")]
    public void Bundle_paths_get_their_extension(string path, string expected) =>
        Assert.Equal(expected, AssetManager.CheckPathExtension(path));

    [Fact]
    public void An_empty_name_loads_the_first_asset_and_a_missing_one_gives_back_its_bundle()
    {
        Assert.Equal("1", AssetManager.Load<TextAsset>("text/words", "")!.text);
        Assert.Null(AssetManager.Load<TextAsset>("text/words", "third"));
        Assert.Equal(2, BundleRefs("text/words.u3d")); // the cache and the one asset

        object? got = "unset";
        var missing = AssetManager.LoadAsync("text/words", "third", typeof(TextAsset), FunctionWrapper.Create(r => got = r))!;
        _scene.FramesUntil(() => missing.isDone);
        Assert.Null(got);
        Assert.Equal("asset third not exist!", missing.error);
        Assert.Equal(0, AssetManager.taskCount);
        missing.Unload();
        Assert.Equal(2, BundleRefs("text/words.u3d"));
    }

    [Fact]
    public void A_texture_and_its_sprite_of_the_same_name_are_cached_apart()
    {
        var sprite = AssetManager.Load<Sprite>("art/hero", "hero");
        var texture = AssetManager.Load<Texture2D>("art/hero", "hero");
        Assert.NotNull(sprite);
        Assert.NotNull(texture);
        Assert.Same(texture, sprite!.texture);
        // The name is the same, so it is the requested type that makes two cache entries.
        Assert.Equal(2, AssetManager.cacheCount);

        Sprite? later = null;
        AssetManager.LoadAsync<Sprite>("art/hero", "hero", s => later = s);
        Assert.Same(sprite, later); // cached: before LoadAsync returns
    }

    [Fact]
    public void Letting_go_while_loading_cancels_and_an_over_released_task_leaves_the_list()
    {
        bool called = false;
        var handle = AssetManager.LoadAsync("text/words", "first", typeof(TextAsset), FunctionWrapper.Create(_ => called = true))!;
        var task = (AssetTask)handle.task!;
        handle.Unload();
        _scene.Frame();
        Assert.Equal("cancelled", task.error);
        Assert.False(called);

        var broken = AssetManager.LoadAsync("text/words", "second", typeof(TextAsset), (FunctionWrapper?)null)!;
        var brokenTask = (AssetTask)broken.task!;
        brokenTask.Release();
        brokenTask.Release(); // given back once too often: its count is 0
        var fine = AssetManager.LoadAsync("text/words", "first", typeof(TextAsset), (FunctionWrapper?)null)!;
        _scene.FramesUntil(() => fine.isDone);
        Assert.Equal(0, AssetManager.taskCount);
        Assert.Equal(1, _scene.store.log.Lines.Count(l => l.Contains("is already destroyed!!!")));
        Assert.Equal("1", ((TextAsset)fine.resource!).text);
    }

    [Fact]
    public void A_synchronous_load_takes_an_asynchronous_one_over_and_gives_back_the_bundle_handle_it_replaces()
    {
        string? got = null;
        var pending = AssetManager.LoadAsync("text/words", "second", typeof(TextAsset), FunctionWrapper.Create(r => got = ((TextAsset)r!).text),
            AssetCache.None)!;
        var now = AssetManager.LoadTask("text/words", "second", typeof(TextAsset), AssetCache.None, LoadSource.Auto)!;
        Assert.Equal("2", got);
        Assert.Same(pending.task, now.task);
        Assert.Equal(0, AssetManager.taskCount);
        Assert.Equal(2, BundleRefs("text/words.u3d")); // the cache and the asset: no handle left behind

        pending.Unload();
        now.Unload();
        _scene.FramesUntil(() => LoadManager.loadingTaskCount + LoadManager.loadTaskCount + BundleManager.taskCount == 0);
        _scene.Pass(2.1);
        Assert.Equal(0, AssetManager.cacheCount);
        Assert.Empty(AssetBundle.openBundles);
    }

    [Fact]
    public void An_asset_asked_for_from_its_own_finishing_callback_arrives_and_is_cached_once()
    {
        var calls = new List<string>();
        LoadTaskR? inner = null;
        var outer = AssetManager.LoadAsync("text/words", "first", typeof(TextAsset), FunctionWrapper.Create(_ =>
        {
            calls.Add("outer");
            inner = AssetManager.LoadAsync("text/words", "first", typeof(TextAsset), FunctionWrapper.Create(_ => calls.Add("inner")));
        }))!;
        _scene.FramesUntil(() => outer.isDone);
        Assert.Equal(new[] { "outer", "inner" }, calls);
        Assert.Single(AssetManager.cache);
        Assert.Equal(3, outer.task!.refCount);
        Assert.NotNull(inner);
    }

    [Fact]
    public void Destroying_an_object_with_an_auto_unload_gives_its_asset_back()
    {
        AssetManager.Load<TextAsset>("text/words.u3d", "first", AssetCache.None);
        var go = new SceneObject("user");
        var auto = go.AddComponent<AutoUnloadTask>();
        auto.assetPath = "text/words.u3d";
        auto.assetName = "first";
        var task = AssetManager.FindCache("text/words.u3d", "first", LoadSource.Auto)!;
        Assert.Equal(2, task.refCount);
        EngineObject.Destroy(go);
        _scene.Frame();
        Assert.Equal(1, task.refCount);
    }

    [Fact]
    public void An_asset_loader_keeps_one_asset_and_replaces_it_with_the_next()
    {
        _scene.DataBundle("text/other.u3d", TestBundles.Text("text/other.u3d", ("other", "O")));
        var loader = new AssetLoader();
        var seen = new List<string>();
        loader.Load<TextAsset>("text/words", "ignored", t => seen.Add(t!.text));
        loader.Load<TextAsset>("text/other", null, t => seen.Add(t!.text)); // replaces the one in progress
        _scene.FramesUntil(() => loader.loadingTask == null);
        Assert.Equal(new[] { "O" }, seen);
        var first = loader.loadTask!.task!;

        loader.Load<TextAsset>("text/other", null, t => seen.Add(t!.text)); // cached: arrives before Load returns
        Assert.Equal(new[] { "O", "O" }, seen);
        Assert.Same(first, loader.loadTask!.task);
        Assert.Equal(2, first.refCount);
        loader.Unload();
        Assert.Equal(1, first.refCount);
    }
}
