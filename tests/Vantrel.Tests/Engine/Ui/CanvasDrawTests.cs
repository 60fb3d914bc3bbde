/*
 * Renders small UI trees through the canvas pass and reads back meshes, draw counts and tints. The
 * first two tests settle the pass with warm-up frames, then measure the frames after them. The
 * tiling test asks the image for its mesh directly, without drawing. The fade test runs the
 * fixture's own loop instead, because a cross-fade needs its clock to advance.
 */
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Ui;

namespace Vantrel.Tests.Engine.Ui;

/// <summary>The canvas pass on the null device: what it sends, and that a steady frame costs no allocation.</summary>
public class CanvasDrawTests
{
    /// <summary>
    /// Puts an image and a rich-text label under a masked vertical layout, so that a frame
    /// exercises masking, layout and text together. The caller owns the returned fixture and must
    /// dispose it.
    /// </summary>
    private static UiFixture Scene(out Text label, out Image image)
    {
        var ui = new UiFixture();
        var canvas = ui.Canvas().transform;
        var view = UiFixture.Rect("view", canvas, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.zero, new Vector2(600, 400));
        view.sceneObject.AddComponent<RectMask2D>();
        view.sceneObject.AddComponent<VerticalLayoutGroup>();
        image = UiFixture.Add<Image>("image", view, Vector2.zero, new Vector2(100, 100));
        label = UiFixture.Add<Text>("label", view, Vector2.zero, new Vector2(300, 100));
        label.text = "Hello 你好 <color=#ff0000>red</color>";
        label.fontSize = 30;
        return ui;
    }

    /// <summary>
    /// Prepare must come before the draw. The frame loop isn't run here, so this advances no clock.
    /// </summary>
    private static void Frame()
    {
        CanvasPass.Prepare();
        CanvasPass.DrawOverlays(GpuDevice.device);
    }

    [Fact]
    public void A_steady_frame_allocates_nothing_and_rebuilds_no_quads()
    {
        using var ui = Scene(out var label, out var image);
        // First-time work such as layout and mesh building allocates, so it has to be over before
        // the counter is read.
        for (int i = 0; i < 3; i++) Frame();
        // The copy itself allocates, so it is taken before the starting byte count.
        var quads = label.mesh.vertices.ToArray();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 20; i++) Frame();
        // The difference is stored before any assert runs, since an assert may allocate too.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(0, allocated);
        Assert.Equal(quads, label.mesh.vertices.ToArray());

        // A change rebuilds only what changed.
        label.color = Color.green;
        Frame();
        // The first quad is untagged text and follows the label's colour.
        Assert.NotEqual(quads[0].color, label.mesh.vertices[0].color);
        Assert.Equal(new Color32(255, 0, 0, 255), label.mesh.vertices[^1].color); // the tagged word keeps its colour
        image.sprite = null;
        Assert.True(image.depth >= 0);
    }

    [Fact]
    public void Graphics_sharing_material_and_texture_batch_into_one_draw()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas().transform;
        for (int i = 0; i < 50; i++) UiFixture.Add<Image>("i" + i, canvas, new Vector2(i * 10, 0), new Vector2(8, 8));
        // This frame builds the meshes. The counter is cleared after it, so only the second,
        // settled frame is counted.
        Frame();
        DrawBatcher.drawCalls = 0;
        Frame();
        Assert.Equal(1, DrawBatcher.drawCalls);
    }

    [Fact]
    public void A_tiled_image_repeats_its_sprite_and_cuts_the_last_tiles()
    {
        using var ui = new UiFixture();
        var tex = new Texture2D(10, 10, TextureFormat.RGBA32, false);
        var img = UiFixture.Add<Image>("tiles", ui.Canvas().transform, Vector2.zero, new Vector2(25, 10));
        img.sprite = Sprite.Create(tex, new Rect(0, 0, 10, 10), Vector2.zero, 100f);
        img.type = Image.Type.Tiled;
        var mesh = img.EnsureMesh();
        Assert.Equal(3, mesh.quadCount);
        // A quad has four vertices, so the third starts at 2 * 4 = 8. A width of 25 holds tiles of
        // 10, 10 and 5.
        var last = mesh.vertices.Slice(8, 4);
        Assert.Equal(5f, last[2].position.x - last[0].position.x, 3);
        // The last tile shows 5 of the sprite's 10 pixels, so its u stops at 0.5 and the picture
        // is cut, not squeezed.
        Assert.Equal(0.5f, last[2].uv0.x, 3);
        // Tiny tiles over a huge rect are bounded.
        img.rectTransform.sizeDelta = new Vector2(100000, 100000);
        // Unbounded, 10-unit tiles would need 10,000 * 10,000 quads here.
        Assert.InRange(img.EnsureMesh().quadCount, 1, 4200);
    }

    [Fact]
    public void Cross_fades_move_the_tint_over_time_and_a_new_fade_replaces_the_old()
    {
        using var ui = new UiFixture();
        var img = UiFixture.Add<Image>("button", ui.Canvas().transform, Vector2.zero, new Vector2(10, 10));
        img.color = new Color(1, 1, 1, 0.5f);
        img.CrossFadeColor(new Color(0, 0, 1, 1), 0.5f, false, true);
        for (int i = 0; i < 16; i++) ui.loop.RunFrame(); // 15 steps of 1/60 s after the first frame's
        // 15/60 s is half of the 0.5 s fade, so red is about halfway from 1 to 0.
        Assert.InRange(img.tintColor.r, 0.4f, 0.6f);
        Assert.Equal(new Color(1, 1, 1, 0.5f), img.color);
        for (int i = 0; i < 30; i++) ui.loop.RunFrame();
        Assert.Equal(new Color(0, 0, 1, 1), img.tintColor);
        // The vertex colour is colour times tint: blue 1 * 1 gives 255, and alpha 0.5 * 1 gives
        // 127.5, rounded to 128.
        Assert.Equal(new Color32(0, 0, 255, 128), img.EnsureMesh().vertices[0].color);

        img.CrossFadeColor(Color.white, 1f, true, true);
        img.CrossFadeAlpha(0.25f, 0f, true); // at once, alpha only, and it ends the colour fade
        ui.loop.RunFrame();
        // Had the one-second fade to white survived, this frame would have lifted red and green
        // above 0.
        Assert.Equal(new Color(0, 0, 1, 0.25f), img.tintColor);
    }
}
