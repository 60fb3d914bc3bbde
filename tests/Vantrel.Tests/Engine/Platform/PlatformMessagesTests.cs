/*
 * Checks the path of a message from `PlatformMessages.Send` to a method of a component on a named
 * scene object. Sending only queues the message, and `RunFrame` on the headless loop delivers what
 * is waiting, so each test sends first, runs a frame and then reads what `Receiver` recorded. The
 * log capture and the run's error count show what became of messages that were not received
 * normally.
 */
using Vantrel.Engine.Loop;
using Vantrel.Engine.Platform;
using Vantrel.Engine.Scene;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Engine.Platform;

/// <summary>Messages from the device to named scene objects, delivered by the frame loop on the main thread.</summary>
public sealed class PlatformMessagesTests : IDisposable
{
    private readonly FrameLoop _loop = FrameLoop.CreateHeadless();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        _loop.Shutdown();
        _log.Dispose();
    }

    private sealed class Receiver : Behaviour
    {
        public readonly List<string> got = new();
        /// <summary>
        /// Taken when the component is constructed, which happens on the test's own thread, the one
        /// that later calls `RunFrame`.
        /// </summary>
        public int mainThread = Environment.CurrentManagedThreadId;

        public void Answer(string text)
        {
            // Stands before the `Add`, so a delivery on a wrong thread also leaves its entry
            // missing from `got`.
            Assert.Equal(mainThread, Environment.CurrentManagedThreadId);
            got.Add("answer " + text);
            // Sent during delivery: waits for the next frame.
            if (text == "first") PlatformMessages.Send("SDK", "Answer", "from inside");
        }

        public void Poke() => got.Add("poke");

        private void Hidden() => got.Add("hidden");

        public void Fail(string text) => throw new InvalidOperationException("receiver failed on purpose");
    }

    [Fact]
    public void Messages_arrive_in_order_at_the_next_frame_on_the_main_thread()
    {
        var r = new SceneObject("SDK").AddComponent<Receiver>();
        // Sends from a second thread and joins it, so both messages are queued before the checks
        // and their order is fixed.
        var sender = new Thread(() =>
        {
            PlatformMessages.Send("SDK", "Answer", "first");
            PlatformMessages.Send("SDK", "Poke");
        });
        sender.Start();
        sender.Join();
        Assert.Empty(r.got);
        Assert.Equal(2, PlatformMessages.pendingCount);
        _loop.RunFrame();
        Assert.Equal(["answer first", "poke"], r.got);
        _loop.RunFrame();
        Assert.Equal(["answer first", "poke", "answer from inside"], r.got);
    }

    [Fact]
    public void A_message_nobody_takes_is_logged_and_a_failing_receiver_does_not_stop_the_next()
    {
        var r = new SceneObject("SDK").AddComponent<Receiver>();
        PlatformMessages.Send("Nobody", "Answer", "lost");
        PlatformMessages.Send("SDK", "Unknown", "lost");
        // Only public methods take messages: never a component's hooks or its own inner workings.
        PlatformMessages.Send("SDK", "Hidden");
        PlatformMessages.Send("SDK", "OnDestroy");
        PlatformMessages.Send("SDK", "Fail", "x");
        PlatformMessages.Send("SDK", "Answer", "after");
        // Taken before the frame because the test compares the difference: of the six messages,
        // only the throwing `Fail` may add an error, while the unreceived ones end as warnings.
        int errors = RunErrors.count;
        _loop.RunFrame();
        Assert.Equal(["answer after"], r.got);
        Assert.Equal(errors + 1, RunErrors.count);
        Assert.Contains(_log.Lines, l => l.StartsWith("[warn] ") && l.Contains("no active scene object named Nobody"));
        Assert.Contains(_log.Lines, l => l.StartsWith("[warn] ") && l.Contains("nothing on SDK receives it"));
        Assert.Contains(_log.Lines, l => l.Contains("receiver failed on purpose"));
    }
}
