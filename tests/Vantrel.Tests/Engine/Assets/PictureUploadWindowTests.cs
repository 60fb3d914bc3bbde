/*
 * Loads a texture too big for one upload step while a real window loop runs, then draws it and
 * reads a screenshot back. The picture is red up to the step boundary and blue above it, so a
 * missing, misplaced or flipped step shows up as a wrong colour. Frames must keep running while
 * the request is polled, and the sprite is created only once the texture is complete.
 */
using Vantrel.Engine.Assets;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Engine.Assets;

/// <summary>A large picture loaded without blocking reaches the GPU over frames, whole and the right way up.</summary>
public class PictureUploadWindowTests : WindowTest
{
    [WindowFact]
    public void A_large_picture_is_uploaded_in_steps_then_drops_its_pixels_and_draws_whole()
    {
        // 2048 x 2304: the first step sends the bottom 2048 rows (red), the second the top 256 (blue).
        const int W = 2048, H = 2304, Width = 160, Height = 180;
        // Guards the premise of the test: one step is 2048 * 2048 * 4 = 16,777,216 bytes and the
        // picture is 18,874,368, so it needs two steps. Another step size would move the boundary
        // away from the colour change.
        Assert.Equal(W * 2048 * 4, AssetBundleRequest.UploadStepBytes);
        var pixels = new Color32[W * H];
        for (int y = 0; y < H; y++)
            pixels.AsSpan(y * W, W).Fill(y < 2048 ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 255));
        var w = new BundleWriter("big.u3d");
        w.AddTexture("big", "big.png", ImageCodec.EncodePng(pixels, W, H), FilterMode.Point, TextureWrapMode.Clamp, false, false);
        var bundle = AssetBundle.LoadFromMemory(w.ToArray(), "big")!;

        using var temp = new TempDir();
        var loop = OpenLoop(Width, Height, "vantrel upload test");
        try
        {
            PixelCamera(Width, Height);

            var request = bundle.LoadAssetAsync<Texture2D>("big");
            int polls = 0;
            Assert.True(Wait.Until(() => request.isDone, 100_000, () =>
            {
                loop.RunFrame();
                // Counts only frames that end with the request started but unfinished; time spent
                // before it starts does not count.
                if (request.started && !request.isDone) polls++;
            }));
            var texture = (Texture2D)request.asset!;
            // The pixels can no longer be read from the texture, so the colours have to be checked
            // through a screenshot.
            Assert.False(texture.isReadable);
            Assert.True(polls >= 2, $"done after {polls} polls");

            var o = new SceneObject("picture");
            // 2048 / 160 = 12.8 pixels per unit makes the sprite 160 by 180 units, the same
            // numbers as the window size. The colour change at row 2048 then falls at height 160,
            // between the two sampled heights, 10 and 175.
            o.AddComponent<SpriteRenderer>().sprite = Sprite.Create(texture, new Rect(0, 0, W, H), Vector2.zero, W / (float)Width);
            loop.frameLimit = loop.frameCount + 2;
            loop.screenshotPath = Path.Combine(temp.Path, "shot.png");
            // Runs until the frame limit makes `RunFrame` return false; the screenshot file is
            // read only after that.
            while (loop.RunFrame())
            {
            }
            var shot = Texture2D.Decode(File.ReadAllBytes(loop.screenshotPath))!;
            Assert.Equal(new Color32(255, 0, 0, 255), (Color32)shot.GetPixel(Width / 2, 10));
            Assert.Equal(new Color32(0, 0, 255, 255), (Color32)shot.GetPixel(Width / 2, Height - 5));
        }
        finally
        {
            loop.Shutdown();
            bundle.Unload(true);
        }
    }
}
