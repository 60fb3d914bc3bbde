/*
 * Presses buttons that carry the effect and checks scale, pivot, position and material while
 * pressed and after the release. Some tests go through the mouse and frames, which includes the
 * event system's choice of target; others call OnPointerDown and OnPointerUp directly, from C# or
 * Lua, to test the effect alone. Position is judged by the world centre of the rectangle, because
 * a press changes the pivot and with it the anchored position. A release must put back the values
 * from before the press.
 */
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;
using Vantrel.Engine.Ui.Controls;
using Vantrel.Ui;

namespace Vantrel.Tests.Ui;

/// <summary>The press look of buttons, pressed with the mouse through the event system.</summary>
public sealed class UIButtonEffectTests : IDisposable
{
    private readonly TouchRun _run = new();

    public void Dispose() => _run.Dispose();

    private (Button button, RectTransform rt) Button(string name, Vector2 pivot, Vector2 position)
    {
        var image = _run.Element(name, position, new Vector2(200, 100), pivot);
        var button = image.sceneObject.AddComponent<Button>();
        return (button, (RectTransform)image.transform);
    }

    /// <summary>
    /// Corners 0 and 2 lie diagonally opposite each other, so their mean is the centre whatever the
    /// pivot.
    /// </summary>
    private static Vector3 Centre(RectTransform rt)
    {
        var c = new Vector3[4];
        rt.GetWorldCorners(c);
        return (c[0] + c[2]) * 0.5f;
    }

    /// <summary>
    /// Uses the world position directly as the mouse position. The frames that follow are needed
    /// for the event system to see the button go down.
    /// </summary>
    private void Press(Vector3 at)
    {
        _run.input.mousePosition = new Vector2(at.x, at.y);
        _run.input.PressButton(0);
        _run.Frames();
    }

    private void Release()
    {
        _run.input.ReleaseButton(0);
        _run.Frames();
    }

    // Drawn at scale 2 too: the position makes up for the pivot in the parent's units.
    public static TheoryData<float, float, float> Pivots() => new()
    {
        { 0f, 1f, 1f }, { 0.5f, 0.5f, 1f }, { 1f, 0f, 1f }, { 0.2f, 0.7f, 1f }, { 0f, 1f, 2f }, { 0.2f, 0.7f, 2f },
    };

    [Theory]
    [MemberData(nameof(Pivots))]
    public void Pressed_it_shrinks_around_its_centre_and_released_it_returns_exactly(float px, float py, float scale)
    {
        var (button, rt) = Button("b", new Vector2(px, py), new Vector2(-400, 200));
        rt.localScale = new Vector3(scale, scale, 1);
        var effect = button.sceneObject.AddComponent<UIButtonEffect>();
        // Brings the canvas up to date before the centre is measured, since that point is also
        // where the mouse will press.
        Canvas.ForceUpdateCanvases();
        var pivot = rt.pivot;
        var position = rt.anchoredPosition;
        var centre = Centre(rt);

        Press(centre);
        Assert.True(effect.IsStart);
        Assert.Equal(new Vector2(0.5f, 0.5f), rt.pivot);
        // The factor 0.92 applies to the scale the object had, not to 1, and to z as well: at
        // scale 2 the result is 1.84, 1.84, 0.92.
        Assert.Equal(new Vector3(scale * 0.92f, scale * 0.92f, 0.92f), rt.localScale);
        var pressed = Centre(rt);
        // Moving the pivot to the middle would shift the drawing unless the position makes up for
        // it. For pivot (0, 1), size 200 by 100 and scale 2 that is 200 to the right and 100 down.
        Assert.True(Vector3.Distance(centre, pressed) < 1e-3f, $"the centre moved from {centre} to {pressed}");

        Release();
        Assert.False(effect.IsStart);
        // These comparisons ask for the exact old values, so working back from the pressed ones
        // could fail by a rounding error.
        Assert.Equal(pivot, rt.pivot);
        Assert.Equal(position, rt.anchoredPosition);
        Assert.Equal(new Vector3(scale, scale, 1), rt.localScale);

        // A release without a press changes nothing.
        effect.OnPointerUp();
        Assert.Equal(new Vector3(scale, scale, 1), rt.localScale);
    }

    [Fact]
    public void Its_colours_and_the_shared_brighter_material_are_applied_while_pressed()
    {
        var (button, rt) = Button("b", new Vector2(0.5f, 0.5f), new Vector2(300, 0));
        var effect = button.sceneObject.AddComponent<UIButtonEffect>();
        var colours = button.colors;
        Assert.Equal(Color.white, colours.normalColor);
        Assert.Equal(Color.white, colours.highlightedColor);
        Assert.Equal(Color.white, colours.pressedColor);
        Assert.Equal(new Color(0.78431374f, 0.78431374f, 0.78431374f, 0.5019608f), colours.disabledColor);
        Assert.Equal(1f, colours.colorMultiplier);
        Assert.Equal(0.1f, colours.fadeDuration);

        var image = (Image)button.targetGraphic!;
        var shared = UIButtonEffect.matNew!;
        Assert.Equal("UI/Default", shared.shader.name);
        Assert.NotSame(Graphic.defaultGraphicMaterial, shared);
        Assert.Equal(1.06f, shared.GetFloat("_ColorMulti"));
        // The brightness is set on a separate material; on the default one it would brighten other
        // graphics that use it.
        Assert.Equal(1f, Graphic.defaultGraphicMaterial.GetFloat("_ColorMulti"));
        Assert.Same(Graphic.defaultGraphicMaterial, image.material);

        Canvas.ForceUpdateCanvases();
        Press(Centre(rt));
        Assert.Same(shared, image.material);
        Release();
        Assert.Same(Graphic.defaultGraphicMaterial, image.material);

        // A second button shares the material.
        var (other, _) = Button("c", new Vector2(0.5f, 0.5f), new Vector2(-300, 0));
        other.sceneObject.AddComponent<UIButtonEffect>();
        Assert.Same(shared, UIButtonEffect.matNew);

        // Without colours the material is left alone.
        var (plain, _) = Button("d", new Vector2(0.5f, 0.5f), new Vector2(0, -300));
        var plainEffect = plain.sceneObject.AddComponent<UIButtonEffect>();
        // The flag is read at the press, so it can still be changed after the component was added.
        plainEffect.bColor = false;
        plainEffect.OnPointerDown();
        Assert.Same(Graphic.defaultGraphicMaterial, plain.targetGraphic!.material);
    }

    [Fact]
    public void A_graphic_that_takes_no_ray_casts_gets_no_effect()
    {
        var (button, rt) = Button("b", new Vector2(0.5f, 0.5f), new Vector2(300, 0));
        // Set before the effect is added, so the effect finds the graphic in this state from the
        // start.
        button.targetGraphic!.raycastTarget = false;
        var effect = button.sceneObject.AddComponent<UIButtonEffect>();
        _run.lua["e"] = effect;
        // The direct call goes round the event system, which shows that the effect itself refuses
        // the press.
        _run.Run("e:OnPointerDown()");
        Assert.False(effect.IsStart);
        Assert.Equal(Vector3.one, rt.localScale);
        Assert.Equal(Graphic.defaultGraphicMaterial, button.targetGraphic.material);
    }

    [Fact]
    public void The_guides_shrink_with_one_press_and_are_then_forgotten()
    {
        var (button, rt) = Button("b", new Vector2(0.5f, 0.5f), new Vector2(300, 0));
        var effect = button.sceneObject.AddComponent<UIButtonEffect>();
        // The guides have their pivots in opposite corners, so both need their position corrected
        // to shrink around the centre.
        var guide1 = (RectTransform)_run.Element("g1", new Vector2(0, 300), new Vector2(50, 40), new Vector2(0, 0)).transform;
        var guide2 = (RectTransform)_run.Element("g2", new Vector2(0, -300), new Vector2(60, 20), new Vector2(1, 1)).transform;
        guide2.localScale = new Vector3(3, 3, 1);
        _run.lua["e"] = effect;
        _run.lua["g1"] = guide1;
        _run.lua["g2"] = guide2;
        _run.Run("e:setGuideScaleObj(g1, g2); e.scale = 0.5");
        Canvas.ForceUpdateCanvases();
        var centre1 = Centre(guide1);
        var centre2 = Centre(guide2);

        _run.Run("e:OnPointerDown()");
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), guide1.localScale);
        // Each guide shrinks from its own scale: 3 × 0.5 = 1.5, and z goes from 1 to 0.5.
        Assert.Equal(new Vector3(1.5f, 1.5f, 0.5f), guide2.localScale);
        Assert.Equal(new Vector2(0.5f, 0.5f), guide1.pivot);
        Assert.True(Vector3.Distance(centre1, Centre(guide1)) < 1e-3f);
        Assert.True(Vector3.Distance(centre2, Centre(guide2)) < 1e-3f);

        _run.Run("e:OnPointerUp()");
        Assert.Equal(Vector3.one, guide1.localScale);
        Assert.Equal(new Vector3(3, 3, 1), guide2.localScale);
        Assert.Equal(new Vector2(1, 1), guide2.pivot);
        Assert.Equal(new Vector2(0, -300), guide2.anchoredPosition);
        Assert.Null(effect.guideTr1);

        // The release cleared the guides, so this second press shrinks only the button.
        _run.Run("e:OnPointerDown()");
        Assert.Equal(Vector3.one, guide1.localScale);
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), rt.localScale);
    }

    [Fact]
    public void On_an_object_with_neither_button_nor_toggle_it_only_scales()
    {
        var image = _run.Element("plain", new Vector2(0, 300), new Vector2(100, 100));
        var effect = image.sceneObject.AddComponent<UIButtonEffect>();
        _run.lua["e"] = effect;
        _run.Run("e:SetOrgiScale(Vector3.New(2, 2, 2)); e:OnPointerDown()");
        // The scale given to SetOrgiScale is the base of the press, 2 × 0.92 = 1.84, and the value
        // the release puts back.
        Assert.Equal(new Vector3(1.84f, 1.84f, 1.84f), image.transform.localScale);
        Assert.Same(Graphic.defaultGraphicMaterial, image.material);
        _run.Run("e:OnPointerUp()");
        Assert.Equal(new Vector3(2, 2, 2), image.transform.localScale);
    }
}
