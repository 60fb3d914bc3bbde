/*
 * Builds an interface template in memory, instantiates it under a canvas and checks the resulting
 * objects. Template fields are names paired with values, so the test shows that they reach the
 * transform and components in the right types. One frame runs between instantiation and the
 * checks, because the layout group places the rows then.
 */
using Vantrel.Engine.Assets;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Ui;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Engine.Ui;

public class UiTemplateTests
{
    private static TemplateField F(string name, TemplateValue value) => new(name, value);

    [Fact]
    public void An_interface_template_instantiates_whole_with_rect_fields_and_components()
    {
        using var ui = new UiFixture();
        using var log = new LogCapture(); // the fixture's run: its lines only
        var canvas = ui.Canvas();
        var root = new TemplateNode("Panel") { transformType = "RectTransform" };
        root.transformFields.Add(F("anchorMin", TemplateValue.Numbers(0, 0)));
        root.transformFields.Add(F("anchorMax", TemplateValue.Numbers(1, 1)));
        // Stretched anchors make this an inset: the panel is the 1920 x 1080 canvas less 100 each
        // way, so 1820 x 980.
        root.transformFields.Add(F("sizeDelta", TemplateValue.Numbers(-100, -100)));
        var list = new TemplateComponent("VerticalLayoutGroup");
        list.fields.Add(F("spacing", TemplateValue.Of(10)));
        // Left, right, top, bottom: the sides take 10 off the row width and the top pushes the
        // first row down by 20.
        list.fields.Add(F("paddingEdges", TemplateValue.Numbers(5, 5, 20, 0)));
        list.fields.Add(F("childControlHeight", TemplateValue.False));
        list.fields.Add(F("childForceExpandHeight", TemplateValue.False));
        root.components.Add(list);
        var image = new TemplateComponent("Image");
        image.fields.Add(F("color", TemplateValue.Of("#ff000080")));
        image.fields.Add(F("raycastTarget", TemplateValue.False));
        root.components.Add(image);
        for (int i = 0; i < 2; i++)
        {
            var row = new TemplateNode("Row" + i) { transformType = "RectTransform" };
            row.transformFields.Add(F("sizeDelta", TemplateValue.Numbers(100, 40)));
            var text = new TemplateComponent("Text");
            text.fields.Add(F("text", TemplateValue.Of("第" + i)));
            text.fields.Add(F("fontSize", TemplateValue.Of(30)));
            text.fields.Add(F("alignment", TemplateValue.Of("MiddleCenter")));
            row.components.Add(text);
            root.children.Add(row);
        }
        var made = new ObjectTemplate("Panel", root).Instantiate(canvas.transform)!;
        ui.loop.RunFrame();

        Assert.DoesNotContain(log.Lines, l => l.StartsWith("[warn]") || l.StartsWith("[error]"));
        var rt = Assert.IsType<RectTransform>(made.transform);
        Assert.Equal(new Vector2(1820, 980), rt.rect.size);
        var img = made.GetComponent<Image>()!;
        Assert.False(img.raycastTarget);
        // The last two hex digits of the colour are its alpha: 0x80 is 128 of 255.
        Assert.Equal(128 / 255f, img.color.a, 2);
        var row1 = made.transform.GetChild(1);
        var label = row1.sceneObject.GetComponent<Text>()!;
        Assert.Equal(("第1", 30, TextAnchor.MiddleCenter), (label.text, label.fontSize, label.alignment));
        // Laid out by the group: 20 from the top, then 40 + 10 for the first row.
        var r = (RectTransform)row1;
        // From the panel's centre, its top is 490 up; less 20 padding, 50 for the first row and
        // its spacing, and 20 to the second row's own centre, that leaves 400.
        Assert.Equal(980 / 2f - 20 - 50 - 20, r.localPosition.y, 2);
        // The group widens the row to the padded panel, whatever the 100 in its sizeDelta.
        Assert.Equal(1820 - 10, r.rect.width, 2);
    }
}
