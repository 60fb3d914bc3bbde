/*
 * Tests the timers that scripts create through TimerManager: when they fire, how they are marked,
 * and when their records and Lua functions are let go. The constructor adds the manager to a scene
 * object, publishes it to Lua as the global timers and runs one frame. The tests then create
 * timers from Lua or C#, advance frames and compare Lua counters with the TimerInfo records.
 * Removal takes two steps throughout: a mark is set first, and the record leaves at the start of
 * the next frame.
 */
using Vantrel.Engine.Loop;
using Vantrel.Engine.Scene;
using Vantrel.Lua;
using Vantrel.Script;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Script;

public sealed class TimerManagerTests : IDisposable
{
    private readonly ScriptScene _s = new();
    private readonly TimerManager _timers;

    public TimerManagerTests()
    {
        _timers = new SceneObject("GameManager").AddComponent<TimerManager>();
        _s.lua["timers"] = _timers;
        // The first frame keeps game time at 0; timers made after it get a full chance every frame.
        _s.Frames(1);
    }

    public void Dispose() => _s.Dispose();

    [Fact]
    public void The_manager_is_known_once_enabled_and_forgotten_when_destroyed()
    {
        Assert.Same(_timers, TimerManager.inst);
        var info = _timers.SetInterval(_s.Function("function() end"), 0, 0, "x");
        // Keeps its own reference, so the function can still be checked after the manager has
        // gone.
        var f = info.TimerUpdate!;
        EngineObject.Destroy(_timers.sceneObject);
        _s.Frames(1);
        Assert.Null(TimerManager.inst);
        Assert.True(f.isDisposed);
    }

    /// <summary>
    /// A repeat of 0 means no limit, while 3 stops after three firings. Interval 0.02 gives 3
    /// firings in 6 frames, one every second frame, because the time beyond the interval is dropped
    /// at each firing; 0.09 gives 2 in 12, one every sixth.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, 5, 5)] // interval 0: once per frame
    [InlineData(0.02f, 0, 6, 3)] // measured from the frame of the last firing: no catching up
    [InlineData(0.09f, 0, 12, 2)]
    [InlineData(0f, 3, 6, 3)]
    [InlineData(1f, 0, 30, 0)]
    public void Timers_fire_by_the_rule(float interval, int repeat, int frames, int fires)
    {
        // With a culture that writes decimal commas, 0.02 would become "0,02", which Lua would
        // read as two arguments.
        _s.lua.DoString($"n = 0; t = timers:SetInterval(function() n = n + 1 end, {interval.ToString(System.Globalization.CultureInfo.InvariantCulture)}, {repeat}, 'rule')");
        _s.Frames(frames);
        // Lua numbers arrive as doubles, even for tick, which is a long on the C# side.
        Assert.Equal((double)fires, _s.Eval("n"));
        Assert.Equal((double)fires, _s.Eval("t.tick"));
        Assert.Equal("rule", _s.Eval("t.debug"));
    }

    [Fact]
    public void A_timer_is_made_at_the_current_game_time_and_does_not_fire_in_that_frame()
    {
        _s.Frames(3);
        var info = _timers.SetInterval(null, 0, 0, null);
        Assert.Equal(Vantrel.Engine.Loop.Time.time, info.lastTime);
        Assert.Equal((0L, false, false), (info.tick, info.stop, info.delete));
        // Runs the walk again without moving game time. The elapsed time is 0, and even an
        // interval of 0 does not fire on that: time must have advanced.
        _timers.RunTimers();
        Assert.Equal(0, info.tick);
    }

    [Fact]
    public void A_finished_timer_leaves_at_the_start_of_the_next_frame_and_gives_its_function_back()
    {
        _s.lua.DoString("n = 0; t = timers:SetInterval(function() n = n + 1 end, 0, 3, '')");
        var info = Assert.Single(_timers.objects);
        var f = info.TimerUpdate!;

        // The third firing reaches the repeat count and only sets the delete mark; the record
        // stays listed and its function alive until the next frame begins.
        _s.Frames(3);
        Assert.True(info.delete);
        Assert.Same(info, Assert.Single(_timers.objects));
        Assert.False(f.isDisposed);

        // This frame drops the marked record before the walk, so the function is disposed and n
        // stays at 3.
        _s.Frames(1);
        Assert.Empty(_timers.objects);
        Assert.True(f.isDisposed);
        Assert.Null(info.TimerUpdate);
        Assert.Equal(3.0, _s.Eval("n"));
    }

    [Fact]
    public void Stop_resume_and_remove_follow_their_marks()
    {
        _s.lua.DoString(@"
            counts = { a = 0, b = 0, c = 0 }
            local function count(k) return function() counts[k] = counts[k] + 1 end end
            a = timers:SetInterval(count('a'), 0, 0, 'a')
            b = timers:SetInterval(count('b'), 0, 0, 'b')
            c = timers:SetInterval(count('c'), 0, 0, 'c')
            timers:StopTimerEvent(a); timers:ResumeTimerEvent(a)     -- resume clears only the removal mark
            timers:RemoveTimerEvent(b); timers:ResumeTimerEvent(b)   -- kept: not yet removed
            timers:RemoveTimerEvent(c)");
        _s.Frames(3);
        // Over three frames, a never fires because its stop mark survives the resume, b fires each
        // time because its removal mark was cleared, and c is gone before it can fire.
        Assert.Equal("0,3,0", _s.Eval("counts.a .. ',' .. counts.b .. ',' .. counts.c"));
        Assert.Equal(true, _s.Eval("a.stop"));
        Assert.Equal(0.0, _s.Eval("a.tick"));
        // A stopped timer remains listed; only the removal mark takes a record out.
        Assert.Equal(new[] { "a", "b" }, _timers.objects.Select(t => t.debug));

        // Once removed, a record is no longer the manager's: resuming it does nothing.
        _timers.RemoveTimerEvent(_timers.objects[1]);
        // The frame is what makes the removal final. Without it, the resume below would clear the
        // mark again, as it did for b above.
        _s.Frames(1);
        _s.lua.DoString("timers:ResumeTimerEvent(b)");
        _s.Frames(2);
        Assert.Equal(3.0, _s.Eval("counts.b"));
    }

    [Fact]
    public void CleanInterval_removes_every_timer_of_the_same_function_value()
    {
        _s.lua.DoString(@"
            n, m, k = 0, 0, 0
            local function f() n = n + 1 end
            local function g() m = m + 1 end
            local function make() return function() k = k + 1 end end
            timers:SetInterval(f, 0, 0, 'f1')
            timers:SetInterval(g, 0, 0, 'g')
            timers:SetInterval(f, 0, 0, 'f2')
            timers:SetInterval(make(), 0, 0, 'k')
            timers:CleanInterval(f)
            timers:CleanInterval(make())   -- another closure of the same code is another value");
        // Both timers of f go with the one CleanInterval call, so n stays 0, while g and the first
        // closure from make() fire once in each of the two frames.
        _s.Frames(2);
        Assert.Equal("0,2,2", _s.Eval("n .. ',' .. m .. ',' .. k"));
        Assert.Equal(new[] { "g", "k" }, _timers.objects.Select(t => t.debug));
    }

    [Fact]
    public void Timers_added_during_the_walk_are_visited_in_the_same_walk()
    {
        // A record that is already due when a callback adds it fires in the same frame; one made by
        // SetInterval during the walk carries this frame's time and fires from the next frame on.
        var late = new TimerInfo(_s.Function("function() note('late') end"), 0, 0, "late", lastTime: -1);
        // A lastTime of -1 lies before any game time here, so with interval 0 the record is due as
        // soon as it is listed.
        _s.lua["late"] = late;
        _s.lua.DoString(@"
            timers:SetInterval(function()
                note('a')
                if not added then
                    added = true
                    timers:AddTimerEvent(late)
                    timers:SetInterval(function() note('made') end, 0, 0, 'made')
                end
            end, 0, 0, 'a')");
        _s.Frames(1);
        // The first firing of 'a' appends both records: 'late' is due and fires in this walk,
        // while 'made' carries the current time and has to wait. The next frame shows all three in
        // list order.
        Assert.Equal("a,late", _s.TakeLog());
        _s.Frames(1);
        Assert.Equal("a,late,made", _s.TakeLog());
    }

    [Fact]
    public void A_failing_callback_is_traced_once_counted_every_time_and_summed_up_when_the_timer_goes()
    {
        using var log = new LogCapture();
        _s.lua.DoString(@"
            ok = 0
            bad = timers:SetInterval(function() error('timer boom') end, 0, 0, 'bad')
            timers:SetInterval(function() ok = ok + 1 end, 0, 0, 'ok')");
        _s.Frames(3);
        Assert.Equal(3.0, _s.Eval("ok"));
        // A firing that raises an error still counts as a tick, and the timer stays in the list.
        Assert.Equal(3L, _timers.objects[0].tick);
        var trace = Assert.Single(log.Lines, l => l.Contains("timer boom"));
        Assert.StartsWith("[error] [string \"chunk\"]:3: timer boom\nstack traceback:", trace);
        // These counters are static, so the exact 3 holds only if they start at 0 and no other
        // script fails meanwhile.
        Assert.Equal((3, 3), (RunErrors.count, RunErrors.scriptCount));

        _s.lua.DoString("timers:RemoveTimerEvent(bad)");
        _s.Frames(1);
        Assert.Equal(new[] { "ok" }, _timers.objects.Select(t => t.debug));
        // The summary gives the total that the single trace could not, and it must appear once
        // after the record has left.
        Assert.Single(log.Lines, l => l.StartsWith("[error] a script timer failed 3 times: ", StringComparison.Ordinal) && l.EndsWith("timer boom"));
    }

    [Fact]
    public void A_record_is_listed_once_and_Interval_is_only_stored()
    {
        var info = _timers.SetInterval(null, 0, 0, "once");
        // SetInterval has already listed the record, so adding it again must not create a second
        // entry that would fire twice per frame.
        _timers.AddTimerEvent(info);
        Assert.Single(_timers.objects);

        _timers.StartTimer(0.5f);
        _timers.StopTimer();
        Assert.Equal(0.5f, _timers.Interval);
        _timers.Interval = 2f;
        _s.Frames(2);
        // The manager's Interval of 2 does not slow anything down: the timer's own interval of 0
        // yields one tick per frame, even with no function to call.
        Assert.Equal(2, info.tick);
    }
}
