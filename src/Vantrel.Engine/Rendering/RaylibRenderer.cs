using Raylib_cs;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Platform;
using EngineColor = Vantrel.Engine.Mathematics.Color;

namespace Vantrel.Engine.Rendering;

/// <summary>
/// Draws the frame into the open raylib window: the background colour, then the scene's cameras in rising depth
/// (none: the background stays), then the draw callbacks in the order added, then the frame-rate display in the
/// top-left corner.
/// </summary>
public sealed class RaylibRenderer : IRenderer
{
    private const int OverlayFontSize = 10;

    private double _spanStart = -1;
    private int _spanFrames;
    private double _frameRate;
    private bool _firstSpanDone;

    public EngineColor clearColor { get; set; } = new(0.19f, 0.3f, 0.47f, 1f);

    /// <summary>The small frame-rate display; on by default.</summary>
    public bool showFrameRate { get; set; } = true;

    /// <summary>Extra drawing, called every frame after the background (in raylib's top-left pixel coordinates).</summary>
    public List<Action> drawCallbacks { get; } = [];

    public int framesRendered { get; private set; }

    public void Render(Scene.Scene scene, IWindow window)
    {
        // No window of its own to draw into (headless, or closed): there is nothing to do.
        if (!Raylib.IsWindowReady()) return;
        Raylib.ClearBackground(ToRaylib(clearColor));
        RenderScene(scene);
        foreach (var draw in drawCallbacks.ToArray())
        {
            try
            {
                draw();
            }
            catch (Exception e)
            {
                Log.Exception(e);
            }
        }
        if (showFrameRate) DrawFrameRate();
        framesRendered++;
    }

    public void Dispose()
    {
        drawCallbacks.Clear();
    }

    /// <summary>Draws the scene's enabled cameras in rising depth, then gives raylib its own drawing state back.</summary>
    private static void RenderScene(Scene.Scene scene)
    {
        if (!GpuDevice.available) return;
        GpuDevice.FreeGarbage();
        ScenePass.BeginFrame();
        var cameras = RenderRegistry.Of(scene).cameras;
        if (cameras.Count == 0) return;
        Rlgl.DrawRenderBatchActive();
        GpuDevice.inScenePass = true;
        try
        {
            var ordered = cameras.ToArray();
            // Stable: equal depths keep the order the cameras were enabled in.
            Array.Sort(ordered, static (a, b) => a.depth != b.depth ? a.depth.CompareTo(b.depth) : a.registrySequence.CompareTo(b.registrySequence));
            foreach (var camera in ordered)
            {
                try
                {
                    ScenePass.RenderCamera(camera, scene);
                }
                catch (Exception e)
                {
                    Log.Exception(e);
                }
            }
        }
        finally
        {
            GpuDevice.inScenePass = false;
            RestoreRaylibState();
        }
    }

    /// <summary>What raylib's own drawing expects: the screen, its viewport, alpha blending, no depth test, its culling.</summary>
    internal static void RestoreRaylibState()
    {
        DrawBatcher.FlushShared();
        RenderTargets.Reset();
        Rlgl.DisableFramebuffer();
        var (w, h) = GpuDevice.screenSize;
        Rlgl.Viewport(0, 0, w, h);
        GpuDevice.RestoreDrawState();
    }

    /// <summary>Channels 0..1 to bytes, rounded and clamped.</summary>
    internal static Color ToRaylib(EngineColor c) => new(ToByte(c.r), ToByte(c.g), ToByte(c.b), ToByte(c.a));

    private static byte ToByte(float v) => (byte)Math.Clamp(MathF.Round(v * 255f), 0f, 255f);

    private void DrawFrameRate()
    {
        // Frame intervals counted over half-second spans of real time, steady to read; until the first span is
        // complete, the count so far stands in.
        double now = Raylib.GetTime();
        if (_spanStart < 0)
        {
            _spanStart = now;
        }
        else
        {
            _spanFrames++;
            double span = now - _spanStart;
            if (span > 0 && (span >= 0.5 || !_firstSpanDone))
            {
                _frameRate = _spanFrames / span;
                if (span >= 0.5)
                {
                    _spanStart = now;
                    _spanFrames = 0;
                    _firstSpanDone = true;
                }
            }
        }
        int fps = (int)Math.Round(_frameRate);
        string text = _frameRate > 0 ? $"{fps} FPS  {1000.0 / _frameRate:0.0} ms" : "-- FPS";
        int textWidth = Raylib.MeasureText(text, OverlayFontSize);
        Raylib.DrawRectangle(4, 4, textWidth + 8, OverlayFontSize + 6, new Color(0, 0, 0, 160));
        int target = Application.targetFrameRate > 0 ? Application.targetFrameRate : 60;
        var color = fps * 10 >= target * 9 ? Color.Lime : fps * 2 >= target ? Color.Yellow : Color.Red;
        Raylib.DrawText(text, 8, 7, OverlayFontSize, color);
    }
}
