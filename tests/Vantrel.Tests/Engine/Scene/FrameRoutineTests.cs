/*
 * Checks when routines, written as iterators, start, wait, resume and end as a headless frame loop
 * is stepped by hand. Routines are started on a small host behaviour and append to one log, so the
 * order and the frame of each resumption can be compared. Time moves only through RunFrame, which
 * keeps the frame counts exact.
 */
using System.Collections;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Scene;

namespace Vantrel.Tests.Engine.Scene;

public class FrameRoutineTests : IDisposable
{
    private readonly FrameLoop _loop = FrameLoop.CreateHeadless();
    private readonly Host _host;
    private readonly List<string> _log = new();

    public FrameRoutineTests()
    {
        // The field initializers have already created the loop when this body runs; the host is
        // made without naming a scene, so that order matters.
        _host = new SceneObject("host").AddComponent<Host>();
    }

    public void Dispose() => _loop.Shutdown();

    private sealed class Host : Behaviour
    {
        public Action? onLateUpdate;

        protected override void LateUpdate() => onLateUpdate?.Invoke();
    }

    /// <summary>
    /// Being an iterator, it logs nothing until it is first advanced. Each entry is written after
    /// its wait is over, so the number is the frame of resumption. Pass one null as a typed value:
    /// a lone literal null would bind to the array itself.
    /// </summary>
    private IEnumerator Steps(params object?[] waits)
    {
        _log.Add("begin@" + Time.frameCount);
        foreach (var w in waits)
        {
            yield return w;
            _log.Add((w?.GetType().Name ?? "null") + "@" + Time.frameCount);
        }
        _log.Add("end");
    }

    [Fact]
    public void Runs_at_once_up_to_the_first_wait_then_resumes_each_frame()
    {
        var r = _host.StartRoutine(Steps(null, null));
        Assert.Equal(new[] { "begin@0" }, _log);
        _loop.RunFrame();
        _loop.RunFrame();
        // Starting runs to the first wait inside the call. The first frame still counts as 0,
        // hence null@0, and the last resumption logs both null@1 and end.
        Assert.Equal(new[] { "begin@0", "null@0", "null@1", "end" }, _log);
        Assert.True(r.isDone);
    }

    [Fact]
    public void Waits_for_seconds_of_game_time()
    {
        Time.timeScale = 0.5f;
        _host.StartRoutine(Steps(new WaitForSeconds(1f)));
        // At half speed one second of game time takes two seconds of clock: 120 frames of 1/60 s.
        for (int i = 0; i < 119; i++) _loop.RunFrame();
        Assert.DoesNotContain("end", _log);
        // After 119 frames only 119/120 of a second of game time has passed. Two more frames are
        // run, so a rounding error at exactly one second cannot fail the test.
        _loop.RunFrame();
        _loop.RunFrame();
        Assert.Contains("end", _log);
    }

    [Fact]
    public void Fixed_and_end_of_frame_waits_resume_in_their_phases()
    {
        bool lateSeen = false;
        _host.onLateUpdate = () => lateSeen = true;
        _host.StartRoutine(EndOfFrame());
        _loop.RunFrame();
        Assert.Equal(new[] { "late seen before end of frame: True" }, _log);

        _log.Clear();
        _host.StartRoutine(Steps(WaitForFixedUpdate.instance));
        // A fixed step need not fall in every frame, so several frames are allowed for it.
        for (int i = 0; i < 3; i++) _loop.RunFrame();
        Assert.Contains("end", _log);

        IEnumerator EndOfFrame()
        {
            yield return WaitForEndOfFrame.instance;
            _log.Add("late seen before end of frame: " + lateSeen);
        }
    }

    [Fact]
    public void Waiting_on_another_routine_and_nested_enumerators()
    {
        var inner = _host.StartRoutine(Steps(null, null, null));
        _host.StartRoutine(Outer());
        for (int i = 0; i < 6; i++) _loop.RunFrame();
        // The inner routine logs begin, three resumptions and end, which fill indexes 0 to 4. What
        // the outer one logs must come after that.
        Assert.Equal("end", _log[4]);
        Assert.Equal(new[] { "outer resumed", "nested", "outer end" }, _log.Skip(5));

        IEnumerator Outer()
        {
            yield return inner;
            _log.Add("outer resumed");
            // Yielding an enumerator runs it to its end before this routine goes on, so "nested"
            // precedes "outer end".
            yield return Nested();
            _log.Add("outer end");
        }

        IEnumerator Nested()
        {
            yield return null;
            _log.Add("nested");
        }
    }

    [Fact]
    public void Routines_stop_when_their_owner_is_destroyed_or_when_stopped()
    {
        var a = _host.StartRoutine(Forever());
        var other = new SceneObject("other").AddComponent<Host>();
        var b = other.StartRoutine(Forever());
        _loop.RunFrame();
        a.Stop();
        EngineObject.Destroy(other.sceneObject);
        // Destroy is deferred, so this frame carries it out; only then is the count taken that
        // must stay unchanged.
        _loop.RunFrame();
        int count = _log.Count;
        _loop.RunFrame();
        _loop.RunFrame();
        Assert.Equal(count, _log.Count);
        Assert.True(a.isDone);
        Assert.True(b.isDone);
        Assert.Equal(0, _loop.scene.waitingRoutineCount);

        IEnumerator Forever()
        {
            while (true)
            {
                _log.Add("tick");
                yield return null;
            }
        }
    }

    [Fact]
    public void A_throwing_routine_ends_alone()
    {
        using var capture = new Support.LogCapture();
        _host.StartRoutine(Throws());
        _host.StartRoutine(Steps(null, null));
        _loop.RunFrame();
        _loop.RunFrame();
        Assert.Contains("end", _log);
        Assert.True(capture.Contains("routine failed"));

        static IEnumerator Throws()
        {
            // Waiting once first moves the exception out of StartRoutine and into the loop's own
            // resumption, where it must be contained.
            yield return null;
            throw new InvalidOperationException("routine failed");
        }
    }
}
