using System.Text;
using Raylib_cs;

namespace Vantrel.Engine.Platform;

/// <summary>
/// The desktop window, drawn through raylib. Vertical sync stays off; the frame rate follows
/// <see cref="Application.targetFrameRate"/>, paced when the frame is presented. Escape does not close it
/// (the game owns the back key); the close button does, through <see cref="closeRequested"/>. The loop keeps
/// running while the window is minimised, so the game can keep its connections and timers.
/// Only one window can be open in a process.
/// </summary>
public sealed unsafe class RaylibWindow : IWindow
{
    public const int DefaultWidth = 960;
    public const int DefaultHeight = 540;

    private static RaylibWindow? s_open;

    private string _title;
    private bool _open;
    private bool _inFrame;
    private bool _closeRequested;
    private bool _focused;
    private bool _minimized;
    private int _width;
    private int _height;
    private int _frameRate;

    /// <exception cref="WindowOpenException">No window could be opened (no display, no graphics driver).</exception>
    public RaylibWindow(int width = DefaultWidth, int height = DefaultHeight, string title = "Vantrel", bool fullScreen = false)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"window size {width}x{height} is not positive");
        if (s_open != null) throw new InvalidOperationException("a window is already open; only one can be open at a time");
        _title = title;
        _width = width;
        _height = height;
        this.fullScreen = fullScreen;

        string? unavailable = DisplayCheck.WhyNoWindow();
        if (unavailable != null) throw new WindowOpenException(OpenFailure(unavailable));

        try
        {
            RaylibLog.Install();
            RaylibLog.ClearRecent();
            Raylib.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.AlwaysRunWindow);
            Raylib.InitWindow(width, height, title);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            throw new WindowOpenException(OpenFailure("the raylib library could not be loaded: " + FirstLine(e.Message)), e);
        }
        finally
        {
            DisplayCheck.Release();
        }
        if (!Raylib.IsWindowReady()) throw new WindowOpenException(OpenFailure(ReasonFromLog()));

        _open = true;
        s_open = this;
        Rendering.GpuDevice.OnContextCreated();
        Raylib.SetExitKey(KeyboardKey.Null);
        // Drivers may start with vertical sync on; raylib only turns it off when it was set, so set it, then clear it.
        Raylib.SetWindowState(ConfigFlags.VSyncHint);
        Raylib.ClearWindowState(ConfigFlags.VSyncHint);
        ApplyFrameRate();
        if (fullScreen) Raylib.ToggleBorderlessWindowed();
        ReadState();
    }

    public string title
    {
        get => _title;
        set
        {
            _title = value;
            if (_open) Raylib.SetWindowTitle(value);
        }
    }

    /// <summary>Whether the window covers the screen (borderless, at the display's size).</summary>
    public bool fullScreen { get; }

    public int width => _width;

    public int height => _height;

    public bool isFocused => _focused;

    public bool isMinimized => _minimized;

    public bool closeRequested => _closeRequested;

    public bool isVisible => _open;

    public void PollEvents()
    {
        // Device events were collected when the last frame was presented; this takes their outcome.
        if (!_open) return;
        ReadState();
        if (_frameRate != Application.targetFrameRate) ApplyFrameRate();
    }

    public void BeginFrame()
    {
        if (!_open || _inFrame) return;
        Raylib.BeginDrawing();
        _inFrame = true;
    }

    public void EndFrame()
    {
        if (!_inFrame) return;
        _inFrame = false;
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Reads the frame drawn so far from the back buffer (before it is presented) and writes it as a PNG at exactly
    /// <paramref name="path"/>, making its folder if needed. False when no frame is being drawn.
    /// </summary>
    public bool SaveScreenshot(string path)
    {
        if (!_inFrame) return false;
        byte[] png = EncodeFrame();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
        // Written beside and moved into place, so a reader never sees half a file.
        var temp = full + ".part";
        File.WriteAllBytes(temp, png);
        File.Move(temp, full, overwrite: true);
        return true;
    }

    public void Dispose()
    {
        if (!_open) return;
        if (_inFrame)
        {
            _inFrame = false;
            Raylib.EndDrawing();
        }
        _open = false;
        Rendering.GpuDevice.OnContextClosing();
        Raylib.CloseWindow();
        if (s_open == this) s_open = null;
    }

    private byte[] EncodeFrame()
    {
        // Queued shapes reach the buffer only when the batch is drawn.
        Rlgl.DrawRenderBatchActive();
        // The buffer's own size: larger than the window's on a high-density display.
        int w = Raylib.GetRenderWidth(), h = Raylib.GetRenderHeight();
        // Rows come back top first and fully opaque.
        byte* pixels = Rlgl.ReadScreenPixels(w, h);
        if (pixels == null) throw new IOException("the frame could not be read back");
        try
        {
            var image = new Image { Data = pixels, Width = w, Height = h, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            int size = 0;
            byte* encoded;
            fixed (byte* type = ".png\0"u8) encoded = Raylib.ExportImageToMemory(image, (sbyte*)type, &size);
            if (encoded == null || size <= 0) throw new IOException("the frame could not be encoded as PNG");
            try
            {
                return new ReadOnlySpan<byte>(encoded, size).ToArray();
            }
            finally
            {
                Raylib.MemFree(encoded);
            }
        }
        finally
        {
            Raylib.MemFree(pixels);
        }
    }

    private void ReadState()
    {
        if (Raylib.WindowShouldClose()) _closeRequested = true;
        _focused = Raylib.IsWindowFocused();
        _minimized = Raylib.IsWindowMinimized();
        int w = Raylib.GetScreenWidth(), h = Raylib.GetScreenHeight();
        if (w > 0 && h > 0)
        {
            _width = w;
            _height = h;
        }
    }

    private void ApplyFrameRate()
    {
        _frameRate = Application.targetFrameRate;
        Raylib.SetTargetFPS(Math.Max(0, _frameRate));
    }

    private static string OpenFailure(string reason) => $"cannot open a window: {reason} (use --headless or run under xvfb-run)";

    private static string ReasonFromLog()
    {
        var messages = RaylibLog.Recent();
        // The windowing layer's own description says most ("X11: Failed to open display :1").
        const string marker = "Description: ";
        foreach (var m in messages)
        {
            int i = m.IndexOf(marker, StringComparison.Ordinal);
            if (i >= 0) return FirstLine(m[(i + marker.Length)..]);
        }
        if (messages.Length > 0) return FirstLine(messages[^1]);
        if (OperatingSystem.IsLinux() && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            return "no display (DISPLAY is not set)";
        return "the window system refused it";
    }

    private static string FirstLine(string text)
    {
        var sb = new StringBuilder();
        foreach (char c in text.Trim())
        {
            if (c is '\r' or '\n') break;
            sb.Append(c);
        }
        return sb.ToString();
    }
}
