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
    // The stack of the run, beside its device.
    private static List<RenderTexture?> Stack => GpuDevice.S.targets;

    public static RenderTexture? current => Stack[^1];

    public static int depth => Stack.Count;

    public static void SetActive(RenderTexture? rt)
    {
        Stack[^1] = rt;
        Bind(rt);
    }

    public static void Push(RenderTexture? rt)
    {
        Stack.Add(rt);
        Bind(rt);
    }

    public static void Pop()
    {
        var stack = Stack;
        if (stack.Count > 1) stack.RemoveAt(stack.Count - 1);
        Bind(stack[^1]);
    }

    public static void Reset() => GpuDevice.S.ResetTargets();

    /// <summary>The pixel size of the current target.</summary>
    public static (int width, int height) size => current is { } rt ? (rt.width, rt.height) : GpuDevice.device.screenSize;

    /// <summary>Binds a target with its full viewport; pending geometry is drawn first into the old one.</summary>
    private static void Bind(RenderTexture? rt)
    {
        DrawBatcher.FlushShared();
        var device = GpuDevice.device;
        device.FlushImmediate();
        if (rt == null)
        {
            device.BindTarget(0);
            var (w, h) = device.screenSize;
            device.SetViewport(0, 0, w, h);
        }
        else
        {
            // Made now if need be (the device keeps the old binding while it makes it).
            uint fbo = rt.GetFramebuffer();
            device.BindTarget(fbo);
            device.SetViewport(0, 0, rt.width, rt.height);
        }
    }

    /// <summary>The current target's pixels, rows bottom first; null when they cannot be read.</summary>
    public static Color32[]? ReadActive(out int width, out int height)
    {
        width = height = 0;
        DrawBatcher.FlushShared();
        var device = GpuDevice.device;
        device.FlushImmediate();
        if (current is { } rt)
        {
            var pixels = rt.ReadBack();
            if (pixels == null) return null;
            width = rt.width;
            height = rt.height;
            return pixels;
        }
        var (w, h) = device.screenSize;
        var screen = device.ReadScreen();
        if (screen == null || screen.Length != w * h) return null;
        width = w;
        height = h;
        return screen;
    }
}
