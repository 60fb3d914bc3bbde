/*
 * Drives a Dropdown with simulated mouse clicks and checks the list it opens, the value it picks
 * and the change events it raises. The tests build the same 300 x 40 dropdown with Make, then
 * click at points measured from the screen's centre, where the dropdown sits. Rows are 40 px high
 * and start at its lower edge, y = -20, so a row's centre is found by adding up from there. A
 * click runs one frame for the press and one for the release, so its result can be asserted right
 * after it.
 */
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Ui;
using Vantrel.Engine.Ui.Controls;
using Vantrel.Tests.Engine.Ui.Events;

namespace Vantrel.Tests.Engine.Ui.Controls;

public class DropdownTests
{
    /// <summary>
    /// The listener is added after the options, so filling them cannot leave an entry in changes.
    /// </summary>
    private static (Dropdown dropdown, Text caption, List<int> changes) Make(EventFixture f)
    {
        var box = f.Add<Image>("dropdown", Vector2.zero, new Vector2(300, 40));
        var caption = UiFixture.Add<Text>("Label", box.transform, Vector2.zero, new Vector2(280, 40));
        var dropdown = box.sceneObject.AddComponent<Dropdown>();
        dropdown.captionText = caption;
        dropdown.AddOptions(["Red", "Green", "Blue"]);
        var changes = new List<int>();
        dropdown.onValueChanged.AddListener(changes.Add);
        // Something else on the screen, drawn under the list.
        f.Add<Image>("below", new Vector2(0, -60), new Vector2(300, 40));
        return (dropdown, caption, changes);
    }

    [Fact]
    public void A_click_opens_the_list_above_everything_and_a_click_on_an_item_chooses_it_and_closes_it()
    {
        using var f = new EventFixture();
        var (dropdown, caption, changes) = Make(f);
        Assert.Equal("Red", caption.text);

        f.Click(0, 0);
        Assert.True(dropdown.isShown);
        // Items hang below, 40 px each: "Blue" is the third, centred 100 px under the dropdown's centre.
        f.Click(0, -20 - 40 * 2 - 20);
        // The click was at y = -120: 20 to the lower edge, 80 for two rows and 20 to the middle of
        // the third.
        Assert.False(dropdown.isShown);
        Assert.Equal(2, dropdown.value);
        Assert.Equal("Blue", caption.text);
        Assert.Equal([2], changes);
        // isShown is already false here, but the list object is looked up only after one more
        // frame.
        f.Frame();
        Assert.Null(dropdown.transform.Find("Dropdown List"));

        // Choosing the same again says nothing.
        f.Click(0, 0);
        f.Click(0, -120);
        Assert.Equal([2], changes);
    }

    [Fact]
    public void A_click_elsewhere_closes_the_list_without_a_choice_and_reaches_nothing_below()
    {
        using var f = new EventFixture();
        var (dropdown, _, changes) = Make(f);
        var below = f.ui.loop.scene.Find("below")!.AddComponent<Button>();
        int clicks = 0;
        ((Button)below).onClick.AddListener(() => clicks++);

        f.Click(0, 0);
        f.Click(600, 300);
        Assert.False(dropdown.isShown);
        Assert.Empty(changes);

        // Open, the list covers the button below; closed, the button is reachable again.
        f.Click(0, 0);
        // This point lies both in the second row (-60 to -100) and on the button below (-40 to
        // -80), so it shows which of the two takes the click.
        f.Click(0, -70);
        Assert.Equal(0, clicks);
        Assert.Equal(1, dropdown.value);
        Assert.Equal([1], changes);
        f.Click(0, -70);
        Assert.Equal(1, clicks);
    }

    [Fact]
    public void A_template_is_shown_as_the_list_and_hidden_again_and_values_stay_in_range()
    {
        using var f = new EventFixture();
        var (dropdown, _, changes) = Make(f);
        var template = UiFixture.Rect("Template", dropdown.transform, new Vector2(0, 0), new Vector2(1, 0), Vector2.zero, new Vector2(0, 120), new Vector2(0.5f, 1f));
        template.sceneObject.AddComponent<Image>();
        dropdown.template = template;
        // The template was set after the component was enabled; turning it off and on enables it
        // again, and after that the template must be hidden.
        dropdown.enabled = false;
        dropdown.enabled = true;
        Assert.False(template.sceneObject.activeSelf);

        f.Click(0, 0);
        Assert.True(template.sceneObject.activeSelf);
        f.Click(0, -70);
        Assert.Equal(1, dropdown.value);
        Assert.False(template.sceneObject.activeSelf);
        Assert.NotNull(template.sceneObject);

        dropdown.value = 99;
        Assert.Equal(2, dropdown.value);
        dropdown.value = -4;
        Assert.Equal(0, dropdown.value);
        dropdown.ClearOptions();
        Assert.Equal(0, dropdown.value);
        // 1 comes from the click, 2 from 99 cut to the last index, 0 from -4; clearing the options
        // at value 0 raises nothing.
        Assert.Equal([1, 2, 0], changes);
    }

    [Fact]
    public void A_long_list_starts_at_its_first_item_and_scrolls()
    {
        using var f = new EventFixture();
        var (dropdown, caption, _) = Make(f);
        dropdown.AddOptions(["4", "5", "6", "7", "8", "9"]);
        f.Click(0, 0);
        // Six of the nine show; the second sits right under the first.
        f.Click(0, -20 - 40 - 20);
        Assert.Equal("Green", caption.text);
        f.Click(0, 0);
        // Nine rows with six in view leave 120 px to scroll. The 160 px drag asks for more, and
        // the 60 frames let the list settle with rows 4 to 9 showing.
        f.MouseDown(0, -200);
        f.MouseTo(0, -150);
        f.MouseTo(0, -40);
        f.MouseUp();
        f.Frame(60);
        f.Click(0, -20 - 40 * 5 - 20);
        Assert.Equal("9", caption.text);
    }
}
