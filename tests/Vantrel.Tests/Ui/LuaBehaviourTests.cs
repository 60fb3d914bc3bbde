/*
 * Tests LuaBehaviour, which binds Lua functions to buttons and releases them when it is removed,
 * cleared or destroyed. The click tests use a TouchRun: View puts the component and the button
 * into Lua globals, a script binds or unbinds, ClickButton sends the click, and the function
 * reports through note, which TakeLog reads and empties. The last two tests use a LoaderScene
 * instead, loading a panel from a bundle and comparing the bundle's reference count before and
 * after the panel is destroyed.
 */
using Vantrel.Audio;
using Vantrel.Core;
using Vantrel.Engine.Assets;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui.Controls;
using Vantrel.Lua;
using Vantrel.Resources;
using Vantrel.Script;
using Vantrel.Platform;
using Vantrel.Tests.Engine.Assets;
using Vantrel.Tests.Resources;
using Vantrel.Tests.Support;
using Vantrel.Ui;

namespace Vantrel.Tests.Ui;

/// <summary>The scripts' button binding: clicks with the mouse through the event system, real Lua functions.</summary>
public sealed class LuaBehaviourTests
{
    /// <summary>
    /// Must run before a script that names view or btn. The flag is off because this view does not
    /// come from a template, so it has no bundle to give back.
    /// </summary>
    private static LuaBehaviour View(TouchRun run)
    {
        var view = new SceneObject("UI_Test").AddComponent<LuaBehaviour>();
        view.SetFlag(false);
        run.lua["view"] = view;
        run.lua["btn"] = run.button.sceneObject;
        return view;
    }

    [Fact]
    public void A_click_plays_the_common_button_sound_on_the_interface_channel_then_calls_the_function_with_its_table()
    {
        using var store = new StoreFixture();
        using var run = new TouchRun();
        // The managers are reached through the AppFacade singleton, so they have to be added
        // before the script asks LuaHelper for the sound manager.
        AppFacade.Instance.AddManager<ResourceManager>(ManagerName.Resource);
        AppFacade.Instance.AddManager<SoundManager>(ManagerName.Sound);
        var sound = AppFacade.Instance.GetManager<SoundManager>(ManagerName.Sound)!;
        var bundle = new BundleWriter("ui/click.u3d");
        bundle.AddAudio("click", "click.wav", AssetFiles.Wav(1, 8000, 4000));
        store.WriteData("ui/click.u3d", bundle.ToArray());
        View(run);
        // The scripts name the sound and register it; the first click loads it and plays it once it is there.
        run.Run("Vantrel.LuaUtil.BUTTON_COMMON = 'UI/Click'; Vantrel.LuaHelper.GetSoundManager():Add(SoundInfoBase.New('ui/click', 0))");
        Assert.Equal("UI/Click", LuaUtil.BUTTON_COMMON);
        run.Run("view:AddClick(btn, function(go, tab) note(go.name .. ':' .. tab.k) end, { k = 'first' }, true, true)");
        Assert.NotNull(run.button.GetComponent<UIButtonEffect>());
        run.ClickButton();
        Assert.Equal("button:first", run.TakeLog());
        var ui = sound.UIaudio!;
        // The clip is loaded after the click, so frames are stepped until it plays; if it never
        // does, the wait throws after its time limit.
        Wait.For(() => ui.isPlaying, "the click sound", step: () => run.Frames());
        Assert.Equal("click", ui.clip!.name);
        Assert.Equal(1f, ui.volume);
        // The sound must go through the interface source alone, with no one-shot on the other one.
        Assert.Equal(0, sound.Eaudio!.oneShotCount);

        // Bound again: the function and its sound stay, the table is the new one; no second effect.
        sound.StopUISound();
        run.Run("view:AddClick(btn, function() note('second') end, { k = 'again' }, true, false)");
        run.ClickButton();
        // The first function answers with the second table: binding a bound button swaps the table
        // but drops the new function, so 'second' is not noted. To change the function,
        // RemoveClick has to come first.
        Assert.Equal("button:again", run.TakeLog());
        Assert.True(ui.isPlaying);
        Assert.Single(run.button.sceneObject.GetComponents<UIButtonEffect>());
        // One listener after two bindings, or a single click would call the function twice.
        Assert.Equal(1, run.button.onClick.listenerCount);
    }

    [Fact]
    public void Removed_and_bound_again_the_new_function_is_called_and_cleared_nothing_is()
    {
        using var run = new TouchRun();
        var view = View(run);
        run.Run("view:AddClick(btn, function() note('old') end, nil, false, false)");
        // Kept before removal takes it out of the dictionary, so that its disposal can still be
        // checked.
        var old = view.buttons[run.button.sceneObject];
        run.Run("view:RemoveClick(btn)");
        Assert.True(old.isDisposed);
        Assert.Equal(0, run.button.onClick.listenerCount);
        run.ClickButton();
        Assert.Equal("", run.TakeLog());

        // After a removal the new function does take effect, and a nil table reaches it as nil.
        run.Run("view:AddClick(btn, function(go, tab) note('new:' .. tostring(tab)) end, nil, false, false)");
        Assert.Null(run.button.GetComponent<UIButtonEffect>());
        Assert.NotNull(run.button.GetComponent<UIParam>());
        run.ClickButton();
        Assert.Equal("new:nil", run.TakeLog());

        var bound = view.buttons[run.button.sceneObject];
        run.Run("view:ClearClick()");
        Assert.True(bound.isDisposed);
        Assert.Empty(view.buttons);
        run.ClickButton();
        Assert.Equal("", run.TakeLog());

        // Nothing to bind: nothing happens.
        run.Run("view:AddClick(nil, function() end); view:AddClick(btn, nil)");
        Assert.Empty(view.buttons);
    }

    /// <summary>
    /// The note comes after RemoveClick, so the call must run to its end even though its own
    /// binding has just been removed. The second click then finds nothing bound, which is why
    /// 'closed' is logged once.
    /// </summary>
    [Fact]
    public void A_function_may_unbind_its_own_button_while_it_runs()
    {
        using var run = new TouchRun();
        var view = View(run);
        run.Run("view:AddClick(btn, function(go) view:RemoveClick(go); note('closed') end)");
        run.ClickButton();
        run.ClickButton();
        Assert.Equal("closed", run.TakeLog());
        Assert.Empty(view.buttons);
    }

    /// <summary>
    /// Names are joined with '/' from the root down, and a root gives just its own name.
    /// </summary>
    [Fact]
    public void The_path_of_a_transform_runs_from_the_root()
    {
        using var run = new TouchRun();
        Assert.Equal("Canvas/button", LuaBehaviour.GetPath(run.button.transform));
        Assert.Equal("Canvas", LuaBehaviour.GetPath(run.canvas.transform));
    }

    [Fact]
    public void Destroyed_it_lets_its_functions_go_and_gives_back_its_template_bundle()
    {
        using var scene = new LoaderScene();
        using var lua = new LuaState();
        LuaBinding.Register(lua);
        scene.DataBundle("data", TestBundles.Manifest(("ui/ui_login.prefab.u3d", [])));
        scene.DataBundle("ui/ui_login.prefab.u3d", TestBundles.Templates("ui/ui_login.prefab.u3d", "UI_Login"));
        int ready = 0;
        scene.manager.Initialize("data", () => ready++);
        scene.FramesUntil(() => ready == 1);
        // The part before the slash leads to the bundle ui/ui_login.prefab.u3d and the part after
        // it names the template inside.
        var template = scene.manager.LoadPrefabSynch("ui_login.prefab/UI_Login");
        Assert.NotNull(template);
        // A template that is no longer in the cache counts as 0, the same as one with no
        // references left.
        int Refs() => AssetManager.FindCache("ui/ui_login.prefab.u3d", "UI_Login", LoadSource.Auto, typeof(ObjectTemplate))?.refCount ?? 0;
        // Counted after the load but before the panel exists, so the drop to before - 1 means that
        // destroying the panel gives back the reference taken by the load.
        int before = Refs();

        var panel = template!.Instantiate()!;
        var view = panel.AddComponent<LuaBehaviour>();
        // The button is not a child of the panel and outlives it, so a listener count of 0 shows
        // that the view took its listener off a living button.
        var buttonObject = new SceneObject("ok");
        var button = buttonObject.AddComponent<Button>();
        lua["view"] = view;
        lua["ok"] = buttonObject;
        lua.DoString("view:AddClick(ok, function() end, {}, false, false)");
        var func = view.buttons[buttonObject];

        EngineObject.Destroy(panel);
        // The destruction is carried out by the frame, so the checks come after it.
        scene.Frame();
        Assert.True(func.isDisposed);
        Assert.Equal(0, button.onClick.listenerCount);
        Assert.Equal(before - 1, Refs());
        Assert.Contains("[info] ~UI_Login was destroy!", scene.store.log.Lines);
    }

    [Fact]
    public void Flagged_off_it_keeps_the_bundle()
    {
        using var scene = new LoaderScene();
        scene.DataBundle("data", TestBundles.Manifest(("ui/ui_keep.prefab.u3d", [])));
        scene.DataBundle("ui/ui_keep.prefab.u3d", TestBundles.Templates("ui/ui_keep.prefab.u3d", "UI_Keep"));
        int ready = 0;
        scene.manager.Initialize("data", () => ready++);
        scene.FramesUntil(() => ready == 1);
        var template = scene.manager.LoadPrefabSynch("ui_keep.prefab/UI_Keep")!;
        int Refs() => AssetManager.FindCache("ui/ui_keep.prefab.u3d", "UI_Keep", LoadSource.Auto, typeof(ObjectTemplate))?.refCount ?? 0;
        int before = Refs();
        var panel = template.Instantiate()!;
        // The flag has to be off before the panel is destroyed, since that is when the reference
        // would be given back; the count then stays as it was.
        panel.AddComponent<LuaBehaviour>().SetFlag(false);
        EngineObject.Destroy(panel);
        scene.Frame();
        Assert.Equal(before, Refs());
    }
}
