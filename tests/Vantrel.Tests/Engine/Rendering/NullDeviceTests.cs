/*
 * Runs uploads, clears, camera drawing and mesh uploads against the null graphics device and
 * checks the results by reading back from it. Objects reach the device through their usual calls,
 * such as `GetGpuTexture`, `Create` or `Render`, and the tests then look at its stored pixels and
 * its counts of draws and live objects. The loop made for each test sets the 64 by 32 screen and
 * is shut down afterwards.
 */
using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;

namespace Vantrel.Tests.Engine.Rendering;

/// <summary>Headless runs draw through the null device: what goes up to it comes back, at its size.</summary>
public class NullDeviceTests : IDisposable
{
    private readonly FrameLoop _loop = FrameLoop.CreateHeadless(width: 64, height: 32);

    public void Dispose() => _loop.Shutdown();

    /// <summary>
    /// Looked up at each use, because the current device changes with the run; a headless run that
    /// got another kind of device fails here.
    /// </summary>
    private static NullGraphicsDevice Device => Assert.IsType<NullGraphicsDevice>(GpuDevice.device);

    /// <summary>
    /// Gives each pixel its own colour, so swapped rows or columns show up: x = 3, y = 2 gives (48,
    /// 32, 7, 255). The byte casts wrap from 16 on, so colours repeat in larger pictures.
    /// </summary>
    private static Texture2D Gradient(int w, int h)
    {
        var t = new Texture2D(w, h, TextureFormat.RGBA32, false);
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
                t.SetPixel(x, y, new Color32((byte)(x * 16), (byte)(y * 16), 7, 255));
        return t;
    }

    [Fact]
    public void A_texture_uploaded_then_read_back_gives_its_pixels_whole_or_in_steps()
    {
        var whole = Gradient(5, 3);
        // Taken before `Apply`, since the texture gives up its own pixels there.
        var expected = whole.GetPixels32();
        whole.Apply(false, makeNoLongerReadable: true);
        // The upload happened at once, so the copy went; the device has the pixels.
        Assert.False(whole.isReadable);
        Assert.Equal(expected, Device.ReadTexture(whole.GetGpuTexture(), 5, 3));

        // A staged upload sends whole rows (one row of 5 pixels fits 20 bytes) until the picture is up.
        var staged = Gradient(5, 3);
        staged.DropAfterUpload();
        // Three rows of 20 bytes need three steps, and the step that sends the last row returns
        // true. The readable copy may go only then, because later rows are still read from it.
        Assert.False(staged.UploadStep(20));
        Assert.False(staged.UploadStep(20));
        Assert.True(staged.UploadStep(20));
        Assert.False(staged.isReadable);
        Assert.Equal(expected, Device.ReadTexture(staged.GetGpuTexture(), 5, 3));

        // Changes after an upload reach the device at the next use.
        var changed = Gradient(2, 2);
        uint id = changed.GetGpuTexture();
        changed.SetPixel(1, 1, new Color32(1, 2, 3, 4));
        changed.Apply();
        // The texture keeps its device id across the change, so the id taken earlier stays valid.
        // This call is also the use that sends the changed pixels up.
        Assert.Equal(id, changed.GetGpuTexture());
        // Pixels are stored row by row from y = 0, so (1, 1) in a picture 2 wide is index 1 * 2 +
        // 1 = 3.
        Assert.Equal(new Color32(1, 2, 3, 4), Device.ReadTexture(id, 2, 2)![3]);
    }

    [Fact]
    public void Render_targets_have_their_size_and_clearing_and_reading_them_goes_through_the_device()
    {
        var rt = new RenderTexture(8, 4, 24);
        Assert.True(rt.Create());
        Assert.Equal(32, Device.ReadTexture(rt.GetGpuTexture(), 8, 4)!.Length);

        // The active target decides where both `Clear` and `ReadPixels` go. Setting it back to
        // null sends the later clear to the screen.
        RenderTexture.active = rt;
        GL.Clear(true, true, new Color(1, 0, 0, 1));
        var copy = new Texture2D(8, 4, TextureFormat.RGBA32, false);
        copy.ReadPixels(new Rect(0, 0, 8, 4), 0, 0);
        RenderTexture.active = null;
        Assert.All(copy.GetPixels32(), c => Assert.Equal(new Color32(255, 0, 0, 255), c));

        // The screen is the headless window's size.
        GL.Clear(true, true, new Color(0, 0, 1, 1));
        var screen = new Texture2D(64, 32, TextureFormat.RGBA32, false);
        screen.ReadPixels(new Rect(0, 0, 64, 32), 0, 0);
        Assert.Equal(new Color32(0, 0, 255, 255), (Color32)screen.GetPixel(63, 31));
    }

    [Fact]
    public void A_camera_renders_into_its_target_headless_clearing_its_rect_and_drawing_its_renderers()
    {
        var rt = new RenderTexture(10, 10, 24);
        var camObject = new SceneObject("cam");
        camObject.transform.position = new Vector3(0, 0, -10);
        var cam = camObject.AddComponent<Camera>();
        cam.orthographic = true;
        cam.targetTexture = rt;
        cam.clearFlags = CameraClearFlags.SolidColor;
        cam.backgroundColor = new Color(0, 1, 0, 1);
        // The left half of a target 10 wide: columns 0 to 4 are cleared and columns 5 to 9 are
        // left alone.
        cam.rect = new Rect(0, 0, 0.5f, 1);
        var sprite = new SceneObject("quad").AddComponent<SpriteRenderer>();
        sprite.sprite = Sprite.Create(Gradient(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f), 4);

        // The draw count keeps running, so the test compares it before and after rendering.
        int draws = Device.drawCount;
        cam.Render();

        Assert.True(Device.drawCount > draws);
        var pixels = Device.ReadTexture(rt.GetGpuTexture(), 10, 10)!;
        Assert.Equal(new Color32(0, 255, 0, 255), pixels[0]);
        Assert.Equal(default, pixels[9]); // right of the camera's rect: not cleared
    }

    [Fact]
    public void A_large_mesh_is_uploaded_to_the_device_with_its_vertices()
    {
        var mesh = new Mesh();
        var vertices = new Vector3[70_000];
        for (int i = 0; i < vertices.Length; i++) vertices[i] = new Vector3(i, 1, 2);
        mesh.vertices = vertices;
        // Takes vertices from both ends of the array, some beyond the 16-bit index range. The six
        // that are used still fit in one part, hence the single count of 1 below.
        mesh.triangles = [0, 1, 2, 69_997, 69_998, 69_999];
        mesh.UploadMeshData(false);

        var gpu = mesh.GetGpu()!;
        Assert.Equal([1], gpu.partCounts);
        int live = Device.liveObjects;
        Assert.True(live > 0);
        EngineObject.DestroyImmediate(mesh);
        Assert.True(Device.liveObjects < live);
    }

    [Fact]
    public void Ending_a_run_frees_what_its_device_holds()
    {
        NullGraphicsDevice device;
        using (var run = RunContext.Begin())
        {
            // Kept in a local because the count is read after the run has ended, when `Device` no
            // longer leads to this one. The run begun here is nested in the loop's and has a
            // device of its own.
            device = Device;
            Gradient(4, 4).GetGpuTexture();
            new RenderTexture(4, 4, 0).Create();
            Assert.True(device.liveObjects >= 3);
        }
        Assert.Equal(0, device.liveObjects);
    }
}
