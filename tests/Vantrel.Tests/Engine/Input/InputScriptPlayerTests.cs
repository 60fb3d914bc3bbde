/*
 * Plays input scripts and recordings through a headless loop and compares, frame by frame, what
 * the game would see. The constructor hooks the input phase so that each frame adds one
 * InputSnapshot line to _frames, which makes the list index the frame number, counted from 0.
 * Script tests go through Play; the session test records hand-driven input and replays it on a
 * second loop. The exact wording of InputSnapshot is what the assertions match, and the window
 * recording test relies on it too.
 */
using Vantrel.Engine.Input;
using Vantrel.Engine.Loop;
using EngineInput = Vantrel.Engine.Input.Input;

namespace Vantrel.Tests.Engine.Input;

/// <summary>Input scripts played through a frame loop, and recordings that play back as what was recorded.</summary>
public sealed class InputScriptPlayerTests : IDisposable
{
    private readonly FrameLoop _loop = FrameLoop.CreateHeadless();
    private readonly List<string> _frames = new();

    public InputScriptPlayerTests()
    {
        _loop.inputPhase += () => _frames.Add(InputSnapshot.Take());
    }

    public void Dispose() => _loop.Shutdown();

    /// <summary>
    /// Returns the live _frames list, not a copy. A second call in one test would append to it, and
    /// indexes would no longer match the new script's frames.
    /// </summary>
    private List<string> Play(string script, int frames)
    {
        _loop.inputSource = new InputScriptPlayer(InputScript.Parse(script));
        for (int i = 0; i < frames; i++) _loop.RunFrame();
        return _frames;
    }

    [Fact]
    public void The_mouse_is_where_the_script_says_and_button_0_is_held_from_down_to_up_as_touch_0()
    {
        // Each event shows in the frame it names: pressed and Began only at 20, Moved only at 22,
        // released and Ended at 24. Frames 21 and 23 have no event, so the touch is Stationary.
        var frames = Play("20 down 100 120\n22 move 130 140\n24 up 135 145\n", 26);
        Assert.Equal("(0, 0) up", frames[19]);
        Assert.Equal("(100, 120) held pressed touch0:Began", frames[20]);
        Assert.Equal("(100, 120) held touch0:Stationary", frames[21]);
        Assert.Equal("(130, 140) held touch0:Moved", frames[22]);
        Assert.Equal("(130, 140) held touch0:Stationary", frames[23]);
        Assert.Equal("(135, 145) up released touch0:Ended", frames[24]);
        Assert.Equal("(135, 145) up", frames[25]);
    }

    [Fact]
    public void Keys_wheel_and_text_last_for_their_frame()
    {
        // Wheel lines of one frame add up, 2 + 0.5 = 2.5, and texts join in script order. Keys are
        // listed by their enum value, not by script order.
        var frames = Play("3 key Escape\n3 key Space\n3 wheel 2\n3 wheel 0.5\n3 text \"a\"\n3 text \"b\"\n", 5);
        Assert.Equal("(0, 0) up keys:Escape,Space wheel:2.5 text:ab", frames[3]);
        Assert.Equal("(0, 0) up", frames[4]);
    }

    [Fact]
    public void Every_press_and_release_is_seen_even_when_the_script_crowds_them_into_one_frame()
    {
        // A click within one frame, and a key tapped in two frames running: each change gets a frame of its own.
        var frames = Play("5 down 10 10\n5 up 10 10\n5 key A\n8 key B\n9 key B\n", 12);
        // The press takes frame 5, so the release waits for frame 6 and key A, written after it,
        // shows there too.
        Assert.Equal("(10, 10) held pressed touch0:Began", frames[5]);
        Assert.Equal("(10, 10) up released touch0:Ended keys:A", frames[6]);
        // B goes down at 8. Its second press, due at 9, needs a release first, so 9 shows the key
        // up, 10 shows it down again and 11 shows it up.
        Assert.Equal("(10, 10) up keys:B", frames[8]);
        Assert.Equal("(10, 10) up", frames[9]);
        Assert.Equal("(10, 10) up keys:B", frames[10]);
        Assert.Equal("(10, 10) up", frames[11]);
    }

    [Fact]
    public void A_recording_of_a_session_plays_back_as_the_session()
    {
        // The session, driven by hand: moves, a drag, keys held over several frames, the wheel and typing.
        var hand = new ScriptedInput();
        var recording = new StringWriter();
        // The recorder stands between the hand and the loop: the loop reads through it, and what
        // passes is written down.
        var recorder = new InputRecorder(hand, recording);
        _loop.inputSource = recorder;
        // Each step is keyed by frame and applied just before that frame runs, so the loop sees it
        // in the same frame.
        var steps = new Dictionary<int, Action>
        {
            [2] = () => hand.MoveMouse(50, 60),
            [3] = () => hand.MoveMouse(50.25f, 61),
            [5] = () => { hand.MoveMouse(70, 80); hand.PressButton(0); },
            [6] = () => hand.MoveMouse(90, 80),
            [9] = () => { hand.ReleaseButton(0); hand.Press(KeyCode.LeftShift); },
            [10] = () => { hand.Tap(KeyCode.Return); hand.Type("Zoë \"q\"\n"); hand.Scroll(0, -3); },
            [13] = () => hand.Release(KeyCode.LeftShift),
            [14] = () => { hand.Tap(KeyCode.Mouse1); hand.MoveMouse(0, 0); },
        };
        for (int frame = 0; frame < 18; frame++)
        {
            if (steps.TryGetValue(frame, out var step)) step();
            _loop.RunFrame();
        }
        recorder.Dispose();
        var session = _frames.ToList();

        // The expected frames follow from the steps: the move and press at 5 make one event, 9 has
        // the button release and the shift key, 10 has Return, text and wheel, and 14 has a key
        // and a move. Letting go of shift at 13 writes nothing.
        var script = InputScript.Parse(recording.ToString(), "recording");
        // Only changes are written: no line for the frames where nothing happened.
        Assert.Equal([2, 3, 5, 6, 9, 9, 10, 10, 10, 14, 14], script.events.Select(e => e.frame));
        using var replay = FrameLoop.CreateHeadless();
        var played = new List<string>();
        replay.inputPhase += () => played.Add(InputSnapshot.Take());
        replay.inputSource = new InputScriptPlayer(script);
        for (int frame = 0; frame < 18; frame++) replay.RunFrame();

        // A key held for frames plays back as a tap: what must match is every press and release, and where.
        var shiftPressed = session.FindIndex(f => f.Contains("LeftShift"));
        Assert.Equal(9, shiftPressed);
        // Shift is held from 9 to 12 in the session but is down only at 9 in the replay, so it is
        // compared at 9 and stripped from both sides elsewhere.
        for (int frame = 0; frame < 18; frame++)
            Assert.Equal(WithoutHeldKeys(session[frame], frame == shiftPressed), WithoutHeldKeys(played[frame], frame == shiftPressed));
    }

    [Fact]
    public void A_recording_never_grows_past_what_the_reader_takes()
    {
        var hand = new ScriptedInput();
        var recording = new StringWriter();
        using var recorder = new InputRecorder(hand, recording);
        var state = new InputState();
        // Text typed in one frame is split into lines the reader takes.
        hand.Type(new string('x', InputScript.MaxLineChars * 2 + 5));
        // The recorder is read directly, without a loop, and a single read stands for one frame,
        // so every event must carry frame 0.
        recorder.Read(state);
        // Text of twice the line limit plus 5 needs at least three lines. Joining the parsed
        // pieces must give back the full count of characters.
        var script = InputScript.Parse(recording.ToString());
        Assert.Equal(InputScript.MaxLineChars * 2 + 5, string.Concat(script.events.Select(e => e.text)).Length);
        Assert.All(script.events, e => Assert.Equal(0, e.frame));
    }

    /// <summary>
    /// When shift is the only key its whole part goes, "up keys:LeftShift" becoming "up ", and
    /// TrimEnd removes the space left behind. Beside other keys, the name goes with its comma.
    /// </summary>
    private static string WithoutHeldKeys(string frame, bool keepShift) =>
        keepShift ? frame : frame.Replace("keys:LeftShift", "").Replace("LeftShift,", "").Replace(",LeftShift", "").TrimEnd();
}

/// <summary>What the game sees of the input in the current frame, as one line.</summary>
internal static class InputSnapshot
{
    /// <summary>
    /// Parts come in a fixed order and are left out when there is nothing to say, so an idle frame
    /// is just "(0, 0) up". Changing the order or wording breaks the expected strings and the cut
    /// at " keys:" in the window test.
    /// </summary>
    public static string Take()
    {
        var p = EngineInput.mousePosition;
        var line = $"({p.x}, {p.y}) {(EngineInput.GetMouseButton(0) ? "held" : "up")}";
        if (EngineInput.GetMouseButtonDown(0)) line += " pressed";
        if (EngineInput.GetMouseButtonUp(0)) line += " released";
        // Only the first touch is shown, however many there are.
        if (EngineInput.touchCount > 0) line += $" touch{EngineInput.GetTouch(0).fingerId}:{EngineInput.GetTouch(0).phase}";
        // Mouse0 is left out because held or up already tells it; other mouse buttons show as
        // keys. Distinct is needed because Enum.GetValues repeats a value that has several names.
        var keys = Enum.GetValues<KeyCode>().Where(k => k != KeyCode.Mouse0 && k != KeyCode.None && EngineInput.GetKey(k)).Distinct().ToList();
        if (keys.Count > 0) line += " keys:" + string.Join(",", keys);
        if (EngineInput.mouseScrollDelta.y != 0) line += " wheel:" + EngineInput.mouseScrollDelta.y;
        if (EngineInput.inputString.Length > 0) line += " text:" + EngineInput.inputString;
        return line;
    }
}
