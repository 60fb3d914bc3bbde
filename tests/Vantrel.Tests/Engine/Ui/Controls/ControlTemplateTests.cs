/*
 * Builds a slider from a hand-made template tree and checks that its fields, enum names and node
 * references end up on live components. The tree is a root with two children, and the slider's
 * fields point at those children by number. Instantiating it under the fixture's canvas turns the
 * numbers into the created transforms. The test then checks that the other control types can be
 * found by name in the component registry.
 */
using Vantrel.Engine.Assets;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Ui;
using Vantrel.Engine.Ui.Controls;
using Vantrel.Engine.Ui.Events;
using Vantrel.Tests.Engine.Ui.Events;

namespace Vantrel.Tests.Engine.Ui.Controls;

public class ControlTemplateTests
{
    private static TemplateField F(string name, TemplateValue value) => new(name, value);

    [Fact]
    public void Templates_create_controls_with_their_fields_and_references()
    {
        using var f = new EventFixture();
        var root = new TemplateNode("Volume") { transformType = "RectTransform" };
        root.transformFields.Add(F("sizeDelta", TemplateValue.Numbers(400, 40)));
        var fill = new TemplateNode("Fill") { transformType = "RectTransform" };
        var handle = new TemplateNode("Handle") { transformType = "RectTransform" };
        // The order matters: the slider below refers to Fill as node 1 and Handle as node 2.
        root.children.Add(fill);
        root.children.Add(handle);
        fill.components.Add(new TemplateComponent("Image", []));
        handle.components.Add(new TemplateComponent("Image", []));
        // The slider gets no targetGraphic field. It is expected to pick up this image on its own
        // object.
        root.components.Add(new TemplateComponent("Image", []));
        root.components.Add(new TemplateComponent("Slider",
        [
            // The value comes before the range it lies in.
            F("value", TemplateValue.Of(4.2)),
            F("maxValue", TemplateValue.Of(10)),
            F("wholeNumbers", TemplateValue.Of(true)),
            F("direction", TemplateValue.Of("BottomToTop")),
            F("fillRect", TemplateValue.Node(1)),
            F("handleRect", TemplateValue.Node(2)),
            F("interactable", TemplateValue.Of(false)),
        ]));
        // The fields can't simply be clamped one by one as they are read, or 4.2 would be held to
        // whatever range stood before maxValue was set.
        var o = new ObjectTemplate("Volume", root).Instantiate(f.canvas.transform)!;
        var slider = o.GetComponent<Slider>()!;
        // wholeNumbers rounds 4.2 to 4, which lies inside the range up to 10.
        Assert.Equal((10f, 4f, Slider.Direction.BottomToTop, false), (slider.maxValue, slider.value, slider.direction, slider.interactable));
        Assert.Same(o.transform.Find("Fill"), slider.fillRect);
        // Going bottom to top, the fill spans the full width and 4 / 10 = 0.4 of the height.
        Assert.Equal(new Vector2(1f, 0.4f), slider.fillRect!.anchorMax);
        Assert.Same(o.GetComponent<Image>(), slider.targetGraphic);
        // The name is passed as the assert's message, so a failure tells which control is not
        // registered.
        foreach (var name in new[] { "EventSystem", "Button", "Toggle", "ToggleGroup", "ScrollRect", "InputField", "Dropdown" })
            Assert.True(ComponentRegistry.IsRegistered(name), name);
        Assert.NotNull(EventSystem.current);
    }
}
