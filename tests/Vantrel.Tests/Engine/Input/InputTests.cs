/*
 * Drives the engine's static input state through a headless frame loop whose source is a scripted
 * device. Tests queue presses, moves, touches or text on the source, call RunFrame to have them
 * taken in, and then read the result from EngineInput. What is read therefore belongs to the
 * latest frame, and edges such as key down or a touch's first phase change only when another frame
 * runs. The constructor gives each test a new loop and Dispose shuts it down.
 */
using Vantrel.Engine.Input;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;
using Vantrel.Tests.Engine.Scene;
using EngineInput = Vantrel.Engine.Input.Input;

namespace Vantrel.Tests.Engine.Input;

public class InputTests : IDisposable
{
    private readonly ScriptedInput _input = new();
    private readonly FrameLoop _loop;

    public InputTests()
    {
        _loop = FrameLoop.CreateHeadless();
        // The source must be attached before the first RunFrame, since this is the only link
        // between the queued events and the loop.
        _loop.inputSource = _input;
    }

    public void Dispose() => _loop.Shutdown();

    [Fact]
    public void Key_down_and_up_are_edges_seen_by_the_frame_hooks()
    {
        // Each entry records down, held, up and any-key-down, in that order, as a component sees
        // them during its update. Reading inside the hook proves that input is taken in before
        // components update.
        var seen = new List<string>();
        var o = new SceneObject("watcher");
        o.AddComponent(new Recorder
        {
            onUpdate = _ => seen.Add($"{EngineInput.GetKeyDown(KeyCode.A)}/{EngineInput.GetKey(KeyCode.A)}/{EngineInput.GetKeyUp(KeyCode.A)}/{EngineInput.anyKeyDown}"),
        });

        _loop.RunFrame();
        // Frame 1 has run with nothing pressed. The press shows as an edge in frame 2 and only as
        // held in frame 3; the release shows as an edge in frame 4 and is gone in frame 5.
        _input.Press(KeyCode.A);
        _loop.RunFrame();
        _loop.RunFrame();
        _input.Release(KeyCode.A);
        _loop.RunFrame();
        _loop.RunFrame();

        Assert.Equal(new[]
        {
            "False/False/False/False",
            "True/True/False/True",
            "False/True/False/False",
            "False/False/True/False",
            "False/False/False/False",
        }, seen);
    }

    [Fact]
    public void A_tap_is_down_for_one_frame_and_up_the_next()
    {
        // Press and release both arrive before a single frame. They are spread over two frames so
        // that code polling once per frame can't miss the tap.
        _input.Tap(KeyCode.Escape);
        _loop.RunFrame();
        Assert.True(EngineInput.GetKeyDown(KeyCode.Escape));
        Assert.True(EngineInput.anyKey);
        _loop.RunFrame();
        Assert.True(EngineInput.GetKeyUp(KeyCode.Escape));
        Assert.False(EngineInput.anyKey);
    }

    /// <summary>
    /// Follows one mouse drag through all the phases a finger would have: Began, Stationary, Moved
    /// and Ended, then no touch. Moving without button 0 held gives a position but no touch.
    /// </summary>
    [Fact]
    public void Mouse_is_the_first_touch_while_button_0_is_held()
    {
        _input.MoveMouse(10, 20);
        _loop.RunFrame();
        Assert.Equal(0, EngineInput.touchCount);
        Assert.Equal(new Vector3(10, 20, 0), EngineInput.mousePosition);

        _input.PressButton(0);
        _loop.RunFrame();
        Assert.True(EngineInput.GetMouseButtonDown(0));
        Assert.True(EngineInput.GetKeyDown(KeyCode.Mouse0));
        AssertTouch(TouchPhase.Began, new Vector2(10, 20), Vector2.zero);

        _loop.RunFrame();
        Assert.False(EngineInput.GetMouseButtonDown(0));
        AssertTouch(TouchPhase.Stationary, new Vector2(10, 20), Vector2.zero);

        // The delta is measured from the previous frame's position: (15, 32) less (10, 20) is (5,
        // 12).
        _input.MoveMouse(15, 32);
        _loop.RunFrame();
        AssertTouch(TouchPhase.Moved, new Vector2(15, 32), new Vector2(5, 12));

        // Released elsewhere: the last touch reports where the button came up.
        _input.MoveMouse(30, 40);
        // The move and the release fall in the same frame. Ended must carry the new position and
        // the delta (30, 40) less (15, 32), which is (15, 8), or the last stretch of the drag
        // would be lost.
        _input.ReleaseButton(0);
        _loop.RunFrame();
        Assert.True(EngineInput.GetMouseButtonUp(0));
        AssertTouch(TouchPhase.Ended, new Vector2(30, 40), new Vector2(15, 8));

        _loop.RunFrame();
        Assert.Equal(0, EngineInput.touchCount);
        // With no touches even index 0 is out of range, so callers must check touchCount first.
        Assert.Throws<ArgumentOutOfRangeException>(() => EngineInput.GetTouch(0));
        Assert.False(EngineInput.touchesAreFingers);
    }

    [Fact]
    public void Touches_tell_whether_they_are_fingers_or_the_mouse_standing_in()
    {
        _input.PressButton(0);
        _loop.RunFrame();
        Assert.False(EngineInput.touchesAreFingers);
        _input.ReleaseButton(0);
        _loop.RunFrame();
        Assert.False(EngineInput.touchesAreFingers); // the mouse's touch ending

        // The same id 0 that the mouse's touch uses is now a real finger, so the flag can't be
        // worked out from the id.
        _input.TouchDown(0, 50, 60);
        _loop.RunFrame();
        Assert.True(EngineInput.touchesAreFingers);
        _input.TouchUp(0);
        _loop.RunFrame();
        // The lifted finger ends as a finger, though none is reported any more.
        Assert.Equal(TouchPhase.Ended, EngineInput.GetTouch(0).phase);
        Assert.True(EngineInput.touchesAreFingers);
        _loop.RunFrame();
        Assert.False(EngineInput.touchesAreFingers);
    }

    [Fact]
    public void Other_buttons_are_not_touches()
    {
        _input.PressButton(1);
        _loop.RunFrame();
        Assert.True(EngineInput.GetMouseButtonDown(1));
        Assert.True(EngineInput.GetKey(KeyCode.Mouse1));
        Assert.Equal(0, EngineInput.touchCount);
        // A button number that was never pressed reads as not held and does not throw.
        Assert.False(EngineInput.GetMouseButton(7));
    }

    [Fact]
    public void Fingers_keep_their_place_in_the_list_until_they_are_gone()
    {
        // Ids 3 and 5 are not list positions: finger 3 is touch 0. Callers must follow a finger by
        // fingerId, because its index can change between frames.
        _input.TouchDown(3, 100, 100);
        _input.TouchDown(5, 200, 50);
        _loop.RunFrame();
        Assert.Equal(2, EngineInput.touchCount);
        Assert.All(EngineInput.touches, t => Assert.Equal(TouchPhase.Began, t.phase));
        Assert.Equal(new[] { 3, 5 }, EngineInput.touches.Select(t => t.fingerId));

        // One frame takes in a lift, a new finger and a move. The lifted finger 3 stays first for
        // its Ended frame, finger 5 keeps its place and the new finger 7 goes to the end.
        _input.TouchUp(3);
        _input.TouchDown(7, 10, 10);
        _input.TouchMove(5, 210, 50);
        _loop.RunFrame();
        Assert.Equal(new[] { (3, TouchPhase.Ended), (5, TouchPhase.Moved), (7, TouchPhase.Began) },
            EngineInput.touches.Select(t => (t.fingerId, t.phase)));
        // The lifted finger was not moved, so its last report keeps the place where it went down.
        Assert.Equal(new Vector2(100, 100), EngineInput.GetTouch(0).position);

        // A cancelled finger also gets one last frame, as Canceled and not Ended. Finger 3 has
        // left the list, so finger 5 now stands at index 0.
        _input.TouchCancel(5);
        _loop.RunFrame();
        Assert.Equal(new[] { (5, TouchPhase.Canceled), (7, TouchPhase.Stationary) },
            EngineInput.touches.Select(t => (t.fingerId, t.phase)));
    }

    [Fact]
    public void Without_multi_touch_only_the_first_finger_is_reported()
    {
        // Both fingers land before the same frame, so the choice rests on which was put down
        // first, not on which frame it arrived in.
        EngineInput.multiTouchEnabled = false;
        _input.TouchDown(1, 10, 10);
        _input.TouchDown(2, 20, 20);
        _loop.RunFrame();
        Assert.Equal(1, EngineInput.touchCount);
        Assert.Equal(1, EngineInput.GetTouch(0).fingerId);
    }

    [Fact]
    public void Text_and_scrolling_last_one_frame()
    {
        // The backspace must come through as a character in inputString, next to a non-ASCII
        // letter, so that text fields can act on it in typing order.
        _input.Type("hé\b");
        _input.Scroll(0, 1);
        _loop.RunFrame();
        Assert.Equal("hé\b", EngineInput.inputString);
        Assert.Equal(new Vector2(0, 1), EngineInput.mouseScrollDelta);
        Assert.True(EngineInput.GetAxis("Mouse ScrollWheel") > 0);

        _loop.RunFrame();
        Assert.Equal("", EngineInput.inputString);
        Assert.Equal(0f, EngineInput.GetAxis("Mouse ScrollWheel"));
    }

    [Fact]
    public void Key_axes_ease_but_raw_axes_jump()
    {
        _input.Press(KeyCode.RightArrow);
        _loop.RunFrame();
        Assert.Equal(1f, EngineInput.GetAxisRaw("Horizontal"));
        float first = EngineInput.GetAxis("Horizontal");
        // After one frame the eased value has left 0 but not reached 1, while the raw value is
        // already 1. The range leaves the exact easing speed open.
        Assert.InRange(first, 0.01f, 0.99f);
        _loop.RunFrame();
        Assert.True(EngineInput.GetAxis("Horizontal") > first);

        // Turning round starts from the middle.
        _input.Release(KeyCode.RightArrow);
        // A pulls the same axis the other way. One frame later the value is already below 0;
        // easing down from the positive value it had reached would leave it higher than a start
        // from 0.
        _input.Press(KeyCode.A);
        _loop.RunFrame();
        Assert.InRange(EngineInput.GetAxis("Horizontal"), -0.99f, -0.01f);
        // An axis name that is not known throws, so a misspelt name doesn't read as a stick at
        // rest.
        Assert.Throws<ArgumentException>(() => EngineInput.GetAxis("Jump"));
    }

    [Fact]
    public void A_new_loop_starts_with_nothing_held_and_no_source_presses_nothing()
    {
        _input.Press(KeyCode.Space);
        _input.PressButton(0);
        _loop.RunFrame();
        Assert.True(EngineInput.GetKey(KeyCode.Space));

        // Space and button 0 are still held in the first loop when the second is made. Creating
        // the loop is enough to clear them, before any frame has run.
        using var next = FrameLoop.CreateHeadless();
        Assert.False(EngineInput.GetKey(KeyCode.Space));
        next.RunFrame();
        Assert.False(EngineInput.anyKey);
        // The held key vanishes without an up edge, so the new loop never sees a release for a
        // press it did not see.
        Assert.False(EngineInput.GetKeyUp(KeyCode.Space));
        Assert.Equal(0, EngineInput.touchCount);
    }

    /// <summary>
    /// Expects exactly one touch, with id 0 as the mouse's touch has, and compares its phase,
    /// position and delta for the current frame.
    /// </summary>
    private static void AssertTouch(TouchPhase phase, Vector2 position, Vector2 delta)
    {
        Assert.Equal(1, EngineInput.touchCount);
        var t = EngineInput.GetTouch(0);
        Assert.Equal(0, t.fingerId);
        Assert.Equal(phase, t.phase);
        Assert.Equal(position, t.position);
        Assert.Equal(delta, t.deltaPosition);
    }
}
