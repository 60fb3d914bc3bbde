/*
 * Checks how a ScrollRect moves its content under drags, flings, the wheel and touches, and how it
 * shares presses with items in the list. MakeList builds a 400 px high view over a 1200 px high
 * list, which leaves 800 px of travel: anchoredPosition.y is 0 at the top and 800 at the bottom.
 * Drag plays a press, evenly spaced moves and a release, with a frame for each. Coasting and
 * spring-back need further frames, so tests run these before they read a resting position.
 */
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Ui;
using Vantrel.Engine.Ui.Controls;
using Vantrel.Tests.Engine.Ui.Events;

namespace Vantrel.Tests.Engine.Ui.Controls;

/// <summary>A list item that takes the drags itself and passes them on to its list, as draggable items do.</summary>
internal sealed class PassOn : Vantrel.Engine.Scene.Behaviour, Vantrel.Engine.Ui.Events.IPointerDownHandler, Vantrel.Engine.Ui.Events.IBeginDragHandler,
    Vantrel.Engine.Ui.Events.IDragHandler, Vantrel.Engine.Ui.Events.IEndDragHandler
{
    /// <summary>
    /// Must be set before the first pointer event, since the handlers use it without a null check.
    /// </summary>
    public ScrollRect? list;
    public int drags;

    /// <summary>
    /// The press ends at this item because it handles the event itself, so it has to stop the
    /// list's coasting on the list's behalf.
    /// </summary>
    public void OnPointerDown(Vantrel.Engine.Ui.Events.PointerEventData e) => list!.StopMovement();
    public void OnBeginDrag(Vantrel.Engine.Ui.Events.PointerEventData e) => list!.OnBeginDrag(e);

    public void OnDrag(Vantrel.Engine.Ui.Events.PointerEventData e)
    {
        // Counts the drag events that reached the item, so a test can tell them from drags the
        // list received directly.
        drags++;
        list!.OnDrag(e);
    }

    public void OnEndDrag(Vantrel.Engine.Ui.Events.PointerEventData e) => list!.OnEndDrag(e);
}

public class ScrollRectTests
{
    [Fact]
    public void An_item_that_takes_the_drags_can_pass_them_on_and_its_press_stops_the_coasting()
    {
        using var f = new EventFixture();
        var (scroll, content) = MakeList(f, ScrollRect.MovementType.Elastic);
        var item = UiFixture.Rect("item", content, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -200), new Vector2(300, 300));
        item.sceneObject.AddComponent<Image>();
        var pass = item.sceneObject.AddComponent(new PassOn { list = scroll });

        Drag(f, -100, 100, 4);
        // The four moves of 50 px give four drag events, so the move that passes the drag
        // threshold already counts as one.
        Assert.Equal(4, ((PassOn)pass).drags);
        Assert.True(content.anchoredPosition.y > 150);
        Assert.True(scroll.velocity.y > 0);
        f.MouseDown(0, 0);
        // Read while the button is still down: the press alone must stop the list, without waiting
        // for the release.
        Assert.Equal(Vector2.zero, scroll.velocity);
        f.MouseUp();
    }

    // A 400 x 400 view at the centre with a 400 x 1200 list hanging from its top; vertical only.
    private static (ScrollRect scroll, RectTransform content) MakeList(EventFixture f, ScrollRect.MovementType movement)
    {
        var view = f.Add<Image>("view", Vector2.zero, new Vector2(400, 400));
        // Anchor and pivot are both at the top edge, so the content starts at y = 0 and a positive
        // y means it has been scrolled up.
        var content = UiFixture.Rect("content", view.transform, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.zero, new Vector2(400, 1200), new Vector2(0.5f, 1f));
        content.sceneObject.AddComponent<Image>();
        var scroll = view.sceneObject.AddComponent<ScrollRect>();
        scroll.content = content;
        scroll.horizontal = false;
        scroll.movementType = movement;
        return (scroll, content);
    }

    /// <summary>
    /// The steps start at 1 because the press already covers fromY, and the last one lands exactly
    /// on toY. From -100 to 100 in 4 steps the moves go to -50, 0, 50 and 100.
    /// </summary>
    private static void Drag(EventFixture f, float fromY, float toY, int steps)
    {
        f.MouseDown(0, fromY);
        for (int i = 1; i <= steps; i++) f.MouseTo(0, fromY + (toY - fromY) * i / steps);
        f.MouseUp();
    }

    [Fact]
    public void A_fling_coasts_with_decaying_speed_and_stops_and_the_position_is_reported()
    {
        using var f = new EventFixture();
        var (scroll, content) = MakeList(f, ScrollRect.MovementType.Elastic);
        var changes = new List<Vector2>();
        scroll.onValueChanged.AddListener(changes.Add);
        Assert.Equal(1f, scroll.verticalNormalizedPosition, 3);

        Drag(f, -150, 150, 6);
        float released = content.anchoredPosition.y;
        // The pointer travels 300 px in steps of 50, but the part used up before the drag starts
        // does not move the content, hence the lower bound of 250.
        Assert.True(released > 250, $"dragged to {released}");
        float speed = scroll.velocity.y;
        Assert.True(speed > 0);
        f.Frame(10);
        Assert.True(content.anchoredPosition.y > released);
        Assert.True(scroll.velocity.y < speed);
        f.Frame(600);
        // Exactly zero, not merely small: the decay has to end in a full stop.
        Assert.Equal(0f, scroll.velocity.y);
        float rest = content.anchoredPosition.y;
        Assert.InRange(rest, released, 800f + 0.01f);
        Assert.NotEmpty(changes);
        // The normalized position runs from 1 at the top to 0 at the bottom, so a rest at 200 px
        // reads as 1 - 200 / 800 = 0.75.
        Assert.Equal(1f - rest / 800f, scroll.verticalNormalizedPosition, 3);
    }

    [Fact]
    public void Elastic_content_pulled_past_its_edge_follows_less_and_springs_back()
    {
        using var f = new EventFixture();
        var (scroll, content) = MakeList(f, ScrollRect.MovementType.Elastic);
        f.MouseDown(0, 0);
        // This move only gets the drag past its threshold; the pull that is measured comes with
        // the next one.
        f.MouseTo(0, -20);
        f.MouseTo(0, -220);
        // Pulled 210 px past the top edge, it moved less than that.
        Assert.InRange(content.anchoredPosition.y, -200f, -1f);
        f.MouseUp();
        f.Frame(120);
        Assert.Equal(0f, content.anchoredPosition.y, 2);
        Assert.Equal(Vector2.zero, scroll.velocity);
    }

    [Fact]
    public void Clamped_content_stops_at_both_edges()
    {
        using var f = new EventFixture();
        var (_, content) = MakeList(f, ScrollRect.MovementType.Clamped);
        Drag(f, 0, -200, 4);
        // At the top already, so dragging down must not move the content at all.
        Assert.Equal(0f, content.anchoredPosition.y);
        // Three pulls of 400 px ask for more than the 800 px of travel, even with some of each
        // lost to the threshold; the 300 frames let the remaining speed run out at the edge.
        Drag(f, -200, 200, 2);
        Drag(f, -200, 200, 2);
        Drag(f, -200, 200, 2);
        f.Frame(300);
        Assert.Equal(800f, content.anchoredPosition.y, 2);
    }

    [Fact]
    public void The_wheel_moves_the_content_by_the_sensitivity_and_stop_movement_ends_a_fling()
    {
        using var f = new EventFixture();
        var (scroll, content) = MakeList(f, ScrollRect.MovementType.Elastic);
        scroll.scrollSensitivity = 50;
        scroll.verticalNormalizedPosition = 0.5f;
        Assert.Equal(400f, content.anchoredPosition.y, 2);
        f.MouseTo(0, 0);
        f.input.Scroll(0, 1);
        // One notch at a sensitivity of 50 takes the content from 400 to 350.
        f.Frame();
        // Away from the user: the content moves down, showing what is above.
        Assert.Equal(350f, content.anchoredPosition.y, 2);

        // From 350 a drag of 250 px stays well short of 800, so no spring-back can move the
        // content afterwards and only coasting would show.
        Drag(f, -150, 100, 5);
        Assert.NotEqual(0f, scroll.velocity.y);
        scroll.StopMovement();
        float at = content.anchoredPosition.y;
        f.Frame(30);
        Assert.Equal(at, content.anchoredPosition.y, 2);
    }

    [Fact]
    public void A_button_in_the_list_is_not_clicked_when_the_press_becomes_a_scroll()
    {
        using var f = new EventFixture();
        var (_, content) = MakeList(f, ScrollRect.MovementType.Elastic);
        var item = UiFixture.Rect("item", content, new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), new Vector2(0, -200), new Vector2(300, 100));
        item.sceneObject.AddComponent<Image>();
        var button = item.sceneObject.AddComponent<Button>();
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);

        Drag(f, 0, 100, 4);
        Assert.Equal(0, clicks);
        // The button must be released when the scroll takes over, or it would stay pressed after
        // the finger or mouse has moved on.
        Assert.False(button.isPointerDown);
        // The content has to be at rest before the position is read, or the item would have moved
        // by the time of the click.
        f.Frame(300);
        var at = item.position;
        // item.position counts from the screen's corner while Click counts from its centre, so
        // half of 1920 x 1080 is taken off.
        f.Click((at.x - 960), (at.y - 540));
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_finger_scrolls_the_list_while_another_moves_a_slider()
    {
        using var f = new EventFixture();
        var (_, content) = MakeList(f, ScrollRect.MovementType.Clamped);
        var track = f.Add<Image>("track", new Vector2(0, -400), new Vector2(400, 40));
        var fill = UiFixture.Rect("fill", track.transform, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero);
        fill.sceneObject.AddComponent<Image>();
        var slider = track.sceneObject.AddComponent<Slider>();
        slider.fillRect = fill;

        // Touches take raw screen pixels. Finger 1 starts in the view, 100 px under the centre;
        // finger 2 starts on the track, 100 px left of its middle.
        f.input.TouchDown(1, 960, 540 - 100);
        f.input.TouchDown(2, 960 - 100, 540 - 400);
        f.Frame();
        for (int i = 1; i <= 5; i++)
        {
            f.input.TouchMove(1, 960, 540 - 100 + 40 * i);
            f.input.TouchMove(2, 960 - 100 + 40 * i, 540 - 400);
            f.Frame();
        }
        f.input.TouchUp(1);
        f.input.TouchUp(2);
        f.Frame();
        // The finger moves 200 px in steps of 40; what is lost before the drag starts explains the
        // range.
        Assert.InRange(content.anchoredPosition.y, 150f, 200f);
        // Finger 2 ends 100 px right of the middle of a 400 px track: (200 + 100) / 400 = 0.75.
        Assert.Equal(0.75f, slider.value, 2);
    }
}
