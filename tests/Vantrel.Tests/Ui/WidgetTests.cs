/*
 * Runs the widgets in a headless WidgetRun whose clock moves 0.25 s a frame, so each expected list
 * follows from the number of frames run. The movie tests read the shown sprite through the image's
 * width, while the tween and relay tests hand Lua functions to the component and read what those
 * wrote with note(). Each test has its own run, disposed afterwards. TakeLog empties the log, so
 * every check sees only what came since the last one.
 */
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;
using Vantrel.Ui;

namespace Vantrel.Tests.Ui;

/// <summary>The frame movie, the number tween, the enable relay and the one persistent root, in real frames.</summary>
public sealed class WidgetTests : IDisposable
{
    /// <summary>
    /// The tween values and movie frames expected below are worked out for this step; another step
    /// changes them.
    /// </summary>
    private readonly WidgetRun _run = new(step: 0.25);

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Makes a sprite whose width is its identity.
    /// </summary>
    private static Sprite Frame(int width)
    {
        var tex = new Texture2D(width, 8) { name = "frame" + width };
        return Sprite.Create(tex, new Rect(0, 0, width, 8), new Vector2(0.5f, 0.5f))!;
    }

    // Four frames 10, 20, 30, 40 pixels wide: the image's width tells which one is shown.
    private (UIMovie movie, RectTransform rt, List<string> done) Movie(bool loop, bool autoPlay = false)
    {
        var o = new SceneObject("movie");
        // The object stays inactive until sprites, rate and flags are set, so the movie first
        // becomes active with all of them in place.
        o.SetActive(false);
        o.AddComponent<Image>();
        var m = o.AddComponent<UIMovie>();
        m.SpriteFrames = [Frame(10), Frame(20), Frame(30), Frame(40)];
        m.FPS = 5; // a frame each 0.2 s: one step every frame of 0.25 s
        m.IsLoop = loop;
        m.IsAutoPlay = autoPlay;
        var done = new List<string>();
        // The list counts the calls as well as showing that there was one.
        m.action = () => done.Add("done");
        o.SetActive(true);
        return (m, (RectTransform)o.transform, done);
    }

    /// <summary>
    /// Samples after each frame, so the width before the first frame isn't in the list.
    /// </summary>
    private List<int> Widths(RectTransform rt, int frames)
    {
        var seen = new List<int>();
        for (int i = 0; i < frames; i++)
        {
            _run.Frames(1);
            seen.Add((int)rt.sizeDelta.x);
        }
        return seen;
    }

    [Fact]
    public void A_movie_plays_forwards_once_calls_its_action_and_stops()
    {
        var (m, rt, done) = Movie(loop: false, autoPlay: true);
        // The movie starts on 10, so the first frame run already shows 20. After 40 it has nowhere
        // to go and holds the last sprite.
        Assert.Equal([20, 30, 40, 40, 40], Widths(rt, 5));
        Assert.Equal(["done"], done);
        Assert.False(m.IsPlaying);
        Assert.Equal(4, m.FrameCount);
    }

    [Fact]
    public void A_looping_movie_wraps_both_ways_and_stop_and_rewind_go_to_the_first_frame()
    {
        var (m, rt, done) = Movie(loop: true);
        // Without auto play, frames pass and the movie stays stopped until Play.
        _run.Frames(2);
        Assert.False(m.IsPlaying);
        m.Play();
        Assert.Equal([20, 30, 40, 10, 20], Widths(rt, 5));
        m.PlayReverse();
        // The last width was 20: one step back gives 10, the next wraps to 40, then 30.
        Assert.Equal([10, 40, 30], Widths(rt, 3));
        m.Pause();
        Assert.Equal([30, 30], Widths(rt, 2));
        m.Resume();
        // Resume keeps the direction from before the pause, so 30 goes down to 20.
        Assert.Equal([20], Widths(rt, 1));
        // Wrapping round, either way, doesn't count as finishing.
        Assert.Empty(done);

        m.Stop();
        // Stop shows the first sprite at once, with no frame run in between, and the next two
        // frames leave it there.
        Assert.Equal(10, (int)rt.sizeDelta.x);
        Assert.Equal([10, 10], Widths(rt, 2));
        m.SetSprite(3);
        Assert.Equal(40, (int)rt.sizeDelta.x);
        // Index 9 is outside the four sprites. The call must not throw, and Rewind must still work
        // after it.
        m.SetSprite(9);
        m.Rewind();
        // The movie was last playing in reverse; Rewind turns it forwards again and sets it going,
        // so the next frame shows 20.
        Assert.True(m.Foward);
        Assert.Equal([20], Widths(rt, 1));
    }

    [Fact]
    public void A_movie_played_backwards_from_the_first_frame_stops_without_its_action()
    {
        var (m, _, done) = Movie(loop: false);
        _run.Frames(1);
        m.PlayReverse();
        _run.Frames(1);
        Assert.False(m.IsPlaying);
        Assert.Empty(done);
        // The step back from index 0 leaves the index at -1 and ends the play.
        Assert.Equal(-1, m.mCurFrame);

        // Without sprites a movie does nothing at all.
        m.SpriteFrames = [];
        m.Rewind();
        _run.Frames(2);
        Assert.Equal(0, _run.loop.scene.hookErrors);
    }

    [Fact]
    public void UITween_To_replaces_the_running_tween_and_gives_values_to_the_script()
    {
        var t = new SceneObject("t").AddComponent<UITween>();
        _run.lua["t"] = t;
        _run.Run("""
            first = t:To(function(v) note('a' .. v) end, 0, 100, 1)
            second = t:To(function(v) note('b' .. v) end, 0, 1, 0.5)
            none = t:To(nil, 0, 1, 1)
            """);
        // A nil function starts nothing and returns nil. The next check shows that it also leaves
        // the second tween in place.
        Assert.Null(_run.Run("return none")[0]);
        Assert.Same(t.tween, _run.Run("return second")[0]);
        // The first tween ended when the second began, before any frame ran, so no "a" value
        // reaches the log.
        Assert.False(((Vantrel.Engine.Tweening.Tween)_run.Run("return first")[0]!).isActive);
        // The half-second tween needs two frames of 0.25 s; the third shows that a finished tween
        // sends no more values.
        _run.Frames(3);
        // No ease is set: the engine's default curve holds.
        Assert.Equal("b0.75,b1", _run.TakeLog());

        _run.Run("t:To(function(v) note(v) end, 10, 20, 1)");
        _run.Frames(1);
        _run.Run("t:Kill()");
        _run.Frames(2);
        // One frame is a quarter of the second. The curve 1 - (1 - t)² gives 0.4375 there, and 10
        // + 10 × 0.4375 = 14.375. Nothing follows after Kill.
        Assert.Equal("14.375", _run.TakeLog());
        Assert.Null(t.tween);
    }

    [Fact]
    public void ComBase_calls_the_scripts_on_enable_first_frame_disable_and_destroy_once()
    {
        var o = new SceneObject("relay");
        var c = o.AddComponent<ComBase>();
        _run.lua["c"] = c;
        // The order of the arguments is destroy, enable, disable.
        _run.Run("c:AddLuaFunction(function() note('destroy') end, function() note('enable') end, function() note('disable') end)");
        _run.Frames(1);
        Assert.Equal("enable", _run.TakeLog());
        o.SetActive(false);
        o.SetActive(true);
        // Read with no frame run in between: switching the object calls the functions straight
        // away.
        Assert.Equal("disable,enable", _run.TakeLog());
        _run.Frames(1);
        EngineObject.Destroy(o);
        _run.Frames(1);
        // Destroying an active object disables it first. Afterwards the component holds none of
        // the three functions.
        Assert.Equal("disable,destroy", _run.TakeLog());
        Assert.Null(c.onFunc);
        Assert.Null(c.onEnableFunc);
        Assert.Null(c.onDisableFunc);

        // Functions that are none are skipped.
        var quiet = new SceneObject("quiet").AddComponent<ComBase>();
        quiet.AddLuaFunction(null, null, null);
        _run.Frames(1);
        EngineObject.Destroy(quiet.sceneObject);
        _run.Frames(1);
        Assert.Equal(0, _run.loop.scene.hookErrors);
    }

    [Fact]
    public void UIParam_gives_its_table_back_when_destroyed()
    {
        var p = new SceneObject("button").AddComponent<UIParam>();
        _run.lua["p"] = p;
        p.tab = (Vantrel.Lua.LuaTable)_run.Run("return { id = 7 }")[0]!;
        p.param = "editor";
        // The component is still reachable from C# after the frame that destroys it, which lets
        // the test see its fields cleared.
        EngineObject.Destroy(p.sceneObject);
        _run.Frames(1);
        Assert.Null(p.tab);
        Assert.Null(p.param);
    }

    [Fact]
    public void The_first_persistent_root_stays_and_every_later_copy_removes_itself_in_its_run_only()
    {
        var first = new SceneObject("Root");
        first.AddComponent<UnDestroy>();
        _run.Frames(1);
        Assert.True(UnDestroy.isClone);
        var second = new SceneObject("Root");
        second.AddComponent<UnDestroy>();
        _run.Frames(2);
        // The later copy goes and the first stays, so whatever hangs on the first root lives on.
        Assert.True(second.destroyed);
        Assert.False(first.destroyed);
        Assert.Equal(true, _run.Run("return UnDestroy.isClone")[0]);

        // Another run starts with no first copy.
        using var other = new WidgetRun();
        // The flag is static, yet a new run has to start with it false; otherwise its first root
        // would take itself for a copy and vanish.
        Assert.False(UnDestroy.isClone);
        var fresh = new SceneObject("Root");
        fresh.AddComponent<UnDestroy>();
        other.Frames(2);
        Assert.False(fresh.destroyed);
    }
}
