/*
 * Checks which engine state a nested run takes over, which starts anew, and which run a thread or
 * loop acts in. The constructor begins an outer run, and the tests begin others inside or after
 * it, or start threads that outlive or lie outside their run. They then read the static Log,
 * Application, Time and RunErrors, which answer for the run of the calling flow. The loop tests
 * add that a loop stays tied to the run it was created in, whoever calls it.
 */
using Vantrel.Engine.Audio;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Platform;
using Vantrel.Tests.Engine.Assets;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Engine.Loop;

/// <summary>The engine's state belongs to a run: what one run does is not seen by the next.</summary>
public sealed class RunStateTests : IDisposable
{
    private readonly RunContext _run = RunContext.Begin();
    private readonly TempDir _dir = new();

    public void Dispose()
    {
        _run.Dispose();
        _dir.Dispose();
    }

    [Fact]
    public void A_line_logged_after_its_run_ended_goes_to_that_runs_log_not_the_next_runs()
    {
        // Holds the thread back until its own run has ended and the next has begun, so the order
        // is certain and not a matter of timing.
        using var release = new ManualResetEventSlim();
        LogCapture earlier;
        Thread late;
        using (RunContext.Begin())
        {
            earlier = new LogCapture();
            // A connection's reader, say, that outlives its run.
            late = new Thread(() =>
            {
                release.Wait();
                Log.Warning("late line");
            });
            // Start is called inside the first run, so the thread carries that run with it, even
            // after the run is disposed.
            late.Start();
        }

        using var next = RunContext.Begin();
        using var log = new LogCapture();
        release.Set();
        late.Join();

        Assert.Contains("[warn] late line", earlier.Lines);
        Assert.Empty(log.Lines);
    }

    [Fact]
    public void A_run_starts_with_the_log_and_folders_of_the_run_it_began_in_and_its_changes_stay_its_own()
    {
        using var log = new LogCapture();
        // These four settings are made in the outer run. The filter and the folder are taken over
        // by the inner run; the time scale and the error count are not.
        Log.filter = LogFilter.ErrorsOnly;
        Application.persistentDataPath = Path.Combine(_dir.Path, "outer");
        Time.timeScale = 0.5f;
        RunErrors.ReportHost("outer failure");

        using (RunContext.Begin())
        {
            // Dropped by the ErrorsOnly filter taken over from the outer run. The error after it
            // passes and lands in the outer capture, as the log output is taken over as well.
            Log.Warning("filtered out");
            Log.Error("inner failure");
            Assert.Equal(Path.Combine(_dir.Path, "outer"), Application.persistentDataPath);
            // Clocks and the error record are the run's own from the start.
            Assert.Equal((1f, 0), (Time.timeScale, RunErrors.count));

            // These changes come last in the inner run, and the checks after the block prove that
            // they did not leak out.
            Log.filter = LogFilter.All;
            Application.persistentDataPath = Path.Combine(_dir.Path, "inner");
        }

        Assert.Equal(new[] { "[error] outer failure", "[error] inner failure" }, log.Lines);
        Assert.Equal((LogFilter.ErrorsOnly, Path.Combine(_dir.Path, "outer")), (Log.filter, Application.persistentDataPath));
        // The outer count is 1 and not 2: the inner failure was written to the shared log but
        // counted in the inner run.
        Assert.Equal((0.5f, 1), (Time.timeScale, RunErrors.count));
    }

    [Fact]
    public void The_loop_plays_through_the_audio_device_of_its_run_and_closes_it_when_the_run_ends()
    {
        var device = new NullAudioDevice();
        // The device must be in the run before the loop is made, so that the loop finds it there
        // when created.
        _run.Set<IAudioDevice>(device);
        var loop = FrameLoop.CreateHeadless();
        Assert.Same(_run, loop.context);
        Assert.Same(device, loop.audio);

        var voice = device.Decode(AudioClip.FromBytes(AssetFiles.Wav(1, 1000, 1500), "beep")!, out _)!.CreateVoice();
        voice.Play();
        // The test never advances the device itself, so the voice can reach 0.5 only because the
        // loop's frames drive the device.
        for (int i = 0; i < 31; i++) loop.RunFrame();
        Assert.Equal(0.5f, voice.time, 4);

        // Shutdown ends the run and with it the device, which must take the voice and its decoded
        // sound along.
        loop.Shutdown();
        Assert.True(voice.isDisposed && voice.sound.isDisposed);
    }

    [Fact]
    public void A_loop_driven_from_a_flow_outside_its_run_runs_its_frames_and_its_end_in_its_run()
    {
        var loop = FrameLoop.CreateHeadless();
        bool? inRun = null;
        // Runs during a frame and records whether the current run is the loop's own, even though
        // the calling thread is not in it.
        loop.inputPhase += () => inRun = RunContext.current == loop.context;
        // A thread that did not start in the loop's run, as a fixture's or a timer's might not.
        var other = new Thread(() =>
        {
            loop.RunFrame();
            Application.Quit(3);
            loop.Shutdown();
        });
        // Without SuppressFlow the new thread would inherit the test's run, and the check would
        // pass without the loop having to enter its run itself.
        using (ExecutionContext.SuppressFlow()) other.Start();
        other.Join();

        Assert.True(inRun);
        Assert.Same(_run, loop.context);
        // Quit was called on the outside thread, yet the code 3 must be readable from the test's
        // own flow, after the loop has shut down.
        Assert.Equal(3, Application.exitCode);
    }
}
