using Vantrel.Engine.Assets;
using Vantrel.Engine.Rendering;
using Vantrel.Resources;

namespace Vantrel.Tests.Resources;

/// <summary>Giving assets and bundles back the way scripts do: by path and name, sometimes once too often.</summary>
public class AssetUnloadTests : IDisposable
{
    private readonly LoaderScene _scene = new();

    public AssetUnloadTests()
    {
        _scene.DataBundle("text/words.u3d", TestBundles.Text("text/words.u3d", ("first", "1"), ("second", "2")));
        _scene.DataBundle("art/hero.u3d", TestBundles.TextureAndSprite("art/hero.u3d", "hero"));
    }

    public void Dispose() => _scene.Dispose();

    private ResourceManager service => _scene.manager;

    /// <summary>
    /// Looks up by type as well as name, because the sprite and the texture in art/hero share a
    /// name. Nothing cached reads as 0.
    /// </summary>
    private static int Refs<T>(string path, string name) =>
        AssetManager.FindCache(path, name, LoadSource.Auto, typeof(T))?.refCount ?? 0;

    [Fact]
    public void An_unload_too_many_leaves_the_asset_loadable()
    {
        Assert.Equal("1", service.LoadAsset<TextAsset>("text/words", "first")!.text);
        Assert.True(service.UnloadAsset("text/words", "first"));
        Assert.False(service.UnloadAsset("text/words", "first")); // only the cache's own hold is left
        Assert.False(service.UnloadAsset("text/words", "first"));
        Assert.Equal(1, Refs<TextAsset>("text/words.u3d", "first"));

        // A task given back too often by hand is not found again either.
        var broken = AssetManager.LoadTask("text/words", "second", typeof(TextAsset))!;
        var task = broken.task!;
        task.Release();
        task.Release();
        Assert.Equal(0, task.refCount);

        foreach (var name in new[] { "first", "second" })
        {
            Assert.Equal(name == "first" ? "1" : "2", service.LoadAsset<TextAsset>("text/words", name)?.text);
            string? text = null;
            var handle = service.LoadAssetAsync<TextAsset>("text/words", name, t => text = t?.text)!;
            _scene.FramesUntil(() => handle.isDone);
            Assert.Equal("", handle.error);
            Assert.Equal(name == "first" ? "1" : "2", text);
        }
        Assert.NotSame(task, AssetManager.FindCache("text/words.u3d", "second", LoadSource.Auto));

        // Everything given back: the sweep drops them and closes the bundle.
        while (service.UnloadAsset("text/words", "first")) { }
        while (service.UnloadAsset("text/words", "second")) { }
        AssetManager.UpdateCache(true);
        _scene.Pass(1.1);
        Assert.Equal(0, AssetManager.cacheCount);
        Assert.Empty(AssetBundle.openBundles);
    }

    [Fact]
    public void A_bundle_unloaded_once_too_often_opens_again()
    {
        Assert.NotNull(service.LoadBundle("text/words"));
        Assert.True(service.UnloadBundle("text/words"));
        // The cache's hold keeps the bundle open, so the extra call returns false and the count
        // stays at 1.
        Assert.False(service.UnloadBundle("text/words"));
        var task = BundleManager.FindCache("text/words.u3d", LoadSource.Auto)!;
        Assert.Equal(1, task.refCount);
        Assert.True(task.bundle!.isOpen);

        // Takes away the cache's own hold, 1 to 0, which closes the bundle and makes its task
        // unfindable. The next LoadBundle has to open it afresh.
        task.Release(); // given back by hand: closed
        Assert.Null(BundleManager.FindTask("text/words.u3d", LoadSource.Auto));
        var again = service.LoadBundle("text/words");
        Assert.NotNull(again);
        Assert.True(again!.isOpen);
        Assert.Equal("2", again.LoadAsset<TextAsset>("second")!.text);
    }

    [Fact]
    public void An_untyped_unload_gives_back_the_latest_load_of_that_name_and_never_the_cache_hold()
    {
        var sprite = service.LoadAsset<Sprite>("art/hero", "hero");
        var texture = service.LoadAsset<Texture2D>("art/hero", "hero");
        Assert.NotNull(sprite);
        Assert.NotNull(texture);

        // Both entries stand at 2 and no type is given; the texture was loaded last, so its hold
        // goes first.
        Assert.True(service.UnloadAsset("art/hero", "hero"));
        Assert.Equal(1, Refs<Texture2D>("art/hero.u3d", "hero"));
        Assert.Equal(2, Refs<Sprite>("art/hero.u3d", "hero"));

        Assert.True(service.UnloadAsset("art/hero", "hero"));
        Assert.Equal(1, Refs<Texture2D>("art/hero.u3d", "hero"));
        Assert.Equal(1, Refs<Sprite>("art/hero.u3d", "hero"));
        // Both entries are down to the cache's hold, so there is nothing left to give back.
        Assert.False(service.UnloadAsset("art/hero", "hero"));
        Assert.Equal(1, Refs<Sprite>("art/hero.u3d", "hero"));

        // Loaded again in the other order, the sprite goes first.
        service.LoadAsset<Texture2D>("art/hero", "hero");
        // The sprite is now the latest load, which shows that the order of loading decides, not
        // the type.
        service.LoadAsset<Sprite>("art/hero", "hero");
        Assert.True(service.UnloadAsset("art/hero", "hero"));
        Assert.Equal(1, Refs<Sprite>("art/hero.u3d", "hero"));
        Assert.Equal(2, Refs<Texture2D>("art/hero.u3d", "hero"));

        // A typed unload keeps to its type.
        Assert.False(AssetManager.Unload("art/hero.u3d", "hero", LoadSource.Auto, typeof(Sprite)));
        // The sprite stood at 1, so the call above returned false and did not fall back on the
        // texture. This one takes the texture from 2 to 1.
        Assert.True(AssetManager.Unload("art/hero.u3d", "hero", LoadSource.Auto, typeof(Texture2D)));
        Assert.Equal(1, Refs<Texture2D>("art/hero.u3d", "hero"));
    }

    [Fact]
    public void An_untyped_unload_reaches_a_load_still_in_progress()
    {
        var sprite = service.LoadAsset<Sprite>("art/hero", "hero");
        Assert.NotNull(sprite);
        bool called = false;
        var pending = service.LoadAssetAsync<Texture2D>("art/hero", "hero", _ => called = true);
        Assert.NotNull(pending);
        var task = pending!.task!;
        Assert.False(task.isDone);

        Assert.True(service.UnloadAsset("art/hero", "hero")); // the texture, asked for last
        Assert.Equal(1, task.refCount);
        Assert.Equal(2, Refs<Sprite>("art/hero.u3d", "hero"));
        _scene.Frame();
        Assert.Equal("cancelled", task.error);
        Assert.False(called);
    }

    /// <summary>
    /// FIRST shows that case is ignored in asset names. The empty name stands for the bundle's
    /// first asset, here first.
    /// </summary>
    public static TheoryData<string, bool> FirstAssetLoads => new()
    {
        // name asked for, loaded synchronously
        { "", true },
        { "first", true },
        { "FIRST", true },
        { "", false },
        { "first", false },
    };

    [Theory]
    [MemberData(nameof(FirstAssetLoads))]
    public void Unloading_a_bundle_path_without_a_name_gives_back_its_first_asset(string name, bool sync)
    {
        LoadTask task;
        if (sync)
        {
            Assert.Equal("1", service.LoadAsset<TextAsset>("text/words", name)!.text);
            task = AssetManager.FindCache("text/words.u3d", "first", LoadSource.Auto, typeof(TextAsset))!;
        }
        else
        {
            var handle = service.LoadAssetAsync<TextAsset>("text/words", name, null)!;
            task = handle.task!;
        }
        service.LoadAsset<TextAsset>("text/words", "second");
        Assert.Equal(2, task.refCount);

        Assert.True(service.UnloadAsset("text/words"));
        Assert.Equal(1, task.refCount);
        Assert.Equal(2, Refs<TextAsset>("text/words.u3d", "second"));
        Assert.False(service.UnloadAsset("text/words"));
        _scene.Frame();
        if (!sync) Assert.Equal("cancelled", task.error);
    }

    [Fact]
    public void A_missing_asset_in_an_open_bundle_is_logged()
    {
        Assert.Null(service.LoadAsset<TextAsset>("text/words", "third"));
        Assert.Contains("[error] asset third not exist!", _scene.store.log.Lines);

        var handle = service.LoadAssetAsync<TextAsset>("text/words", "fourth", null)!;
        _scene.FramesUntil(() => handle.isDone);
        Assert.Equal("asset fourth not exist!", handle.error);
        Assert.Contains("[error] asset fourth not exist!", _scene.store.log.Lines);

        // The wrong type is missing too.
        Assert.Null(service.LoadAsset<Sprite>("text/words", "first"));
        Assert.Contains("[error] asset first not exist!", _scene.store.log.Lines);
    }
}
