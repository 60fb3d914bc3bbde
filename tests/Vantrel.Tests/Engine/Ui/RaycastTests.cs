/*
 * Checks which graphics a screen point hits and in what order. The tests build canvases through
 * UiFixture, then ask GraphicRaycaster directly; Hits reduces the results to names, top-most
 * first, so an expectation shows both membership and order. Points are in screen pixels from the
 * bottom left, while sizes and positions are in canvas units, so tests on a smaller screen
 * multiply offsets by the canvas scale. The last test calls the ray caster without Hits, because
 * it measures allocations.
 */
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;

namespace Vantrel.Tests.Engine.Ui;

public class RaycastTests
{
    /// <summary>
    /// Builds a new list and array on every call, and identifies graphics by name alone, so
    /// graphics within one test need distinct names.
    /// </summary>
    private static string[] Hits(Vector2 screen)
    {
        var results = new List<UiRaycastResult>();
        GraphicRaycaster.RaycastAll(screen, results);
        return results.Select(r => r.graphic.name).ToArray();
    }

    [Theory]
    [InlineData(1920, 1080)]
    [InlineData(1280, 720)]
    public void The_top_most_target_is_the_last_drawn_that_receives_ray_casts(int width, int height)
    {
        using var ui = new UiFixture(width, height);
        // Pixels per canvas unit: 1 at 1920 wide, about 0.667 at 1280. Both screens share the
        // reference shape, so width alone gives it.
        float k = width / 1920f;
        var canvas = ui.Canvas().transform;
        var back = UiFixture.Add<Image>("back", canvas, Vector2.zero, new Vector2(400, 400));
        var front = UiFixture.Add<Image>("front", canvas, new Vector2(100, 0), new Vector2(200, 200));
        var glass = UiFixture.Add<Image>("glass", canvas, Vector2.zero, new Vector2(1000, 1000));
        // Glass is drawn over back and front and covers every point tested below, so any hit on it
        // would show up in the expected lists.
        glass.raycastTarget = false;
        var touch = UiFixture.Add<EmptyGraphic>("touch", canvas, new Vector2(-150, 0), new Vector2(50, 50));
        var center = new Vector2(width / 2f, height / 2f);

        // Measured from the centre, front spans x 0 to 200 and back -200 to 200, so 150 lies in
        // both and the later drawn comes first.
        Assert.Equal(["front", "back"], Hits(center + new Vector2(150 * k, 0)));
        Assert.Equal(["back"], Hits(center + new Vector2(-50 * k, 0)));
        // Touch spans -175 to -125, clear of front; an EmptyGraphic is a target just as an Image
        // is.
        Assert.Equal(["touch", "back"], Hits(center + new Vector2(-150 * k, 0)));
        // 450 is beyond back's edge at 200 but inside glass, which reaches 500.
        Assert.Empty(Hits(center + new Vector2(450 * k, 0)));
        Assert.Equal("front", GraphicRaycaster.TopMost(center + new Vector2(150 * k, 0))!.name);

        // Drawing order follows sibling order.
        back.transform.SetAsLastSibling();
        // No frame runs between the change and the query: new order, hidden objects and disabled
        // graphics must count at once.
        Assert.Equal(["back", "front"], Hits(center + new Vector2(150 * k, 0)));
        front.sceneObject.SetActive(false);
        Assert.Equal(["back"], Hits(center + new Vector2(150 * k, 0)));
        back.enabled = false;
        Assert.Empty(Hits(center + new Vector2(150 * k, 0)));
    }

    [Fact]
    public void Canvases_are_ordered_by_sorting_order_and_nested_overrides_by_their_own()
    {
        using var ui = new UiFixture();
        var low = ui.Canvas("low", order: 0);
        var high = ui.Canvas("high", order: 5);
        // The image on the higher canvas is created first, so creation order cannot explain why it
        // comes out on top.
        UiFixture.Add<Image>("onHigh", high.transform, Vector2.zero, new Vector2(100, 100));
        UiFixture.Add<Image>("onLow", low.transform, Vector2.zero, new Vector2(100, 100));
        var center = new Vector2(960, 540);
        Assert.Equal(["onHigh", "onLow"], Hits(center));

        // A popup inside the low canvas that sorts itself above everything.
        var popup = UiFixture.Rect("popup", low.transform, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(100, 100));
        var nested = popup.sceneObject.AddComponent<Canvas>();
        nested.overrideSorting = true;
        nested.sortingOrder = 10;
        // Naming the component renames what Hits reports for it; the object was created as
        // "popup".
        popup.sceneObject.AddComponent<Image>().name = "popupImage";
        Assert.Equal(["popupImage", "onHigh", "onLow"], Hits(center));
        // -1 is below the low canvas's own 0, so the popup falls behind even the canvas that
        // contains it.
        nested.sortingOrder = -1;
        Assert.Equal(["onHigh", "onLow", "popupImage"], Hits(center));
        // Without the override it draws with its parent canvas, after its earlier siblings.
        nested.overrideSorting = false;
        Assert.Equal(["onHigh", "popupImage", "onLow"], Hits(center));
    }

    [Fact]
    public void Masks_cut_hits_and_nested_masks_cut_to_their_intersection()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas().transform;
        var view = UiFixture.Rect("view", canvas, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(200, 200));
        view.sceneObject.AddComponent<RectMask2D>();
        // Measured from the centre, view spans x -100 to 100 and inner 0 to 200, so the two masks
        // share 0 to 100. The item spans -200 to 400, so a miss below is due to a mask and not to
        // the item's edge.
        var inner = UiFixture.Rect("inner", view, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(100, 0), new Vector2(200, 200));
        inner.sceneObject.AddComponent<RectMask2D>();
        UiFixture.Add<Image>("item", inner, Vector2.zero, new Vector2(600, 600));
        var center = new Vector2(960, 540);
        Assert.Equal(["item"], Hits(center + new Vector2(50, 0)));   // inside both
        Assert.Empty(Hits(center + new Vector2(-50, 0)));            // inside the outer only
        Assert.Empty(Hits(center + new Vector2(150, 0)));            // inside the inner only
        Assert.Empty(Hits(center + new Vector2(50, 150)));           // above both

        // A Mask cuts by its graphic's rect; without its graphic enabled it cuts nothing.
        var panel = UiFixture.Rect("panel", canvas, new Vector2(0, 0), new Vector2(0, 0), new Vector2(100, 100), new Vector2(100, 100));
        var graphic = panel.sceneObject.AddComponent<Image>();
        // Keeps the panel's own image out of the results; the mask still uses its rect.
        graphic.raycastTarget = false;
        panel.sceneObject.AddComponent<Mask>();
        UiFixture.Add<Image>("big", panel, Vector2.zero, new Vector2(400, 400));
        Assert.Equal(["big"], Hits(new Vector2(100, 100)));
        // The panel covers x 50 to 150 and big reaches 300, so at 200 only the mask prevents a
        // hit.
        Assert.Empty(Hits(new Vector2(200, 100)));
        graphic.enabled = false;
        Assert.Equal(["big"], Hits(new Vector2(200, 100)));
    }

    [Fact]
    public void A_camera_canvas_is_hit_through_its_camera_and_lies_under_overlays()
    {
        using var ui = new UiFixture(1280, 720);
        var camObject = new SceneObject("cam");
        camObject.transform.position = new Vector3(0, 0, -10);
        var cam = camObject.AddComponent<Camera>();
        cam.fieldOfView = 60;
        var world = ui.Canvas("world", order: 50);
        world.renderMode = RenderMode.ScreenSpaceCamera;
        world.worldCamera = cam;
        UiFixture.Add<Image>("inWorld", world.transform, Vector2.zero, new Vector2(100, 100));
        // Its order of 0 is far below the camera canvas's 50, yet the overlay must still win.
        var overlay = ui.Canvas("overlay", order: 0);
        UiFixture.Add<Image>("onTop", overlay.transform, new Vector2(0, 0), new Vector2(50, 50));
        // No frame runs in this test, so this is what fits the camera canvas to its camera before
        // the hits are taken.
        Canvas.ForceUpdateCanvases();
        var center = new Vector2(640, 360);
        Assert.Equal(["onTop", "inWorld"], Hits(center));
        // The scale is 720 / 1080. 40 units is past onTop's half width of 25 but within inWorld's
        // 50; 60 is past both.
        Assert.Equal(["inWorld"], Hits(center + new Vector2(40 * 720 / 1080f, 0)));
        Assert.Empty(Hits(center + new Vector2(60 * 720 / 1080f, 0)));
    }

    [Fact]
    public void A_ray_cast_each_frame_allocates_nothing_once_warm()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas().transform;
        var view = UiFixture.Rect("view", canvas, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(300, 300));
        view.sceneObject.AddComponent<RectMask2D>();
        for (int i = 0; i < 20; i++) UiFixture.Add<Image>("i" + i, view, new Vector2(i * 5, 0), new Vector2(50, 50));
        // Room for 64 hits, more than the 20 images, so the list never has to grow while being
        // measured.
        var results = new List<UiRaycastResult>(64);
        var point = new Vector2(960, 540);
        // Warm-up passes let one-time costs, such as compiling the methods, fall before the count
        // starts.
        for (int i = 0; i < 3; i++)
        {
            results.Clear();
            GraphicRaycaster.RaycastAll(point, results);
            GraphicRaycaster.TopMost(point);
        }
        // The counter belongs to this thread, so tests running in parallel on others do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 50; i++)
        {
            results.Clear();
            GraphicRaycaster.RaycastAll(point, results);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Image i is centred at i * 5 and is 50 wide, so i5 spans 0 to 50 and just touches the
        // centre, while i6 starts at 5 and misses.
        Assert.Equal("i5", results[0].graphic.name); // the last drawn of those over the centre
    }
}
