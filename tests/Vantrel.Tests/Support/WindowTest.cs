using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Platform;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using SceneT = Vantrel.Engine.Scene.Scene;

namespace Vantrel.Tests.Support;

/// <summary>
/// Base of the tests that open a real window. A process holds one window, so they run one after another in
/// the "Window" collection; they carry the window trait (./test runs them under a virtual display, and
/// <see cref="WindowFactAttribute"/> skips them where there is none). Holds what they share: a loop in a
/// window, a pixel camera, and reading back and judging what was drawn.
/// </summary>
[Collection("Window")]
[Trait("Category", "Window")]
public abstract class WindowTest
{
    /// <summary>A frame loop in a new window of that size, stepping <paramref name="step"/> seconds a frame.</summary>
    /// <param name="renderer">The renderer; by default one that does not draw the frame rate over the pixels.</param>
    protected static FrameLoop OpenLoop(int width, int height, string title, double step = 1.0 / 60, RaylibRenderer? renderer = null)
    {
        var window = new RaylibWindow(width, height, title);
        return new FrameLoop(new SceneT(title), new SteppedClock(step), window, renderer ?? new RaylibRenderer { showFrameRate = false });
    }

    /// <summary>
    /// An orthographic camera where one world unit is one pixel and (0, 0) is the bottom-left corner; with a
    /// background it clears to that colour first.
    /// </summary>
    protected static Camera PixelCamera(int width, int height, Color? background = null, RenderTexture? target = null)
    {
        var o = new SceneObject("camera");
        o.transform.position = new Vector3(width / 2f, height / 2f, -10);
        var c = o.AddComponent<Camera>();
        c.orthographic = true;
        c.orthographicSize = height / 2f;
        if (background is { } colour)
        {
            c.clearFlags = CameraClearFlags.SolidColor;
            c.backgroundColor = colour;
        }
        c.targetTexture = target;
        return c;
    }

    /// <summary>A square of that side with its corner at the origin, the whole texture on it.</summary>
    protected static Mesh Quad(float size)
    {
        var m = new Mesh();
        m.vertices = [new(0, 0, 0), new(0, size, 0), new(size, size, 0), new(size, 0, 0)];
        m.uv = [new(0, 0), new(0, 1), new(1, 1), new(1, 0)];
        m.triangles = [0, 1, 2, 0, 2, 3];
        return m;
    }

    /// <summary>The pixels of a render texture, read back into a new texture.</summary>
    protected static Texture2D Read(RenderTexture rt)
    {
        var t = new Texture2D(rt.width, rt.height, TextureFormat.RGBA32, false);
        RenderTexture.active = rt;
        t.ReadPixels(new Rect(0, 0, rt.width, rt.height), 0, 0);
        RenderTexture.active = null;
        return t;
    }

    /// <summary>Colours equal within 3 of 255 per channel (filtering and blending round).</summary>
    protected static void AssertColor(Color expected, Color actual, string where)
    {
        Color32 e = expected, a = actual;
        Assert.True(Math.Abs(e.r - a.r) <= 3 && Math.Abs(e.g - a.g) <= 3 && Math.Abs(e.b - a.b) <= 3,
            $"{where}: expected {e}, found {a}");
    }
}
