using Vantrel.Animation;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Animation;

/// <summary>Frame animation drawn in a real window: the pixels show the frame the clock calls for.</summary>
public class AnimationWindowTests : WindowTest
{
    private static readonly Color[] Palette =
        [Color.red, Color.green, Color.blue, Color.yellow, Color.cyan, Color.magenta, Color.white, new Color(1f, 0.5f, 0f)];

    [WindowFact]
    public void Units_and_sprite_movies_show_the_frame_of_the_chosen_time()
    {
        // Frames render at t = 0, 0.0625, 0.125, ... (exact in binary); the sheet plays 10 frames per second.
        var loop = OpenLoop(160, 64, "vantrel animation test", step: 0.0625);
        try
        {
            // A 4 x 2 sheet, frame f in column f % 4 of row f / 4 counted from the top.
            var sheet = new Texture2D(64, 32, TextureFormat.RGBA32, false) { filterMode = FilterMode.Point };
            for (int y = 0; y < 32; y++)
                for (int x = 0; x < 64; x++)
                    sheet.SetPixel(x, y, Palette[(1 - y / 16) * 4 + x / 16]);
            sheet.Apply();
            var mat = UnitRig.BodyMaterial();
            mat.mainTexture = sheet;
            mat.SetFloat("_Columns", 4);
            mat.SetFloat("_Rows", 2);
            mat.SetFloat("_FrameRate", 10);

            var rt = new RenderTexture(96, 32, 0);
            PixelCamera(96, 32, Color.black, rt);

            var quad = Quad(32);
            var a = UnitRig.Build(material: mat, modelMesh: quad);
            var b = UnitRig.Build(material: mat, modelMesh: quad);
            b.transform.position = new Vector3(32, 0, 0);

            // A movie of four single-colour sprites, faster than the frames so it moves on every one of them.
            var strip = new Texture2D(64, 16, TextureFormat.RGBA32, false) { filterMode = FilterMode.Point };
            for (int y = 0; y < 16; y++)
                for (int x = 0; x < 64; x++)
                    strip.SetPixel(x, y, Palette[x / 16]);
            strip.Apply();
            var movieObject = new SceneObject("movie");
            movieObject.SetActive(false);
            movieObject.transform.position = new Vector3(64, 0, 0);
            var sr = movieObject.AddComponent<SpriteRenderer>();
            var movie = movieObject.AddComponent<SpriteMovie>();
            movie.FPS = 20;
            movie.SpriteFrames = Enumerable.Range(0, 4).Select(i => Sprite.Create(strip, new Rect(i * 16, 0, 16, 16), Vector2.zero, 1f)).ToArray();
            sr.sprite = movie.SpriteFrames[0];
            movieObject.SetActive(true);

            for (int i = 0; i < 3; i++) loop.RunFrame();
            Assert.Equal(0.125, Time.timeAsDouble);
            a.playAnimation(0, 8, true);
            b.playAnimation(5, 8, true);

            for (int i = 0; i < 4; i++) loop.RunFrame();
            // t = 0.375: 2.5 frames into both clips; the movie advanced on frames 2 to 7.
            var pixels = Read(rt);
            AssertColor(Palette[2], pixels.GetPixel(16, 16), "unit a");
            AssertColor(Palette[5 + 2 % 3], pixels.GetPixel(48, 16), "unit b");
            AssertColor(Palette[6 % 4], pixels.GetPixel(72, 8), "movie");

            b.frezz();
            for (int i = 0; i < 3; i++) loop.RunFrame();
            // t = 0.5625: a is 4.375 frames in; b holds the frame it was frozen on.
            pixels = Read(rt);
            AssertColor(Palette[4], pixels.GetPixel(16, 16), "unit a later");
            AssertColor(Palette[7], pixels.GetPixel(48, 16), "unit b frozen");
            AssertColor(Palette[9 % 4], pixels.GetPixel(72, 8), "movie later");
        }
        finally
        {
            loop.Shutdown();
        }
    }
}
