/*
 * Boots the game's first scene in a headless frame loop and checks what start-up leaves behind:
 * the managers and their order, display settings, template components, the version and the log
 * switch. The constructor lays out a minimal package with a version file and a main script and
 * sets the paths; Boot then builds the scene and runs one frame, after which start-up has reached
 * "Init". Tests that need "Main" keep running frames themselves. Dispose shuts the loop down
 * before it takes away the log, the directory and the run.
 */
using Vantrel.App;
using Vantrel.Core;
using Vantrel.Engine.Assets;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Platform;
using Vantrel.Engine.Scene;
using Vantrel.Resources;
using Vantrel.Script;
using Vantrel.Tests.Support;
using Vantrel.Update;

namespace Vantrel.Tests.Core;

/// <summary>
/// Tests here unregister and replace entries of ComponentRegistry, so the named collection keeps
/// them from running in parallel with others that belong to it.
/// </summary>
[Collection("Component registry")]
public class StartUpTests : IDisposable
{
    private readonly RunContext _run = RunContext.Begin();
    private readonly TempDir _dir = new();
    private readonly LogCapture _log = new();
    private readonly FrameLoop _loop;

    public StartUpTests()
    {
        _dir.Write("package/data/version", "1.0.0.3");
        // The script is written in its scrambled form and defines both entry functions, Init and
        // Main, with empty bodies.
        _dir.Write("package/data/lua/main.lua", LuaLoader.Scramble(System.Text.Encoding.UTF8.GetBytes("function Init() end function Main() end")));
        Application.packagePath = Path.Combine(_dir.Path, "package");
        Application.persistentDataPath = Path.Combine(_dir.Path, "persist");
        _loop = FrameLoop.CreateHeadless();
    }

    public void Dispose()
    {
        // Shutdown comes first because destroying the scene still logs and still uses the run's
        // state.
        _loop.Shutdown();
        _log.Dispose();
        _dir.Dispose();
        _run.Dispose();
    }

    /// <summary>
    /// Callers set up whatever start-up should find or override before this call, since the single
    /// frame carries start-up through to "Init".
    /// </summary>
    private void Boot(bool updateVersion = false, int logOutput = 2)
    {
        FirstScene.Build(_loop.scene, updateVersion, logOutput);
        _loop.RunFrame();
    }

    [Fact]
    public void Start_up_attaches_the_managers_in_order_and_registers_them()
    {
        // Not the values start-up chooses, so that what follows shows it chose them.
        Screen.sleepTimeout = Screen.SystemSetting;
        Application.targetFrameRate = 30;
        Screen.vSyncCount = 1;
        Boot();
        // Filtering on the prefix leaves unrelated log lines out, while the array comparison still
        // fixes the order and the number of steps.
        var steps = _log.Lines.Where(l => l.Contains("start-up: ")).ToArray();
        Assert.Equal(new[]
        {
            "[info] start-up: StartUp",
            "[info] start-up: display configured (never sleep, 60 frames per second, no vertical sync)",
            "[info] start-up: LuaManager attached",
            "[info] start-up: ResourceManager attached",
            "[info] start-up: TimeManager attached",
            "[info] start-up: NetworkManager attached",
            "[info] start-up: MultiNetworkManager attached",
            "[info] start-up: SoundManager attached",
            "[info] start-up: local version 1.0.0.3",
            "[info] start-up: Init",
        }, steps);

        var host = SceneObject.Find("GameManager")!;
        Assert.Equal(12, host.componentCount); // transform, game manager, six managers, the script pump, the sound manager's three channels
        var f = AppFacade.Instance;
        Assert.Same(host.GetComponent<GameManager>(), f.GetManager<GameManager>("GameManager"));
        // The registered name is "TimeManager" although the class is TimerManager; looking it up
        // by the class name finds nothing.
        Assert.NotNull(f.GetManager<TimerManager>("TimeManager"));
        Assert.Null(f.GetManager<TimerManager>("TimerManager"));
        // The start-up command is gone once it has run, while message dispatch stays registered.
        Assert.False(f.HasCommand(NotiConst.START_UP));
        Assert.True(f.HasCommand(NotiConst.DISPATCH_MESSAGE));
        Assert.Equal(Screen.NeverSleep, Screen.sleepTimeout);
        Assert.Equal(60, Application.targetFrameRate);
        Assert.Equal(0, Screen.vSyncCount);
        Assert.Same(SceneObject.Find("Main")!.GetComponent<Main>(), Main.inst);
    }

    [Theory]
    [InlineData("BaseAnimation")]
    [InlineData("SpriteMovie")]
    [InlineData("SpriteRenderAnimation")]
    [InlineData("SpriteData")]
    [InlineData("AutoUnloadTask")]
    public void Start_up_offers_the_host_components_to_templates(string typeName)
    {
        // Removes a registration left by an earlier test, so that finding it afterwards shows that
        // this start-up made it.
        ComponentRegistry.Unregister(typeName);
        Boot();
        Assert.True(ComponentRegistry.IsRegistered(typeName));
    }

    [Fact]
    public void A_host_component_templates_cannot_be_given_stops_start_up()
    {
        // Another class under a host component's name: the host's list cannot be filled.
        ComponentRegistry.Unregister("SpriteMovie");
        ComponentRegistry.Register<Impostor>("SpriteMovie");
        try
        {
            Boot();
            // The failure is recorded as the run's fatal error and logged, and no game manager is
            // created; Boot itself does not throw.
            Assert.Contains("SpriteMovie", RunErrors.fatal);
            Assert.Null(AppFacade.gameManager);
            Assert.Contains(_log.Lines, l => l.StartsWith("[error] ") && l.Contains("template components"));
        }
        finally
        {
            // The registry outlives this test's run, so the impostor is removed before the real
            // components are registered again.
            ComponentRegistry.Unregister("SpriteMovie");
            TemplateComponents.Register();
        }
    }

    private sealed class Impostor : Behaviour
    {
    }

    [Fact]
    public void Without_updates_the_check_goes_straight_on_to_main_and_rereads_the_version()
    {
        Boot(updateVersion: false);
        Assert.False(VersionManager.enabled);
        Assert.False(AppFacade.gameManager!.isUpdateVersion);
        _dir.Write("persist/data/version", "\uFEFF1.0.0.9");
        VersionManager.CheckVerionUpdate();
        Assert.Equal("1.0.0.9", VersionInfo.localPatch);
        // "Main" follows once the bundle manifest has been looked for, which takes frames.
        Wait.Until(() => _log.Contains("start-up: Main"), 20_000, () => _loop.RunFrame());
        Assert.Equal("[info] start-up: Main", _log.Lines.Last(l => l.Contains("start-up: ")));
    }

    [Fact]
    public void Quit_destroys_the_game_manager_last()
    {
        Boot();
        // Dispose calls Shutdown again afterwards, so a second call has to be harmless.
        _loop.Shutdown();
        Assert.Equal("[info] ~GameManager was destroyed", _log.Lines[^1]);
    }

    [Fact]
    public void Manager_accessors_resolve_lazily_and_a_missing_or_destroyed_manager_is_nothing()
    {
        Boot();
        var gm = AppFacade.gameManager!;
        // No thread manager is registered during start-up, so the accessor gives null instead of
        // throwing.
        Assert.Null(gm.ThreadManager);
        var lua = gm.LuaManager;
        Assert.NotNull(lua);
        Assert.Same(lua, gm.LuaManager);
        // The accessor has handed out this manager twice by now; once destroyed it must read as
        // null rather than as a stale reference. Util.CallMethod then has no Lua to call and
        // returns null.
        EngineObject.DestroyImmediate(lua);
        Assert.Null(gm.LuaManager);
        Assert.Null(Util.CallMethod("Network", "OnSocket", 1));
    }

    [Fact]
    public void A_second_registration_keeps_the_first_and_another_class_is_an_invalid_cast()
    {
        Boot();
        var f = AppFacade.Instance;
        var first = f.GetManager<SoundManagerProbe>("SoundManager");
        Assert.Null(first); // registered as the real sound manager, not this class
        // The name is taken, so this plain object is dropped. The generic AddManager returns the
        // existing manager if it has the requested class and throws if not, whereas GetManager
        // answers a wrong class with null.
        f.AddManager("SoundManager", new object());
        Assert.IsType<Vantrel.Audio.SoundManager>(f.GetManager<object>("SoundManager"));
        Assert.NotNull(f.AddManager<Vantrel.Audio.SoundManager>("SoundManager"));
        Assert.Throws<InvalidCastException>(() => f.AddManager<TimerManager>("SoundManager"));
    }

    private sealed class SoundManagerProbe : Behaviour
    {
    }

    /// <summary>
    /// The switch has three settings: 2 shows info and errors, 0 shows errors only, and 1 shows
    /// neither.
    /// </summary>
    [Theory]
    [InlineData(2, true, true)]
    [InlineData(0, false, true)]
    [InlineData(1, false, false)]
    public void Log_output_switch(int logOutput, bool infoShown, bool errorShown)
    {
        Boot(logOutput: logOutput);
        Log.Info("probe info");
        Log.Error("probe error");
        Assert.Equal(infoShown, _log.Contains("probe info"));
        Assert.Equal(errorShown, _log.Contains("probe error"));
    }
}
