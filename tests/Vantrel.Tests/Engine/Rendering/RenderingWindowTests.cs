/*
 * Draws through a real window and compares single pixels with colours worked out by hand. Each
 * test opens a loop, builds a small scene under a pixel camera, runs frames and reads either a
 * screenshot or a render texture. Helpers such as `PixelCamera`, `Quad`, `Read` and `AssertColor`
 * come from `WindowTest`. The loop must be open before the scene is built, and it is shut down in
 * a `finally` so that a failed check does not leave it running.
 */
using Vantrel.Animation;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Engine.Rendering;

/// <summary>Draws real frames and reads their pixels back.</summary>
public class RenderingWindowTests : WindowTest
{
    private const int Width = 160;
    private const int Height = 128;
    private static readonly Color Background = new(0.1f, 0.2f, 0.3f, 1f);

    /// <summary>
    /// `step` is the scene time between frames, so a test that depends on time can choose it and
    /// does not rely on the real clock.
    /// </summary>
    private static FrameLoop Open(double step = 1.0 / 60) => OpenLoop(Width, Height, "vantrel rendering test", step);

    [WindowFact]
    public void A_sprite_lands_on_its_pixels_of_the_screen()
    {
        using var temp = new TempDir();
        var loop = Open();
        try
        {
            PixelCamera(Width, Height, Background);
            // Point filtering keeps the edge between red and green sharp; blending there would
            // tint pixels near it.
            var tex = new Texture2D(20, 10, TextureFormat.RGBA32, false) { filterMode = FilterMode.Point };
            for (int y = 0; y < 10; y++)
                for (int x = 0; x < 20; x++)
                    tex.SetPixel(x, y, x < 10 ? Color.red : Color.green);
            tex.Apply();
            var o = new SceneObject("sprite");
            // One world unit is one pixel, counted from the bottom left. With its pivot in the
            // corner and 1 pixel per unit, the sprite covers x 10 to 30 and y 30 to 40, red up to
            // x = 20 and green after it.
            o.transform.position = new Vector3(10, 30, 0);
            o.AddComponent<SpriteRenderer>().sprite = Sprite.Create(tex, new Rect(0, 0, 20, 10), Vector2.zero, 1f);
            var mirrored = new SceneObject("mirrored");
            mirrored.transform.position = new Vector3(100, 30, 0);
            var sr = mirrored.AddComponent<SpriteRenderer>();
            sr.sprite = Sprite.Create(tex, new Rect(0, 0, 20, 10), Vector2.zero, 1f);
            sr.flipX = true; // mirrored about its pivot: covers 80..100, red on the right

            // Makes `Run` return by itself after three frames; the screenshot is on disk by then.
            loop.frameLimit = 3;
            loop.screenshotPath = Path.Combine(temp.Path, "shot.png");
            loop.Run();

            var shot = Texture2D.Decode(File.ReadAllBytes(loop.screenshotPath))!;
            Assert.Equal((Width, Height), (shot.width, shot.height));
            AssertColor(Color.red, shot.GetPixel(12, 31), "left of the sprite");
            AssertColor(Color.green, shot.GetPixel(28, 38), "right of the sprite");
            AssertColor(Background, shot.GetPixel(8, 35), "left of it");
            // One row above the sprite's top edge at y = 40. A picture drawn upside down would
            // also fail these checks, since the sprite would land elsewhere.
            AssertColor(Background, shot.GetPixel(15, 41), "above it");
            // The mirrored sprite runs leftwards from x = 100, so pixel 82 shows texture column
            // 17, which is green, and pixel 97 shows column 2, which is red.
            AssertColor(Color.green, shot.GetPixel(82, 35), "mirrored, left");
            AssertColor(Color.red, shot.GetPixel(97, 35), "mirrored, right");
        }
        finally
        {
            loop.Shutdown();
        }
    }

    [WindowFact]
    public void A_mesh_of_more_than_65535_vertices_draws_every_triangle()
    {
        var loop = Open();
        try
        {
            var rt = new RenderTexture(Width, Height, 24);
            PixelCamera(Width, Height, Background, rt);
            // One unshared quad per pixel: 160 x 128 x 4 = 81,920 vertices; blue on the right half.
            var vertices = new List<Vector3>();
            var colors = new List<Color32>();
            var triangles = new List<int>();
            for (int y = 0; y < Height; y++)
            {
                for (int x = 0; x < Width; x++)
                {
                    // Index of the quad's first vertex, taken before its four are added. The
                    // second quad starts at 4, so its triangles are 4, 5, 6 and 4, 6, 7.
                    int b = vertices.Count;
                    vertices.AddRange([new(x, y, 0), new(x, y + 1, 0), new(x + 1, y + 1, 0), new(x + 1, y, 0)]);
                    var c = x < Width / 2 ? new Color32(255, 0, 0, 255) : new Color32(0, 0, 255, 255);
                    colors.AddRange([c, c, c, c]);
                    triangles.AddRange([b, b + 1, b + 2, b, b + 2, b + 3]);
                }
            }
            // Indices reach 81,919, which 16 bits cannot hold.
            var mesh = new Mesh { indexFormat = IndexFormat.UInt32 };
            mesh.SetVertices(vertices);
            mesh.SetColors(colors);
            mesh.SetTriangles(triangles, 0);
            var o = new SceneObject("big");
            o.AddComponent<MeshFilter>().sharedMesh = mesh;
            o.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Transparent")!);

            loop.RunFrame();
            // One submesh, split into two parts because its vertices do not fit in one. The pixel
            // checks below look at both ends, so a second part drawn with wrong offsets shows.
            Assert.Equal([2], mesh.GetGpu()!.partCounts);
            var pixels = Read(rt);
            AssertColor(Color.red, pixels.GetPixel(0, 0), "first quad");
            AssertColor(Color.red, pixels.GetPixel(Width / 2 - 1, Height - 1), "top of the red half");
            AssertColor(Color.blue, pixels.GetPixel(Width / 2, 0), "first blue quad");
            AssertColor(Color.blue, pixels.GetPixel(Width - 1, Height - 1), "last quad (second part)");
            // Looks for gaps anywhere: a red or blue pixel has one channel at 200 or more, while
            // the background has about 26 red and 77 blue and would be caught.
            Assert.DoesNotContain(pixels.GetPixels32(), p => p is { r: < 200, b: < 200 });
        }
        finally
        {
            loop.Shutdown();
        }
    }

    [WindowFact]
    public void A_render_texture_blits_through_a_material_into_another()
    {
        var loop = Open();
        try
        {
            // Writes 1 minus each colour channel, so an untouched copy cannot pass for a blit
            // through the material: red becomes cyan, and the background (0.1, 0.2, 0.3) becomes
            // (0.9, 0.8, 0.7).
            var invert = new Material(Shader.Register("""
                #shader Test/Invert
                #blend opaque
                #property texture _MainTex white
                #vertex
                out vec2 uv;
                void main() { uv = vertexTexCoord; gl_Position = _MatrixVP * (_Object2World * vec4(vertexPosition, 1.0)); }
                #fragment
                in vec2 uv;
                out vec4 color;
                void main() { vec4 c = texture(_MainTex, uv); color = vec4(1.0 - c.rgb, 1.0); }
                """));
            var a = new RenderTexture(64, 32, 24);
            var b = new RenderTexture(64, 32, 0);
            var camera = PixelCamera(64, 32, Background, a);
            camera.enabled = false; // rendered by hand below
            var o = new SceneObject("square");
            o.transform.position = new Vector3(0, 0, 0);
            // Covers 16 by 16 pixels from the bottom left corner, so (4, 4) lies on the square and
            // (40, 20) on the background.
            o.AddComponent<MeshFilter>().sharedMesh = Quad(16);
            o.AddComponent<MeshRenderer>().sharedMaterial = new Material(Shader.Find("Unlit/Color")!) { color = Color.red };

            loop.RunFrame();
            camera.Render();
            Graphics.Blit(a, b, invert);
            var pixels = Read(b);
            AssertColor(Color.cyan, pixels.GetPixel(4, 4), "inverted red");
            AssertColor(new Color(0.9f, 0.8f, 0.7f), pixels.GetPixel(40, 20), "inverted background");

            // Blitting a texture into itself reads a copy.
            Graphics.Blit(b, b, invert);
            // Source and target are the same texture here, and the second inversion has to lead
            // back to the first colour.
            AssertColor(Color.red, Read(b).GetPixel(4, 4), "inverted twice");
        }
        finally
        {
            loop.Shutdown();
        }
    }

    [WindowFact]
    public void The_unit_body_shader_shows_the_frame_of_the_scene_time()
    {
        // Frames advance every 0.0625 s, so the sixth frame renders at exactly t = 0.3125.
        var loop = Open(step: 0.0625);
        try
        {
            Color[] palette = [Color.red, Color.green, Color.blue, Color.yellow, Color.cyan, Color.magenta, Color.white, new Color(1f, 0.5f, 0f)];
            // A 4 x 2 sheet, frame f in column f % 4 of row f / 4 counted from the top.
            var sheet = new Texture2D(64, 32, TextureFormat.RGBA32, false) { filterMode = FilterMode.Point };
            for (int y = 0; y < 32; y++)
                for (int x = 0; x < 64; x++)
                    sheet.SetPixel(x, y, palette[(1 - y / 16) * 4 + x / 16]);
            sheet.Apply();
            var mat = new Material(BaseAnimation.bodyShader) { mainTexture = sheet };
            mat.SetFloat("_Columns", 4);
            mat.SetFloat("_Rows", 2);
            mat.SetFloat("_FrameRate", 10);

            var rt = new RenderTexture(5 * 32, 32, 0);
            PixelCamera(rt.width, rt.height, Background, rt);
            var quad = Quad(32);
            var units = new MeshRenderer[5];
            (float start, float end, float off, float speed)[] clips = [(0, 8, 0, 1), (0, 8, 0, 2), (0, 8, 0, 1), (2, 5, 0, 1), (4, 4, 0, 1)];
            for (int i = 0; i < units.Length; i++)
            {
                var o = new SceneObject("unit" + i);
                o.transform.position = new Vector3(i * 32, 0, 0);
                o.AddComponent<MeshFilter>().sharedMesh = quad;
                units[i] = o.AddComponent<MeshRenderer>();
                // Assigned as shared and never read through `material`, which would give each
                // renderer its own copy and break the single draw checked below.
                units[i].sharedMaterial = mat;
                var block = new MaterialPropertyBlock();
                block.SetFloat("_AnimStart", clips[i].start);
                block.SetFloat("_AnimEnd", clips[i].end);
                block.SetFloat("_AnimOff", clips[i].off);
                block.SetFloat("_Speed", clips[i].speed);
                units[i].SetPropertyBlock(block);
            }

            // These frames render at times 0 to 0.25, the first one at 0.
            for (int i = 0; i < 5; i++) loop.RunFrame();
            // The third clip starts now: its offset is minus the scene time of the frame about to render.
            var restart = new MaterialPropertyBlock();
            // Reads the present block first, so start, end and speed survive when the offset is
            // written back.
            units[2].GetPropertyBlock(restart);
            restart.SetFloat("_AnimOff", -0.3125f);
            units[2].SetPropertyBlock(restart);
            // Reset just before the frame, so the count covers that frame alone.
            DrawBatcher.drawCalls = 0;
            loop.RunFrame();
            // An exact comparison is possible because 0.0625 is a power of two and adds up without
            // rounding.
            Assert.Equal(0.3125, Time.timeAsDouble);
            // Five clips, one material, different blocks: one draw.
            Assert.Equal(1, DrawBatcher.drawCalls);

            var pixels = Read(rt);
            // At 10 frames a second, 0.3125 s is 3.125 frames, so the first clip shows 3. Double
            // speed gives 6.25 and shows 6, and the restarted clip shows 0. The clip from 2 to 5
            // has three frames, its end not included, so it has wrapped back to 2. The empty range
            // stays on its start, 4.
            int[] expected = [3, 6, 0, 2, 4];
            for (int i = 0; i < expected.Length; i++)
                AssertColor(palette[expected[i]], pixels.GetPixel(i * 32 + 16, 16), $"unit {i}");
        }
        finally
        {
            loop.Shutdown();
        }
    }
}
