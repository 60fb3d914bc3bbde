/*
 * Presses a button through scripted input and checks what the repeat trigger and the pointer relay
 * report to Lua. The constructor adds the trigger to the run's button and registers a Lua listener
 * that appends name, state and time to the global table calls, which Calls reads back. State 0 is
 * the press, -1 a repeat and 1 the release. Tests set the mouse position before pressing, then
 * advance frames with Hold.
 */
using Vantrel.Engine.Mathematics;
using Vantrel.Ui;

namespace Vantrel.Tests.Ui;

/// <summary>The repeat-press button and the pointer relay, pressed through the event system in 0.01 s frames.</summary>
public sealed class RepeatPressEventTriggerTests : IDisposable
{
    private const double Step = 0.01;
    private readonly TouchRun _run = new(Step);
    private readonly RepeatPressEventTrigger _trigger;

    public RepeatPressEventTriggerTests()
    {
        _trigger = _run.button.sceneObject.AddComponent<RepeatPressEventTrigger>();
        _run.lua["t"] = _trigger;
        _run.Run("calls = {}; t:AddListener(function(go, state) calls[#calls + 1] = { go.name, state, Engine.Time.time } end)");
        // The first repeat waits this long; the later waits shrink from it, so the timings below
        // all depend on 0.2.
        _run.Run("t.interval = 0.2");
    }

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Copies the Lua table out entry by entry. Lua counts from 1, hence the i + 1 in the chunk.
    /// </summary>
    private (string go, int state, double at)[] Calls()
    {
        var n = Convert.ToInt32(_run.Run("return #calls")[0]);
        var list = new (string, int, double)[n];
        for (int i = 0; i < n; i++)
        {
            var r = _run.Run($"local c = calls[{i + 1}]; return c[1], c[2], c[3]");
            list[i] = ((string)r[0]!, Convert.ToInt32(r[1]), Convert.ToDouble(r[2]));
        }
        return list;
    }

    /// <summary>
    /// Rounding matters: 0.45f / 0.01 comes out just under 45, and a bare cast would drop a frame.
    /// </summary>
    private void Hold(float seconds) => _run.Frames((int)Math.Round(seconds / Step));

    [Fact]
    public void Held_it_reports_the_press_then_repeats_faster_and_faster_then_the_release()
    {
        _run.input.mousePosition = TouchRun.onButton;
        _run.input.PressButton(0);
        _run.Frames();
        // Long enough for the 14 intervals checked below: the positive ones add up to 1.07 s, and
        // up to one extra frame each brings that to 1.21 s.
        Hold(1.5f);
        _run.input.ReleaseButton(0);
        _run.Frames();

        var calls = Calls();
        Assert.All(calls, c => Assert.Equal("button", c.go));
        Assert.Equal(0, calls[0].state);
        Assert.Equal(1, calls[^1].state);
        // Drops the press at the front and the release at the back.
        var repeats = calls[1..^1];
        Assert.All(repeats, c => Assert.Equal(-1, c.state));

        // Each repeat comes in the first frame after its interval; a negative interval repeats at the next frame.
        double[] intervals = [0.2, 0.18, 0.16, 0.14, 0.12, 0.10, 0.08, 0.05, 0.02, -0.01, 0.01, -0.02, 0.01, -0.02];
        double last = calls[0].at;
        for (int i = 0; i < intervals.Length; i++)
        {
            double gap = repeats[i].at - last;
            double wait = Math.Max(intervals[i], 0);
            // A repeat can only fall on a frame, so the gap may exceed the wait by up to one step.
            // For 0.18 that allows 0.18 to 0.19 s, with 1 ms either way for rounding.
            Assert.True(gap > wait - 1e-3 && gap <= wait + Step + 1e-3, $"repeat {i}: {gap:0.###} s after the last, interval {intervals[i]}");
            last = repeats[i].at;
        }
    }

    [Fact]
    public void Leaving_the_button_stops_the_repeats_and_the_release_still_reports()
    {
        _run.input.mousePosition = TouchRun.onButton;
        _run.input.PressButton(0);
        _run.Frames();
        Hold(0.45f);
        // Repeats fall near 0.2 s and 0.2 + 0.18 = 0.38 s; the third would come near 0.54 s, after
        // this hold.
        Assert.Equal([0, -1, -1], Calls().Select(c => c.state));
        _run.input.mousePosition = TouchRun.inWorld;
        Hold(0.5f);
        Assert.Equal(3, Calls().Length);
        _run.input.ReleaseButton(0);
        _run.Frames();
        Assert.Equal([0, -1, -1, 1], Calls().Select(c => c.state));
    }

    [Fact]
    public void Disabled_it_stops_and_without_a_function_the_button_is_ignored()
    {
        _run.input.mousePosition = TouchRun.onButton;
        _run.input.PressButton(0);
        _run.Frames();
        // Switching off and on again while the button is still held does not resume the repeats.
        _trigger.enabled = false;
        _trigger.enabled = true;
        Hold(0.5f);
        Assert.Equal([0], Calls().Select(c => c.state));
        _run.input.ReleaseButton(0);
        _run.Frames();

        _run.Run("calls = {}");
        // With no function to call, the press is not even recorded, so isPointDown stays false.
        _trigger.m_OnLongpress = null;
        _run.input.PressButton(0);
        _run.Frames();
        Hold(0.5f);
        Assert.False(_trigger.isPointDown);
        Assert.Empty(Calls());
    }

    [Fact]
    public void A_paused_game_clock_pauses_the_repeats()
    {
        _run.input.mousePosition = TouchRun.onButton;
        _run.input.PressButton(0);
        _run.Frames();
        _run.Run("Engine.Time.timeScale = 0");
        // Frames still run here, but scaled time stands still, so no repeat falls due.
        Hold(1f);
        Assert.Equal([0], Calls().Select(c => c.state));
        _run.Run("Engine.Time.timeScale = 1");
        // Passes the first interval of 0.2 s but not the second, due near 0.38 s, so one repeat
        // arrives.
        Hold(0.25f);
        Assert.Equal([0, -1], Calls().Select(c => c.state));
    }

    [Fact]
    public void The_pointer_relay_reports_down_up_and_click_without_arguments()
    {
        var touch = _run.button.sceneObject.AddComponent<UITouch>();
        _run.lua["u"] = touch;
        // select('#', ...) counts the arguments, nils included, so a logged 0 proves that nothing
        // was passed.
        _run.Run("""
            u:SetPointerDown(function(...) note('down' .. select('#', ...)) end)
            u:SetPointerUp(function(...) note('up' .. select('#', ...)) end)
            u:SetPointerClick(function(...) note('click' .. select('#', ...)) end)
            """);
        _run.input.mousePosition = TouchRun.onButton;
        _run.input.PressButton(0);
        _run.Frames();
        _run.input.ReleaseButton(0);
        _run.Frames();
        Assert.Equal("down0,up0,click0", _run.TakeLog());
    }
}
