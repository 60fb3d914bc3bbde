/*
 * Checks that the widget classes appear to Lua scripts and to object templates with the agreed
 * names. The first test reads LuaBinding.surface and compares each class with one line of a small
 * text table, in both directions, so a missing member and an unlisted one both fail. The second
 * builds a template node by hand, instantiates it inside a WidgetRun and reads the component
 * fields back. It ends by checking the names of further components in the registry alone.
 */
using Vantrel.Core;
using Vantrel.Engine.Assets;
using Vantrel.Lua.Binding;
using Vantrel.Script;
using Vantrel.Ui;

namespace Vantrel.Tests.Ui;

/// <summary>What scripts and templates see of the widgets and layout helpers.</summary>
[Collection("Component registry")]
public sealed class WidgetSurfaceTests
{
    private static LuaSurface surface => LuaBinding.surface;

    // "Name | methods | values", values as name:marks; "$" marks a static member.
    [Theory]
    [InlineData("UITween | To Kill |")]
    [InlineData("UnDestroy | | $isClone:rw")]
    [InlineData("UIFollowObj | setTarget getTarget | offset:rw")]
    [InlineData("UILocalize | SetKey | Key:rw value:w")]
    [InlineData("ComBase | AddLuaFunction |")]
    [InlineData("UITool | WorldToUI |")]
    [InlineData("FadingMessage | Play | DURATION:rw guiText:rw")]
    [InlineData("TypeWriterEffect | Play Stop | charsPerSecond:rw")]
    [InlineData("UIModelPanel | SetCamera SetUvRect | tex:rw cam:rw w:rw h:rw")]
    [InlineData("TweenUtil | StartMoveTween StartUGUIMoveTween StartRotationTween StartLocalRotationTween ChangeCameraSize StartScaleTween " +
        "StartShakeTween StartImageAlphaTween StartMatColorTween StartRectSizeTween StartFade StartTextFade DOToNumber StopDOToNumber StopGlidex " +
        "PlayGlidex PauseGlidex StartMoveBezier StartShakerPosition | $numberTweenDic:rw")]
    public void Each_class_has_its_members_with_their_marks(string line)
    {
        // A row always splits into three parts, and a blank part means none: "UnDestroy | |
        // $isClone:rw" has no methods and one value.
        var parts = line.Split('|');
        var c = surface.Find(parts[0].Trim())!;
        Assert.NotNull(c);
        var expected = new List<string>();
        foreach (var m in parts[1].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // Names from both columns gather here, for the comparison of the whole member list
            // further down.
            expected.Add(m);
            Assert.True(c.Member(m) is { kind: LuaMemberKind.Method }, m);
        }
        foreach (var token in parts[2].Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            // "$isClone:rw" gives the name "isClone", the marks "rw" and, from the "$", a static
            // member.
            var name = token[..token.IndexOf(':')].TrimStart('$');
            expected.Add(name);
            var m = c.Member(name);
            Assert.True(m is not null, name);
            Assert.Equal(token[(token.IndexOf(':') + 1)..], m!.access);
            Assert.Equal(token.StartsWith('$'), m.isStatic);
        }
        // Both sides are sorted, so the order in a row is free. Distinct folds members that share
        // a name into one, and constructors are left out because the table doesn't list them. A
        // member added to a class must be added to its row too.
        Assert.Equal(expected.Order(), c.members.Where(m => m.kind != LuaMemberKind.Constructor).Select(m => m.name).Distinct().Order());
        // Among these rows only TweenUtil may be constructed from a script.
        Assert.Equal(c.name == "TweenUtil", c.constructible);
    }

    [Fact]
    public void Templates_create_the_widgets_with_their_editor_fields()
    {
        // The template names its components by text, so they are registered before anything is
        // instantiated.
        TemplateComponents.Register();
        var root = new TemplateNode("panel") { active = false };
        root.components.Add(new TemplateComponent("UILocalize", [new TemplateField("key", TemplateValue.Of("Hello"))]));
        root.components.Add(new TemplateComponent("TypeWriterEffect", [new TemplateField("charsPerSecond", TemplateValue.Of(0.5))]));
        root.components.Add(new TemplateComponent("UIMovie", [new TemplateField("FPS", TemplateValue.Of(24)), new TemplateField("IsLoop", TemplateValue.Of(true))]));
        root.components.Add(new TemplateComponent("UIDepth", [new TemplateField("order", TemplateValue.Of(3)), new TemplateField("isUI", TemplateValue.Of(false))]));
        root.components.Add(new TemplateComponent("RectFor3DMask", [new TemplateField("cornerSize", TemplateValue.Of(12)),
            new TemplateField("recOff", TemplateValue.Numbers(4, 6))]));
        root.components.Add(new TemplateComponent("UIParam", [new TemplateField("param", TemplateValue.Of("shop"))]));
        // The headless engine has to be up before the template becomes a live object; the nodes
        // above are plain data and don't need it.
        using var run = new WidgetRun();
        var o = new ObjectTemplate("panel", root).Instantiate()!;
        Assert.Equal("Hello", o.GetComponent<UILocalize>()!.key);
        // 0.5 has an exact float form, so the double from the template compares equal without a
        // tolerance.
        Assert.Equal(0.5f, o.GetComponent<TypeWriterEffect>()!.charsPerSecond);
        Assert.Equal((24f, true), (o.GetComponent<UIMovie>()!.FPS, o.GetComponent<UIMovie>()!.IsLoop));
        Assert.Equal((3, false), (o.GetComponent<UIDepth>()!.order, o.GetComponent<UIDepth>()!.isUI));
        Assert.Equal(12f, o.GetComponent<RectFor3DMask>()!.cornerSize);
        // The two numbers of the template value arrive as the x and y of one vector.
        Assert.Equal(new Vantrel.Engine.Mathematics.Vector2(4, 6), o.GetComponent<RectFor3DMask>()!.recOff);
        Assert.Equal("shop", o.GetComponent<UIParam>()!.param);
        // These are only looked up by name; no instance is made and no field is read.
        foreach (var name in new[] { "ComBase", "UIFollowObj", "UIFollowObj_Sorting", "UITool", "RectFor3DMaskUI", "AdjustPivot", "AdjustLayout",
                     "AutoBackgroundImgSize", "SizeFollow", "ScaleWithMainCamera", "RendererDepth", "ChangeRenderQueue", "UIPanelParticle",
                     "UIModelPanel", "UnDestroy", "FadingMessage", "UILangSize", "UITween" })
            Assert.True(ComponentRegistry.IsRegistered(name), name);
    }
}
