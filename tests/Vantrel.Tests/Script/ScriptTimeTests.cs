/*
 * Compares the script-side Time table with Engine.Time from inside Init, the three beats and a
 * timer. The Lua code collects one string per check in the global checks, and the test reads that
 * table after six frames.
 */
namespace Vantrel.Tests.Script;

/// <summary>Scripts read the same frame clocks as host code in the same frame.</summary>
public sealed class ScriptTimeTests : IDisposable
{
    private readonly GamePackage _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void Time_and_frameCount_agree_with_the_host_in_Init_beats_and_timers()
    {
        // check adds just the place when both clocks agree, such as "beat"; otherwise it appends
        // "!" and both pairs of values, so a single "!" reveals a mismatch.
        _game.Script("Main.lua", """
            checks = checks or {}
            local function check(where)
              local same = Time.time == Engine.Time.time and Time.frameCount == Engine.Time.frameCount
              checks[#checks + 1] = where .. (same and "" or ("!" .. Time.frameCount .. "/" .. Engine.Time.frameCount ..
                " " .. Time.time .. "/" .. Engine.Time.time))
            end
            function Init()
              check("init")
              UpdateBeat:Add(function() check("beat") end)
              LateUpdateBeat:Add(function() check("late") end)
              FixedUpdateBeat:Add(function() check("fixed") end)
              Vantrel.LuaHelper.GetTimerManager():SetInterval(function() check("timer") end, 0, 0, "every frame")
            end
            """);
        _game.Start();
        _game.Frames(6);
        var checks = _game.lua!.lua!.GetTable("checks")!.ToArray().Cast<string>().ToList();
        Assert.All(checks, c => Assert.DoesNotContain("!", c));
        Assert.Equal("init", checks[0]);
        // Without this, a callback that never ran would go unnoticed, as the check above only
        // looks at entries that exist.
        foreach (var kind in new[] { "beat", "late", "fixed", "timer" }) Assert.Contains(kind, checks);
        Assert.Equal(6.0, _game.lua!.lua!.DoString("return Time.frameCount")[0]);
    }
}
