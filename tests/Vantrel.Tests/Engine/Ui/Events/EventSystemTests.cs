/*
 * Checks how the event system turns mouse and touch input into events and which object receives
 * them. Most tests lay out a few images, put recorders on some of them, play input through
 * EventFixture and compare the shared log entry by entry. Events without a handler on the hit
 * object go up to the nearest parent that has one, which is why many tests leave a child without a
 * recorder. The log is cleared between steps where earlier enters and clicks would get in the way.
 */
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;
using Vantrel.Engine.Ui.Events;

namespace Vantrel.Tests.Engine.Ui.Events;

/// <summary>Down-only handler: the press goes to it, the rest goes where it would without it.</summary>
internal sealed class DownOnly : Behaviour, IPointerDownHandler
{
    /// <summary>
    /// Replaced by the fixture's log where the order against other objects' events matters.
    /// </summary>
    public List<string> log = [];
    public void OnPointerDown(PointerEventData e) => log.Add($"{name}:down");
}

/// <summary>
/// Fails on a press, to show that one handler's exception does not keep the others from being
/// called.
/// </summary>
internal sealed class Throws : Behaviour, IPointerDownHandler
{
    public void OnPointerDown(PointerEventData e) => throw new InvalidOperationException("handler failed");
}

public class EventSystemTests
{
    [Fact]
    public void A_failing_handler_is_logged_and_the_others_and_the_frame_go_on()
    {
        using var f = new EventFixture();
        using var log = new Vantrel.Tests.Support.LogCapture();
        var target = f.Add<Image>("target", Vector2.zero, new Vector2(100, 100));
        // Added before the recorder on the same object, so the failing handler comes first and the
        // recorder's entries show that the press went on.
        target.sceneObject.AddComponent<Throws>();
        f.Record(target);
        f.Click(0, 0);
        Assert.Contains("target:down", f.log);
        Assert.Contains("target:click1", f.log);
        Assert.True(log.Contains("handler failed"));
    }

    [Fact]
    public void The_nearest_handler_up_from_the_hit_object_gets_the_press_and_the_click()
    {
        using var f = new EventFixture();
        var panel = f.Add<Image>("panel", Vector2.zero, new Vector2(400, 400));
        var child = f.Add<Image>("child", new Vector2(-100, 0), new Vector2(100, 100), panel.transform);
        var own = f.Add<Image>("own", new Vector2(100, 0), new Vector2(100, 100), panel.transform);
        f.Record(panel).drags = false;
        f.Record(own);

        // A child without handlers: its parent handles.
        f.Click(-100, 0);
        Assert.Equal(["panel:enter", "panel:down", "panel:init", "panel:up", "panel:click1"], f.log.Where(e => !e.EndsWith("drag")).ToArray());
        f.log.Clear();

        // A child with its own handler: only it gets the press (the parent is entered already).
        f.MouseTo(300, 300);
        f.log.Clear();
        f.Click(100, 0);
        // Entering goes from the parent to the child, while the press, its release and the click
        // stay with the child alone.
        Assert.Equal(["panel:enter", "own:enter", "own:down", "own:init", "own:up", "own:click1"], f.log);
        Assert.NotNull(child);
    }

    [Fact]
    public void A_press_on_a_down_handler_clicks_only_the_same_object_and_a_second_quick_press_counts_two()
    {
        using var f = new EventFixture();
        var a = f.Add<Image>("a", new Vector2(-100, 0), new Vector2(100, 100));
        var b = f.Add<Image>("b", new Vector2(100, 0), new Vector2(100, 100));
        f.Record(a);
        f.Record(b);

        f.MouseDown(-100, 0);
        // Only queued, without a frame: the move to b and the release arrive together.
        f.input.MoveMouse(960 + 100, 540);
        f.MouseUp();
        // Released over another object: up to the pressed one, no click on either (the move was a drag of a).
        Assert.DoesNotContain(f.log, e => e.Contains("click"));
        Assert.Contains("a:up", f.log);

        f.log.Clear();
        f.Click(100, 0);
        f.Click(100, 0);
        // The count starts at 1 although a was pressed just before, because a press on another
        // object does not add to it.
        Assert.Equal(["b:click1", "b:click2"], f.log.Where(e => e.Contains("click")).ToArray());
    }

    [Theory]
    [InlineData(9f, false)]
    [InlineData(11f, true)]
    public void A_drag_begins_past_the_threshold_and_a_dragged_press_gets_up_but_no_click(float distance, bool drags)
    {
        using var f = new EventFixture();
        var list = f.Add<Image>("list", Vector2.zero, new Vector2(600, 600));
        var button = f.Add<Image>("button", Vector2.zero, new Vector2(100, 100), list.transform);
        f.Record(list);
        // It handles nothing but the press, so the other events of the same pointer go to the list
        // above it.
        button.sceneObject.AddComponent(new DownOnly { log = f.log });

        f.MouseDown(0, 0);
        // The factors 0.6 and 0.8 make the move exactly distance long. For 11 px that is 6.6
        // across and 8.8 up, so it is the length that passes the threshold and not one axis.
        f.MouseTo(distance * 0.6f, distance * 0.8f);
        f.MouseUp();

        // Enter and exit are left out, as only the press and the drag are of interest.
        var events = f.log.Where(e => !e.EndsWith("enter") && !e.EndsWith("exit")).ToArray();
        if (drags)
            // The press moves to the drag: the pressed object is released when the drag begins; release order up, click, end.
            Assert.Equal(["button:down", "list:init", "list:begin", "list:drag", "list:end"], events);
        else
            // No drag: the press on the down-only child gets no click (the click handler is the parent).
            Assert.Equal(["button:down", "list:init"], events);
    }

    [Fact]
    public void Release_order_is_up_then_click_then_end_drag_when_the_dragged_object_is_the_pressed_one()
    {
        using var f = new EventFixture();
        var knob = f.Add<Image>("knob", Vector2.zero, new Vector2(200, 200));
        f.Record(knob).onDown = _ => { };
        f.MouseDown(0, 0);
        f.MouseTo(20, 0);
        f.MouseTo(30, 0);
        f.MouseUp();
        // The move to 20 px passes the threshold and brings both the begin and the first drag; the
        // move to 30 px brings the second. A press that became a drag gets its up and its end, but
        // no click.
        Assert.Equal(["knob:enter", "knob:down", "knob:init", "knob:begin", "knob:drag", "knob:drag", "knob:up", "knob:end"], f.log);
    }

    [Fact]
    public void The_right_button_presses_and_clicks_as_its_own_pointer_and_a_button_ignores_it()
    {
        using var f = new EventFixture();
        var target = f.Add<Image>("target", Vector2.zero, new Vector2(100, 100));
        f.Record(target);
        var button = f.Add<Image>("button", new Vector2(300, 0), new Vector2(100, 100)).sceneObject.AddComponent<Vantrel.Engine.Ui.Controls.Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        f.MouseTo(0, 0);
        f.input.PressButton(1);
        f.Frame();
        // The right button has its own pointer data under the id -2, which exists only while the
        // button is held.
        Assert.NotNull(f.events.GetPointerEventData(-2));
        f.input.ReleaseButton(1);
        f.Frame();
        Assert.Null(f.events.GetPointerEventData(-2));
        Assert.Equal(["target:enter", "target:down", "target:init", "target:up", "target:click1"], f.log);

        f.MouseTo(300, 0);
        f.input.PressButton(1);
        f.Frame();
        f.input.ReleaseButton(1);
        f.Frame();
        // The same press and release that clicked the recorder must not raise the button's
        // onClick.
        Assert.Equal(0, clicks);
    }

    [Fact]
    public void Enter_and_exit_follow_the_pointer_across_objects_and_their_parents()
    {
        using var f = new EventFixture();
        var panel = f.Add<Image>("panel", Vector2.zero, new Vector2(400, 400));
        var left = f.Add<Image>("left", new Vector2(-100, 0), new Vector2(100, 100), panel.transform);
        var right = f.Add<Image>("right", new Vector2(100, 0), new Vector2(100, 100), panel.transform);
        var other = f.Add<Image>("other", new Vector2(600, 0), new Vector2(100, 100));
        foreach (var g in new Graphic[] { panel, left, right, other }) f.Record(g);

        f.MouseTo(-100, 0);
        // x = 0 lies in the gap between left (-150 to -50) and right (50 to 150), where only the
        // panel is hit.
        f.MouseTo(0, 0);
        f.MouseTo(100, 0);
        f.MouseTo(600, 0);
        f.MouseTo(800, 400);
        // The panel is entered once and stays entered while the pointer moves between its
        // children. On leaving, the child exits before its parent, and both exit before the next
        // object is entered.
        Assert.Equal(["panel:enter", "left:enter", "left:exit", "right:enter", "right:exit", "panel:exit", "other:enter", "other:exit"], f.log);
    }

    [Fact]
    public void The_wheel_goes_to_the_nearest_scroll_handler_under_the_pointer()
    {
        using var f = new EventFixture();
        var view = f.Add<Image>("view", Vector2.zero, new Vector2(400, 400));
        var item = f.Add<Image>("item", Vector2.zero, new Vector2(100, 100), view.transform);
        f.Record(view);
        f.MouseTo(0, 0);
        f.log.Clear();
        f.input.Scroll(0, 2);
        f.Frame();
        // The second frame has no new wheel movement, so the single entry shows that a scroll is
        // delivered once and not repeated.
        f.Frame();
        Assert.Equal(["view:scroll2"], f.log);
        Assert.NotNull(item);
    }

    [Fact]
    public void Masks_clip_what_the_pointer_reaches_and_the_over_ui_query_follows_hits()
    {
        using var f = new EventFixture();
        var window = f.Add<Image>("window", Vector2.zero, new Vector2(200, 200));
        window.sceneObject.AddComponent<RectMask2D>();
        var wide = f.Add<Image>("wide", Vector2.zero, new Vector2(800, 100), window.transform);
        f.Record(wide);
        var glass = f.Add<Image>("glass", new Vector2(-600, 0), new Vector2(100, 100));
        glass.raycastTarget = false;

        // x = 300 is on the wide image (up to 400) but outside the window that masks it (up to
        // 100), so nothing is hit.
        f.Click(300, 0);
        Assert.Empty(f.log);
        Assert.False(f.events.IsPointerOverGameObject());
        f.Click(50, 0);
        Assert.Contains("wide:down", f.log);
        Assert.True(f.events.IsPointerOverGameObject());
        // The id -1 stands for the mouse with its left button and gives the same answer as the
        // call without an id.
        Assert.True(f.events.IsPointerOverGameObject(-1));
        f.MouseTo(-600, 0);
        Assert.False(f.events.IsPointerOverGameObject());

        // A canvas without a ray caster does not take pointers.
        var hud = f.ui.Canvas("hud", order: 10);
        // With the ray caster off, the image placed at the glass's spot cannot be hit, even though
        // its canvas has the higher order.
        TakesNoPointers(hud);
        UiFixture.Add<Image>("hudImage", hud.transform, new Vector2(-600, 0), new Vector2(100, 100));
        // One pixel beside the last point, so the pointer does move and the hit is looked for
        // again.
        f.MouseTo(-601, 0);
        Assert.False(f.events.IsPointerOverGameObject());

        static void TakesNoPointers(Canvas c) => c.GetComponent<GraphicRaycaster>()!.enabled = false;
    }

    [Fact]
    public void Fingers_press_their_own_objects_and_are_over_ui_while_down()
    {
        using var f = new EventFixture();
        var a = f.Add<Image>("a", new Vector2(-200, 0), new Vector2(100, 100));
        var b = f.Add<Image>("b", new Vector2(200, 0), new Vector2(100, 100));
        f.Record(a);
        f.Record(b);
        // Set from inside the update hook. Only one frame has run when it is checked, so the query
        // must already be right during the update of the frame in which the finger lands.
        bool overInHook = false;
        var watcher = new SceneObject("watcher").AddComponent(new Vantrel.Tests.Engine.Scene.Recorder
        {
            onUpdate = _ => overInHook |= EventSystem.current!.IsPointerOverGameObject(3),
        });
        Assert.NotNull(watcher);

        f.input.TouchDown(3, 960 - 200, 540);
        f.input.TouchDown(4, 960 + 200, 540);
        f.Frame();
        Assert.True(overInHook);
        Assert.True(f.events.IsPointerOverGameObject(3));
        f.input.TouchUp(3);
        f.Frame();
        Assert.False(f.events.IsPointerOverGameObject(3));
        f.input.TouchUp(4);
        f.Frame();
        // A finger that lifts leaves the screen, so its object gets an exit right after the click;
        // a mouse pointer would stay over it.
        Assert.Equal(["a:enter", "a:down", "a:init", "b:enter", "b:down", "b:init", "a:up", "a:click1", "a:exit", "b:up", "b:click1", "b:exit"], f.log);
    }

    [Fact]
    public void A_press_selects_through_select_handlers_and_a_press_elsewhere_deselects()
    {
        using var f = new EventFixture();
        var field = f.Add<Image>("field", Vector2.zero, new Vector2(200, 100));
        var rec = f.Record(field);
        // Selection is not automatic on a press here: the handler asks for it and passes on the
        // event that caused it.
        rec.onDown = e => f.events.SetSelectedGameObject(field.sceneObject, e);
        f.Add<Image>("elsewhere", new Vector2(500, 0), new Vector2(100, 100));

        f.Click(0, 0);
        Assert.Same(field.sceneObject, f.events.currentSelectedGameObject);
        // The other image has no select handler, so pressing it clears the selection.
        f.Click(500, 0);
        Assert.Null(f.events.currentSelectedGameObject);

        // The first selected object is selected when a system first runs, once.
        f.events.enabled = false;
        var second = new SceneObject("second").AddComponent<EventSystem>();
        second.firstSelectedGameObject = field.sceneObject;
        f.Frame();
        Assert.Same(field.sceneObject, second.currentSelectedGameObject);
        // The selection is cleared and another frame follows, to show that the first selected
        // object is not selected again.
        f.Click(500, 0);
        f.Frame();
        Assert.Null(second.currentSelectedGameObject);
        // There is one "down" but two selections, as the second came from firstSelectedGameObject
        // without a press. The test for "select" also lets "deselect" through.
        Assert.Equal(["field:down", "field:select", "field:deselect", "field:select", "field:deselect"], f.log.Where(e => e.Contains("select") || e.EndsWith("down")).ToArray());
    }

    [Fact]
    public void One_event_system_is_current_per_run_and_the_next_takes_over_when_it_goes()
    {
        using var f = new EventFixture();
        var second = new SceneObject("second").AddComponent<EventSystem>();
        // A second system does not push out the one that is already current.
        Assert.Same(f.events, EventSystem.current);
        f.events.enabled = false;
        Assert.Same(second, EventSystem.current);
        // Turning off the whole object counts like disabling the component, and with no system
        // left current is null.
        second.sceneObject.SetActive(false);
        Assert.Null(EventSystem.current);
    }
}
