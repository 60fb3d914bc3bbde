/*
 * Sends real pointer, button and key events to a window, records them as the loop reads them, then
 * plays the recording in a headless loop of the same size. Both loops add one line per frame from
 * Seen, and the two lists must match. The window's loop is shut down before the replay starts,
 * because both are read through the same static input class.
 */
using Raylib_cs;
using Vantrel.Engine.Input;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Platform;
using Vantrel.Tests.Engine.Platform;
using Vantrel.Tests.Support;
using EngineInput = Vantrel.Engine.Input.Input;

namespace Vantrel.Tests.Engine.Input;

/// <summary>A recording of real device events in a window, played back without one.</summary>
public sealed class InputRecordingWindowTests : WindowTest
{
    /// <summary>
    /// The window and the replay share this size. The engine counts y from the bottom, so a pointer
    /// 30 below the window's top is at 200 - 30 = 170.
    /// </summary>
    private const int Width = 320;
    private const int Height = 200;

    [WindowFact]
    public void Pointer_button_and_key_events_of_a_window_play_back_as_the_window_saw_them()
    {
        const string title = "vantrel recording test";
        var loop = OpenLoop(Width, Height, title);
        var recording = new StringWriter();
        var seen = new List<string>();
        try
        {
            // The recorder wraps the window's source and is set before the first frame, so the
            // recording and the list of seen lines start together.
            var recorder = new InputRecorder(new RaylibInputSource(loop.window), recording);
            loop.inputSource = recorder;
            loop.inputPhase += () => seen.Add(Seen());
            using var x = new X11Events();
            loop.RunFrame();
            var origin = Raylib.GetWindowPosition();
            Raylib.SetWindowFocused();
            // X11 moves the pointer in screen coordinates, so the window's origin is added. Each
            // event is awaited before the next is sent, which makes the button go down at the
            // first position and up at the second.
            x.MovePointer((int)origin.X + 40, (int)origin.Y + 30);
            Assert.True(RunUntil(loop, () => EngineInput.mousePosition.x == 40 && EngineInput.mousePosition.y == Height - 30));
            x.Button(1, true);
            Assert.True(RunUntil(loop, () => EngineInput.GetMouseButton(0)));
            x.MovePointer((int)origin.X + 90, (int)origin.Y + 50);
            Assert.True(RunUntil(loop, () => EngineInput.mousePosition.x == 90));
            x.Button(1, false);
            Assert.True(RunUntil(loop, () => !EngineInput.GetMouseButton(0)));
            x.TapEscape();
            // GetKeyDown holds for a single frame, so this relies on RunUntil testing after every
            // frame.
            Assert.True(RunUntil(loop, () => EngineInput.GetKeyDown(KeyCode.Escape)));
            for (int i = 0; i < 3; i++) loop.RunFrame();
            recorder.Dispose();
        }
        finally
        {
            // Runs when an assertion above fails as well, so the window does not outlive the test.
            loop.Shutdown();
        }

        var script = InputScript.Parse(recording.ToString(), "recording");
        Assert.Contains(script.events, e => e.kind == InputScriptEventKind.Down && e.position.x == 40 && e.position.y == Height - 30);
        Assert.Contains(script.events, e => e.kind == InputScriptEventKind.Up && e.position.x == 90 && e.position.y == Height - 50);
        Assert.Contains(script.events, e => e.kind == InputScriptEventKind.Key && e.key == KeyCode.Escape);

        using var replay = FrameLoop.CreateHeadless(width: Width, height: Height);
        var played = new List<string>();
        replay.inputPhase += () => played.Add(Seen());
        replay.inputSource = new InputScriptPlayer(script);
        // The replay runs exactly as many frames as the window did, since the lists are compared
        // by length and order.
        for (int i = 0; i < seen.Count; i++) replay.RunFrame();
        Assert.Equal(seen, played);
    }

    // A key played back is down for one frame, however long the device held it: presses are what must match.
    private static string Seen()
    {
        // Cutting at " keys:" also drops wheel and text, which follow the keys in the line. With
        // Escape newly down, "(90, 150) up keys:Escape" becomes "(90, 150) up Escape pressed", and
        // on later held frames just "(90, 150) up".
        var line = InputSnapshot.Take();
        int keys = line.IndexOf(" keys:", StringComparison.Ordinal);
        if (keys >= 0) line = line[..keys];
        return EngineInput.GetKeyDown(KeyCode.Escape) ? line + " Escape pressed" : line;
    }

    /// <summary>
    /// Runs a frame before each test of the condition, so at least one frame passes even if it
    /// already holds. Gives false after maxFrames.
    /// </summary>
    private static bool RunUntil(FrameLoop loop, Func<bool> condition, int maxFrames = 120)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            loop.RunFrame();
            if (condition()) return true;
        }
        return false;
    }
}
