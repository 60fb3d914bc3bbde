/*
 * Exercises the mask components in a headless run and reads back the rectangles they write into
 * materials. Each test creates its WidgetRun before any scene object, builds elements under the
 * run's canvas, and advances frames so that the components start and update. Camera and Masked
 * build the shared scene pieces. The expected numbers come from the element's position and size,
 * the cut in recOff and the scale factor of the screen.
 */
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;
using Vantrel.Ui;

namespace Vantrel.Tests.Ui;

/// <summary>The mask feeders write the screen rectangles 3D content inside the interface is clipped to.</summary>
public sealed class MaskTests
{
    private static Camera Camera(string name, int width, int height)
    {
        // A camera that sees world point (x, y) at screen pixel (x, y): an overlay canvas's units.
        var o = new SceneObject(name);
        // Half the screen's width and height puts the view's centre on the screen's centre, and an
        // orthographicSize of half the height makes one world unit one pixel. At 1440 x 1080 the
        // world point (720, 540) lands on pixel (720, 540).
        o.transform.position = new Vector3(width / 2f, height / 2f, -10);
        var c = o.AddComponent<Camera>();
        c.orthographic = true;
        c.orthographicSize = height / 2f;
        return c;
    }

    /// <summary>
    /// Builds the model inactive so that recOff and maxRectRt are set before the mask first wakes.
    /// The material is read from the renderer after activation, because the tests need the one the
    /// mask writes to.
    /// </summary>
    private static (RectFor3DMask mask, Material material) Masked(Canvas canvas, RectTransform? max = null)
    {
        var window = WidgetRun.Rect("window", canvas.transform, new Vector2(100, 50), new Vector2(400, 300));
        var model = new SceneObject("model");
        model.SetActive(false);
        model.transform.SetParent(window, false);
        var mr = model.AddComponent<MeshRenderer>();
        mr.sharedMaterial = new Material(Shader.Find("Unlit/Color")!);
        var mask = model.AddComponent<RectFor3DMask>();
        mask.recOff = new Vector2(20, 10);
        mask.maxRectRt = max;
        model.SetActive(true);
        return (mask, mr.material!);
    }

    [Theory]
    [InlineData(2400, 1080, 1f, 100f, 50f)]
    [InlineData(1440, 1080, 0.75f, 75f, 37.5f)]
    public void The_mask_follows_its_element_on_the_screen_scaled_by_the_screen_s_factor(int width, int height, float factor, float x, float y)
    {
        using var run = new WidgetRun(width: width, height: height);
        Camera("Main Camera", width, height);
        var canvas = run.Canvas();
        var (mask, material) = Masked(canvas);
        // At start the rectangle is unscaled even where the factor is 0.75: 400 x 300 less the cut
        // of 20 x 10 gives 380 x 290.
        run.Frames(1);
        Assert.Equal(factor, mask.factor);
        // When it starts: the element's place in its parent and its size less the cut.
        Assert.Equal(new Vector4(100, 50, 380, 290), material.GetVector(RectFor3DMask.MaskRect));
        Assert.Equal(45f, material.GetFloat(RectFor3DMask.MaskCorner));
        Assert.Equal(new Vector4(0, 0, width, height), material.GetVector(RectFor3DMask.MaxMaskRect));

        // Without a second camera the mask keeps what it has.
        run.Frames(1);
        Assert.Equal(new Vector4(100, 50, 380, 290), material.GetVector(RectFor3DMask.MaskRect));

        // The second camera is what switches the mask from its starting rectangle to the scaled
        // one.
        Camera("Model Camera", width, height);
        run.Frames(1);
        var r = material.GetVector(RectFor3DMask.MaskRect);
        // At 1440 x 1080 the factor 0.75 turns (100, 50, 380, 290) into (75, 37.5, 285, 217.5).
        Assert.Equal(x, r.x, 3);
        Assert.Equal(y, r.y, 3);
        Assert.Equal(380 * factor, r.z, 3);
        Assert.Equal(290 * factor, r.w, 3);
        Assert.Equal(r, mask.rect);
    }

    /// <summary>
    /// 2400 x 1080 is wider than 16 to 9, so the factor is 1080 / 1080 = 1. 1280 x 1024 is
    /// narrower, so it is 1280 / 1920 = 0.6667, and the upright 1080 x 2400 gives 1080 / 1920 =
    /// 0.5625.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(2400, 1080, 1f)]
    [InlineData(1440, 1080, 0.75f)]
    [InlineData(1280, 1024, 0.6666667f)]
    [InlineData(1080, 2400, 0.5625f)]
    public void The_factor_is_by_height_from_16_to_9_on_and_by_width_below(int width, int height, float factor)
    {
        using var run = new WidgetRun(width: width, height: height);
        Assert.Equal(factor, UiScreen.MaskFactor(), 6);
    }

    [Fact]
    public void An_outer_area_is_its_element_less_the_cut_and_the_corner_follows_the_screen_height()
    {
        using var run = new WidgetRun(width: 1280, height: 720);
        var canvas = run.Canvas();
        var clip = WidgetRun.Rect("clip", canvas.transform, new Vector2(-30, 20), new Vector2(1000, 500));
        var (_, material) = Masked(canvas, clip);
        run.Frames(1);
        // The cut of the mask also shrinks the outer area: 1000 x 500 less 20 x 10 is 980 x 490,
        // while the position stays as it is.
        Assert.Equal(new Vector4(-30, 20, 980, 490), material.GetVector(RectFor3DMask.MaxMaskRect));
        // The corner is 45 at a height of 1080, so at 720 it is 45 * 720 / 1080 = 30.
        Assert.Equal(30f, material.GetFloat(RectFor3DMask.MaskCorner), 4);
    }

    [Fact]
    public void The_interface_mask_sets_the_outer_area_on_image_and_mesh_and_keeps_the_mesh_s_order()
    {
        using var run = new WidgetRun(width: 1600, height: 900);
        var canvas = run.Canvas();
        var clip = WidgetRun.Rect("clip", canvas.transform, new Vector2(10, -10), new Vector2(300, 200));
        var o = WidgetRun.Rect("art", canvas.transform, Vector2.zero, new Vector2(50, 50), active: false).sceneObject;
        var image = o.AddComponent<Image>();
        image.material = new Material(Shader.Find("UI/Default")!);
        var mr = o.AddComponent<MeshRenderer>();
        mr.sharedMaterial = new Material(Shader.Find("Unlit/Color")!);
        var mask = o.AddComponent<RectFor3DMaskUI>();
        mask.maxRectRt = clip;
        mask.sortingOrder = 7;
        o.SetActive(true);
        run.Frames(1);
        // No cut applies here, so the clip element's full 300 x 200 arrives in both materials.
        Assert.Equal(new Vector4(10, -10, 300, 200), image.material.GetVector(RectFor3DMask.MaxMaskRect));
        Assert.Equal(new Vector4(10, -10, 300, 200), mr.material!.GetVector(RectFor3DMask.MaxMaskRect));
        Assert.Equal((7, "Default"), (mr.sortingOrder, mr.sortingLayerName));
        // Overwriting the order from outside lasts until the next frame, when the mask writes its
        // own 7 back.
        mr.sortingOrder = 0;
        run.Frames(1);
        Assert.Equal(7, mr.sortingOrder);

        // Without a clip element the area is the screen; an image alone needs no renderer.
        var plain = WidgetRun.Rect("plain", canvas.transform, Vector2.zero, new Vector2(5, 5), active: false).sceneObject;
        var plainImage = plain.AddComponent<Image>();
        plainImage.material = new Material(Shader.Find("UI/Default")!);
        plain.AddComponent<RectFor3DMaskUI>();
        plain.SetActive(true);
        run.Frames(2);
        Assert.Equal(new Vector4(0, 0, 1600, 900), plainImage.material.GetVector(RectFor3DMask.MaxMaskRect));
        // A hook that failed on the object without a MeshRenderer would show up in this count.
        Assert.Equal(0, run.loop.scene.hookErrors);
    }
}
