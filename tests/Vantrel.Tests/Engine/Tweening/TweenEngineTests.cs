/*
 * Checks the tween engine by running whole frames and comparing values at exact times. Most tests
 * make tweens through Tweens or the transform helpers, advance the run with Frames or Seconds, and
 * then look at the value and at the counts of completed and killed callbacks. A frame is 0.25 s,
 * so one second is four frames, and with linear ease the expected values can be worked out by
 * hand. Sequences, rotations, paths, shakes, tags and separate runs build on the same scheme, and
 * the last test calls Tick directly to measure allocations.
 */
using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Tweening;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Engine.Tweening;

/// <summary>Tweens driven by real frames of a headless run, a quarter second per frame.</summary>
public sealed class TweenEngineTests : IDisposable
{
    private readonly TweenRun _run = new();
    /// <summary>
    /// The value that most tweens here read and write. xUnit makes a new instance of the class for
    /// each test, so it and the two counters start at 0.
    /// </summary>
    private float _x;
    private int _completed;
    private int _killed;

    public void Dispose() => _run.Dispose();

    /// <summary>
    /// Linear ease makes progress proportional to time. The tween reads and writes _x through the
    /// two lambdas, so a test can change _x between frames and see whether the tween notices. Only
    /// tweens made here raise the counters.
    /// </summary>
    private FloatTween X(float end, float duration) =>
        Tweens.To(() => _x, v => _x = v, end, duration).SetEase(Ease.Linear)
            .OnComplete(() => _completed++).OnKill(() => _killed++);

    [Fact]
    public void A_tween_moves_every_frame_completes_once_and_leaves_the_engine()
    {
        var t = X(10f, 1f);
        Assert.Equal(1, _run.engine.count);
        var seen = new List<float>();
        // The tween needs four frames; the two extra ones show that the value then holds and that
        // neither callback fires again.
        for (int i = 0; i < 6; i++)
        {
            _run.Frames(1);
            seen.Add(_x);
        }
        Assert.Equal([2.5f, 5f, 7.5f, 10f, 10f, 10f], seen);
        Assert.Equal((1, 1), (_completed, _killed));
        Assert.True(t.isComplete);
        Assert.False(t.isActive);
        Assert.Equal(0, _run.engine.count);
    }

    [Fact]
    public void The_start_value_is_taken_when_the_tween_starts_after_its_delay()
    {
        // The delay covers two frames. Of the three frames run below, the last one is the first
        // that moves the value: a quarter of the way from 2 to 4 is 2.5.
        X(4f, 1f).SetDelay(0.5f);
        _x = 1f; // after the tween was made
        _run.Frames(1);
        Assert.Equal(1f, _x);
        _x = 2f; // still waiting
        _run.Frames(2);
        Assert.Equal(2.5f, _x); // 0.25 s into 2 -> 4
        _run.Seconds(1f);
        Assert.Equal(4f, _x);
        Assert.Equal(1, _completed);
    }

    // Linear 0 -> 4 over 1 s: loops, kind, seconds played, value, completed.
    [Theory]
    [InlineData(2, LoopType.Restart, 1.25f, 1f, false)]
    [InlineData(2, LoopType.Restart, 2f, 4f, true)]
    [InlineData(2, LoopType.Yoyo, 1.25f, 3f, false)]
    [InlineData(2, LoopType.Yoyo, 2f, 0f, true)]
    [InlineData(3, LoopType.Yoyo, 3f, 4f, true)]
    [InlineData(2, LoopType.Incremental, 1.25f, 5f, false)]
    [InlineData(2, LoopType.Incremental, 2f, 8f, true)]
    [InlineData(-1, LoopType.Restart, 10.25f, 1f, false)]
    [InlineData(-1, LoopType.Yoyo, 11.25f, 3f, false)]
    [InlineData(-1, LoopType.Incremental, 10.5f, 42f, false)]
    [InlineData(0, LoopType.Yoyo, 1f, 4f, true)]
    [InlineData(1, LoopType.Yoyo, 1f, 4f, true)]
    public void Loops_of_each_kind(int loops, LoopType type, float seconds, float value, bool completed)
    {
        // Yoyo at 1.25 s is a quarter into the way back, 4 - 1 = 3, and an even number of loops
        // ends at 0. Incremental at 10.5 s has ten full loops of 4 plus half a loop, 42. A count
        // of -1 never completes, and 0 plays once, like 1.
        var t = X(4f, 1f).SetLoops(loops, type);
        _run.Seconds(seconds);
        Assert.Equal(value, _x, 4);
        Assert.Equal(completed ? 1 : 0, _completed);
        Assert.Equal(!completed, t.isActive);
    }

    [Fact]
    public void Kill_stops_where_the_tween_is_never_completes_and_a_dead_tween_ignores_it()
    {
        var t = X(4f, 1f);
        _run.Frames(2);
        t.Kill();
        _run.Seconds(2f);
        Assert.Equal(2f, _x);
        Assert.Equal((0, 1), (_completed, _killed));
        // These calls come after the tween is dead and must change neither the value nor the
        // counts.
        t.Kill();
        t.Complete();
        t.Play();
        Assert.False(t.isPlaying);
        Assert.Equal((0, 1), (_completed, _killed));

        var done = X(4f, 0.5f);
        _run.Seconds(1f);
        Assert.Equal(1, _completed);
        // This tween finished by itself, and finishing already fired its kill callback. That makes
        // two kills in all, and the call here adds none.
        done.Kill();
        Assert.Equal((1, 2), (_completed, _killed));
        Assert.Equal(4f, _x);
    }

    [Fact]
    public void A_tween_killed_before_it_starts_never_touches_its_value()
    {
        _x = 9f;
        var t = X(4f, 1f);
        // No frame has run yet, so _x must stay at 9, with neither a start value nor an end value
        // written.
        t.Kill();
        _run.Seconds(1f);
        Assert.Equal(9f, _x);
        Assert.False(t.hasStarted);
    }

    [Fact]
    public void Complete_jumps_to_the_end_of_every_loop_and_calls_back_once()
    {
        // Three yoyo loops go there, back and there again, so the end is 4; an even count would
        // end at 0.
        var t = X(4f, 1f).SetLoops(3, LoopType.Yoyo);
        _run.Frames(1);
        // Complete takes effect within the call: the value and both callbacks are checked without
        // another frame.
        t.Complete();
        Assert.Equal(4f, _x);
        Assert.Equal((1, 1), (_completed, _killed));
        t.Complete();
        Assert.Equal(1, _completed);
    }

    [Fact]
    public void Restart_shows_the_start_value_again_and_waits_out_the_delay_again()
    {
        var t = X(4f, 1f).SetDelay(0.5f);
        _run.Seconds(1f);
        Assert.Equal(2f, _x);
        // Pausing first lets the isPlaying check below show that Restart also resumes a paused
        // tween.
        t.Pause();
        t.Restart();
        // The start value is back at once, before a frame runs. The next two frames only use up
        // the delay, and the third moves the value to 1.
        Assert.Equal(0f, _x);
        Assert.True(t.isPlaying);
        _run.Frames(2);
        Assert.Equal(0f, _x);
        _run.Frames(1);
        Assert.Equal(1f, _x);
        _run.Seconds(0.75f);
        Assert.Equal(4f, _x);
        Assert.Equal(1, _completed);
    }

    [Fact]
    public void Unscaled_tweens_go_on_while_the_game_clock_stands()
    {
        float y = 0f;
        X(4f, 1f);
        // With SetUpdate(true) the tween follows the unscaled clock, while the one made by X
        // follows timeScale.
        Tweens.To(() => y, v => y = v, 4f, 1f).SetEase(Ease.Linear).SetUpdate(true);
        Time.timeScale = 0f;
        _run.Frames(2);
        Assert.Equal((0f, 2f), (_x, y));
        // At half speed two frames give the scaled tween 0.25 s, so it reaches 1, while the
        // unscaled one gets its last 0.5 s and reaches 4.
        Time.timeScale = 0.5f;
        _run.Frames(2);
        Assert.Equal((1f, 4f), (_x, y));
    }

    [Fact]
    public void Pause_play_and_kill_by_target_touch_only_that_target_s_tweens()
    {
        object a = new(), b = new();
        float y = 0f;
        var ta = X(4f, 1f).SetTarget(a);
        var tb = Tweens.To(() => y, v => y = v, 4f, 1f).SetEase(Ease.Linear).SetTarget(b);
        // The result counts the tweens whose state changed, so a second Pause on the same target
        // gives 0.
        Assert.Equal(1, _run.engine.Pause(a));
        Assert.Equal(0, _run.engine.Pause(a)); // already paused
        _run.Frames(2);
        Assert.Equal((0f, 2f), (_x, y));
        Assert.Equal(1, _run.engine.Play(a));
        _run.Frames(1);
        Assert.Equal((1f, 3f), (_x, y));
        Assert.Equal(1, _run.engine.Kill(a));
        Assert.Empty(_run.engine.TweensOf(a));
        Assert.Same(tb, Assert.Single(_run.engine.TweensOf(b)));
        _run.Frames(1);
        Assert.Equal((1f, 4f), (_x, y));
        Assert.False(ta.isActive);
        // The killed tween was the only one with counters. The other has run its full second by
        // now, so it is gone from the engine as well.
        Assert.Equal(0, _completed);
        Assert.Empty(_run.engine.TweensOf(b));
    }

    [Fact]
    public void Tweens_of_a_destroyed_object_are_killed()
    {
        var o = new SceneObject("moving");
        var t = o.transform.LocalMoveTo(new Vector3(4, 0, 0), 1f).SetEase(Ease.Linear);
        t.onKill = () => _killed++;
        _run.Frames(1);
        EngineObject.Destroy(o);
        _run.Frames(2);
        Assert.False(t.isActive);
        Assert.Equal(1, _killed);
        // The kill callback fires on a normal finish too, so this check is what shows that the
        // tween was cut short.
        Assert.False(t.isComplete);
    }

    [Fact]
    public void A_failing_callback_is_reported_and_the_tweens_go_on()
    {
        // Errors may have been counted before this test, so only the growth is checked.
        int before = RunErrors.count;
        X(4f, 0.5f).OnUpdate(() => throw new InvalidOperationException("script fault"));
        float y = 0f;
        Tweens.To(() => y, v => y = v, 4f, 0.5f).SetEase(Ease.Linear);
        _run.Frames(2);
        Assert.Equal((4f, 4f), (_x, y));
        // Throwing in each update stops neither the tween itself nor its completion callback.
        Assert.Equal(1, _completed);
        Assert.True(RunErrors.count > before);
    }

    [Fact]
    public void Sequence_tweens_take_their_start_values_when_they_start()
    {
        // Both tweens are made while _x is 0, but the second reads its start only when its turn
        // comes. Half way from 10 to 12 is 11; a start taken at creation would give 6. The
        // sequence has no ease set, and the 11 shows that its own time runs evenly.
        var s = Tweens.Sequence()
            .Append(Tweens.To(() => _x, v => _x = v, 10f, 1f).SetEase(Ease.Linear))
            .Append(Tweens.To(() => _x, v => _x = v, 12f, 1f).SetEase(Ease.Linear))
            .OnComplete(() => _completed++);
        _run.Seconds(1.5f);
        Assert.Equal(11f, _x); // from 10, where the first one left it, not from 0
        _run.Seconds(0.5f);
        Assert.Equal(12f, _x);
        Assert.Equal(1, _completed);
        Assert.False(s[0].tween.isActive);
        Assert.Equal(0, _run.engine.count);
    }

    [Fact]
    public void Join_insert_and_intervals_place_tweens_on_the_timeline()
    {
        float y = 0f, z = 0f;
        // On the timeline, x runs from 0.5 to 1.5 s. Join starts y together with x, so it runs
        // from 0.5 to 1 s. Insert places z at an absolute time, from 0.25 to 0.5 s, inside the
        // interval. The last end gives the duration of 1.5 s.
        var s = Tweens.Sequence()
            .AppendInterval(0.5f)
            .Append(X(4f, 1f))
            .Join(Tweens.To(() => y, v => y = v, 2f, 0.5f).SetEase(Ease.Linear))
            .Insert(0.25f, Tweens.To(() => z, v => z = v, 1f, 0.25f).SetEase(Ease.Linear));
        Assert.Equal(1.5f, s.duration);
        _run.Seconds(0.5f);
        Assert.Equal((0f, 0f, 1f), (_x, y, z));
        _run.Seconds(0.5f);
        Assert.Equal((2f, 2f), (_x, y));
        _run.Seconds(0.5f);
        Assert.Equal(4f, _x);
        Assert.False(s.isActive);
        // A finished sequence takes no more tweens.
        Assert.Throws<InvalidOperationException>(() => s.Append(X(1f, 1f)));
    }

    [Fact]
    public void An_endless_yoyo_sequence_of_two_fades_pulses_down_and_up()
    {
        _x = 1f;
        // One loop takes four frames, down from 1 to 0.5 and up again. The yoyo loop plays the
        // timeline backwards, which gives the same four values, so the list repeats.
        Tweens.Sequence()
            .Append(Tweens.To(() => _x, v => _x = v, 0.5f, 0.5f).SetEase(Ease.Linear))
            .Append(Tweens.To(() => _x, v => _x = v, 1f, 0.5f).SetEase(Ease.Linear))
            .SetEase(Ease.Linear).SetLoops(-1, LoopType.Yoyo);
        var seen = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            _run.Frames(1);
            seen.Add(_x);
        }
        Assert.Equal([0.75f, 0.5f, 0.75f, 1f, 0.75f, 0.5f, 0.75f, 1f], seen);
    }

    [Fact]
    public void A_restarting_sequence_shows_its_start_again_each_loop()
    {
        float y = 0f;
        Tweens.Sequence()
            .Append(X(4f, 0.5f))
            .Append(Tweens.To(() => y, v => y = v, 2f, 0.5f).SetEase(Ease.Linear))
            .SetLoops(2, LoopType.Restart);
        _run.Seconds(1.25f);
        Assert.Equal((2f, 0f), (_x, y)); // second loop: y is back at its start, x half way again
        _run.Seconds(0.75f);
        Assert.Equal((4f, 2f), (_x, y));
    }

    [Fact]
    public void An_incremental_sequence_continues_from_where_it_ended()
    {
        Tweens.Sequence().Append(X(2f, 0.5f)).SetLoops(3, LoopType.Incremental);
        // After 0.75 s the first loop has added 2 and half of the second adds 1, giving 3; three
        // full loops give 6.
        _run.Seconds(0.75f);
        Assert.Equal(3f, _x);
        _run.Seconds(0.75f);
        Assert.Equal(6f, _x);
    }

    [Fact]
    public void Killing_a_sequence_kills_its_tweens_without_completing_them()
    {
        var inner = X(4f, 1f);
        var s = Tweens.Sequence().Append(inner).Append(X(8f, 1f));
        _run.Frames(2);
        s.Kill();
        _run.Seconds(2f);
        Assert.Equal(2f, _x);
        Assert.False(inner.isActive);
        // Both placed tweens report a kill, the running one and the one whose turn had not come.
        Assert.Equal((0, 2), (_completed, _killed));
    }

    [Fact]
    public void Sequences_nest_and_a_placed_tween_keeps_its_length()
    {
        float y = 0f;
        // With its delay and two loops this tween takes 0.25 + 2 * 0.5 = 1.25 s, and the 0.5 s
        // tween after it brings the outer sequence to 1.75 s.
        var first = X(2f, 0.5f).SetLoops(2, LoopType.Yoyo).SetDelay(0.25f);
        var inner = Tweens.Sequence().Append(first);
        var outer = Tweens.Sequence().Append(inner).Append(Tweens.To(() => y, v => y = v, 1f, 0.5f).SetEase(Ease.Linear));
        Assert.Equal(1.75f, outer.duration);
        // Once placed, a tween or an inner sequence may not change its length, since the parent
        // has already laid out its timeline around it.
        Assert.Throws<InvalidOperationException>(() => first.SetLoops(3, LoopType.Restart));
        Assert.Throws<InvalidOperationException>(() => first.delay = 1f);
        Assert.Throws<InvalidOperationException>(() => inner.AppendInterval(1f));
        _run.Seconds(0.5f);
        Assert.Equal((1f, 0f), (_x, y));
        // At 1.25 s the yoyo is back at 0 and the y tween is just about to begin.
        _run.Seconds(0.75f);
        Assert.Equal((0f, 0f), (_x, y));
        _run.Seconds(0.5f);
        Assert.Equal((0f, 1f), (_x, y));
        Assert.False(outer.isActive);
    }

    [Theory]
    [InlineData(RotationPath.Shortest, 350f, 10f, 0f)]
    [InlineData(RotationPath.Full, 0f, 720f, 0f)]
    [InlineData(RotationPath.Full, 0f, 180f, 90f)]
    [InlineData(RotationPath.Spherical, 0f, 90f, 45f)]
    public void Rotations_take_their_path(RotationPath path, float from, float to, float halfWay)
    {
        var o = new SceneObject("turning");
        o.transform.localEulerAngles = new Vector3(0, from, 0);
        // Shortest goes from 350 to 10 degrees over the 20 degree arc, so half way is 0. Full
        // turns through the whole difference: 0 to 720 is at 360 half way, the same orientation as
        // 0.
        var t = o.transform.LocalRotateTo(new Vector3(0, to, 0), 1f, path).SetEase(Ease.Linear);
        _run.Seconds(0.5f);
        // Comparing the angle between the rotations avoids false failures, since one orientation
        // can have several sets of Euler angles.
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, halfWay, 0), o.transform.localRotation) < 0.01f, o.transform.localEulerAngles.ToString());
        _run.Seconds(0.5f);
        Assert.True(Quaternion.Angle(Quaternion.Euler(0, to, 0), o.transform.localRotation) < 0.01f);
        Assert.True(t.isComplete);
    }

    [Fact]
    public void A_path_runs_at_even_speed_through_its_waypoints()
    {
        var o = new SceneObject("walker");
        o.transform.position = new Vector3(0, 0, 0);
        // The path starts at the current position and is 1 + 3 = 4 units long, so it covers one
        // unit per frame. After 0.25 s it is at the first waypoint and after 0.75 s two units up
        // the second leg. Equal time for each leg would miss both points.
        var path = o.transform.PathTo([new Vector3(1, 0, 0), new Vector3(1, 3, 0)], 1f).SetEase(Ease.Linear);
        _run.Seconds(0.25f);
        Assert.Equal(new Vector3(1, 0, 0), o.transform.position);
        _run.Seconds(0.5f);
        Assert.Equal(new Vector3(1, 2, 0), o.transform.position);
        _run.Seconds(0.25f);
        Assert.Equal(new Vector3(1, 3, 0), o.transform.position);
        Assert.Equal(4f, path.length);
    }

    /// <summary>
    /// Seeds the engine's random source before making the shake, so the seed decides the swings,
    /// and returns the position after each of its four frames. Each call uses a new object at (5,
    /// 5, 5), so no state carries over.
    /// </summary>
    private List<Vector3> ShakeOnce(int seed, bool fadeOut)
    {
        _run.engine.SeedRandom(seed);
        var o = new SceneObject("shaken");
        o.transform.localPosition = new Vector3(5, 5, 5);
        o.transform.ShakePosition(1f, new Vector3(2, 1, 0), vibrato: 20, randomness: 90, fadeOut: fadeOut).SetEase(Ease.Linear);
        var seen = new List<Vector3>();
        for (int i = 0; i < 4; i++)
        {
            _run.Frames(1);
            seen.Add(o.transform.localPosition);
        }
        return seen;
    }

    [Fact]
    public void A_seeded_shake_is_the_same_every_time_stays_within_its_strength_and_comes_back()
    {
        var first = ShakeOnce(3, fadeOut: false);
        Assert.Equal(first, ShakeOnce(3, fadeOut: false));
        Assert.NotEqual(first, ShakeOnce(4, fadeOut: false));
        // The last sample falls on the end of the shake, where the object must be back exactly
        // where it began.
        Assert.Equal(new Vector3(5, 5, 5), first[^1]);
        foreach (var p in first)
        {
            var d = p - new Vector3(5, 5, 5);
            // The small margin allows for float rounding. The strength on z is 0, so that axis
            // must not move at all.
            Assert.True(Math.Abs(d.x) <= 2.0001f && Math.Abs(d.y) <= 1.0001f && d.z == 0f, d.ToString());
        }
        // Without this, a shake that never moves would pass the bounds above.
        Assert.Contains(first, p => p != new Vector3(5, 5, 5));
    }

    [Fact]
    public void A_fading_shake_swings_less_towards_its_end_and_a_rotation_shake_keeps_to_its_axis()
    {
        var o = new SceneObject("shaken");
        var shake = o.transform.ShakeRotation(1f, new Vector3(0, 0, 30), vibrato: 10, randomness: 0, fadeOut: true);
        _run.Frames(1);
        var offsets = ((ShakeTween)shake).points;
        // A vibrato of 10 over one second gives ten steps and so eleven points. The loop leaves
        // out the first and last.
        Assert.Equal(11, offsets.Count);
        for (int i = 1; i < offsets.Count - 1; i++)
        {
            Assert.Equal(0f, offsets[i].x);
            Assert.Equal(0f, offsets[i].y);
            // The fade is linear: the swing is 27 degrees at point 1 and 3 degrees at point 9.
            Assert.Equal(30f * (10 - i) / 10, Math.Abs(offsets[i].z), 3);
            if (i > 1) Assert.True(Math.Sign(offsets[i].z) != Math.Sign(offsets[i - 1].z)); // no randomness: swings alternate
        }
        var e = o.transform.localEulerAngles;
        Assert.Equal((0f, 0f), (e.x, e.y));
    }

    /// <summary>
    /// Starts a tween from its first Update and notes the value in each Update and LateUpdate, so
    /// the order of the notes shows where in a frame the tweens step.
    /// </summary>
    private sealed class Starter : Behaviour
    {
        public float value;
        public readonly List<string> seen = new();

        protected override void Update()
        {
            if (Time.frameCount == 1) Tweens.To(() => value, v => value = v, 4f, 1f).SetEase(Ease.Linear);
            seen.Add("update " + value);
        }

        protected override void LateUpdate() => seen.Add("late " + value);
    }

    [Fact]
    public void Tweens_step_once_a_frame_after_the_per_frame_hooks_and_before_the_late_ones()
    {
        var starter = new SceneObject("starter").AddComponent<Starter>();
        _run.Frames(3);
        // Started in an update, the tween moves in that frame: the late hook sees it, the next update sees no more.
        Assert.Equal(["update 0", "late 1", "update 1", "late 2", "update 2", "late 3"], starter.seen);
    }

    [Fact]
    public void Each_run_steps_only_its_own_tweens()
    {
        X(4f, 1f);
        var other = FrameLoop.CreateHeadless(clock: new SteppedClock(TweenRun.Step));
        float y = 0f;
        other.RunFrame();
        // Tweens.To names no run, so the tween goes to the current one, which is the other loop by
        // now. The engine count below confirms it.
        Tweens.To(() => y, v => y = v, 4f, 1f).SetEase(Ease.Linear);
        other.RunFrame();
        other.RunFrame();
        Assert.Equal(1, TweenEngine.Of(other.context).count);
        other.Shutdown();
        Assert.Equal((0f, 2f), (_x, y));
        // The first run has to be made current again before it goes on. Its x then moves to 1,
        // while y stays at 2 because its loop has been shut down.
        _run.loop.context.MakeCurrent();
        _run.Frames(1);
        Assert.Equal((1f, 2f), (_x, y));
        Assert.Equal(1, _run.engine.count);
    }

    [Fact]
    public void Tags_pause_play_and_kill_tweens_together()
    {
        float y = 0f;
        X(4f, 1f).SetId("group");
        Tweens.To(() => y, v => y = v, 4f, 1f).SetEase(Ease.Linear).SetId("group");
        Assert.Equal(2, Tweens.PauseById("group"));
        _run.Frames(1);
        Assert.Equal(2, Tweens.PlayById("group"));
        _run.Frames(1);
        Assert.Equal((1f, 1f), (_x, y));
        // With complete set, each tween jumps to its end value and fires its completion callback;
        // only the one made by X is counted.
        Assert.Equal(2, Tweens.KillById("group", complete: true));
        Assert.Equal((4f, 4f), (_x, y));
        Assert.Equal(1, _completed);
    }

    [Fact]
    public void Stepping_a_steady_set_of_tweens_allocates_nothing()
    {
        var engine = _run.engine;
        var o = new SceneObject("busy");
        float y = 0f;
        // Each round adds a float, a move, a rotation, a shake and a sequence. They all loop
        // without end, so none leaves the engine while allocations are measured.
        for (int i = 0; i < 10; i++)
        {
            X(4f, 1f).SetLoops(-1, LoopType.Yoyo);
            o.transform.LocalMoveTo(new Vector3(1, 2, 3), 0.7f).SetLoops(-1, LoopType.Incremental);
            o.transform.LocalRotateTo(new Vector3(0, 90, 0), 0.5f).SetLoops(-1);
            o.transform.ShakePosition(1f, Vector3.one).SetLoops(-1);
            Tweens.Sequence().Append(Tweens.To(() => y, v => y = v, 1f, 0.3f)).Append(Tweens.To(() => y, v => y = v, 0f, 0.3f))
                .SetLoops(-1, LoopType.Yoyo).OnUpdate(() => y += 0f);
        }
        // These ticks add up to 5 s, so each tween has started and passed several loop ends, and
        // work done only once is over before the measuring begins.
        for (int i = 0; i < 500; i++) engine.Tick(0.01f, 0.01f);
        Assert.Equal(0, Allocations.InSteadyWindow(() =>
        {
            // The 200 ticks cover 2 s. The longest loop here is 1 s, so the measured window
            // includes loop changes of each kind of tween.
            for (int i = 0; i < 200; i++) engine.Tick(0.01f, 0.01f);
        }));
    }
}
