/*
 * Calls TweenUtil from Lua chunks and checks the results on the C# side, in the objects, in the
 * tween engine and in the script's log. A test passes its objects to Lua as globals, starts tweens
 * with a chunk and then runs frames of a quarter second; a tween moves only while frames run.
 * Callbacks write words with note, and TakeLog empties the log as it reads it, so a later empty
 * log proves that no callback came again. An engine count of 0 shows that nothing was started or
 * nothing is left.
 */
using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Tweening;
using Vantrel.Lua;
using Vantrel.Ui;

namespace Vantrel.Tests.Ui;

/// <summary>Scripts start, stop and pause tweens through TweenUtil; real frames move them.</summary>
public sealed class TweenUtilTests : IDisposable
{
    private readonly TweenScript _s = new();
    private readonly Transform _tr;

    /// <summary>
    /// Field initializers run before this body, so the loop and the Lua state exist when the object
    /// is made and handed over.
    /// </summary>
    public TweenUtilTests()
    {
        _tr = new SceneObject("box").transform;
        _s.lua["tr"] = _tr;
    }

    public void Dispose() => _s.Dispose();

    /// <summary>
    /// Compares by the length of the difference, because values reached through several float steps
    /// need not be exactly equal.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual, float within = 1e-4f) =>
        Assert.True((expected - actual).magnitude <= within, $"expected {expected}, got {actual}");

    [Fact]
    public void A_move_runs_on_the_chosen_clock_calls_back_every_step_and_once_at_the_end()
    {
        _tr.position = new Vector3(1, 0, 0);
        _s.Run("""
            steps = 0
            TweenUtil.StartMoveTween(tr, Vector3(3, 0, 0), 1, Tweening.Ease.Linear, function() note('done') end, function() steps = steps + 1 end)
            """);
        _s.Seconds(0.5f);
        Near(new Vector3(2, 0, 0), _tr.position);
        _s.Seconds(1f);
        Assert.Equal("done", _s.TakeLog());
        // Six frames have run, but the step function was called only in the four that the tween
        // lasted. Lua numbers come back as doubles, hence 4.0.
        Assert.Equal(4.0, _s.Eval("steps"));
        Near(new Vector3(3, 0, 0), _tr.position);

        // Local, on unscaled time: it goes on while the game clock stands.
        var child = new SceneObject("child").transform;
        child.SetParent(_tr, false);
        _s.lua["child"] = child;
        Time.timeScale = 0f;
        _s.Run("TweenUtil.StartMoveTween(child, Vector3(0, 2, 0), 1, 1, nil, nil, true, true)");
        _s.Seconds(1f);
        Near(new Vector3(0, 2, 0), child.localPosition);
        // The end point was taken as local: the parent stands at x = 3, so the world position
        // differs from the target given.
        Near(new Vector3(3, 2, 0), child.position);
    }

    [Fact]
    public void StartScaleTween_tells_its_three_forms_apart_by_the_fifth_argument()
    {
        var b = new SceneObject("b").transform;
        var c = new SceneObject("c").transform;
        var d = new SceneObject("d").transform;
        (_s.lua["b"], _s.lua["c"], _s.lua["d"]) = (b, c, d);
        Time.timeScale = 0f;
        // The fifth argument is left out, a boolean, a function or a number. The boolean, or the
        // sixth argument after a function or number, chooses the unscaled clock; with the game
        // clock stopped, only those tweens move.
        _s.Run("""
            TweenUtil.StartScaleTween(tr, Vector3(2, 2, 2), 1, Tweening.Ease.Linear)
            TweenUtil.StartScaleTween(b, Vector3(2, 2, 2), 1, Tweening.Ease.Linear, true)
            TweenUtil.StartScaleTween(c, Vector3(2, 2, 2), 1, Tweening.Ease.Linear, function() note('c done') end, true)
            TweenUtil.StartScaleTween(d, Vector3(2, 2, 2), 1, Tweening.Ease.OutBack, 3, true)
            """);
        _s.Seconds(0.5f);
        Assert.Equal(Vector3.one, _tr.localScale); // scaled clock, stopped
        Near(new Vector3(1.5f, 1.5f, 1.5f), b.localScale);
        float back = 1f + EaseCurve.Evaluate(Ease.OutBack, 0.5f, 1f, 3f);
        // Makes sure that an overshoot of 3 gives another value than the default, or the next
        // check could pass with the argument ignored.
        Assert.NotEqual(back, 1f + EaseCurve.Evaluate(Ease.OutBack, 0.5f, 1f));
        Near(new Vector3(back, back, back), d.localScale);
        _s.Seconds(0.5f);
        Assert.Equal("c done", _s.TakeLog());
        Near(new Vector3(2, 2, 2), d.localScale);
        Time.timeScale = 1f;
        // The first tween was waiting, not lost: once the game clock runs again it needs its full
        // second.
        _s.Seconds(1f);
        Near(new Vector3(2, 2, 2), _tr.localScale);
        Assert.Equal("", _s.TakeLog());
    }

    [Fact]
    public void Facing_a_point_turns_about_the_vertical_at_the_given_speed()
    {
        // The height of 7 is ignored, so the direction is along x, a quarter turn from the
        // starting direction. At 90 degrees a second that takes one second, with 45 degrees at the
        // half.
        _s.Run("TweenUtil.StartRotationTween(tr, Vector3(5, 7, 0), 90, function() note('faced') end)");
        _s.Seconds(0.5f);
        Assert.Equal(45f, Quaternion.Angle(Quaternion.identity, _tr.rotation), 2);
        Assert.Equal("", _s.TakeLog());
        _s.Seconds(0.5f);
        Assert.Equal("faced", _s.TakeLog());
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 90, 0), _tr.rotation) < 0.05f);
    }

    [Fact]
    public void Facing_a_point_straight_above_or_below_does_nothing()
    {
        _tr.position = new Vector3(2, 0, 3);
        _s.Run("""
            TweenUtil.StartRotationTween(tr, Vector3(2, 10, 3), 90, function() note('above') end)
            TweenUtil.StartRotationTween(tr, Vector3(2, -4, 3), 90, function() note('below') end)
            """);
        // Without a horizontal distance there is no direction to face, so no tween is made, and
        // the end function is not called either.
        Assert.Equal(0, _s.engine.count);
        _s.Seconds(2f);
        Assert.Equal("", _s.TakeLog());
        Assert.Equal(Quaternion.identity, _tr.rotation);
    }

    [Theory]
    [InlineData("0")]
    [InlineData("-30")]
    [InlineData("0/0")]
    public void Facing_a_point_without_a_positive_speed_turns_on_the_next_step_and_calls_back_once(string speed)
    {
        _s.Run($"TweenUtil.StartRotationTween(tr, Vector3(5, 0, 0), {speed}, function() note('faced') end)");
        _s.Frames(1);
        Assert.Equal("faced", _s.TakeLog());
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 90, 0), _tr.rotation) < 0.05f);
        _s.Seconds(1f);
        Assert.Equal("", _s.TakeLog());
    }

    [Fact]
    public void Rotations_to_Euler_angles_locally_the_short_way_and_in_the_world_as_a_rotation()
    {
        _tr.localEulerAngles = new Vector3(0, 0, 350);
        // From 350 to 30 the short way is 40 degrees, so a quarter of the time adds 10 and arrives
        // at 0. The long way back would be at 270 by then.
        _s.Run("tw = TweenUtil.StartLocalRotationTween(tr, Vector3(0, 0, 30), 1, Tweening.Ease.Linear, function() note('local') end)");
        _s.Seconds(0.25f);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, 0, 0), _tr.localRotation) < 0.05f); // through 0, not back round
        Assert.Equal(true, _s.Eval("tw.isActive"));
        // The call returns the tween, so a script can end it itself; a killed tween does not call
        // its end function.
        _s.Run("tw:Kill()");
        _s.Seconds(1f);
        Assert.Equal("", _s.TakeLog());

        var o = new SceneObject("o").transform;
        _s.lua["o"] = o;
        // This form takes the three angles as separate numbers before the duration, where the
        // facing form takes a point and a speed.
        _s.Run("TweenUtil.StartRotationTween(o, 0, 180, 0, 1, Tweening.Ease.Linear, function() note('world') end)");
        _s.Seconds(0.5f);
        Assert.Equal(90f, Quaternion.Angle(Quaternion.identity, o.rotation), 1);
        _s.Seconds(0.5f);
        Assert.Equal("world", _s.TakeLog());
    }

    [Fact]
    public void The_short_shake_never_completes_and_StopGlidex_stops_it_where_it_is()
    {
        _s.Run("TweenUtil.StartShakeTween(tr, 0.3, 15, Tweening.Ease.Linear)");
        var shake = Assert.IsType<ShakeTween>(Assert.Single(_s.engine.TweensOf(_tr)));
        Assert.Equal((-1, LoopType.Yoyo, 50, 5f, true), (shake.loops, shake.loopType, shake.vibrato, shake.randomness, shake.fadeOut));
        // The single number 15 becomes a strength about z only, which is why the x and y angles
        // must still be exactly 0 after 120 frames.
        Assert.Equal(new Vector3(0, 0, 15), shake.strength);
        _s.Seconds(30f);
        Assert.True(shake.isActive);
        Assert.Equal((0f, 0f), (_tr.localEulerAngles.x, _tr.localEulerAngles.y));
        _s.Frames(1);
        var held = _tr.localRotation;
        _s.Run("TweenUtil.StopGlidex(tr)");
        Assert.False(shake.isActive);
        // Stopping is not completing: the rotation stays as the last frame left it and does not go
        // back to the start.
        Assert.False(shake.isComplete);
        _s.Seconds(1f);
        Assert.Equal(held, _tr.localRotation);
    }

    [Fact]
    public void The_long_shakes_take_their_settings_and_complete()
    {
        _s.Run("""
            TweenUtil.StartShakeTween(tr, 0.5, Vector3(0, 10, 5), Tweening.Ease.Linear, 2, function() note('rot') end)
            TweenUtil.StartShakerPosition(tr, 0.5, Vector3(1, 1, 0), 12, Tweening.Ease.Linear, 3, function() note('pos') end)
            """);
        var shakes = _s.engine.TweensOf(_tr).Cast<ShakeTween>().ToList();
        // The script passes only the loop count and strength to the rotation shake; its loop kind,
        // vibrato, randomness and missing fade-out come from the operation. The position shake
        // also takes its vibrato, 12, from the script.
        Assert.Equal((2, LoopType.Incremental, 25, 1f, false, true), (shakes[0].loops, shakes[0].loopType, shakes[0].vibrato, shakes[0].randomness, shakes[0].fadeOut, shakes[0].isRotation));
        Assert.Equal((3, LoopType.Yoyo, 12, 90f, true, false), (shakes[1].loops, shakes[1].loopType, shakes[1].vibrato, shakes[1].randomness, shakes[1].fadeOut, shakes[1].isRotation));
        // The rotation shake ends after 2 loops of 0.5 seconds and the position shake after 3,
        // which gives the order of the log.
        _s.Seconds(1.5f);
        Assert.Equal("rot,pos", _s.TakeLog());
        Near(Vector3.zero, _tr.localPosition);
        Assert.True(Quaternion.Angle(Quaternion.identity, _tr.localRotation) < 0.01f);

        // Left out, the loops of the position shake are endless.
        _s.Run("TweenUtil.StartShakerPosition(tr, 0.5, Vector3(1, 1, 0), 12, Tweening.Ease.Linear)");
        // Finished shakes have left the engine, so the new one is the only tween found for the
        // transform.
        Assert.Equal(-1, Assert.Single(_s.engine.TweensOf(_tr)).loops);
    }

    [Fact]
    public void DOToNumber_twice_keeps_the_first_running_and_StopDOToNumber_stops_only_the_second()
    {
        // The number table has one entry for a transform. The second call takes that entry over
        // without stopping the first tween, which can then no longer be reached through it.
        _s.Run("""
            TweenUtil.DOToNumber(tr, function(v) first = v end, 0, 100, 1, function() note('first') end)
            TweenUtil.DOToNumber(tr, function(v) second = v end, 10, 20, 1, function() note('second') end)
            """);
        _s.Seconds(0.5f);
        Assert.Equal((50.0, 15.0), (_s.Eval("first"), _s.Eval("second")));
        _s.Run("TweenUtil.StopDOToNumber(tr); TweenUtil.StopGlidex(tr)");
        _s.Seconds(1f);
        // The first tween also outlives StopGlidex on the same transform, so number tweens are not
        // found by that object. It runs to 100 and calls back; the second stays at 15 and does
        // not.
        Assert.Equal((100.0, 15.0), (_s.Eval("first"), _s.Eval("second")));
        Assert.Equal("first", _s.TakeLog());
        // The entry stays; stopping again, or a transform without an entry, does nothing.
        Assert.Equal(true, _s.Eval("TweenUtil.numberTweenDic:ContainsKey(tr)"));
        _s.lua["other"] = new SceneObject("other").transform;
        _s.Run("TweenUtil.StopDOToNumber(tr); TweenUtil.StopDOToNumber(other)");
    }

    [Fact]
    public void The_number_table_drops_destroyed_transforms_and_finished_tweens_let_go_of_their_functions()
    {
        // Weak values do not keep a function alive, so an entry disappears on collection unless
        // something else still holds the function.
        _s.Run("weak = setmetatable({}, { __mode = 'v' })");
        for (int i = 0; i < 200; i++)
        {
            var o = new SceneObject("counter " + i);
            _s.lua["t"] = o.transform;
            // The functions are locals of the chunk and t is cleared, so after the run only the
            // host side can still hold them. The duration is one frame, so each tween finishes
            // before its object is destroyed.
            _s.Run("""
                local f = function(v) end
                local done = function() end
                weak[#weak + 1] = f
                weak[#weak + 1] = done
                TweenUtil.DOToNumber(t, f, 0, 1, 0.25, done)
                t = nil
                """);
            _s.Frames(1);
            EngineObject.Destroy(o);
        }
        _s.Frames(1);
        // Entries of destroyed transforms may stay for a while, but their number must remain
        // bounded and not grow to 200.
        Assert.True(TweenUtil.numberTweenDic.Count <= 32, TweenUtil.numberTweenDic.Count + " entries");
        _s.Run("collectgarbage('collect'); collectgarbage('collect')");
        // Counts with pairs because collected entries leave holes, for which the length operator
        // gives no reliable count.
        Assert.Equal(0.0, _s.Eval("(function() local n = 0; for _ in pairs(weak) do n = n + 1 end; return n end)()"));
    }

    [Fact]
    public void A_running_number_tween_keeps_its_functions_until_it_is_stopped()
    {
        // The tween lasts ten seconds, so it is still running at the first collection and is then
        // the only thing that keeps the function alive.
        _s.Run("""
            weak = setmetatable({}, { __mode = 'v' })
            local f = function(v) end
            weak[1] = f
            TweenUtil.DOToNumber(tr, f, 0, 1, 10, nil)
            """);
        _s.Frames(1);
        _s.Run("collectgarbage('collect')");
        Assert.Equal(true, _s.Eval("weak[1] ~= nil"));
        _s.Run("TweenUtil.StopDOToNumber(tr); collectgarbage('collect')");
        Assert.Equal(true, _s.Eval("weak[1] == nil"));
    }

    [Fact]
    public void Pause_and_play_find_the_tweens_of_the_object()
    {
        _s.Run("TweenUtil.StartMoveTween(tr, Vector3(4, 0, 0), 1, Tweening.Ease.Linear); TweenUtil.PauseGlidex(tr)");
        _s.Seconds(0.5f);
        Assert.Equal(Vector3.zero, _tr.position);
        _s.Run("TweenUtil.PlayGlidex(tr)");
        // The half second spent paused does not count: the tween is at 2 of 4 after half a second
        // of play.
        _s.Seconds(0.5f);
        Near(new Vector3(2, 0, 0), _tr.position);
        _s.Run("TweenUtil.StopGlidex(tr)");
        _s.Seconds(1f);
        Near(new Vector3(2, 0, 0), _tr.position);
    }

    [Fact]
    public void Camera_and_material_tweens_are_found_by_their_objects()
    {
        var cam = new SceneObject("cam").AddComponent<Camera>();
        cam.orthographicSize = 5f;
        var mat = new Material(Shader.Find("Unlit/Transparent")!) { color = new Color(1, 1, 1, 1) };
        // A copy gives the colour tween its own material, so that it and the fade do not write the
        // same alpha.
        var mat2 = new Material(mat);
        (_s.lua["cam"], _s.lua["mat"], _s.lua["mat2"]) = (cam, mat, mat2);
        _s.Run("""
            TweenUtil.ChangeCameraSize(cam, 7, 1, Tweening.Ease.Linear, function() note('cam') end)
            TweenUtil.StartFade(mat, 0, 1, Tweening.Ease.Linear, function() note('fade') end)
            TweenUtil.StartMatColorTween(mat2, Color(0, 0, 0, 1), 0.5, Tweening.Ease.Linear, 2)
            """);
        _s.Seconds(0.5f);
        Assert.Equal(6f, cam.orthographicSize, 4);
        Assert.Equal(0.5f, mat.color.a, 4);
        Assert.Equal(new Color(0, 0, 0, 1), mat2.color);
        _s.Run("TweenUtil.StopGlidex(mat)");
        _s.Seconds(1f);
        // The fade was stopped halfway by its material, so its end function is missing from the
        // log and its alpha stays at 0.5.
        Assert.Equal("cam", _s.TakeLog());
        Assert.Equal(0.5f, mat.color.a, 4);
        Assert.Equal(new Color(1, 1, 1, 1), mat2.color); // yoyo, the default kind: back where it began
        Assert.Equal(0, _s.engine.count);
    }

    [Fact]
    public void A_path_of_points_moves_through_them_and_a_bad_path_is_the_script_s_error()
    {
        _s.Run("TweenUtil.StartMoveBezier(tr, { Vector3(2, 0, 0), Vector3(2, 2, 0) }, 1, Tweening.Ease.Linear, function() note('there') end)");
        // The path has two legs of length 2, so half the time ends exactly at the first point.
        _s.Seconds(0.5f);
        Near(new Vector3(2, 0, 0), _tr.position);
        _s.Seconds(0.5f);
        Near(new Vector3(2, 2, 0), _tr.position);
        Assert.Equal("there", _s.TakeLog());

        var e = Assert.Throws<LuaException>(() => _s.Run("TweenUtil.StartMoveBezier(tr, { Vector3(1, 0, 0), 'up' }, 1, Tweening.Ease.Linear)"));
        // The message counts points from 1, as Lua does, and the good first point does not leave a
        // tween started.
        Assert.Contains("path point 2", e.Message);
        Assert.Equal(0, _s.engine.count);
    }

    [Theory]
    [InlineData("TweenUtil.StartMoveTween(tr, Vector3(1, 0, 0), 1, 36)")]
    [InlineData("TweenUtil.StartScaleTween(tr, Vector3(1, 1, 1), 1, -1)")]
    [InlineData("TweenUtil.StartShakerPosition(tr, 1, Vector3(1, 1, 1), 10, 1, -2)")]
    [InlineData("TweenUtil.StartMoveTween(nil, Vector3(1, 0, 0), 1, 1)")]
    public void Arguments_out_of_range_are_the_script_s_error_and_start_nothing(string call)
    {
        Assert.Throws<LuaException>(() => _s.Run(call));
        Assert.Equal(0, _s.engine.count);
    }

    [Fact]
    public void Scripts_may_make_instances_and_replace_the_number_table()
    {
        _s.Run("""
            local u = TweenUtil()
            u.StartScaleTween(tr, Vector3(3, 3, 3), 0.5, Tweening.Ease.Linear)
            TweenUtil.DOToNumber(tr, nil, 0, 1, 0.5, nil)
            saved = TweenUtil.numberTweenDic
            """);
        Assert.Equal(1.0, _s.Eval("saved.Count"));
        _s.Run("TweenUtil.numberTweenDic = nil");
        // After a script sets nil, reading the table gives an empty one and not null, and tweens
        // already running go on.
        Assert.Empty(TweenUtil.numberTweenDic);
        _s.Seconds(0.5f);
        Near(new Vector3(3, 3, 3), _tr.localScale);
    }
}
