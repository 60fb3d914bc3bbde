using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Color = Vantrel.Engine.Mathematics.Color;

namespace Vantrel.Engine.Rendering;

/// <summary>Drawing outside the cameras: copying a texture into a target through a material.</summary>
public static class Graphics
{
    /// <summary>Inside a camera's image effect, the camera whose rect a blit to null fills.</summary>
    internal static Camera? blitViewport
    {
        get => RenderState.current.blitViewport;
        set => RenderState.current.blitViewport = value;
    }

    /// <summary>Copies source into dest (null: the screen) through the "Hidden/Blit" shader.</summary>
    public static void Blit(Texture? source, RenderTexture? dest) => Blit(source, dest, null);

    /// <summary>
    /// Draws a quad over the whole of dest (null: the screen, or the camera's rect inside an image effect) with the
    /// material, its "_MainTex" being source. The material is left as it was.
    /// </summary>
    public static void Blit(Texture? source, RenderTexture? dest, Material? mat, int pass = -1)
    {
        var run = RenderState.current;
        mat ??= run.blit ??= new Material(Shader.Find("Hidden/Blit")!) { name = "Blit" };
        RenderTexture? copy = null;
        if (source != null && ReferenceEquals(source, dest))
        {
            // Reading and writing one texture at once is undefined: read from a copy.
            copy = RenderTexture.GetTemporary(dest.width, dest.height, 0, dest.format);
            Blit(source, copy, null);
            source = copy;
        }
        var batcher = DrawBatcher.shared;
        batcher.Flush();
        RenderTargets.Push(dest);
        var ctx = batcher.context;
        var saved = (ctx.view, ctx.projection, ctx.viewProjection, ctx.blit, ctx.time, ctx.unscaledTime, ctx.screenParams);
        try
        {
            var (tw, th) = RenderTargets.size;
            if (dest == null && run.blitViewport is { } cam)
            {
                var r = cam.rect;
                int x = (int)MathF.Round(r.x * tw), y = (int)MathF.Round(r.y * th);
                int w = (int)MathF.Round(r.width * tw), h = (int)MathF.Round(r.height * th);
                GpuDevice.device.SetViewport(x, y, w, h);
                (tw, th) = (w, h);
            }
            ctx.view = ctx.projection = ctx.viewProjection = Matrix4x4.identity;
            ctx.blit = true;
            ctx.time = FrameContext.TimeVector(Time.timeAsDouble);
            ctx.unscaledTime = FrameContext.TimeVector(Time.unscaledTimeAsDouble);
            ctx.screenParams = new Vector4(tw, th, 1f + 1f / Math.Max(1, tw), 1f + 1f / Math.Max(1, th));
            ctx.NewStamp();
            var program = mat.GetProgram() ?? batcher.ErrorProgram(out mat);
            if (program == null) return;
            var state = new DrawState { material = mat, program = program, mainTexture = source ?? Texture2D.blackTexture };
            batcher.Begin(state);
            var white = new Color32(255, 255, 255, 255);
            batcher.AddQuad(new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0),
                Vector2.zero, Vector2.one, white, Vector3.back, default, default);
            batcher.Flush();
        }
        finally
        {
            (ctx.view, ctx.projection, ctx.viewProjection, ctx.blit, ctx.time, ctx.unscaledTime, ctx.screenParams) = saved;
            ctx.NewStamp();
            RenderTargets.Pop();
            if (copy != null) RenderTexture.ReleaseTemporary(copy);
            GpuDevice.RestoreDrawState();
        }
    }
}
