/*
 * Runs a small game package whose script logs timer, tween and late beat into one list, so that
 * their order within a frame can be read from it.
 */
using Vantrel.Tests.Script;

namespace Vantrel.Tests.Ui;

/// <summary>A game's scripts start tweens from their timers and watch them from their late beat.</summary>
public sealed class TweenGameTests : IDisposable
{
    private readonly GamePackage _game = new();

    public void Dispose() => _game.Dispose();

    [Fact]
    public void A_tween_a_timer_starts_moves_in_that_frame_before_the_late_beat()
    {
        _game.Script("Main.lua", """
            function Init()
              box = Engine.SceneObject("box").transform
              seen = {}
              Vantrel.LuaHelper.GetTimerManager():SetInterval(function()
                seen[#seen + 1] = "timer"
                TweenUtil.StartMoveTween(box, Vector3(1, 0, 0), 4 * Time.deltaTime, Tweening.Ease.Linear, function() seen[#seen + 1] = "done" end)
              end, 0, 1, "start")
              LateUpdateBeat:Add(function() seen[#seen + 1] = string.format("%.2f", box.position.x) end)
            end
            """);
        _game.Start();
        _game.Frames(6);
        var seen = string.Join(" ", _game.lua!.lua!.GetTable("seen")!.ToArray());
        // Four frame lengths give four steps of 0.25, and the end callback comes before that
        // frame's late beat. Contains allows for other late beats around the run.
        Assert.Contains("timer 0.25 0.50 0.75 done 1.00 1.00", seen);
    }
}
