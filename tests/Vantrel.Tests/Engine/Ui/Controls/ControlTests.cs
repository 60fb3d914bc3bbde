/*
 * Plays mouse and key input against buttons, toggles and sliders and checks their state, tints and
 * notifications. The event fixture supplies the canvas, the input source and the frames, and its
 * mouse helpers take positions measured from the canvas centre. Tests place their graphics around
 * that centre, attach a control and act on it through the pointer or its properties. Fades need
 * frames to move, so tests run some before reading a finished tint.
 */
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;
using Vantrel.Engine.Ui.Controls;
using Vantrel.Tests.Engine.Ui.Events;

namespace Vantrel.Tests.Engine.Ui.Controls;

public class ControlTests
{
    [Fact]
    public void A_button_clicks_once_per_click_and_not_when_not_interactable_or_dragged_off()
    {
        using var f = new EventFixture();
        var image = f.Add<Image>("button", Vector2.zero, new Vector2(200, 100));
        var button = image.sceneObject.AddComponent<Button>();
        int clicks = 0;
        // Kept in a variable because RemoveListener needs the same delegate that was added.
        Action count = () => clicks++;
        button.onClick.AddListener(count);

        f.Click(0, 0);
        // Idle frames after the click show that it isn't reported again.
        f.Frame(3);
        Assert.Equal(1, clicks);
        f.Click(50, 20);
        Assert.Equal(2, clicks);

        // Pressed on the button, released off it.
        f.MouseDown(0, 0);
        // The input source takes window pixels, where the canvas centre is (960, 540). This point
        // is 400 right of it, well outside the button's 100.
        f.input.MoveMouse(960 + 400, 540);
        f.MouseUp();
        Assert.Equal(2, clicks);

        button.interactable = false;
        f.Click(0, 0);
        Assert.Equal(2, clicks);
        // Switched back on first, so that the missing click below can only be due to the removed
        // listener.
        button.interactable = true;
        button.onClick.RemoveListener(count);
        f.Click(0, 0);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void Return_submits_the_selected_button_and_a_press_elsewhere_unselects_it()
    {
        using var f = new EventFixture();
        var button = f.Add<Image>("button", Vector2.zero, new Vector2(200, 100)).sceneObject.AddComponent<Button>();
        // A plain image with no control on it: pressing it must clear the selection although it
        // can't take the selection itself.
        f.Add<Image>("elsewhere", new Vector2(500, 0), new Vector2(100, 100));
        int clicks = 0;
        button.onClick.AddListener(() => clicks++);
        f.Click(0, 0);
        Assert.True(button.hasSelection);
        f.input.Tap(Vantrel.Engine.Input.KeyCode.Return);
        f.Frame(2);
        // One click from the mouse and one from Return.
        Assert.Equal(2, clicks);
        f.Click(500, 0);
        Assert.False(button.hasSelection);
        f.input.Tap(Vantrel.Engine.Input.KeyCode.Return);
        f.Frame(2);
        Assert.Equal(2, clicks);
    }

    [Fact]
    public void The_colour_tint_multiplies_the_graphic_and_fades_on_the_unscaled_clock()
    {
        using var f = new EventFixture();
        var image = f.Add<Image>("button", Vector2.zero, new Vector2(200, 100));
        image.color = new Color(1f, 0f, 0f, 1f);
        var button = image.sceneObject.AddComponent<Button>();
        var cb = ColorBlock.defaultColorBlock;
        cb.pressedColor = new Color(0.5f, 0.5f, 0.5f, 1f);
        cb.fadeDuration = 0.1f;
        button.colors = cb;
        // With scaled time stopped, a fade on the scaled clock would never leave its starting
        // tint.
        Vantrel.Engine.Loop.Time.timeScale = 0f;

        f.MouseDown(0, 0);
        Assert.Equal(Selectable.SelectionState.Pressed, button.currentSelectionState);
        f.Frame(10);
        Assert.Equal(0.5f, image.tintColor.r, 3);
        // The script's colour stays its own.
        Assert.Equal(new Color(1f, 0f, 0f, 1f), image.color);
        f.MouseUp();
        f.Frame(10);
        // The pointer is still over the button after the release, so it returns to highlighted and
        // not to normal.
        Assert.Equal(Selectable.SelectionState.Highlighted, button.currentSelectionState);
        Assert.Equal(cb.highlightedColor.r, image.tintColor.r, 3);

        button.interactable = false;
        // No frame runs in between: disabling sets the tint at once, despite the 0.1 s fade
        // duration.
        Assert.Equal(cb.disabledColor, image.tintColor);
    }

    [Fact]
    public void A_toggle_group_keeps_one_toggle_on_unless_it_allows_none()
    {
        using var f = new EventFixture();
        var group = new SceneObject("group").AddComponent<ToggleGroup>();
        var toggles = new Toggle[3];
        var changes = new List<string>();
        for (int i = 0; i < 3; i++)
        {
            var image = f.Add<Image>($"t{i}", new Vector2(-300 + 300 * i, 0), new Vector2(100, 100));
            var t = image.sceneObject.AddComponent<Toggle>();
            t.group = group;
            // A for loop's variable is shared by the closures made in it, so without this copy
            // they would all report 3.
            int n = i;
            t.onValueChanged.AddListener(on => changes.Add($"{n}{(on ? "+" : "-")}"));
            toggles[i] = t;
        }
        f.Frame();
        // The group started with its first toggle on.
        Assert.True(toggles[0].isOn);
        // Drops what was reported while the group settled, so the list below holds only the
        // effects of the clicks.
        changes.Clear();

        f.Click(300, 0);
        Assert.Equal([false, false, true], toggles.Select(t => t.isOn));
        // The old toggle is reported off before the new one is reported on.
        Assert.Equal(["0-", "2+"], changes);
        // The last one on stays on.
        f.Click(300, 0);
        // The refused switch-off is silent too: the final list has no entry for this click.
        Assert.True(toggles[2].isOn);

        group.allowSwitchOff = true;
        f.Click(300, 0);
        Assert.All(toggles, t => Assert.False(t.isOn));
        toggles[1].SetIsOnWithoutNotify(true);
        // Allowing none lets the third click add "2-". Setting toggle 1 without notifying adds no
        // "1+".
        Assert.Equal(["0-", "2+", "2-"], changes);
    }

    [Fact]
    public void A_check_mark_shows_while_the_toggle_is_on()
    {
        using var f = new EventFixture();
        var image = f.Add<Image>("toggle", Vector2.zero, new Vector2(100, 100));
        // The mark is a child lying over the toggle's centre, so the click below must reach the
        // toggle whichever of the two it hits.
        var mark = f.Add<Image>("mark", Vector2.zero, new Vector2(50, 50), image.transform);
        var toggle = image.sceneObject.AddComponent<Toggle>();
        toggle.graphic = mark;
        toggle.isOn = false;
        Assert.Equal(0f, mark.tintColor.a);
        f.Click(0, 0);
        Assert.True(toggle.isOn);
        // It fades in over a tenth of a second.
        Assert.InRange(mark.tintColor.a, 0f, 0.99f);
        f.Frame(10);
        Assert.Equal(1f, mark.tintColor.a);
        toggle.toggleTransition = Toggle.ToggleTransition.None;
        toggle.isOn = false;
        // With no transition the mark vanishes without a frame being run.
        Assert.Equal(0f, mark.tintColor.a);
    }

    /// <summary>
    /// The range is 0 to 100 over 400 pixels, so one unit of value is 4 pixels. The tests work out
    /// their expected values from this.
    /// </summary>
    private static (Slider slider, RectTransform handle) MakeSlider(EventFixture f)
    {
        // A 400-wide track from x = -200 to 200 with a 20-wide handle in a sliding area.
        var track = f.Add<Image>("track", Vector2.zero, new Vector2(400, 40));
        var area = UiFixture.Rect("area", track.transform, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero);
        var fill = UiFixture.Rect("fill", area, Vector2.zero, Vector2.one, Vector2.zero, Vector2.zero);
        fill.sceneObject.AddComponent<Image>();
        // The extra 20 is added to the distance between the anchors. Once the slider brings the x
        // anchors together, it is the handle's whole width.
        var handle = UiFixture.Rect("handle", area, Vector2.zero, Vector2.one, Vector2.zero, new Vector2(20, 0));
        handle.sceneObject.AddComponent<Image>();
        var slider = track.sceneObject.AddComponent<Slider>();
        slider.fillRect = fill;
        slider.handleRect = handle;
        slider.minValue = 0;
        slider.maxValue = 100;
        return (slider, handle);
    }

    [Fact]
    public void A_slider_follows_a_press_on_its_track_and_a_drag_and_stays_in_range()
    {
        using var f = new EventFixture();
        var (slider, handle) = MakeSlider(f);
        var values = new List<float>();
        slider.onValueChanged.AddListener(values.Add);

        // The value starts at 0 with the handle at the left end, so this press lands on bare track
        // and the value jumps to it: (100 + 200) / 400 = 0.75, or 75.
        f.MouseDown(100, 0);
        Assert.Equal(75f, slider.value, 2);
        // The drag starts at once, with no threshold.
        f.MouseTo(102, 0);
        // Two pixels are worth half a unit, so a drag threshold would leave the value at 75.
        Assert.Equal(75.5f, slider.value, 2);
        f.MouseTo(-100, 0);
        Assert.Equal(25f, slider.value, 2);
        f.MouseTo(600, 0);
        // x = 600 lies past the track's end at 200, so the value stops at the maximum.
        Assert.Equal(100f, slider.value);
        f.MouseUp();
        Assert.Equal(new Vector2(1f, 0f), handle.anchorMin);
        Assert.Equal(100f, values[^1]);

        slider.wholeNumbers = true;
        slider.value = 33.4f;
        Assert.Equal(33f, slider.value);
        slider.value = -5;
        Assert.Equal(0f, slider.value);
        slider.value = float.NaN;
        // Comparisons with NaN are false, so a plain pair of range checks would let it through.
        // The value must stay usable.
        Assert.Equal(0f, slider.value);

        int before = values.Count;
        slider.value = 0;
        // Assigning the value it already has must not notify.
        Assert.Equal(before, values.Count);
    }

    [Fact]
    public void A_reversed_slider_grabbed_by_its_handle_keeps_the_grab_offset()
    {
        using var f = new EventFixture();
        var (slider, _) = MakeSlider(f);
        slider.direction = Slider.Direction.RightToLeft;
        slider.value = 50;
        // The handle sits at x = 0; grab it 5 px right of its centre and move 40 px left.
        f.MouseDown(5, 0);
        // Read straight from the pointer, the value would be (200 - 5) / 400, or 48.75. Grabbing
        // the handle must not move it.
        Assert.Equal(50f, slider.value, 2);
        f.MouseTo(-35, 0);
        // Moving 40 pixels left adds 40 / 4 = 10 in this direction. Without the kept offset it
        // would be 58.75.
        Assert.Equal(60f, slider.value, 2);
        f.MouseUp();
    }
}
