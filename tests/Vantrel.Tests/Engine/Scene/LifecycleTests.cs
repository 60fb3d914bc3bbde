/*
 * Pins down when component hooks run, by driving a headless FrameLoop one frame at a time.
 * Recorder components write "label:Hook" entries to one shared journal, and the tests compare its
 * content and order. Some hooks run at once, inside the call that attaches or activates, while
 * others wait for RunFrame, so tests often check the journal both before and after a frame.
 * Clearing the journal between frames separates setup from the behaviour under test. Dispose shuts
 * the loop down after each test.
 */
using Vantrel.Engine.Loop;
using Vantrel.Engine.Platform;
using Vantrel.Engine.Scene;
using Vantrel.Tests.Support;
using SceneT = Vantrel.Engine.Scene.Scene;

namespace Vantrel.Tests.Engine.Scene;

public class LifecycleTests : IDisposable
{
    private readonly FrameLoop _loop = FrameLoop.CreateHeadless();
    private readonly List<string> _journal = new();

    public void Dispose() => _loop.Shutdown();

    /// <summary>
    /// Journal and label are set before AddComponent because Awake and OnEnable run inside that
    /// call and already need them. That is why a ready-made instance is attached here.
    /// </summary>
    private T Attach<T>(SceneObject o, string label) where T : Recorder, new()
    {
        var r = new T { journal = _journal, label = label };
        o.AddComponent(r);
        return r;
    }

    [Fact]
    public void Creation_runs_during_attach_and_start_waits_for_the_first_frame()
    {
        var o = new SceneObject("a");
        Attach<Recorder>(o, "a");
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, _journal);

        _loop.RunFrame();
        // Only the first three entries are compared whole, since the same frame goes on to record
        // its update steps. Those are checked by relative order.
        Assert.Equal(new[] { "a:Awake", "a:OnEnable", "a:Start" }, _journal.Take(3));
        Assert.Contains("a:Update", _journal);
        Assert.True(_journal.IndexOf("a:Start") < _journal.IndexOf("a:Update"));
        Assert.True(_journal.IndexOf("a:Update") < _journal.IndexOf("a:LateUpdate"));
    }

    [Fact]
    public void Inactive_object_defers_creation_until_it_is_activated()
    {
        var o = new SceneObject("a");
        // The object must be inactive before the recorder is attached; otherwise Awake would run
        // during the attach. A full frame then leaves the journal empty.
        o.SetActive(false);
        var r = Attach<Recorder>(o, "a");
        _loop.RunFrame();
        Assert.Empty(_journal);

        // Activation runs the deferred Awake and OnEnable at once, without a frame. Start still
        // waits for the next one.
        o.SetActive(true);
        Assert.Equal(new[] { "a:Awake", "a:OnEnable" }, _journal);
        _loop.RunFrame();
        Assert.Contains("a:Start", _journal);
        Assert.True(r.isActiveAndEnabled);
    }

    [Fact]
    public void Steps_run_only_while_active_and_enabled()
    {
        var parent = new SceneObject("p");
        var child = new SceneObject("c");
        child.transform.SetParent(parent.transform);
        var r = Attach<Recorder>(child, "c");
        _loop.RunFrame();
        _journal.Clear();

        // Disabling the parent reaches the child's component at once, and the frame that follows
        // adds nothing to the journal.
        parent.SetActive(false);
        Assert.Equal(new[] { "c:OnDisable" }, _journal);
        Assert.False(child.activeInHierarchy);
        _loop.RunFrame();
        Assert.Equal(new[] { "c:OnDisable" }, _journal);

        // Both changes come before the frame: the parent's return gives OnEnable, clearing enabled
        // gives OnDisable, and the frame then has no step to run.
        parent.SetActive(true);
        r.enabled = false;
        _loop.RunFrame();
        Assert.Equal(new[] { "c:OnDisable", "c:OnEnable", "c:OnDisable" }, _journal);

        r.enabled = true;
        _loop.RunFrame();
        Assert.Contains("c:Update", _journal);
        // Start already ran in the first frame, before the journal was cleared, and enabling the
        // component again must not repeat it.
        Assert.DoesNotContain("c:Start", _journal);
    }

    [Fact]
    public void Destroy_is_carried_out_at_the_end_of_the_frame()
    {
        var o = new SceneObject("a");
        var r = Attach<Recorder>(o, "a");
        var other = Attach<Recorder>(new SceneObject("b"), "b");
        // The request comes from another object's Update, in the middle of a frame, so a
        // destruction done on the spot would differ from one held back to the end.
        other.onUpdate = _ => EngineObject.Destroy(o);
        _loop.RunFrame();

        Assert.True(o.destroyed);
        Assert.True(r.destroyed);
        Assert.False(EngineObject.IsAlive(r));
        // The last two entries of the frame are OnDisable and then OnDestroy, so the teardown
        // comes after every update step, including those of b.
        Assert.Equal("a:OnDestroy", _journal[^1]);
        Assert.Equal("a:OnDisable", _journal[^2]);
        Assert.Null(SceneObject.Find("a"));

        _journal.Clear();
        _loop.RunFrame();
        Assert.DoesNotContain(_journal, l => l.StartsWith("a:"));
    }

    [Fact]
    public void Destroy_asked_during_a_frame_skips_the_remaining_steps_of_that_frame()
    {
        // Attach order decides here: first updates before victim, so the request arrives while
        // victim's Update is still to come. Only the component is destroyed, not its object.
        var first = Attach<Recorder>(new SceneObject("first"), "first");
        var victim = Attach<Recorder>(new SceneObject("victim"), "victim");
        _loop.RunFrame();
        _journal.Clear();
        first.onUpdate = _ => EngineObject.Destroy(victim);
        _loop.RunFrame();
        Assert.DoesNotContain("victim:Update", _journal);
        Assert.DoesNotContain("victim:LateUpdate", _journal);
        Assert.Contains("victim:OnDestroy", _journal);
    }

    [Fact]
    public void A_throwing_hook_is_logged_and_the_frame_goes_on()
    {
        using var log = new LogCapture();
        var bad = Attach<Recorder>(new SceneObject("bad"), "bad");
        Attach<Recorder>(new SceneObject("good"), "good");
        // The throwing recorder is attached first, so good's Update comes after the exception in
        // each frame. Two frames give two errors, and bad still gets its LateUpdate.
        bad.onUpdate = _ => throw new InvalidOperationException("boom");

        _loop.RunFrame();
        _loop.RunFrame();

        Assert.Equal(2, _journal.Count(l => l == "good:Update"));
        Assert.Equal(2, _journal.Count(l => l == "bad:LateUpdate"));
        Assert.Equal(2, _loop.scene.hookErrors);
        Assert.Contains(log.Lines, l => l.StartsWith("[error] ") && l.Contains("boom"));
    }

    [Fact]
    public void Execution_order_puts_earlier_types_first_and_keeps_attach_order_otherwise()
    {
        var o = new SceneObject("o");
        // The attach order is mixed on purpose. Sorting by -10, none and 10 must move early to the
        // front and late to the end, while plain1 stays before plain2.
        Attach<Recorder>(o, "plain1");
        Attach<LateRecorder>(o, "late");
        Attach<EarlyRecorder>(o, "early");
        Attach<Recorder>(o, "plain2");
        _loop.RunFrame();
        var updates = _journal.Where(l => l.EndsWith(":Update")).ToArray();
        Assert.Equal(new[] { "early:Update", "plain1:Update", "plain2:Update", "late:Update" }, updates);
    }

    [Fact]
    public void Components_attached_by_a_start_also_start_before_their_first_update()
    {
        var o = new SceneObject("o");
        var spawner = new Spawner { journal = _journal, label = "s" };
        o.AddComponent(spawner);
        // One frame has to cover the whole chain: the spawner's Start attaches a recorder, whose
        // own Start must still run before the updates of that frame.
        _loop.RunFrame();
        Assert.True(_journal.IndexOf("spawned:Start") < _journal.IndexOf("spawned:Update"));
        Assert.Contains("spawned:Update", _journal);
    }

    [Fact]
    public void Application_events_reach_every_created_behaviour()
    {
        var a = Attach<Recorder>(new SceneObject("a"), "a");
        // A disabled component gets no frame steps, but it has been created and must still hear of
        // focus, pause and quit.
        a.enabled = false;
        Attach<Recorder>(new SceneObject("b"), "b");
        var window = (NullWindow)_loop.window;
        _loop.RunFrame();

        // The null window has no real events, so its state is set by hand. The next RunFrame
        // passes the change on to the components.
        window.isFocused = false;
        window.isMinimized = true;
        _loop.RunFrame();
        Assert.Contains("a:Focus False", _journal);
        Assert.Contains("b:Focus False", _journal);
        Assert.Contains("a:Pause True", _journal);
        Assert.False(Application.isFocused);

        // Quit must be heard before anything is destroyed. Dispose calls Shutdown once more after
        // this, so a second call has to be harmless.
        _loop.Shutdown();
        Assert.Contains("a:Quit", _journal);
        Assert.True(_journal.IndexOf("b:Quit") < _journal.IndexOf("b:OnDestroy"));
    }

    [Fact]
    public void Fixed_steps_follow_game_time()
    {
        Time.fixedDeltaTime = 0.02f;
        var r = Attach<Recorder>(new SceneObject("a"), "a");
        // The stepped clock gives 1/60 s per frame: 60 frames are one second, 50 fixed steps.
        for (int i = 0; i < 61; i++) _loop.RunFrame();
        // 61 frames give only 60 steps of time because the first one adds none. One second at 0.02
        // s per step makes 50 fixed steps.
        Assert.Equal(1.0, Time.timeAsDouble, 6);
        Assert.Equal(50, _journal.Count(l => l == "a:FixedUpdate"));

        // At half speed 60 frames add 0.5 s of game time, hence 1.5 in total and 25 fixed steps.
        // Unscaled time still gains a full second.
        Time.timeScale = 0.5f;
        _journal.Clear();
        for (int i = 0; i < 60; i++) _loop.RunFrame();
        Assert.Equal(1.5, Time.timeAsDouble, 5);
        Assert.Equal(1.0, Time.unscaledTimeAsDouble - 1.0, 5);
        Assert.Equal(25, _journal.Count(l => l == "a:FixedUpdate"));
        Assert.NotNull(r);
    }

    [Fact]
    public void The_loop_stops_after_the_frame_limit_and_destroys_everything()
    {
        var r = Attach<Recorder>(new SceneObject("a"), "a");
        _loop.frameLimit = 3;
        // Run does its own shutdown before it returns: the recorder is already destroyed here and
        // the loop's scene is no longer current, though Dispose has not run yet.
        int code = _loop.Run();
        Assert.Equal(0, code);
        Assert.Equal(3, _loop.frameCount);
        Assert.Equal(3, _journal.Count(l => l == "a:Update"));
        Assert.True(r.destroyed);
        Assert.NotSame(_loop.scene, SceneT.current);
    }

    [ExecutionOrder(-10)]
    private sealed class EarlyRecorder : Recorder
    {
    }

    [ExecutionOrder(10)]
    private sealed class LateRecorder : Recorder
    {
    }

    /// <summary>
    /// Attaches a second recorder from inside Start, sharing the journal so that the order of both
    /// can be compared.
    /// </summary>
    private sealed class Spawner : Recorder
    {
        protected override void Start()
        {
            base.Start();
            sceneObject.AddComponent(new Recorder { journal = journal, label = "spawned" });
        }
    }
}
