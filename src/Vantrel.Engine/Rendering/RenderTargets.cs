using Raylib_cs;
using Vantrel.Engine.Mathematics;
using Color = Vantrel.Engine.Mathematics.Color;

namespace Vantrel.Engine.Rendering;

/// <summary>
/// The active render target and the ones beneath it. raylib's texture mode does not nest, so targets are bound
/// here directly: a camera rendering into a texture pushes it and pops back to whatever was active before.
/// The bottom entry is what <see cref="RenderTexture.active"/> sets; null is the screen.
/// </summary>
internal static class RenderTargets
{
    private static readonly List<RenderTexture?> s_stack = [null];

    public static RenderTexture? current => s_stack[^1];

    public static int depth => s_stack.Count;

    public static void SetActive(RenderTexture? rt)
    {
        s_stack[^1] = rt;
        Bind(rt);
    }

    public static void Push(RenderTexture? rt)
    {
        s_stack.Add(rt);
        Bind(rt);
    }

    public static void Pop()
    {
        if (s_stack.Count > 1) s_stack.RemoveAt(s_stack.Count - 1);
        Bind(current);
    }

    public static void Reset()
    {
        s_stack.Clear();
        s_stack.Add(null);
    }

    /// <summary>The pixel size of the current target.</summary>
    public static (int width, int height) size =>
        current is { } rt ? (rt.width, rt.height) : GpuDevice.available ? GpuDevice.screenSize : (Platform.Screen.width, Platform.Screen.height);

    /// <summary>Binds a target with its full viewport; pending geometry is drawn first into the old one.</summary>
    private static void Bind(RenderTexture? rt)
    {
        if (!GpuDevice.available) return;
        DrawBatcher.FlushShared();
        Rlgl.DrawRenderBatchActive();
        if (rt == null)
        {
            Rlgl.DisableFramebuffer();
            var (w, h) = GpuDevice.screenSize;
            Rlgl.Viewport(0, 0, w, h);
        }
        else
        {
            uint fbo = rt.GetFramebuffer();
            if (fbo == 0) Rlgl.DisableFramebuffer();
            else Rlgl.EnableFramebuffer(fbo);
            Rlgl.Viewport(0, 0, rt.width, rt.height);
        }
    }

    /// <summary>Binds the current target's framebuffer again after something else bound one (never makes GPU objects).</summary>
    public static void Rebind()
    {
        if (!GpuDevice.available) return;
        uint fbo = current?.existingFramebuffer ?? 0;
        if (fbo == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(fbo);
    }

    /// <summary>The current target's pixels, rows bottom first; null without a context.</summary>
    public static unsafe Color32[]? ReadActive(out int width, out int height)
    {
        width = height = 0;
        if (!GpuDevice.available) return null;
        DrawBatcher.FlushShared();
        Rlgl.DrawRenderBatchActive();
        if (current is { } rt)
        {
            var pixels = rt.ReadBack();
            if (pixels == null) return null;
            width = rt.width;
            height = rt.height;
            return pixels;
        }
        var (w, h) = GpuDevice.screenSize;
        byte* data = Rlgl.ReadScreenPixels(w, h);
        if (data == null) return null;
        try
        {
            // The screen comes back top row first.
            var src = new ReadOnlySpan<Color32>(data, w * h);
            var result = new Color32[w * h];
            for (int row = 0; row < h; row++) src.Slice((h - 1 - row) * w, w).CopyTo(result.AsSpan(row * w, w));
            width = w;
            height = h;
            return result;
        }
        finally
        {
            Raylib.MemFree(data);
        }
    }
}
