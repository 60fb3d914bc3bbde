/*
 * Checks that settings, managers, event listeners and Lua states are scoped to the current
 * RunContext. The tests open a run, change state through the static classes or through a script,
 * and then look at it from a nested run, from the outer run again, or after the run was disposed.
 * The statics look global but resolve to whichever run is current, so the order of Begin and
 * Dispose decides what an assertion sees.
 */
using Vantrel.Core;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Scene;
using Vantrel.Lua;
using Vantrel.Script;
using Vantrel.Update;

namespace Vantrel.Tests.Core;

/// <summary>The host's settings, registry and script state belong to one run and end with it.</summary>
public sealed class RunStateTests
{
    [Fact]
    public async Task A_run_starts_from_the_defaults_and_leaves_the_runs_around_it_alone()
    {
        var outer = RunContext.Begin();
        try
        {
            // Collects a mark when the outer run's listener fires, so a dispatch that reaches the
            // wrong run becomes visible.
            var ran = new List<string>();
            AppConst.SocketAddress = "10.1.2.3";
            AppConst.SocketPort = 4567;
            VersionManager.enabled = true;
            VersionManager.WEB_URL = "http://updates.test/";
            VersionInfo.localPatch = "1.0.0.7";
            LuaManager.scriptTimeout = 3;
            var manager = new object();
            AppFacade.Instance.AddManager("Probe", manager);
            DataEvent.getInst().AddEvent("e", _ => ran.Add("outer"));
            // Work the run hands to the thread pool sees the run's registry.
            Assert.Same(manager, await Task.Run(() => AppFacade.Instance.GetManager<object>("Probe")));

            using (RunContext.Begin())
            {
                // Compared as one tuple: the values set above must read as defaults, although the
                // outer run is still open.
                Assert.Equal(("", 0, false, (string?)null, "", 0d), (AppConst.SocketAddress, AppConst.SocketPort, VersionManager.enabled,
                    VersionManager.WEB_URL, VersionInfo.localPatch, LuaManager.scriptTimeout));
                Assert.Null(AppFacade.Instance.GetManager<object>("Probe"));
                // The same event name has a listener in the outer run; nothing may be added to the
                // list from here.
                DataEvent.getInst().Dispatch("e");
                Assert.Empty(ran);
                // These writes reuse the outer run's setting and manager name, so the checks after
                // the block would fail if they leaked.
                AppConst.SocketAddress = "inner";
                AppFacade.Instance.AddManager("Probe", new object());
            }

            Assert.Equal(("10.1.2.3", 4567, true, "1.0.0.7"), (AppConst.SocketAddress, AppConst.SocketPort, VersionManager.enabled, VersionInfo.localPatch));
            Assert.Same(manager, AppFacade.Instance.GetManager<object>("Probe"));
            DataEvent.getInst().Dispatch("e");
            Assert.Equal(["outer"], ran);
        }
        finally
        {
            outer.Dispose();
        }
    }

    [Fact]
    public void Scripts_read_and_write_the_run_settings_through_the_bound_names()
    {
        using var run = RunContext.Begin();
        using var lua = new LuaState();
        LuaBinding.Register(lua);
        var shown = new List<string>();
        // The handler receives the new value, so the list shows both that the script's assignment
        // raised the event and that it did so once.
        VersionInfo.localPatchChanged += shown.Add;
        lua.DoString("""
            VersionManager.WEB_URL = 'http://updates.test/'
            VersionManager.enabled = false
            VersionInfo.ver = 7
            VersionInfo.localPatch = '1.0.0.2'
            Vantrel.AppConst.UserId = 'u7'
            Vantrel.AppConst.SocketPort = 9527
            """);
        Assert.Equal(("http://updates.test/", false, 7, "1.0.0.2", "u7", 9527),
            (VersionManager.WEB_URL, VersionManager.enabled, VersionInfo.ver, VersionInfo.localPatch, AppConst.UserId, AppConst.SocketPort));
        Assert.Equal(["1.0.0.2"], shown);
        // Goes the other way: set from C#, read by the script. The version text is built from
        // localPatch, which the script set to 1.0.0.2.
        AppConst.SocketAddress = "10.1.2.3";
        Assert.Equal("10.1.2.3 当前版本:1.0.0.2", lua.DoString("return Vantrel.AppConst.SocketAddress .. ' ' .. VersionInfo.version")[0]);
    }

    [Fact]
    public void The_end_of_the_run_closes_a_Lua_state_its_manager_left_open()
    {
        LuaManager manager;
        using (RunContext.Begin())
        {
            // Adding the component already creates the Lua state. The scene is not shut down here,
            // so disposing the run is what has to close it.
            manager = new SceneObject("GameManager", new Scene("run")).AddComponent<LuaManager>();
            Assert.False(manager.lua!.isClosed);
        }
        Assert.True(manager.lua!.isClosed);
    }
}
