using Vantrel.Engine.Audio;
using Vantrel.Engine.Input;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Platform;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Storage;

namespace Vantrel.Engine.Loop;

/// <summary>
/// Runs the frames of one scene. Every frame, in this order:
/// 1. time: the clock is read, frame and game time advance, the audio device moves its sounds on;
/// 2. input: window events (focus, minimise, close) and input state, then the device's messages to named objects;
/// 3. starts of behaviours enabled since the last frame;
/// 4. fixed steps (as many as game time calls for): fixed hooks, 2D contacts, then the routines waiting for the step;
/// 5. per-frame hooks, in execution order (host managers first, then scene components);
/// 6. frame routines;
/// 7. late-frame hooks;
/// 8. render;
/// 9. end-of-frame routines, the screenshot if one is due, then the frame is presented;
/// 10. deferred destroys.
/// When the run ends: quit hooks, every object destroyed, preferences saved, the audio device and the window closed,
/// then the run's context disposed.
/// The same loop runs headless with a null window, renderer and audio device; tests drive it with <see cref="RunFrame"/>.
/// </summary>
public sealed class FrameLoop : IDisposable
{
    private readonly IClock _clock;
    // The run's parts the frames touch, read once.
    private readonly TimeState _time;
    private readonly InputTracker _input;
    private readonly ApplicationRun _application;
    private readonly IAudioDevice _audio;
    private double _lastClock;
    private double _audioClock;
    private bool _started;
    private bool _shutDown;
    private bool _wasFocused = true;
    private bool _wasMinimized;
    private float _smooth;

    public FrameLoop(Scene.Scene scene, IClock clock, IWindow window, IRenderer renderer)
    {
        this.scene = scene;
        _clock = clock;
        this.window = window;
        this.renderer = renderer;
        // The run's state: the context the caller began, or a new one. The loop ends it at shutdown.
        context = RunForNewLoop();
        _time = context.Get<TimeState>();
        _input = context.Get<InputTracker>();
        _application = context.Get<ApplicationRun>();
        // The sound device chosen at start-up (installed in the run before the loop is made), or the silent one.
        _audio = context.Find<IAudioDevice>() ?? context.Get<IAudioDevice>(static () => new NullAudioDevice());
        _application.isPlaying = true;
        context.Get<ScreenState>().window = window;
        scene.MakeCurrent();
        context.Get<LoopChoice>().loop = this;
    }

    /// <summary>A loop with no window, a null renderer and a clock that advances 1/60 s per frame.</summary>
    public static FrameLoop CreateHeadless(Scene.Scene? scene = null, IClock? clock = null, int width = 960, int height = 540)
    {
        // The run first, so that a scene made here is the current scene of that run only.
        RunForNewLoop();
        return new(scene ?? new Scene.Scene(), clock ?? new SteppedClock(), new NullWindow(width, height), new NullRenderer())
        {
            settleBackgroundWork = TimeSpan.FromSeconds(5),
        };
    }

    /// <summary>The entered run if it has no loop yet (one loop per run), else a new run begun from it.</summary>
    private static RunContext RunForNewLoop()
    {
        var entered = RunContext.entered;
        if (entered is { isDisposed: false } && entered.Find<LoopChoice>()?.loop == null) return entered;
        return RunContext.Begin();
    }

    /// <summary>The loop of the calling flow's run, while it runs.</summary>
    public static FrameLoop? current => RunPart<LoopChoice>.current.loop;

    /// <summary>The run's state, disposed when the loop shuts down.</summary>
    public RunContext context { get; }

    public Scene.Scene scene { get; }

    public IWindow window { get; }

    public IRenderer renderer { get; }

    /// <summary>
    /// Where sound goes: the run's device, chosen at start-up (<c>context.Set&lt;IAudioDevice&gt;</c> before the
    /// loop is made; the silent device unless given), stepped by unscaled time every frame, closed when the run ends.
    /// </summary>
    public IAudioDevice audio => _audio;

    /// <summary>Frames run so far.</summary>
    public int frameCount { get; private set; }

    /// <summary>When set, the frame that ends the run is also written to this PNG file.</summary>
    public string? screenshotPath { get; set; }

    /// <summary>The run ends after this many frames (0: no limit).</summary>
    public int frameLimit { get; set; }

    /// <summary>Where the frame's input comes from; none: nothing is ever pressed.</summary>
    public IInputSource? inputSource { get; set; }

    public bool quitRequested => _application.quitRequested || window.closeRequested;

    /// <summary>
    /// How long a frame may wait, before it starts, for counted background jobs (<see cref="BackgroundWork"/>);
    /// zero for none. Headless loops wait, so their runs do not depend on the machine's speed.
    /// </summary>
    public TimeSpan settleBackgroundWork { get; set; }

    /// <summary>The least real time a headless frame takes while a network transfer is under way.</summary>
    public static readonly TimeSpan OutsidePace = TimeSpan.FromSeconds(1.0 / 60.0);

    /// <summary>Raised in the input phase, after window events and the input source, before any hook.</summary>
    public event Action? inputPhase;

    /// <summary>Runs one frame. Returns false once the run should end.</summary>
    public bool RunFrame()
    {
        if (_shutDown) return false;
        EnterRun();
        if (settleBackgroundWork > TimeSpan.Zero)
        {
            BackgroundWork.WaitIdle(settleBackgroundWork);
            // While the network is waited on, a frame takes at least a frame's real time.
            if (BackgroundWork.outsidePending > 0) BackgroundWork.WaitOutsideIdle(OutsidePace);
        }
        scene.frameIndex = frameCount;
        AdvanceTime();
        StepAudio();
        PollWindow();
        _input.Advance(inputSource, _time.unscaledDeltaTime);
        inputPhase?.Invoke();
        PlatformMessages.Deliver(scene);

        scene.RunStartPass();
        RunFixedSteps();
        scene.RunStartPass();
        scene.RunUpdate();
        context.Find<Tweening.TweenEngine>()?.Tick(_time.frameDeltaTime, _time.unscaledDeltaTime); // after every per-frame hook (scripts, timers), before routines and late hooks
        scene.RunRoutines();
        scene.RunLateUpdate();

        bool last = quitRequested || (frameLimit > 0 && frameCount + 1 >= frameLimit);
        window.BeginFrame();
        try
        {
            renderer.Render(scene, window);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        scene.RunEndOfFrameRoutines();
        if (last && screenshotPath != null) TakeScreenshot(screenshotPath);
        window.EndFrame();

        scene.RunDeferredDestroys();
        frameCount++;
        _time.frameCount = frameCount;
        return !quitRequested && !(frameLimit > 0 && frameCount >= frameLimit);
    }

    /// <summary>Runs frames until the run ends, then shuts down. Returns the exit code.</summary>
    public int Run()
    {
        while (RunFrame())
        {
        }
        Shutdown();
        return _application.exitCode;
    }

    /// <summary>Ends the run: quit hooks, then every object destroyed, then the window closed.</summary>
    public void Shutdown()
    {
        if (_shutDown) return;
        _shutDown = true;
        EnterRun();
        scene.BroadcastApplicationQuit();
        try
        {
            _application.RaiseQuitting();
        }
        catch (Exception e)
        {
            RunErrors.Report(e);
        }
        scene.DestroyAll();
        try
        {
            Preferences.Flush();
        }
        catch (Exception e)
        {
            RunErrors.Report(e);
        }
        _application.isPlaying = false;
        Scene.Scene.ClearCurrent(scene);
        var choice = context.Get<LoopChoice>();
        if (choice.loop == this) choice.loop = null;
        _audio.Dispose();
        window.Dispose();
        renderer.Dispose();
        try
        {
            context.Dispose();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    public void Dispose() => Shutdown();

    // The frame's hooks reach the run through the static classes: whoever calls the loop, its frames run in its run.
    private void EnterRun()
    {
        if (RunContext.entered != context) context.MakeCurrent();
    }

    private void AdvanceTime()
    {
        var time = _time;
        double now = _clock.Now();
        double raw;
        if (!_started)
        {
            _started = true;
            _lastClock = now;
            // The first frame has no previous one; give it one nominal frame so rates never divide by zero.
            int rate = _application.targetFrameRate;
            raw = 1.0 / (rate > 0 ? rate : 60);
            time.unscaledDeltaTime = (float)raw;
            time.frameDeltaTime = (float)raw * time.timeScale;
            time.smoothDeltaTime = _smooth = time.frameDeltaTime;
            return;
        }
        raw = Math.Max(0, now - _lastClock);
        _lastClock = now;
        time.unscaledDeltaTime = (float)raw;
        time.unscaledTimeAsDouble += raw;
        double scaled = Math.Min(raw, time.maximumDeltaTime) * time.timeScale;
        time.frameDeltaTime = (float)scaled;
        time.timeAsDouble += scaled;
        _smooth += (time.frameDeltaTime - _smooth) * 0.2f;
        time.smoothDeltaTime = _smooth;
    }

    private void StepAudio()
    {
        // By the clock's own time: the first frame's nominal step was never waited for.
        double now = _time.unscaledTimeAsDouble;
        double elapsed = now - _audioClock;
        _audioClock = now;
        try
        {
            _audio.Update(elapsed);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    private void RunFixedSteps()
    {
        var time = _time;
        double step = time.fixedDeltaTime;
        // Bounded so a long stall cannot make the fixed phase spin.
        for (int i = 0; i < 16 && time.fixedTimeAsDouble + step <= time.timeAsDouble + 1e-9; i++)
        {
            time.fixedTimeAsDouble += step;
            time.inFixedStep = true;
            try
            {
                scene.RunFixedUpdate();
                scene.RunFixedPhysicsAndRoutines();
            }
            finally
            {
                time.inFixedStep = false;
            }
        }
        if (time.fixedTimeAsDouble + step <= time.timeAsDouble) time.fixedTimeAsDouble = time.timeAsDouble;
    }

    private void PollWindow()
    {
        window.PollEvents();
        bool focused = window.isFocused, minimized = window.isMinimized;
        if (focused != _wasFocused)
        {
            _wasFocused = focused;
            _application.isFocused = focused;
            scene.BroadcastApplicationFocus(focused);
        }
        if (minimized != _wasMinimized)
        {
            _wasMinimized = minimized;
            _application.isPaused = minimized;
            scene.BroadcastApplicationPause(minimized);
        }
    }

    private void TakeScreenshot(string path)
    {
        try
        {
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            if (!window.SaveScreenshot(path)) Log.Warning($"screenshot not written (no window to read back): {path}");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            RunErrors.ReportHost($"screenshot not written to {path}: {e.Message}");
        }
    }
}

/// <summary>The frame loop of a run.</summary>
internal sealed class LoopChoice
{
    public volatile FrameLoop? loop;
}
