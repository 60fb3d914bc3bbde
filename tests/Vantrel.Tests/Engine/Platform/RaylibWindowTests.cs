/*
 * Drives the raylib window, renderer and input source on a real X display and checks what reaches
 * the disk, the engine's input and the loop's state. Tests open a loop through OpenLoop, send
 * pointer, key or close events from outside through X11Events, and use RunUntil to step frames
 * until the effect shows. Where a test steps the loop itself, a finally block shuts it down,
 * because a second window cannot be opened while one is still open.
 */
using System.Buffers.Binary;
using System.Runtime.InteropServices;
using Raylib_cs;
using Vantrel.Engine.Input;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Platform;
using Vantrel.Engine.Rendering;
using Vantrel.Tests.Support;
using EngineColor = Vantrel.Engine.Mathematics.Color;
using EngineInput = Vantrel.Engine.Input.Input;

namespace Vantrel.Tests.Engine.Platform;

public class RaylibWindowTests : WindowTest
{
    private const int Width = 320;
    private const int Height = 200;

    /// <summary>
    /// The input source needs the window, which exists only once the inherited OpenLoop has
    /// returned, so it is attached last and before any frame runs.
    /// </summary>
    private static FrameLoop OpenLoop(string title, out RaylibWindow window, out RaylibRenderer renderer)
    {
        renderer = new RaylibRenderer();
        var loop = OpenLoop(Width, Height, title, renderer: renderer);
        window = (RaylibWindow)loop.window;
        loop.inputSource = new RaylibInputSource(window);
        return loop;
    }

    /// <summary>Runs frames until the condition holds (device events take a frame or two to arrive).</summary>
    private static bool RunUntil(FrameLoop loop, Func<bool> condition, int maxFrames = 120)
    {
        // The condition is tested after every single frame, so a state lasting one frame is not
        // skipped. The limit turns an event that never arrives into a failed assertion instead of
        // a hang.
        for (int i = 0; i < maxFrames; i++)
        {
            loop.RunFrame();
            if (condition()) return true;
        }
        return false;
    }

    [WindowFact]
    public void Screenshot_of_the_last_frame_is_a_png_of_what_was_drawn_at_the_given_path()
    {
        using var temp = new TempDir();
        // Neither "shots" nor "nested" is created by the test, so saving the picture has to create
        // them.
        var path = Path.Combine(temp.Path, "shots", "nested", "last.png");
        var loop = OpenLoop("vantrel shot test", out var window, out var renderer);
        // In bytes this is 0.2 * 255 = 51, 0.4 * 255 = 102 and 0.6 * 255 = 153, the background
        // values expected below.
        renderer.clearColor = new EngineColor(0.2f, 0.4f, 0.6f);
        // A marker in the top-right corner shows which way up the image is.
        renderer.drawCallbacks.Add(() => Raylib.DrawRectangle(Width - 40, 0, 40, 20, new Color(255, 0, 0, 255)));
        loop.frameLimit = 5;
        loop.screenshotPath = path;

        // The loop already owns a window, and a second one must be refused without disturbing the
        // run that follows.
        Assert.Throws<InvalidOperationException>(() => new RaylibWindow(Width, Height));
        Assert.Equal(0, loop.Run());
        Assert.Equal(5, loop.frameCount);
        Assert.Equal(5, renderer.framesRendered);
        // Nothing here calls Shutdown, so Run itself must have taken the window down when it
        // reached the frame limit.
        Assert.False(window.isVisible);

        // The picture must be the only file in its folder, with no temporary file left beside it.
        Assert.Equal(new[] { "last.png" }, Directory.GetFiles(Path.GetDirectoryName(path)!).Select(Path.GetFileName));
        var bytes = File.ReadAllBytes(path);
        Assert.Equal(new byte[] { 0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A }, bytes[..8]);
        // A PNG starts with an 8-byte signature, then 4 bytes of chunk length and 4 of chunk type,
        // so the width sits at byte 16 and the height at 20, both big-endian.
        Assert.Equal(Width, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(16)));
        Assert.Equal(Height, BinaryPrimitives.ReadInt32BigEndian(bytes.AsSpan(20)));

        // The pixels live in native memory that the garbage collector does not manage, hence the
        // unload in the finally block.
        var image = Raylib.LoadImage(path);
        try
        {
            Assert.Equal((Width, Height), (image.Width, image.Height));
            AssertPixel(image, Width / 2, Height / 2, 51, 102, 153);
            AssertPixel(image, Width - 2, Height - 2, 51, 102, 153);
            // The marker covers x 280 to 319 and y 0 to 19, so (300, 10) is red and its mirror
            // point (300, 190) is background. An upside-down image would fail both checks.
            AssertPixel(image, Width - 20, 10, 255, 0, 0);
            AssertPixel(image, Width - 20, Height - 10, 51, 102, 153);
        }
        finally
        {
            Raylib.UnloadImage(image);
        }
    }

    [WindowFact]
    public void Escape_reaches_the_game_without_closing_and_the_mouse_counts_from_the_bottom_left()
    {
        const string title = "vantrel input test";
        var loop = OpenLoop(title, out var window, out _);
        try
        {
            using var x = new X11Events();
            loop.RunFrame();
            // The pointer is moved in screen coordinates, so the window's own position has to be
            // added to hit a point inside it.
            var origin = Raylib.GetWindowPosition();
            x.MovePointer((int)origin.X + 40, (int)origin.Y + 30);
            Raylib.SetWindowFocused();
            Assert.True(RunUntil(loop, () => EngineInput.mousePosition.x == 40));
            // X counts down from the top and the engine up from the bottom: 30 pixels below the
            // top is 200 - 30 = 170.
            Assert.Equal(Height - 30, EngineInput.mousePosition.y);

            // By default raylib treats Escape as a request to close the window, so the key must
            // arrive as input while both quit flags stay false.
            x.TapEscape();
            Assert.True(RunUntil(loop, () => EngineInput.GetKeyDown(KeyCode.Escape)));
            Assert.True(RunUntil(loop, () => EngineInput.GetKeyUp(KeyCode.Escape)));
            loop.RunFrame();
            Assert.False(window.closeRequested);
            Assert.False(loop.quitRequested);

            // Button 1 is the left mouse button in X. It has to appear as a single touch that
            // begins on press and is gone after release.
            x.Button(1, true);
            Assert.True(RunUntil(loop, () => EngineInput.touchCount == 1));
            Assert.Equal(TouchPhase.Began, EngineInput.GetTouch(0).phase);
            x.Button(1, false);
            Assert.True(RunUntil(loop, () => EngineInput.touchCount == 0));
        }
        finally
        {
            loop.Shutdown();
        }
    }

    [WindowFact]
    public void The_close_button_ends_the_run()
    {
        const string title = "vantrel close test";
        var loop = OpenLoop(title, out var window, out _);
        try
        {
            loop.RunFrame();
            // The window is looked up by its title, so this must be the same string the loop was
            // opened with.
            using (var x = new X11Events()) x.RequestClose(title);
            Assert.True(RunUntil(loop, () => window.closeRequested));
            // Once a close has been requested, RunFrame returns false, which tells the caller to
            // stop.
            Assert.False(loop.RunFrame());
        }
        finally
        {
            loop.Shutdown();
        }
    }

    [WindowFact]
    public void Without_a_display_the_failure_is_one_line_and_a_window_opens_afterwards()
    {
        string display = Environment.GetEnvironmentVariable("DISPLAY")!;
        // Points native code at a display that is not expected to exist, so that opening a window
        // fails at the connection.
        setenv("DISPLAY", ":987", 1);
        try
        {
            var e = Assert.Throws<WindowOpenException>(() => new RaylibWindow(Width, Height));
            Assert.Equal("cannot open a window: cannot connect to the X display :987 (use --headless or run under xvfb-run)", e.Message);
        }
        finally
        {
            setenv("DISPLAY", display, 1);
        }
        // Opened after the display is restored, to show that the failed attempt leaves nothing
        // behind that blocks a later window.
        using var window = new RaylibWindow(Width, Height);
        Assert.True(window.isVisible);
    }

    private static void AssertPixel(Image image, int x, int y, int r, int g, int b)
    {
        // Each channel may be off by one, because colours given as fractions are rounded to bytes
        // on the way to the image.
        var c = Raylib.GetImageColor(image, x, y);
        Assert.True(Math.Abs(c.R - r) <= 1 && Math.Abs(c.G - g) <= 1 && Math.Abs(c.B - b) <= 1,
            $"pixel ({x},{y}) is ({c.R},{c.G},{c.B}), expected ({r},{g},{b})");
    }

    /// <summary>
    /// On Unix, Environment.SetEnvironmentVariable changes only the runtime's own copy, which
    /// native libraries do not see. Calling libc directly changes the value they read; a nonzero
    /// overwrite replaces an existing one.
    /// </summary>
    [DllImport("libc.so.6")]
    private static extern int setenv(string name, string value, int overwrite);
}
