using Vantrel.Engine.Logging;
using Vantrel.Engine.Platform;
using Vantrel.Engine.Mathematics;
using EngineColor = Vantrel.Engine.Mathematics.Color;

namespace Vantrel.Engine.Rendering;

/// <summary>
/// Draws the frame through the run's graphics device (the open raylib window's): the background colour, then the scene's cameras in rising depth
/// (none: the background stays), then the draw callbacks in the order added, then the frame-rate display in the
/// top-left corner.
/// </summary>
public sealed class RaylibRenderer : IRenderer
{
    private const int OverlayFontSize = 10;

    private static readonly Color32 s_lime = new(0, 158, 47, 255);
    private static readonly Color32 s_yellow = new(253, 249, 0, 255);
    private static readonly Color32 s_red = new(230, 41, 55, 255);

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
        var device = GpuDevice.device;
        Ui.CanvasPass.PrepareLogged();
        device.Clear(color: true, depth: true, clearColor);
        RenderScene(device, scene);
        DrawOverlayCanvases(device);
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
        if (showFrameRate) DrawFrameRate(device);
        framesRendered++;
    }

    public void Dispose()
    {
        drawCallbacks.Clear();
    }

    /// <summary>Draws the scene's enabled cameras in rising depth, then gives raylib its own drawing state back.</summary>
    private static void RenderScene(IGraphicsDevice device, Scene.Scene scene)
    {
        device.FreeQueued();
        ScenePass.BeginFrame();
        var cameras = RenderRegistry.Of(scene).cameras;
        if (cameras.Count == 0) return;
        device.FlushImmediate();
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

    private static void DrawOverlayCanvases(IGraphicsDevice device)
    {
        if (!Ui.CanvasPass.hasCanvases) return;
        // Over the screen, whatever target a script left active.
        RestoreRaylibState();
        GpuDevice.inScenePass = true;
        try
        {
            Ui.CanvasPass.DrawOverlays(device);
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
        finally
        {
            GpuDevice.inScenePass = false;
            RestoreRaylibState();
        }
    }

    /// <summary>What the device's own drawing expects: the screen, its viewport, alpha blending, no depth test, its culling.</summary>
    internal static void RestoreRaylibState()
    {
        DrawBatcher.FlushShared();
        RenderTargets.Reset();
        var device = GpuDevice.device;
        device.BindTarget(0);
        var (w, h) = device.screenSize;
        device.SetViewport(0, 0, w, h);
        GpuDevice.RestoreDrawState();
    }

    private void DrawFrameRate(IGraphicsDevice device)
    {
        // Frame intervals counted over half-second spans of real time, steady to read; until the first span is
        // complete, the count so far stands in.
        double now = device.time;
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
        int textWidth = OverlayText.Measure(device, text, OverlayFontSize);
        device.FillRect(4, 4, textWidth + 8, OverlayFontSize + 6, new Color32(0, 0, 0, 160));
        int target = Application.targetFrameRate > 0 ? Application.targetFrameRate : 60;
        var color = fps * 10 >= target * 9 ? s_lime : fps * 2 >= target ? s_yellow : s_red;
        OverlayText.Draw(device, text, 8, 7, OverlayFontSize, color);
    }
}
