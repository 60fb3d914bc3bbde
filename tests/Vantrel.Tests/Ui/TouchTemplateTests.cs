/*
 * Checks that a panel template can create the touch components by name and fill in their editor
 * fields. Register has to run before Instantiate, as it makes the component names known to
 * templates. The test then builds a node with five components, instantiates it inside a TouchRun,
 * and looks each one up by type.
 */
using Vantrel.Core;
using Vantrel.Engine.Assets;
using Vantrel.Script;
using Vantrel.Ui;

namespace Vantrel.Tests.Ui;

/// <summary>The host's allow-list offers the touch components to templates (the list is the process's).</summary>
[Collection("Component registry")]
public sealed class TouchTemplateTests : IDisposable
{
    private readonly TouchRun _run = new();

    public void Dispose() => _run.Dispose();

    [Fact]
    public void Templates_create_the_touch_components_with_their_editor_fields()
    {
        TemplateComponents.Register();
        var root = new TemplateNode("UI_Panel");
        root.components.Add(new TemplateComponent("TouchEventListener", []));
        root.components.Add(new TemplateComponent("UITouch", []));
        // The field is given as a double and must arrive in the component's float field.
        root.components.Add(new TemplateComponent("RepeatPressEventTrigger", [new TemplateField("interval", TemplateValue.Of(0.5))]));
        root.components.Add(new TemplateComponent("UIButtonEffect", [new TemplateField("scale", TemplateValue.Of(0.8)), new TemplateField("bColor", TemplateValue.Of(false))]));
        root.components.Add(new TemplateComponent("LuaBehaviour", []));
        // Instantiate can return null, and the checks below need the object.
        var o = new ObjectTemplate("UI_Panel", root).Instantiate()!;
        Assert.NotNull(o.GetComponent<TouchEventListener>());
        Assert.NotNull(o.GetComponent<UITouch>());
        Assert.Equal(0.5f, o.GetComponent<RepeatPressEventTrigger>()!.interval);
        Assert.Equal((0.8f, false), (o.GetComponent<UIButtonEffect>()!.scale, o.GetComponent<UIButtonEffect>()!.bColor));
        // No field was given for this component, so true is the value it has without one.
        Assert.True(o.GetComponent<LuaBehaviour>()!.needUnLoad);
    }
}
