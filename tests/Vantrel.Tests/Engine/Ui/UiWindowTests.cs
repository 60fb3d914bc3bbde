/*
 * Draws interfaces, debug text and world text in a real window and checks the pixels of a
 * screenshot. Each test opens a loop, builds its scene, then calls Shoot, which runs the loop and
 * decodes the saved picture. Nothing added after that call can appear in the picture. Pixel (0, 0)
 * of a shot is the bottom-left corner, as in canvas space, so expected positions are canvas units
 * divided by five. Solid shapes are checked at chosen points, while glyphs are checked by counting
 * lit pixels inside and outside the area they should fill.
 */
using Vantrel.Engine.Assets;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Engine.Ui;

/// <summary>What canvases draw, read back from a real window.</summary>
public class UiWindowTests : WindowTest
{
    /// <summary>
    /// Both sizes are a fifth of the 1920 x 1080 reference, which keeps the canvas scale at exactly
    /// 0.2. Changing them moves the sampled pixels that are written as plain numbers.
    /// </summary>
    private const int Width = 384;
    private const int Height = 216;
    /// <summary>
    /// A dark grey that none of the drawn shapes use. Each channel is about 26 of 255, well under
    /// the thresholds of the glyph counts.
    /// </summary>
    private static readonly Color Background = new(0.1f, 0.1f, 0.1f, 1f);

    /// <summary>A window whose overlay canvas units are 1/5 of a pixel (reference 1920 x 1080 at 384 x 216).</summary>
    private static (FrameLoop loop, Canvas canvas) Open(string title)
    {
        var loop = OpenLoop(Width, Height, title);
        ((RaylibRenderer)loop.renderer).clearColor = Background;
        var o = new SceneObject("Canvas");
        var canvas = o.AddComponent<Canvas>();
        o.AddComponent<CanvasScaler>();
        return (loop, canvas);
    }

    /// <summary>
    /// Runs the loop to its limit of two frames and returns the picture it saved. The file lies in
    /// the caller's temporary directory, which has to outlive this call; the decoded texture no
    /// longer needs it.
    /// </summary>
    private static Texture2D Shoot(FrameLoop loop, TempDir temp)
    {
        loop.frameLimit = 2;
        loop.screenshotPath = Path.Combine(temp.Path, "shot.png");
        loop.Run();
        return Texture2D.Decode(File.ReadAllBytes(loop.screenshotPath))!;
    }

    /// <summary>A texture of w x h, red on the left half and green on the right, with a blue frame of border pixels.</summary>
    private static Texture2D Framed(int w, int h, int border)
    {
        // Point filtering keeps the colour areas sharp when the texture is stretched, so samples
        // near a boundary are not blends.
        var t = new Texture2D(w, h, TextureFormat.RGBA32, false) { filterMode = FilterMode.Point };
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // With a border of 0 none of the four tests can hold, which leaves just the red
                // and green halves.
                bool edge = x < border || y < border || x >= w - border || y >= h - border;
                t.SetPixel(x, y, edge ? Color.blue : x < w / 2 ? Color.red : Color.green);
            }
        // SetPixel changes reach the drawn texture only once they are applied.
        t.Apply();
        return t;
    }

    [WindowFact]
    public void A_canvas_draws_images_where_their_rects_are_with_their_colours()
    {
        using var temp = new TempDir();
        var (loop, canvas) = Open("ui images");
        // Canvas units are 1/5 pixel: a 500 x 250 image at the bottom-left corner covers 100 x 50 pixels.
        var rt = UiFixture.Rect("img", canvas.transform, Vector2.zero, Vector2.zero, Vector2.zero, new Vector2(500, 250), Vector2.zero);
        var img = rt.sceneObject.AddComponent<Image>();
        // The 20 x 10 texture is stretched to 100 x 50 pixels, so red meets green at x = 50,
        // between the samples at 20 and 80.
        img.sprite = Sprite.Create(Framed(20, 10, 0), new Rect(0, 0, 20, 10), Vector2.zero, 100f);
        // Anchored to the screen's centre: 500 units put its middle 100 pixels to the right, in a
        // square 20 pixels wide. Having no sprite, it is filled with its plain colour.
        var tint = UiFixture.Add<Image>("tint", canvas.transform, new Vector2(500, 0), new Vector2(100, 100));
        tint.color = new Color(1, 1, 0, 1);
        // Anchors and pivot at (1, 1) hold the image in the top-right corner, where it covers 20 x
        // 20 pixels.
        var raw = UiFixture.Rect("raw", canvas.transform, Vector2.one, Vector2.one, Vector2.zero, new Vector2(100, 100), Vector2.one).sceneObject.AddComponent<RawImage>();
        raw.texture = Framed(20, 10, 0);
        raw.uvRect = new Rect(0.5f, 0, 0.5f, 1); // the green half only

        var shot = Shoot(loop, temp);
        AssertColor(Color.red, shot.GetPixel(20, 25), "left half of the image");
        AssertColor(Color.green, shot.GetPixel(80, 25), "right half of the image");
        AssertColor(Background, shot.GetPixel(105, 25), "right of the image");
        AssertColor(Background, shot.GetPixel(20, 55), "above the image");
        AssertColor(new Color(1, 1, 0, 1), shot.GetPixel(Width / 2 + 100, Height / 2), "the tinted square");
        AssertColor(Color.green, shot.GetPixel(Width - 5, Height - 5), "the raw image's green half");
        // Eighteen pixels from the edge is in the left half of the 20-pixel square. It would be
        // red if uvRect were ignored and the whole texture shown.
        AssertColor(Color.green, shot.GetPixel(Width - 18, Height - 18), "the raw image's green half, left side");
    }

    [WindowFact]
    public void A_sliced_image_keeps_its_border_and_stretches_its_middle()
    {
        using var temp = new TempDir();
        var (loop, canvas) = Open("ui sliced");
        var rt = UiFixture.Rect("panel", canvas.transform, Vector2.zero, Vector2.zero, new Vector2(50, 50), new Vector2(1000, 500), Vector2.zero);
        var img = rt.sceneObject.AddComponent<Image>();
        // A 30 x 30 texture with a 10-pixel blue frame; ppu 100 = reference: the border is 10 canvas units, 2 pixels.
        var tex = Framed(30, 30, 10);
        // The border cuts the texture exactly where its blue frame ends, so the middle slice is 10
        // x 10 texels, half red and half green.
        img.sprite = Sprite.Create(tex, new Rect(0, 0, 30, 30), Vector2.zero, 100f, border: new Vector4(10, 10, 10, 10));
        img.type = Image.Type.Sliced;

        var shot = Shoot(loop, temp);
        // Covers pixels 10..210 x 10..110; the frame is 2 pixels thick.
        AssertColor(Color.blue, shot.GetPixel(10, 60), "left border");
        AssertColor(Color.blue, shot.GetPixel(209, 60), "right border");
        AssertColor(Color.blue, shot.GetPixel(100, 109), "top border");
        // Shows that the frame is not scaled with the image: stretched evenly, it would be a third
        // of 200 pixels wide and this point would be blue.
        AssertColor(Color.red, shot.GetPixel(14, 60), "the middle's left part, just inside the border");
        AssertColor(Color.green, shot.GetPixel(205, 60), "the middle's right part");
        AssertColor(Background, shot.GetPixel(8, 60), "outside");
    }

    [WindowFact]
    public void A_rect_mask_cuts_its_children_and_masks_inside_masks_intersect()
    {
        using var temp = new TempDir();
        var (loop, canvas) = Open("ui masks");
        // A mask over the left half of the screen, a second one over the bottom half inside it.
        var outer = UiFixture.Rect("outer", canvas.transform, Vector2.zero, new Vector2(0.5f, 1), Vector2.zero, Vector2.zero, Vector2.zero);
        outer.sceneObject.AddComponent<RectMask2D>();
        // Anchors are fractions of the parent, so 2 makes this mask twice as wide as the outer
        // one, the full screen width. Used alone it would let the fill show on the right half;
        // only the intersection of the two masks hides it there.
        var inner = UiFixture.Rect("inner", outer, Vector2.zero, new Vector2(2, 0.5f), Vector2.zero, Vector2.zero, Vector2.zero);
        inner.sceneObject.AddComponent<RectMask2D>();
        // A full-screen white image inside both: only the bottom-left quarter shows.
        var fill = UiFixture.Rect("fill", inner, Vector2.zero, Vector2.zero, Vector2.zero, new Vector2(1920, 1080), Vector2.zero).sceneObject.AddComponent<Image>();
        fill.color = Color.white;
        // A Mask with a hidden graphic cuts too.
        var m = UiFixture.Rect("m", canvas.transform, Vector2.one, Vector2.one, Vector2.zero, new Vector2(200, 200), Vector2.one);
        m.sceneObject.AddComponent<Image>();
        m.sceneObject.AddComponent<Mask>().showMaskGraphic = false;
        // Centred on the mask's bottom-left corner and 200 pixels wide, the child covers the whole
        // mask and reaches far beyond it to the left and below. The sample left of the mask
        // therefore lies on the child and is background only because of the cut.
        var inM = UiFixture.Rect("inM", m, Vector2.zero, Vector2.zero, Vector2.zero, new Vector2(1000, 1000), new Vector2(0.5f, 0.5f)).sceneObject.AddComponent<Image>();
        inM.color = Color.red;

        var shot = Shoot(loop, temp);
        AssertColor(Color.white, shot.GetPixel(10, 10), "inside both masks");
        AssertColor(Color.white, shot.GetPixel(Width / 2 - 2, Height / 2 - 2), "just inside both");
        AssertColor(Background, shot.GetPixel(Width / 2 + 2, 10), "right of the outer mask");
        AssertColor(Background, shot.GetPixel(10, Height / 2 + 2), "above the inner mask");
        // The hidden mask graphic covers the top-right 40 x 40 pixels; its child is cut to it.
        AssertColor(Color.red, shot.GetPixel(Width - 2, Height - 2), "inside the mask");
        AssertColor(Color.red, shot.GetPixel(Width - 38, Height - 38), "inside the mask, far corner");
        AssertColor(Background, shot.GetPixel(Width - 45, Height - 20), "left of the mask");
    }

    [WindowFact]
    public void Text_draws_chinese_glyphs_and_debug_text_uses_the_ttf()
    {
        // Checked first so that a missing font fails with its cause rather than with a low pixel
        // count.
        Assert.True(File.Exists(FontFace.DefaultFontPath), "the default font is installed by ./scripts/install-deps");
        using var temp = new TempDir();
        var (loop, canvas) = Open("ui text");
        var rt = UiFixture.Rect("label", canvas.transform, Vector2.zero, Vector2.zero, Vector2.zero, new Vector2(1920, 540), Vector2.zero);
        var text = rt.sceneObject.AddComponent<Text>();
        text.text = "你好世界";
        text.fontSize = 200; // 40 pixels on this screen
        text.color = Color.white;
        text.alignment = TextAnchor.MiddleLeft;

        text.horizontalOverflow = HorizontalWrapMode.Wrap;
        // 500 units are 100 pixels, room for two full-width glyphs of 40 pixels on a line, so the
        // longer text has to wrap.
        rt.sizeDelta = new Vector2(500, 540);
        text.text = "你好世界 Hello world 你好";
        var shot = Shoot(loop, temp);
        (float w, float h, int lines) windowed = (text.preferredWidth, text.preferredHeight, text.lineCount);

        // The same text measures the same without a window.
        using (var headless = new UiFixture(Width, Height))
        {
            // The headless screen has the window's size, giving the same canvas scale. The twin
            // leaves horizontalOverflow alone, since a new text already wraps.
            var twin = UiFixture.Rect("twin", headless.Canvas().transform, Vector2.zero, Vector2.zero, Vector2.zero, new Vector2(500, 540), Vector2.zero)
                .sceneObject.AddComponent<Text>();
            twin.fontSize = 200;
            twin.text = text.text;
            // The line count comes from building the mesh; no frame runs here to do that.
            twin.EnsureMesh();
            // Compared exactly, without a tolerance: measuring must not depend on whether there is
            // a window.
            Assert.Equal(windowed, (twin.preferredWidth, twin.preferredHeight, twin.lineCount));
        }
        Assert.True(windowed.lines > 1, "the text wraps in its 500-unit rect");
        // White glyph pixels in the text's band (the left 170 pixels of the lower half), none above it.
        int lit = 0, above = 0;
        // The rect is 540 units high, so its top is at pixel 108, which is Height / 2. A lit pixel
        // from there up would mean that text had left its rect.
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < 180; x++)
            {
                // The conversion turns channels into 0 to 255. Requiring more than 200 in all
                // three skips the background and the faint edges of the glyphs.
                Color32 c = shot.GetPixel(x, y);
                if (c.r > 200 && c.g > 200 && c.b > 200)
                {
                    if (y < Height / 2) lit++;
                    else above++;
                }
            }
        Assert.True(lit > 200, $"{lit} glyph pixels");
        Assert.Equal(0, above);
    }

    /// <summary>
    /// Debug text goes through no canvas: a behaviour asks for it in Update, and the paint callback
    /// added to the renderer puts it on the screen.
    /// </summary>
    [WindowFact]
    public void Debug_text_draws_chinese_glyphs_with_the_default_font()
    {
        using var temp = new TempDir();
        var loop = OpenLoop(Width, Height, "debug text");
        ((RaylibRenderer)loop.renderer).clearColor = Background;
        ((RaylibRenderer)loop.renderer).drawCallbacks.Add(DebugDraw.Paint);
        var o = new SceneObject("writer");
        o.AddComponent<Writer>();
        var shot = Shoot(loop, temp);
        // Two glyphs of 40 pixels from (20, 100): lit pixels there, none far to the right.
        int lit = 0, beyond = 0;
        for (int y = 90; y < 150; y++)
            for (int x = 0; x < Width; x++)
            {
                Color32 c = shot.GetPixel(x, y);
                // Counts nearly pure green into one of two counters. The glyphs should end at x =
                // 20 + 2 * 40 = 100, so the limit of 110 leaves ten pixels to spare.
                if (c.g > 200 && c.r < 80) (x < 110 ? ref lit : ref beyond)++;
            }
        Assert.True(lit > 150, $"{lit} glyph pixels");
        Assert.Equal(0, beyond);
    }

    private sealed class Writer : Behaviour
    {
        /// <summary>
        /// Asked for again on each update, so the text is there in whichever frame the screenshot
        /// shows.
        /// </summary>
        protected override void Update() => DebugDraw.Text("你好", 20, 100, 40, Color.green);
    }

    [WindowFact]
    public void A_camera_canvas_is_drawn_among_the_cameras_renderers_by_sorting_order()
    {
        using var temp = new TempDir();
        var loop = OpenLoop(Width, Height, "ui camera canvas");
        // This camera maps one world unit to one pixel with the origin at the bottom left, so
        // world positions below can be read as pixels of the shot.
        var cam = PixelCamera(Width, Height, Background);
        var white = new Texture2D(4, 4, TextureFormat.RGBA32, false);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++) white.SetPixel(x, y, Color.white);
        white.Apply();
        // Adds a 40-pixel square whose bottom-left corner is at (x, 50), because the sprite's
        // pivot is zero.
        SpriteRenderer Square(string name, float x, Color color, int order)
        {
            var o = new SceneObject(name);
            o.transform.position = new Vector3(x, 50, 0);
            var sr = o.AddComponent<SpriteRenderer>();
            sr.sprite = Sprite.Create(white, new Rect(0, 0, 4, 4), Vector2.zero, 0.1f); // 40 x 40 pixels
            sr.color = color;
            sr.sortingOrder = order;
            return sr;
        }
        Square("below", 100, Color.red, 0);
        Square("above", 180, Color.green, 2);
        var o = new SceneObject("Canvas");
        var canvas = o.AddComponent<Canvas>();
        o.AddComponent<CanvasScaler>();
        canvas.renderMode = RenderMode.ScreenSpaceCamera;
        canvas.worldCamera = cam;
        canvas.planeDistance = 5;
        // Between the orders 0 and 2 of the squares, so the canvas has to be drawn after one
        // sprite and before the other. An overlay canvas, drawn over the whole picture, could not
        // give this result.
        canvas.sortingOrder = 1;
        // A blue band across both squares (canvas units are 1/5 pixel: 1200 x 100 is 240 x 20 pixels).
        var band = UiFixture.Rect("band", canvas.transform, Vector2.zero, Vector2.zero, new Vector2(400, 300), new Vector2(1200, 100), Vector2.zero);
        // The band covers pixels 80 to 320 across and 60 to 80 up. The squares span 50 to 90 up,
        // so y = 70 is on the band and y = 55 is below it.
        band.sceneObject.AddComponent<Image>().color = Color.blue;

        var shot = Shoot(loop, temp);
        AssertColor(Color.blue, shot.GetPixel(120, 70), "the band over the lower square");
        AssertColor(Color.red, shot.GetPixel(120, 55), "the lower square below the band");
        AssertColor(Color.green, shot.GetPixel(200, 70), "the upper square over the band");
        AssertColor(Color.blue, shot.GetPixel(250, 70), "the band beside the squares");
    }

    [WindowFact]
    public void A_text_mesh_draws_its_glyphs_in_the_world_about_its_anchor()
    {
        using var temp = new TempDir();
        var loop = OpenLoop(Width, Height, "text mesh");
        PixelCamera(Width, Height, Background);
        var o = new SceneObject("name");
        // The middle of the screen, so that with a centred anchor one of the two glyphs falls on
        // each side.
        o.transform.position = new Vector3(Width / 2f, Height / 2f, 0);
        var tm = o.AddComponent<TextMesh>();
        tm.text = "你好";
        tm.fontSize = 40;
        tm.characterSize = 10; // one font pixel per world unit (one screen pixel here)
        tm.anchor = TextAnchor.MiddleCenter;
        tm.color = Color.green;
        var shot = Shoot(loop, temp);
        int left = 0, right = 0, outside = 0;
        for (int y = 0; y < Height; y++)
            for (int x = 0; x < Width; x++)
            {
                Color32 c = shot.GetPixel(x, y);
                if (c.g < 200 || c.r > 80) continue;
                // Two 40-pixel glyphs about the centre reach 40 pixels sideways and 20 up and
                // down; the limits add 2 and 6 for edges and glyphs that stand a little off.
                bool near = Math.Abs(x - Width / 2) <= 42 && Math.Abs(y - Height / 2) <= 26;
                if (!near) outside++;
                else if (x < Width / 2) left++;
                else right++;
            }
        // Both sides are tested, since text that began or ended at the anchor would light only one
        // of them.
        Assert.True(left > 80 && right > 80, $"{left} and {right} glyph pixels either side of the anchor");
        Assert.Equal(0, outside);
    }

    [WindowFact]
    public void A_raw_image_shows_what_a_camera_renders_into_a_render_texture_the_right_way_up()
    {
        using var temp = new TempDir();
        var (loop, canvas) = Open("ui render texture");
        var rt = new RenderTexture(64, 32, 24);
        // The camera sees a red sprite over the bottom half of its 64 x 32 picture, blue above.
        var cam = PixelCamera(64, 32, Color.blue, rt);
        // Bit 8 alone, so this camera draws just the objects on layer 8, the layer given to the
        // sprite below.
        cam.cullingMask = 1 << 8;
        var tex = new Texture2D(4, 4, TextureFormat.RGBA32, false);
        for (int y = 0; y < 4; y++)
            for (int x = 0; x < 4; x++) tex.SetPixel(x, y, Color.red);
        tex.Apply();
        var sprite = new SceneObject("bottom") { layer = 8 };
        // Four texels at 4 / 64 = 0.0625 per unit make 64 units, the full width of the camera's
        // picture.
        sprite.AddComponent<SpriteRenderer>().sprite = Sprite.Create(tex, new Rect(0, 0, 4, 4), Vector2.zero, 4f / 64f * 1f); // 64 x 64 units
        sprite.transform.localScale = new Vector3(1, 0.25f, 1); // 64 x 16: the bottom half
        // 640 x 320 units are 128 x 64 pixels, twice the render texture each way, so the red
        // sprite's top edge at 16 shows at y = 32.
        var raw = UiFixture.Rect("view", canvas.transform, Vector2.zero, Vector2.zero, Vector2.zero, new Vector2(640, 320), Vector2.zero)
            .sceneObject.AddComponent<RawImage>();
        raw.texture = rt;

        var shot = Shoot(loop, temp);
        // On screen the image covers 128 x 64 pixels at the bottom left: red below, blue above.
        AssertColor(Color.red, shot.GetPixel(60, 10), "the bottom of the picture");
        // Together with the sample below it this fixes the orientation: a picture shown upside
        // down would swap the two colours.
        AssertColor(Color.blue, shot.GetPixel(60, 55), "the top of the picture");
        AssertColor(Background, shot.GetPixel(140, 30), "beside it");
    }
}
