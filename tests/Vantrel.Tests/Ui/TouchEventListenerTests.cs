/*
 * Feeds scripted mouse, finger, wheel and key input to a TouchEventListener and compares the
 * events its Lua functions log. The constructor creates the listener, initialises the event system
 * from Lua and registers a logging function for each gesture. Play turns a short step string into
 * input and frames, and TakeLog returns the events in order and empties the log. Other tests cover
 * the escape key, the per-frame tick, the test for being over the interface, and the release of
 * Lua functions.
 */
using Vantrel.Engine.Input;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;
using Vantrel.Lua;
using Vantrel.Ui;

namespace Vantrel.Tests.Ui;

/// <summary>The touch relay in real frames: the mouse and fingers classified into the scripts' gestures.</summary>
public sealed class TouchEventListenerTests : IDisposable
{
    private readonly TouchRun _run = new();
    private readonly TouchEventListener _listener;

    public TouchEventListenerTests()
    {
        _listener = new SceneObject("touch").AddComponent<TouchEventListener>();
        _run.lua["l"] = _listener;
        // The logger adds the last argument only when one is passed. That is why "down:0:2" ends
        // in a touch count while "click:0" has none; the mouse reports a count of 0.
        _run.Run("""
            TouchEventListener.initEventSystem()
            local function rec(event) return function(id, x, y, z, count)
                note(event .. ':' .. id .. (count and (':' .. count) or '')) end end
            l:AddDownAny(rec('downAny'))
            l:AddDown(rec('down'))
            l:AddUp(rec('up'))
            l:AddClick(rec('click'))
            l:AddPress(rec('press'))
            l:AddMove(rec('move'))
            l:AddZoomCame(function(step) note('zoom:' .. step) end)
            """);
    }

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// The two offsets lie on either side of the distance at which a tap becomes a move: 10 pixels
    /// still clicks, 30 does not.
    /// </summary>
    private static Vector2 Point(string name) => name switch
    {
        "B" => TouchRun.onButton,
        "W" => TouchRun.inWorld,
        "W+30" => TouchRun.inWorld + new Vector2(30, 0),
        "W+10" => TouchRun.inWorld + new Vector2(10, 0),
        _ => throw new ArgumentException(name),
    };

    // Steps, ";" between them: mdown P, mmove P, mup [P], wait N (frames), fdown ID P, fup ID, frame, scroll Y, ignore,
    // noclick, nopress. Frames are 0.1 s: mdown then mup is a 0.1 s tap, mdown, wait 2, mup a 0.3 s hold.
    private void Play(string steps)
    {
        foreach (var step in steps.Split(';', StringSplitOptions.TrimEntries | StringSplitOptions.RemoveEmptyEntries))
        {
            var w = step.Split(' ');
            switch (w[0])
            {
                case "mdown":
                    _run.input.mousePosition = Point(w[1]);
                    _run.input.PressButton(0);
                    _run.Frames();
                    break;
                case "mmove":
                    _run.input.mousePosition = Point(w[1]);
                    _run.Frames();
                    break;
                case "mup":
                    // Moving and releasing in the same frame leaves no frame for a move event, so
                    // a far release logs only "up".
                    if (w.Length > 1) _run.input.mousePosition = Point(w[1]);
                    _run.input.ReleaseButton(0);
                    _run.Frames();
                    break;
                case "wait":
                    _run.Frames(int.Parse(w[1]));
                    break;
                case "fdown":
                    var p = Point(w[2]);
                    // No frame runs here or in "fup", so several fingers can go down or lift
                    // within one frame; "frame" then delivers them.
                    _run.input.TouchDown(int.Parse(w[1]), p.x, p.y);
                    break;
                case "fup":
                    _run.input.TouchUp(int.Parse(w[1]));
                    break;
                case "frame":
                    _run.Frames();
                    break;
                case "scroll":
                    _run.input.Scroll(0, float.Parse(w[1]));
                    _run.Frames();
                    break;
                case "ignore":
                    _run.Run("l:IgnoreUI(true)");
                    break;
                case "noclick":
                    _run.Run("l.onClick = nil");
                    break;
                case "nopress":
                    _run.Run("l.onPress = nil");
                    break;
                default:
                    throw new ArgumentException(step);
            }
        }
    }

    /// <summary>
    /// Each row holds a name, the steps and the expected log. A held finger or mouse that has moved
    /// reports a move in every later frame, even when still: "mmove" plus "wait 3" gives four
    /// moves. A press that starts on the button yields only "downAny", unless the interface is
    /// ignored. While one finger rests on the button, another still reports its down, but not its
    /// move or up. Scrolling by 1 logs a zoom of -1.
    /// </summary>
    public static TheoryData<string, string, string> Gestures() => new()
    {
        { "tap", "mdown W; mup", "downAny:0,down:0:0,click:0,up:0" },
        { "hold", "mdown W; wait 2; mup", "downAny:0,down:0:0,press:0,up:0" },
        { "small move is still a tap", "mdown W; mup W+10", "downAny:0,down:0:0,click:0,up:0" },
        { "moved between down and up", "mdown W; mup W+30", "downAny:0,down:0:0,up:0" },
        { "move", "mdown W; mmove W+30; wait 1; mup", "downAny:0,down:0:0,move:0,move:0,up:0" },
        { "long move", "mdown W; mmove W+30; wait 3; mup", "downAny:0,down:0:0,move:0,move:0,move:0,move:0,up:0" },
        { "tap without onClick", "noclick; mdown W; mup", "downAny:0,down:0:0,up:0" },
        { "hold without onPress", "nopress; mdown W; wait 2; mup", "downAny:0,down:0:0,up:0" },
        { "mouse down on the button", "mdown B; wait 2; mup", "downAny:0" },
        { "mouse down on the button, ignoring the interface", "ignore; mdown B; mup", "downAny:0,down:0:0,click:0,up:0" },
        { "a finger on the button silences the others", "fdown 0 B; frame; fdown 1 W; frame; fdown 1 W+30; wait 3; fup 1; frame; fup 0; frame",
            "downAny:0,downAny:1,down:1:2" },
        { "two fingers in one frame", "fdown 0 W; fdown 1 W+30; frame; fup 0; fup 1; frame", "downAny:0,down:0:2,downAny:1,down:1:2,click:0,up:0,click:1,up:1" },
        { "wheel in the world", "mmove W; scroll 1; scroll -1", "zoom:-1,zoom:1" },
        { "wheel over the interface", "mmove B; scroll 1; scroll -1", "" },
        { "wheel over the interface, ignoring it", "ignore; mmove B; scroll 1", "zoom:-1" },
    };

    [Theory]
    [MemberData(nameof(Gestures))]
    public void Gestures_reach_the_scripts_as_classified(string name, string steps, string expected)
    {
        Play(steps);
        Assert.True(expected == _run.TakeLog(), name + ": " + _run.TakeLog());
    }

    [Fact]
    public void After_a_finger_on_the_interface_lifts_the_world_is_reported_again()
    {
        // The finger on the button logs only the first "downAny"; the rest comes from the mouse
        // tap after it has lifted.
        Play("fdown 0 B; frame; fup 0; frame; mdown W; mup");
        Assert.Equal("downAny:0,downAny:0,down:0:0,click:0,up:0", _run.TakeLog());
        // Entries left over in either collection would carry on into later touches with the same
        // id.
        Assert.Empty(_listener.isUI);
        Assert.Empty(_listener.downTimeStampDic);
    }

    [Fact]
    public void Escape_goes_to_the_SDKUtils_module_once_when_released()
    {
        // Both receivers are set up, and the expected log shows that the module's function is
        // called and the stored one is not.
        _run.Run("SDKUtils = { onEscape = function(...) note('escape' .. select('#', ...)) end }; l:AddEscape(function() note('stored') end)");
        _run.input.Press(KeyCode.Escape);
        // Holding the key for several frames must log nothing, since the event belongs to the
        // release.
        _run.Frames(3);
        Assert.Equal("", _run.TakeLog());
        _run.input.Release(KeyCode.Escape);
        _run.Frames(3);
        Assert.Equal("escape0", _run.TakeLog());
    }

    [Fact]
    public void The_tick_runs_every_frame_until_removed_and_Draw_keeps_only_keyed_tables()
    {
        _run.Run("l:AddUpdate(function(...) note('tick' .. select('#', ...)) end)");
        _run.Frames(2);
        _run.Run("l:RemoveUpdate()");
        _run.Frames(2);
        Assert.Equal("tick0,tick0", _run.TakeLog());
        // Removal also clears the stored function, not just the calls.
        Assert.Null(_listener.onUpdate);

        _run.Run("l:Draw({ a = 1, b = 'x' })");
        Assert.Equal(["a", "b"], _listener.blocks!.Keys.Order());
        // A table with number keys alone leaves blocks null, which also discards the keyed one
        // from the previous call.
        _run.Run("l:Draw({ 1, 2 })");
        Assert.Null(_listener.blocks);
    }

    [Fact]
    public void Over_the_interface_asks_the_event_systems_ray_cast()
    {
        _run.input.TouchDown(0, TouchRun.onButton.x, TouchRun.onButton.y);
        _run.input.TouchDown(1, TouchRun.inWorld.x, TouchRun.inWorld.y);
        _run.Frames();
        _run.lua["b"] = _run.button.sceneObject;
        // Finger 0 is on the button, so it is over the interface, except when the button itself is
        // passed as the object to disregard. Finger 1 is in the world. Finger 5 is not down and
        // still answers true.
        var r = _run.Run("return TouchEventListener.checkIsOverUI(nil, 0), TouchEventListener.checkIsOverUI(b, 0), " +
                         "TouchEventListener.checkIsOverUI(nil, 1), TouchEventListener.checkIsOverUI(nil, 5)");
        Assert.Equal([true, false, false, true], r.Cast<bool>());

        // Without the shared record nothing is over the interface.
        TouchEventListener.pointerEventData = null;
        Assert.False(TouchEventListener.checkIsOverUI(null, 0));
        // With no touch left the answer stays false, because the record is still null.
        _run.input.ReleaseAll();
        _run.Frames();
        Assert.False(TouchEventListener.checkIsOverUI(null, 0));
    }

    [Fact]
    public void Destroying_the_listener_lets_its_functions_go()
    {
        var f = _listener.onClick!;
        // Registering a second function disposes the one it replaces.
        _run.Run("l:AddClick(function() end)");
        Assert.True(f.isDisposed);
        var g = _listener.onClick!;
        EngineObjectDestroy(_listener.sceneObject);
        // The destroyed object releases its functions during this frame, so the checks come after
        // it.
        _run.Frames();
        Assert.True(g.isDisposed);
        Assert.Null(_listener.onDown);
    }

    private static void EngineObjectDestroy(SceneObject o) => Vantrel.Engine.Scene.EngineObject.Destroy(o);
}
