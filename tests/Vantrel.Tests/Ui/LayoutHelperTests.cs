/*
 * Tests small components that adjust layout, sorting order, render queue, scale or a camera
 * picture. Each test opens its own WidgetRun, builds a few objects, adds the component under test
 * and steps frames, since most of these components do their work in a frame. Several tests change
 * an input after the first result and step again, which tells a helper that acts once from one
 * that keeps its value up to date. The model panel is the exception: it is driven by calls from
 * Lua with no frame between.
 */
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;
using Vantrel.Tests.Support;
using Vantrel.Ui;

namespace Vantrel.Tests.Ui;

/// <summary>The small layout, sorting and camera-picture helpers, each in real frames.</summary>
public sealed class LayoutHelperTests
{
    /// <summary>
    /// An inactive child is switched off before it is parented and before a component is added, so
    /// it is not active under the parent at any point.
    /// </summary>
    private static SceneObject Child(string name, Transform parent, bool active = true)
    {
        var o = new SceneObject(name);
        if (!active) o.SetActive(false);
        o.transform.SetParent(parent, false);
        return o;
    }

    /// <summary>
    /// Each renderer gets a material of its own, so a change to one renderer's material cannot show
    /// up on another's.
    /// </summary>
    private static T Renderer<T>(string name, Transform parent, bool active = true) where T : Renderer, new()
    {
        var r = Child(name, parent, active).AddComponent<T>();
        r.sharedMaterial = new Material(Shader.Find("Sprites/Default")!);
        return r;
    }

    /// <summary>
    /// The rows fit one factor k for both axes: for each usable axis, the distance from the
    /// background's centre to the farther parent edge over half its size, and the larger one wins.
    /// Moved right by 250, the left edge is 500 + 250 = 750 away, 750 / 50 = 15, while the height
    /// needs only 250 / 50 = 5, so 100 by 100 becomes 1500 by 1500.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 100f, 50f, 0f, 0f, 1000f, 500f)]    // both axes fit: k = max(4000/... , ...) = 10
    [InlineData(0.5f, 0.5f, 100f, 100f, 0f, 0f, 1000f, 1000f)]
    [InlineData(0f, 0.5f, 100f, 50f, 0f, 0f, 1000f, 500f)]      // no pivot across: the height decides (k = 10)
    [InlineData(0.5f, 0.5f, 0f, 50f, 0f, 0f, 0f, 500f)]         // no width: the height decides
    [InlineData(0.5f, 0.5f, 100f, 100f, 250f, 0f, 1500f, 1500f)] // moved right: it must reach further
    [InlineData(0f, 0f, 100f, 50f, 0f, 0f, 100f, 50f)]          // nothing to go by: unchanged
    public void A_background_grows_to_reach_its_parent_s_edges_skipping_axes_without_pivot_or_size(float px, float py, float sx, float sy,
        float lx, float ly, float ex, float ey)
    {
        using var run = new WidgetRun();
        using var log = new LogCapture();
        var canvas = run.Canvas();
        var parent = WidgetRun.Rect("parent", canvas.transform, Vector2.zero, new Vector2(1000, 500));
        var bg = WidgetRun.Rect("bg", parent, new Vector2(lx, ly), new Vector2(sx, sy), new Vector2(px, py), active: false);
        bg.sceneObject.AddComponent<AutoBackgroundImgSize>();
        // Activated only once the component is on it, with size, pivot and position already in
        // place.
        bg.sceneObject.SetActive(true);
        run.Frames(1);
        Assert.Equal(ex, bg.sizeDelta.x, 3);
        Assert.Equal(ey, bg.sizeDelta.y, 3);
        // A zero width or pivot must be skipped and not divided by, which would give infinity or
        // NaN.
        Assert.True(float.IsFinite(bg.sizeDelta.x) && float.IsFinite(bg.sizeDelta.y));
        Assert.Contains("[info] -----------------------------------------AutoBackgroundImgSize", log.Lines);
    }

    [Fact]
    public void A_particle_panel_waits_for_a_positive_order_then_lifts_its_renderers_once()
    {
        using var run = new WidgetRun();
        var canvas = run.Canvas();
        var panel = WidgetRun.Rect("panel", canvas.transform, Vector2.zero, new Vector2(100, 100)).sceneObject;
        var own = panel.AddComponent<Canvas>();
        var effect = Renderer<SpriteRenderer>("effect", panel.transform);
        effect.sortingOrder = 2;
        var hidden = Renderer<SpriteRenderer>("hidden", panel.transform, active: false);
        var p = panel.AddComponent<UIPanelParticle>();
        // The panel's canvas still has order 0 here, so two frames pass with the flag down and the
        // effect at its own order 2.
        run.Frames(2);
        Assert.True(own.overrideSorting);
        Assert.False(p.flag);
        Assert.Equal(2, effect.sortingOrder);

        own.sortingOrder = 5;
        p.offset = 1;
        run.Frames(1);
        Assert.True(p.flag);
        // The lift adds to the renderer's own order: canvas 5 + offset 1 + own 2 = 8. The inactive
        // renderer is left at 0.
        Assert.Equal(8, effect.sortingOrder);
        Assert.Equal(0, hidden.sortingOrder);
        own.sortingOrder = 9;
        // With the flag up, a later change of the canvas order is ignored; a second lift would
        // have moved the effect off 8.
        run.Frames(2);
        Assert.Equal(8, effect.sortingOrder);
    }

    [Fact]
    public void Depth_is_held_on_a_sorting_canvas_or_on_every_active_renderer()
    {
        using var run = new WidgetRun();
        var canvas = run.Canvas();
        var ui = WidgetRun.Rect("ui", canvas.transform, Vector2.zero, new Vector2(10, 10)).sceneObject;
        ui.AddComponent<UIDepth>().order = 12;
        run.Frames(1);
        var added = ui.GetComponent<Canvas>()!;
        Assert.True(added.overrideSorting);
        Assert.Equal(12, added.sortingOrder);
        // Overwriting the order shows that it is written again in a later frame and not just when
        // the canvas is added.
        added.sortingOrder = 0;
        run.Frames(1);
        Assert.Equal(12, added.sortingOrder);

        var world = new SceneObject("effects");
        var a = Renderer<SpriteRenderer>("a", world.transform);
        var b = Renderer<MeshRenderer>("b", a.transform);
        var off = Renderer<SpriteRenderer>("off", world.transform, active: false);
        var depth = world.AddComponent<UIDepth>();
        // Switched before the first frame, so the component goes to the renderers; the null canvas
        // below shows that none was added. b sits under a, so nested renderers are reached as
        // well.
        depth.isUI = false;
        depth.order = 4;
        run.Frames(1);
        Assert.Equal((4, 4, 0), (a.sortingOrder, b.sortingOrder, off.sortingOrder));
        Assert.Null(world.GetComponent<Canvas>());
    }

    [Fact]
    public void The_render_queue_goes_on_the_own_materials_of_active_sprites_and_meshes()
    {
        using var run = new WidgetRun();
        var root = new SceneObject("fx");
        var sprite = Renderer<SpriteRenderer>("s", root.transform);
        var mesh = Renderer<MeshRenderer>("m", sprite.transform);
        // Taken before the component runs, so the check below is on the material the renderer
        // started with. The queue must go on the renderer's own copy, or everything sharing that
        // material would change too.
        var shared = mesh.sharedMaterial!;
        var off = Renderer<MeshRenderer>("off", root.transform, active: false);
        root.AddComponent<ChangeRenderQueue>();
        run.Frames(1);
        Assert.Equal(1991, sprite.material!.renderQueue);
        Assert.Equal(1991, mesh.material!.renderQueue);
        Assert.NotEqual(1991, shared.renderQueue);
        Assert.NotEqual(1991, off.sharedMaterial!.renderQueue);
    }

    [Fact]
    public void Pivot_size_and_camera_scale_helpers()
    {
        using var run = new WidgetRun(width: 2400, height: 1080);
        var canvas = run.Canvas();

        // The pivot follows the sprite's own, once.
        var icon = WidgetRun.Rect("icon", canvas.transform, Vector2.zero, new Vector2(40, 40));
        var image = icon.sceneObject.AddComponent<Image>();
        var adjust = icon.sceneObject.AddComponent<AdjustPivot>();
        // With no sprite there is no pivot to copy, so the component stays enabled and keeps
        // waiting; once it has copied one it disables itself.
        run.Frames(2);
        Assert.True(adjust.enabled);
        image.sprite = Sprite.Create(new Texture2D(40, 20), new Rect(0, 0, 40, 20), new Vector2(0.25f, 1f));
        run.Frames(1);
        Assert.Equal(new Vector2(0.25f, 1f), icon.pivot);
        Assert.False(adjust.enabled);

        // Grid cells widen with the screen: 100 * 2400 / 1920 * 1080 / 1080.
        var grid = WidgetRun.Rect("grid", canvas.transform, Vector2.zero, new Vector2(500, 500), active: false).sceneObject;
        // The cell size is set while the grid is inactive, so 100 is the width that AdjustLayout
        // starts from. The result is 125, with the height left at 80.
        grid.AddComponent<GridLayoutGroup>().cellSize = new Vector2(100, 80);
        grid.AddComponent<AdjustLayout>();
        grid.SetActive(true);
        run.Frames(1);
        Assert.Equal(new Vector2(125, 80), grid.GetComponent<GridLayoutGroup>()!.cellSize);

        // Sizes copied per axis.
        var content = WidgetRun.Rect("content", canvas.transform, Vector2.zero, new Vector2(300, 700));
        var follower = WidgetRun.Rect("frame", canvas.transform, Vector2.zero, new Vector2(10, 20)).sceneObject.AddComponent<SizeFollow>();
        // Without content, and with both axes off, the frame keeps its own size.
        run.Frames(1);
        Assert.Equal(new Vector2(10, 20), ((RectTransform)follower.transform).sizeDelta);
        follower.content = content;
        follower.Vertical = true;
        run.Frames(1);
        // Only the height is copied, since Horizontal is still off; the width stays 10.
        Assert.Equal(new Vector2(10, 700), follower.size);
        follower.Horizontal = true;
        content.sizeDelta = new Vector2(320, 710);
        run.Frames(1);
        Assert.Equal(new Vector2(320, 710), ((RectTransform)follower.transform).sizeDelta);

        // Full size up to orthographic size 15, then 15 / size.
        var marker = new SceneObject("marker").AddComponent<ScaleWithMainCamera>();
        // Run before this test makes its main camera, so a marker that finds none has to keep its
        // scale.
        run.Frames(1);
        Assert.Equal(Vector3.one, marker.transform.localScale);
        var cam = new SceneObject("Main Camera") { tag = "MainCamera" }.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 10;
        run.Frames(1);
        Assert.Equal(Vector3.one, marker.transform.localScale);
        cam.orthographicSize = 30;
        run.Frames(1);
        // 15 / 30 = 0.5 on each axis.
        Assert.Equal(new Vector3(0.5f, 0.5f, 0.5f), marker.transform.localScale);
    }

    [Fact]
    public void A_model_panel_points_its_camera_at_the_texture_and_shows_the_chosen_part_at_native_size()
    {
        using var run = new WidgetRun();
        var canvas = run.Canvas();
        var o = WidgetRun.Rect("model", canvas.transform, Vector2.zero, new Vector2(10, 10)).sceneObject;
        var raw = o.AddComponent<RawImage>();
        var panel = o.AddComponent<UIModelPanel>();
        panel.tex = new RenderTexture(400, 200, 16);
        raw.texture = panel.tex;
        var cam = new SceneObject("model camera").AddComponent<Camera>();
        run.lua["panel"] = panel;
        run.lua["cam"] = cam;
        // The size comes from the texture times the uv rectangle: 400 * 0.5 = 200 across and 200 *
        // 1 = 200 down. It does not come from w and h, which read 1334 and 750.
        run.Run("panel:SetCamera(cam); panel:SetUvRect(0.25, 0, 0.5, 1); note(panel.w); note(panel.h)");
        Assert.Equal("1334,750", run.TakeLog());
        Assert.Same(panel.tex, cam.targetTexture);
        Assert.Same(cam, panel.cam);
        Assert.Equal(new Rect(0.25f, 0, 0.5f, 1), raw.uvRect);
        Assert.Equal(new Vector2(200, 200), ((RectTransform)o.transform).sizeDelta);
    }
}
