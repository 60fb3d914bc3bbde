/*
 * Checks the camera's conversions between world, viewport and screen space, its viewport
 * rectangle, and how the main camera is chosen. Each test builds cameras through Make against a
 * headless 800 x 400 loop, which supplies the screen size behind the expected pixels. The loop is
 * created per test and shut down in Dispose, so cameras of one test do not count in the next.
 * Vectors that went through matrix arithmetic are compared with the tolerance of MathCompare.
 */
using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;

namespace Vantrel.Tests.Engine.Rendering;

public class CameraTests : IDisposable
{
    private readonly FrameLoop _loop = FrameLoop.CreateHeadless(width: 800, height: 400);

    public void Dispose() => _loop.Shutdown();

    private static Camera Make(string name, Vector3 position, bool orthographic)
    {
        var o = new SceneObject(name);
        o.transform.position = position;
        var c = o.AddComponent<Camera>();
        c.orthographic = orthographic;
        return c;
    }

    [Fact]
    public void Orthographic_screen_points_count_pixels_from_the_bottom_left()
    {
        var c = Make("cam", new Vector3(1, 2, -10), true);
        c.orthographicSize = 2; // 4 units tall on 400 pixels: 100 pixels a unit
        // The camera's own x and y land on the screen centre, and z is the distance in front of
        // it: 0 - (-10) = 10. The next point is one unit right and up, so 400 + 100 and 200 + 100,
        // at depth 12.
        Assert.Equal(new Vector3(400, 200, 10), c.WorldToScreenPoint(new Vector3(1, 2, 0)), MathCompare.Instance);
        Assert.Equal(new Vector3(500, 300, 12), c.WorldToScreenPoint(new Vector3(2, 3, 2)), MathCompare.Instance);
        Assert.Equal(new Vector3(0, 0, 10), c.WorldToScreenPoint(new Vector3(-3, 0, 0)), MathCompare.Instance);
        Assert.Equal(new Vector3(-3, 0, 0), c.ScreenToWorldPoint(new Vector3(0, 0, 10)), MathCompare.Instance);

        var ray = c.ScreenPointToRay(new Vector3(500, 300, 0));
        Assert.Equal(new Vector3(0, 0, 1), ray.direction, MathCompare.Instance);
        // The ray starts 0.3 in front of the camera at z = -10, not at the camera itself, so 9.7
        // further along it reaches z = 0.
        Assert.Equal(-9.7f, ray.origin.z, 3);
        Assert.Equal(new Vector3(2, 3, 0), ray.GetPoint(9.7f), MathCompare.Instance);
    }

    [Fact]
    public void Perspective_points_round_trip_and_rays_pass_through_them()
    {
        var c = Make("cam", new Vector3(0, 5, -5), false);
        c.transform.rotation = Quaternion.Euler(45, 0, 0); // looking down and forward
        c.fieldOfView = 60;
        var world = new Vector3(1.5f, 0.5f, 2f);
        var screen = c.WorldToScreenPoint(world);
        // The point lies 1.5 to the right of the camera, so it must fall in the right half; it
        // comes to about x = 464.
        Assert.InRange(screen.x, 400, 800);
        Assert.Equal(world, c.ScreenToWorldPoint(screen), MathCompare.Instance);

        var centre = c.ViewportToWorldPoint(new Vector3(0.5f, 0.5f, 10));
        Assert.Equal(c.transform.position + c.transform.forward * 10, centre, MathCompare.Instance);

        var ray = c.ScreenPointToRay(screen);
        var along = world - ray.origin;
        Assert.Equal(ray.direction, along.normalized, MathCompare.Instance);
    }

    [Fact]
    public void A_viewport_rect_narrows_the_pixels_and_the_aspect()
    {
        var c = Make("cam", Vector3.zero, true);
        c.rect = new Rect(0.5f, 0f, 0.5f, 0.5f);
        // Half of 800 by half of 400, starting at x = 400. The aspect follows these pixels, 400 /
        // 200 = 2, and the viewport centre is at 400 + 200 and 0 + 100.
        Assert.Equal(new Rect(400, 0, 400, 200), c.pixelRect);
        Assert.Equal(2f, c.aspect);
        Assert.Equal(new Vector3(600, 100, 0), c.ViewportToScreenPoint(new Vector3(0.5f, 0.5f, 0)));
        // A rectangle reaching outside the unit square is cut to it: x from 0 to 1, y from 0.5 to
        // 1.
        c.rect = new Rect(-1, 0.5f, 5, 5);
        Assert.Equal(new Rect(0, 0.5f, 1, 0.5f), c.rect);

        c.targetTexture = new RenderTexture(64, 32, 0);
        c.rect = new Rect(0, 0, 1, 1);
        // With a target texture the pixels come from its size instead of the screen's.
        Assert.Equal(new Rect(0, 0, 64, 32), c.pixelRect);
    }

    [Fact]
    public void Main_is_the_first_enabled_camera_tagged_MainCamera()
    {
        var a = Make("a", Vector3.zero, true);
        var b = Make("b", Vector3.zero, true);
        Assert.Null(Camera.main);
        // Tagged in reverse on purpose: a still wins, so creation order decides and tagging order
        // does not.
        b.tag = "MainCamera";
        a.tag = "MainCamera";
        Assert.Same(a, Camera.main);
        a.enabled = false;
        Assert.Same(b, Camera.main);
        Assert.Equal([b], Camera.allCameras);
        // Deactivating the object takes its camera out of the list just as disabling the component
        // does.
        b.sceneObject.SetActive(false);
        Assert.Null(Camera.main);
        Assert.Equal(0, Camera.allCamerasCount);
    }

    private sealed class MathCompare : IEqualityComparer<Vector3>
    {
        public static readonly MathCompare Instance = new();

        public bool Equals(Vector3 a, Vector3 b) => (a - b).magnitude < 1e-3f;

        /// <summary>
        /// Vectors within the tolerance count as equal but differ in their bits, so a constant is
        /// the only hash that keeps equal values on equal hashes.
        /// </summary>
        public int GetHashCode(Vector3 v) => 0;
    }
}
