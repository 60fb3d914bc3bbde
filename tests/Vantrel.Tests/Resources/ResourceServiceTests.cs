/*
 * Drives the resource service from both sides, through C# calls and through Lua scripts, over
 * bundles written into a temporary store. Asynchronous loads advance only while a test runs
 * frames, so each test queues its loads, steps the scene until a callback or counter shows the
 * end, and then checks results, caches and log lines. Bundle names resolve through an index that
 * the manifest fills, so a test using short names has to initialise that first. The last class
 * boots the whole host instead and follows start-up as far as the script's Main.
 */
using System.Text;
using Vantrel.Animation;
using Vantrel.App;
using Vantrel.Core;
using Vantrel.Engine.Assets;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using Vantrel.Lua;
using Vantrel.Resources;
using Vantrel.Script;

namespace Vantrel.Tests.Resources;

public class ResourceServiceTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for every test case, so each one gets its own scene,
    /// run and store. Disposing it shuts the loop down and unloads the bundles before the store
    /// goes.
    /// </summary>
    private readonly LoaderScene _scene = new();

    public void Dispose() => _scene.Dispose();

    private ResourceManager service => _scene.manager;

    [Theory]
    [InlineData("UI_Main", "ui/ui_main.u3d")]
    [InlineData("ui_main.u3d", "ui/ui_main.u3d")]
    [InlineData("Shared", "a/shared.u3d")]
    [InlineData("ui/other", "ui/other.u3d")]
    [InlineData("UI/Other.u3d", "ui/other.u3d")]
    [InlineData("data", "data")]
    [InlineData("nowhere", null)]
    public void Short_bundle_names_resolve_through_the_manifest_index(string name, string? expected)
    {
        // Names match without regard to case, extension or directory. "Shared" fits both
        // a/shared.u3d and b/shared.u3d and gives the one listed first, while "data" comes back as
        // it is although the list lacks it.
        service.InitBundles(["ui/ui_main.u3d", "a/shared.u3d", "b/shared.u3d"]);
        Assert.Equal(expected, service.GetRealPath(name));
        // The error line must appear exactly when the name did not resolve: expected for
        // "nowhere", forbidden for the other cases.
        Assert.Equal(expected == null, _scene.store.log.Lines.Contains("[error] GetRealAssetPath Error:>>" + name));
    }

    [Fact]
    public void Editor_mode_names_bundles_without_the_extension()
    {
        // No index is set up here: in editor mode the name is only lowercased and stripped of
        // .u3d.
        LoadManager.loadFromEditor = true;
        Assert.Equal("ui/main", service.GetRealPath("UI/Main.u3d"));
        Assert.Equal("ui/main", service.GetRealPath("ui/main"));
    }

    [Fact]
    public void Initialize_loads_the_manifest_indexes_it_and_calls_back_also_without_one()
    {
        int calls = 0;
        // No "data" file exists yet, so this covers the missing manifest: the callback still has
        // to come, or a caller waiting for it would hang.
        service.Initialize("data", () => calls++);
        _scene.FramesUntil(() => calls == 1, "the call without a manifest");
        Assert.Null(BundleManager.manifest);

        _scene.DataBundle("data", TestBundles.Manifest(("ui/ui_main.u3d", []), ("fx/boom.u3d", ["ui/ui_main.u3d"])));
        _scene.DataBundle("ui/ui_main.u3d", TestBundles.Templates("ui/ui_main.u3d", "Panel"));
        // The second call finds the manifest written above and has to replace the empty result of
        // the first.
        service.Initialize("data", () => calls++);
        _scene.FramesUntil(() => calls == 2);
        Assert.Equal(new[] { "ui/ui_main.u3d" }, BundleManager.manifest!.GetDirectDependencies("fx/boom.u3d"));
        Assert.Equal("ui/ui_main.u3d", service.GetRealPath("ui_main"));
        // One string carries both parts: "UI_Main" goes through the index to ui/ui_main.u3d, and
        // "Panel" is the template inside it.
        Assert.NotNull(service.LoadPrefabSynch("UI_Main/Panel"));
        Assert.Null(service.LoadAsset("fx_none", "x", typeof(ObjectTemplate)));

        // The marker tells a callback that received null from one that never ran. No frame runs
        // before the check, so an unknown bundle has to call back during the call itself.
        object? got = "unset";
        Assert.Null(service.LoadAssetAsync("fx_none", "x", typeof(ObjectTemplate), FunctionWrapper.Create(r => got = r)));
        Assert.Null(got);
    }

    [Fact]
    public void LoadResource_calls_the_script_once_after_every_template_has_arrived()
    {
        _scene.DataBundle("ui/panels.u3d", TestBundles.Templates("ui/panels.u3d", "A", "B", "C"));
        using var lua = new LuaState();
        LuaBinding.Register(lua);
        lua.DoString("calls = 0; function done(list) calls = calls + 1; got = list end");
        using var done = (LuaFunction)lua.DoString("return done")[0]!;
        // One of the three names is not in the bundle. The script still gets a list of three, with
        // an empty slot for "missing", so a failed template does not hold back the call.
        service.LoadResource("ui/panels", ["A", "C", "missing"], done, 0f);
        _scene.FramesUntil(() => AssetManager.taskCount == 0);
        // One more frame gives a wrongly repeated callback the chance to raise the count above 1.
        _scene.Frame();
        Assert.Equal(1.0, lua.DoString("return calls")[0]);
        var list = Assert.IsType<ObjectTemplate?[]>(lua.DoString("return got")[0]);
        Assert.Equal(3, list.Length);
        // Sorted before comparing, so the test does not depend on the order in which the templates
        // arrived.
        Assert.Equal(new[] { "A", "C" }, list.Where(t => t != null).Select(t => t!.name).Order());
    }

    [Fact]
    public void Scripts_load_through_the_service_and_every_load_callback_gets_exactly_one_argument()
    {
        _scene.DataBundle("ui/panels.u3d", TestBundles.Templates("ui/panels.u3d", "A"));
        using var lua = new LuaState();
        LuaBinding.Register(lua);
        // In Lua, select('#', ...) counts nil arguments too, so a failed load that passes one nil
        // gives 1 and a call without arguments gives 0. Comparing with nil alone could not tell
        // these apart. LoadTaskR.current is read inside the callback, where it stands for the load
        // that is reporting.
        lua.DoString("""
            local res = Vantrel.LuaHelper.GetResManager()
            res:LoadPrefabAsync("ui/panels", "A", function(...)
              local t = ...
              ok = { n = select('#', ...), name = t.name, path = LoadTaskR.current.path }
            end)
            res:LoadPrefabAsync("ui/panels", "none", function(...) bad = { n = select('#', ...), isnil = (... == nil) } end)
            res:LoadDataAsync("none.bin", Vantrel.LuaHelper.GetType("System.String"), function(...) raw = select('#', ...) end, 0)
            """);
        _scene.FramesUntil(() => lua.DoString("return ok ~= nil and bad ~= nil and raw ~= nil")[0] is true);
        Assert.Equal(new object?[] { 1.0, "A", "ui/panels.u3d" }, lua.DoString("return ok.n, ok.name, ok.path"));
        Assert.Equal(new object?[] { 1.0, true }, lua.DoString("return bad.n, bad.isnil"));
        Assert.Equal(1.0, lua.DoString("return raw")[0]);
    }

    [Fact]
    public void A_bundle_refused_for_its_budget_fails_its_loads_with_the_reason_and_the_queue_goes_on()
    {
        _scene.DataBundle("ui/big.u3d", TestBundles.OverBudget("ui/big.u3d", "A"));
        _scene.DataBundle("ui/user.u3d", TestBundles.Templates("ui/user.u3d", "U"));
        _scene.DataBundle("ui/panels.u3d", TestBundles.Templates("ui/panels.u3d", "A"));
        // ui/user depends on ui/big, so refusing ui/big must also fail a load that never named it.
        BundleManager.manifest = TestBundles.ManifestObject(("ui/big.u3d", []), ("ui/user.u3d", ["ui/big.u3d"]), ("ui/panels.u3d", []));
        LoadManager.maxLoadingTaskes = 1; // the later loads wait behind the refused one
        using var lua = new LuaState();
        LuaBinding.Register(lua);
        // Each callback stores its count, its nil check and the current task's error under its own
        // key, so the four outcomes can be checked separately once the queue has run.
        lua.DoString("""
            local res = Vantrel.LuaHelper.GetResManager()
            local function keep(name)
              return function(...) results[name] = { n = select('#', ...), isnil = (... == nil), err = LoadTaskR.current.error } end
            end
            results = {}
            res:LoadPrefabAsync("ui/big", "A", keep("prefab"))
            res:LoadBundleAsync("ui/big", keep("bundle"))
            res:LoadPrefabAsync("ui/user", "U", keep("user"))
            res:LoadPrefabAsync("ui/panels", "A", keep("after"))
            """);
        _scene.FramesUntil(() => lua.DoString("return results.after ~= nil and results.user ~= nil")[0] is true);
        // All three report ui/big.u3d as the cause, including "user", whose own bundle is
        // readable: the dependency's reason is passed on to the load that needed it.
        foreach (var name in new[] { "prefab", "bundle", "user" })
        {
            Assert.Equal(new object?[] { 1.0, true }, lua.DoString($"return results.{name}.n, results.{name}.isnil"));
            var error = (string)lua.DoString($"return results.{name}.err")[0]!;
            Assert.StartsWith("cannot read ui/big.u3d as AssetBundle: ", error);
            Assert.Contains("more than the", error);
        }
        Assert.Equal(new object?[] { false, "" }, lua.DoString("return results.after.isnil, results.after.err"));
        // Finished tasks may still be counted in the frame that runs their callbacks; after one
        // more frame the counters must be back at zero.
        _scene.Frame();
        Assert.Equal(0, LoadManager.loadTaskCount + LoadManager.loadingTaskCount);
        Assert.Equal(0, BundleManager.taskCount + AssetManager.taskCount);
        Assert.DoesNotContain(AssetBundle.openBundles, b => b.name == "ui/big.u3d");
        Assert.Null(BundleManager.FindTask("ui/big.u3d", LoadSource.Auto));
        // The refused bundle left no task behind, and a synchronous load of it gives null and an
        // error line instead of throwing.
        Assert.Null(service.LoadPrefabSynch("ui/big", "A"));
        Assert.Contains("[error] load bundle ui/big.u3d failed!", _scene.store.log.Lines);
    }

    [Fact]
    public void LoadTexture_makes_one_centred_sprite_per_path_and_a_blank_one_for_a_missing_file()
    {
        // Six pixels fill the 3 by 2 image encoded below.
        var pixels = Enumerable.Repeat(new Color32(0, 255, 0, 255), 6).ToArray();
        string file = _scene.store.WriteData("icons/flag.png", ImageCodec.EncodePng(pixels, 3, 2));
        var sprite = service.LoadTexture("icons/flag.png");
        // With the file gone, the second call can only succeed from the cache, and it must return
        // the very same sprite.
        File.Delete(file);
        Assert.Same(sprite, service.LoadTexture("icons/flag.png"));
        Assert.Equal(new Rect(0, 0, 3, 2), sprite.rect);
        // The pivot is in pixels: half of 3 by 2 is (1.5, 1).
        Assert.Equal(new Vector2(1.5f, 1f), sprite.pivot);
        Assert.Same(sprite.texture, service.LoadTexture2D("icons/flag.png"));

        // A missing file gives a 1 by 1 texture rather than null, so callers always have a sprite
        // to show.
        var blank = service.LoadTexture("icons/none.png");
        Assert.Equal(1, blank.texture.width);
        Assert.Equal(1, blank.texture.height);
    }

    [Fact]
    public void The_loading_monitor_shows_the_counters_and_each_asset_with_its_bundle_dependencies()
    {
        _scene.DataBundle("base.u3d", TestBundles.Text("base.u3d", ("b", "B")));
        _scene.DataBundle("ui/mid.u3d", TestBundles.Text("ui/mid.u3d", ("m", "M")));
        _scene.DataBundle("ui/top.u3d", TestBundles.Text("ui/top.u3d", ("t", "T")));
        // The bundles form a chain, top to mid to base, so loading one asset from ui/top opens all
        // three.
        BundleManager.manifest = TestBundles.ManifestObject(("base.u3d", []), ("ui/mid.u3d", ["base.u3d"]), ("ui/top.u3d", ["ui/mid.u3d"]));
        service.LoadAsset("ui/top", "t", typeof(TextAsset));

        Assert.False(service.IsShowResourceView());
        service.ShowResourceView(true);
        Assert.True(service.IsShowResourceView());
        var view = service.GetComponent<ResourceView>()!;
        var lines = view.BuildLines();
        Assert.Equal(7, lines.Count);
        // One asset brought in three bundles, hence 3 here and 1 in the asset line below.
        Assert.Equal("缓存Bundle\t3", lines[4]);
        Assert.Equal("缓存Asset\t\t1", lines[6]);
        // Each step down the dependency chain is indented by one more tab.
        Assert.Equal(new[] { "ui/top.u3d(100%)(ref:2)", "\tui/mid.u3d(100%)(ref:2)", "\t\tbase.u3d(100%)(ref:2)" }, view.BuildDetail());
        _scene.Frame();
        Assert.True(view.m_DeltaTime > 0f); // drew a frame
        service.ShowResourceView(false);
        Assert.False(service.IsShowResourceView());
    }

    [Fact]
    public void Atlases_register_by_name_and_their_index_follows_the_sprites()
    {
        var texture = new Texture2D(8, 8);
        // Cuts a 2 by 2 piece at the given x, so the sprites share a texture but remain distinct
        // objects that Assert.Same can tell apart.
        Sprite Make(string name, float x)
        {
            var s = Sprite.Create(texture, new Rect(x, 0, 2, 2), new Vector2(0.5f, 0.5f))!;
            s.name = name;
            return s;
        }
        var a = Make("a", 0);
        var first = Make("dup", 2);
        var second = Make("dup", 4);
        var go = new SceneObject("atlas");
        var data = go.AddComponent<SpriteData>();
        data.sprites = [a, first, second];

        LoadSpriteHelper.InitSpriteHelper("main", go);
        LoadSpriteHelper.InitSpriteHelper("main", new SceneObject("other")); // taken: the first stays
        Assert.Same(a, LoadSpriteHelper.GetSprite("main", "a"));
        // Of two sprites with the same name the earlier one wins, and the clash is logged as a
        // warning that names it.
        Assert.Same(first, LoadSpriteHelper.GetSprite("main", "dup"));
        Assert.Equal(1, data.indexS);
        Assert.Contains(_scene.store.log.Lines, l => l.StartsWith("[warn]", StringComparison.Ordinal) && l.Contains("dup"));
        Assert.Null(LoadSpriteHelper.GetSprite("main", "none"));
        Assert.Null(LoadSpriteHelper.GetSprite("never", "a"));

        // Assigning SetSP replaces the sprites and the index with them: "dup" now finds the second
        // sprite and "a" is gone. An index kept from before would still return the old ones.
        data.SetSP = [second];
        Assert.Same(second, LoadSpriteHelper.GetSprite("main", "dup"));
        Assert.Null(LoadSpriteHelper.GetSprite("main", "a"));
    }
}

/// <summary>Start-up loads the localisation table through the resource service and the manifest before "Main".</summary>
public class ResourceStartUpTests : IDisposable
{
    /// <summary>
    /// The scene starts without a service, because booting the host adds its own.
    /// </summary>
    private readonly LoaderScene _scene = new(withService: false);

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void Start_up_reads_the_table_from_its_bundle_and_calls_Main_once_the_manifest_is_in()
    {
        var store = _scene.store;
        // Init and Main can be empty, since the test only needs start-up to reach them.
        store.WritePackage("lua/main.lua", LuaLoader.Scramble(Encoding.UTF8.GetBytes("function Init() end function Main() end")));
        store.WritePackage("data", TestBundles.Manifest(("res/localization/localization.csv.u3d", []), ("ui/ui_main.u3d", [])));
        var table = new BundleWriter("res/localization/localization.csv.u3d");
        table.AddText("Localization", "Localization.csv", Encoding.UTF8.GetBytes("KEY,English\nhello,Hello\n"));
        store.WritePackage("res/localization/localization.csv.u3d", table.ToArray());

        FirstScene.Build(_scene.loop.scene, updateVersion: false, logOutput: 2);
        _scene.Frame();
        // Checked after a single frame and before the manifest is loaded, so the table must not
        // depend on the bundle index.
        var localisation = AssetManager.FindCache("res/localization/localization.csv.u3d", "", LoadSource.Auto, typeof(TextAsset));
        // Splitting at line ends gives the header "KEY,English" at 0 and the first entry at 1.
        Assert.Equal("hello,Hello", ((TextAsset)localisation!.resource!).text.Split('\n')[1]);

        // Start-up goes on from here. By the time the log shows Main, the manifest must be loaded
        // and its short names usable.
        AppFacade.gameManager!.CheckVerionUpdate(null);
        _scene.FramesUntil(() => store.log.Lines.Contains("[info] start-up: Main"));
        Assert.NotNull(BundleManager.manifest);
        Assert.Equal("ui/ui_main.u3d", AppFacade.resourceManager!.GetRealPath("UI_Main"));
        Assert.DoesNotContain(store.log.Lines, l => l.StartsWith("[error]", StringComparison.Ordinal));
    }
}
