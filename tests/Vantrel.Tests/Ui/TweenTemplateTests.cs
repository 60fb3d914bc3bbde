/*
 * Builds one object from a template that names all six tween components, then checks that the
 * template's values arrived in their fields and that a component really runs with them.
 */
using Vantrel.Core;
using Vantrel.Engine.Assets;
using Vantrel.Ui;

namespace Vantrel.Tests.Ui;

/// <summary>The host's allow-list offers the tween components to templates (the list is the process's).</summary>
[Collection("Component registry")]
public sealed class TweenTemplateTests : IDisposable
{
    private readonly TweenScript _s = new();

    public void Dispose() => _s.Dispose();

    [Fact]
    public void Templates_create_the_six_components_with_their_editor_fields()
    {
        // Registration comes before Instantiate, which has to find the components by the names
        // given in the template.
        TemplateComponents.Register();
        var root = new TemplateNode("panel");
        root.components.Add(new TemplateComponent("TweenScale", [new TemplateField("time", TemplateValue.Of(2)), new TemplateField("to", TemplateValue.Of(0))]));
        root.components.Add(new TemplateComponent("TweenMove", [new TemplateField("y", TemplateValue.Of(3)), new TemplateField("time", TemplateValue.Of(1))]));
        // Numbers are given as whole or fractional values and arrive as floats, as with 0.5 here;
        // the boolean fields take a boolean value.
        root.components.Add(new TemplateComponent("TweenAlpha", [new TemplateField("isUI", TemplateValue.Of(false)), new TemplateField("from", TemplateValue.Of(0.5))]));
        root.components.Add(new TemplateComponent("TweenNumber", [new TemplateField("noScale", TemplateValue.Of(false))]));
        root.components.Add(new TemplateComponent("TweenRotate", [new TemplateField("angle", TemplateValue.Of(30)), new TemplateField("delay", TemplateValue.Of(1))]));
        root.components.Add(new TemplateComponent("TweenScaleAlpha", [new TemplateField("t", TemplateValue.Of(4))]));
        var o = new ObjectTemplate("panel", root).Instantiate()!;
        Assert.Equal((2f, 0f), (o.GetComponent<TweenScale>()!.time, o.GetComponent<TweenScale>()!.to));
        Assert.Equal((3f, 1f), (o.GetComponent<TweenMove>()!.y, o.GetComponent<TweenMove>()!.time));
        Assert.Equal((false, 0.5f), (o.GetComponent<TweenAlpha>()!.isUI, o.GetComponent<TweenAlpha>()!.from));
        Assert.False(o.GetComponent<TweenNumber>()!.noScale);
        Assert.Equal((30f, 1f), (o.GetComponent<TweenRotate>()!.angle, o.GetComponent<TweenRotate>()!.delay));
        Assert.Equal(4f, o.GetComponent<TweenScaleAlpha>()!.t);
        _s.Frames(1);
        // The move covers 3 units in one second from local zero, so one frame gives 0.75. This
        // holds only if y and time were set before the enable that built the tween.
        Assert.Equal(0.75f, o.transform.localPosition.y, 4);
    }
}
