/*
 * Checks the arithmetic linking anchors, pivot, offsets and size to a rectangle's local and world
 * position, and the conversions between screen and local points. Most tests place a rectangle
 * under a UiFixture canvas, change one property and check that the values derived from it agree.
 * Canvas tests cover overlay and camera modes at several screen sizes, where one canvas unit is
 * the scale factor in pixels. Tests that alter a canvas's mode or parent call
 * Canvas.ForceUpdateCanvases before reading its placement, since they run no frame.
 */
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;

namespace Vantrel.Tests.Engine.Ui;

public class RectTransformTests
{
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>
    /// Compares within a tolerance and names the value in the failure message. A NaN fails, because
    /// its comparison is false.
    /// </summary>
    private static void Near(float expected, float actual, string what, float tolerance = 0.01f) =>
        Assert.True(MathF.Abs(expected - actual) <= tolerance, $"{what}: expected {expected}, found {actual}");

    [Fact]
    public void Anchors_pivot_and_size_delta_give_the_rect_and_the_local_position()
    {
        using var ui = new UiFixture();
        var parent = UiFixture.Rect("parent", ui.Canvas().transform, Center, Center, Vector2.zero, new Vector2(400, 200));
        // Stretched horizontally with 10 units free on each side, 50 high, at the top edge, pivot at its top.
        var bar = UiFixture.Rect("bar", parent, new Vector2(0, 1), new Vector2(1, 1), new Vector2(0, -5), new Vector2(-20, 50), new Vector2(0.5f, 1));
        // Width is the parent's 400 plus the size delta of -20. The rect is measured from the
        // pivot at the middle of the top edge, hence x from -190 and y from -50 to 0.
        Assert.Equal(new Rect(-190, -50, 380, 50), bar.rect);
        // The parent's top edge is 100 above its centre, and the anchored position takes off 5.
        Assert.Equal(new Vector3(0, 95, 0), bar.localPosition);
        // offsetMin is the anchored position less size delta times pivot: 0 + 20 * 0.5 = 10 and -5
        // - 50 = -55. offsetMax uses the other side of the pivot, giving -10 and -5.
        Assert.Equal(new Vector2(10, -55), bar.offsetMin);
        Assert.Equal(new Vector2(-10, -5), bar.offsetMax);

        // The parent grows: the bar keeps its anchored position and stretches with it.
        parent.sizeDelta = new Vector2(600, 300);
        Assert.Equal(new Rect(-290, -50, 580, 50), bar.rect);
        // The top edge is now at 150, less the same 5.
        Assert.Equal(new Vector3(0, 145, 0), bar.localPosition);

        // Offsets move edges: the left edge 30 in from the anchor, the size follows, the right edge stays.
        bar.offsetMin = new Vector2(30, bar.offsetMin.y);
        Assert.Equal(new Vector2(-10, -5), bar.offsetMax);
        // The size delta becomes -10 - 30 = -40, so the width is 600 - 40 = 560.
        Near(560, bar.rect.width, "width after moving the left edge");

        // Setting the local position moves the anchored position with it.
        bar.localPosition = new Vector3(7, 100, 0);
        // The anchors' reference point is the middle of the parent's top edge, (0, 150), so y is
        // 100 - 150 = -50.
        Assert.Equal(new Vector2(7, -50), bar.anchoredPosition);
    }

    [Fact]
    public void World_corners_follow_scale_and_parents_and_sizing_helpers_keep_the_anchors()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        var box = UiFixture.Rect("box", canvas.transform, new Vector2(0, 0), new Vector2(0, 0), new Vector2(100, 50), new Vector2(200, 100), Vector2.zero);
        var corners = new Vector3[4];
        box.GetWorldCorners(corners);
        // The canvas at 1920 x 1080 has scale 1 and its origin at the screen's centre: (0, 0) anchors are the bottom left.
        Assert.Equal(new Vector3(100, 50, 0), corners[0]);
        Assert.Equal(new Vector3(100, 150, 0), corners[1]);
        Assert.Equal(new Vector3(300, 150, 0), corners[2]);

        box.SetSizeWithCurrentAnchors(RectTransform.Axis.Horizontal, 50);
        // Both anchors coincide here, so the size delta is the size itself; the height is left
        // alone.
        Assert.Equal(new Vector2(50, 100), box.sizeDelta);
        // This helper does move the anchors on its axis, to the chosen edge. The top then lies at
        // 1080 - 10 = 1070 and the bottom 40 lower, at 1030.
        box.SetInsetAndSizeFromParentEdge(RectTransform.Edge.Top, 10, 40);
        Assert.Equal(1f, box.anchorMin.y);
        box.GetWorldCorners(corners);
        Assert.Equal(1080 - 10, corners[1].y, 3);
        Assert.Equal(1080 - 50, corners[0].y, 3);
    }

    /// <summary>
    /// The factor is the smaller of width / 1920 and height / 1080: 2400 x 1080 gives min(1.25, 1)
    /// = 1 and 1440 x 1080 gives min(0.75, 1) = 0.75.
    /// </summary>
    [Theory]
    [InlineData(1920, 1080, 1f)]
    [InlineData(1280, 720, 0.6666667f)]
    [InlineData(2400, 1080, 1f)]
    [InlineData(1440, 1080, 0.75f)]
    public void The_overlay_canvas_scales_the_reference_screen_to_fit(int width, int height, float factor)
    {
        using var ui = new UiFixture(width, height);
        var canvas = ui.Canvas();
        Near(factor, canvas.scaleFactor, "scale factor", 1e-5f);
        var rect = canvas.rectTransform.rect;
        // The canvas is the screen divided by the factor, so the roomier axis exceeds the
        // reference: 1440 x 1080 becomes 1920 x 1440 units.
        Near(width / factor, rect.width, "canvas width", 0.05f);
        Near(height / factor, rect.height, "canvas height", 0.05f);

        // A button 200 x 100 at 300, -200 from the top-right corner: its screen corners follow the scale.
        var b = UiFixture.Rect("b", canvas.transform, Vector2.one, Vector2.one, new Vector2(-300, -200), new Vector2(200, 100));
        var corners = new Vector3[4];
        b.GetWorldCorners(corners);
        // The pivot is the centre, so the left edge is 300 + 100 = 400 units from the right of the
        // screen and the bottom edge 200 + 50 = 250 from its top.
        Near(width - 400 * factor, corners[0].x, "left edge on screen", 0.05f);
        Near(height - 250 * factor, corners[0].y, "bottom edge on screen", 0.05f);

        var screenCenter = new Vector2(width - 300 * factor, height - 200 * factor);
        // An overlay canvas has no camera, so null is passed. The 10 and 5 are pixels and come
        // back as units: at a factor of 0.75, 10 pixels are about 13.33 units.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(b, screenCenter + new Vector2(10, 5), null, out var local));
        Near(10 / factor, local.x, "local x");
        Near(5 / factor, local.y, "local y");
        // Half the width is 100 units, so 99 is just inside the right edge and 101 just outside.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(b, screenCenter + new Vector2(99 * factor, 0), null));
        Assert.False(RectTransformUtility.RectangleContainsScreenPoint(b, screenCenter + new Vector2(101 * factor, 0), null));
        // Takes the local point back through world space to the screen, which must return the 10
        // pixel offset it began with.
        var back = RectTransformUtility.WorldToScreenPoint(null, b.TransformPoint(new Vector3(local.x, local.y, 0)));
        Near(screenCenter.x + 10, back.x, "round trip x", 0.05f);
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    public void A_camera_canvas_converts_screen_points_through_its_camera(int width, int height)
    {
        using var ui = new UiFixture(width, height);
        var camObject = new SceneObject("cam");
        camObject.transform.position = new Vector3(5, 3, -10);
        var cam = camObject.AddComponent<Camera>();
        cam.orthographic = true;
        cam.orthographicSize = 4;
        var canvas = ui.Canvas();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        canvas.planeDistance = 5;
        // Moves and sizes the canvas for its camera now; the position and rect read below depend
        // on it.
        Canvas.ForceUpdateCanvases();

        var root = canvas.rectTransform;
        // The canvas sits on the camera's axis, planeDistance in front of it: z is -10 + 5 = -5.
        Assert.Equal(new Vector3(5, 3, -5), root.position);
        float factor = MathF.Min(width / 1920f, height / 1080f);
        Near(height / factor, root.rect.height, "canvas height", 0.05f);
        var b = UiFixture.Rect("b", root, Center, Center, new Vector2(100, 0), new Vector2(100, 100));
        var screen = RectTransformUtility.WorldToScreenPoint(cam, b.position);
        // 100 units right of the centre are 100 * factor pixels: at 1280 x 720, 640 + 66.7 =
        // 706.7.
        Near(width / 2f + 100 * factor, screen.x, "screen x", 0.1f);
        Near(height / 2f, screen.y, "screen y", 0.1f);
        // Moving up by 20 * factor pixels must read as 20 units in b's own space, whatever the
        // world size of the camera's view.
        Assert.True(RectTransformUtility.ScreenPointToLocalPointInRectangle(b, screen + new Vector2(0, 20 * factor), cam, out var local));
        Near(0, local.x, "local x", 0.05f);
        Near(20, local.y, "local y", 0.05f);
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(b, screen, cam));
    }

    [Fact]
    public void Sibling_order_and_reparenting_keep_places_consistent()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas().transform;
        var a = UiFixture.Rect("a", canvas, Center, Center, Vector2.zero, new Vector2(10, 10));
        var b = UiFixture.Rect("b", canvas, Center, Center, Vector2.zero, new Vector2(10, 10));
        a.SetAsLastSibling();
        Assert.Equal(1, a.GetSiblingIndex());
        // An index past the end is clamped to the last place, which is 1 with two children.
        b.SetSiblingIndex(5);
        Assert.Equal(1, b.GetSiblingIndex());

        var holder = UiFixture.Rect("holder", canvas, Vector2.zero, Vector2.zero, new Vector2(100, 100), new Vector2(50, 50), Vector2.zero);
        var world = a.position;
        // Passing true keeps the world position, so the local and anchored positions are worked
        // out afresh. From (960, 540), with the holder's pivot at (100, 100), local x becomes 860
        // and anchored x 835.
        a.SetParent(holder, true);
        Assert.Equal(world, a.position);
        // Anchored at the holder's centre (25, 25 from its pivot at the bottom left).
        Assert.Equal(a.localPosition.x - 25, a.anchoredPosition.x, 3);

        // Nonsense values are refused rather than spreading through every child.
        a.sizeDelta = new Vector2(float.NaN, 3);
        // The whole assignment is dropped, including the valid 3, and the former size stays.
        Assert.Equal(new Vector2(10, 10), a.sizeDelta);
    }

    [Fact]
    public void A_root_canvas_under_a_plain_parent_still_covers_the_screen()
    {
        using var ui = new UiFixture(1280, 720);
        var holder = new SceneObject("UIRoot");
        holder.transform.position = new Vector3(300, -50, 7);
        holder.transform.localScale = new Vector3(2, 2, 2);
        var canvas = ui.Canvas();
        // Passing false keeps the local values, so the holder's offset and doubled scale would
        // carry over to the canvas until the update below places it again.
        canvas.transform.SetParent(holder.transform, false);
        Canvas.ForceUpdateCanvases();
        // What counts is having no canvas above it; a plain parent does not make it nested.
        Assert.True(canvas.isRootCanvas);
        var corners = new Vector3[4];
        canvas.rectTransform.GetWorldCorners(corners);
        // In overlay mode world units are screen pixels, so the corners must match the 1280 x 720
        // screen exactly as they would without a holder.
        Near(0, corners[0].x, "left", 0.05f);
        Near(0, corners[0].y, "bottom", 0.05f);
        Near(1280, corners[2].x, "right", 0.05f);
        Near(720, corners[2].y, "top", 0.05f);
        var b = UiFixture.Rect("b", canvas.transform, Vector2.zero, Vector2.zero, new Vector2(30, 30), new Vector2(60, 60), Vector2.zero);
        // 30 units at a scale of 720 / 1080 are 20 pixels, so (21, 21) is just inside b's
        // bottom-left corner; a leftover offset or scale from the holder would move b off it.
        Assert.True(RectTransformUtility.RectangleContainsScreenPoint(b, new Vector2(30 * 720 / 1080f + 1, 30 * 720 / 1080f + 1), null));
    }
}
