/*
 * Draws a scene through one camera at a time. RenderCamera runs the pre-render hooks, then has
 * RenderInto draw straight to the camera's target or, when image effects are present, to a
 * temporary texture that RunEffects passes along the chain. Inside RenderInto, Collect culls and
 * fills the item list, DrawOrder sorts keys that point into it, and Draw feeds the batcher. The
 * item and key arrays, the planes and the frame stamp live in RenderState and are reused by each
 * call. Post-render component hooks run before the effects, while Camera.RaisePostRender comes
 * after them.
 */
using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Color = Vantrel.Engine.Mathematics.Color;
using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Rendering;

/// <summary>
/// Renders one camera: hooks, target and viewport, clearing, then every visible renderer of its layers in draw
/// order (see <see cref="DrawOrder"/>) through the batcher, then the camera's image effects.
/// </summary>
internal static class ScenePass
{
    /// <summary>Counts rendered frames; renderers drawn in the latest one carry its number.</summary>
    public static int frameStamp => RenderState.current.frameStamp;

    /// <summary>
    /// Must run before a frame's cameras: the stamp starts at 0, which Renderer.isVisible reads as
    /// not drawn.
    /// </summary>
    public static void BeginFrame() => RenderState.current.frameStamp++;

    public static void RenderCamera(Camera camera, Scene.Scene scene)
    {
        var previous = Camera.current;
        Camera.current = camera;
        try
        {
            Camera.RaisePreRender(camera);
            foreach (var h in Handlers<IPreRenderHandler>(camera)) h.OnPreRender();
            // Gathered after the pre-render hooks, so an effect that a hook switches on or off
            // counts in this same render.
            var effects = Handlers<IRenderImageHandler>(camera);
            if (effects.Count == 0)
            {
                RenderInto(camera, scene, camera.targetTexture, useCameraRect: true);
            }
            else
            {
                var size = camera.pixelRect;
                // At least 1 pixel each way, because the RenderTexture constructor throws on a
                // zero size. The scene needs depth here; the textures between effects do not.
                var source = RenderTexture.GetTemporary(Math.Max(1, (int)size.width), Math.Max(1, (int)size.height), 24);
                // The source already has the size of the camera's rectangle, so the scene fills
                // all of it; applying the rectangle again would shrink the picture twice.
                RenderInto(camera, scene, source, useCameraRect: false);
                RunEffects(camera, effects, source);
            }
            Camera.RaisePostRender(camera);
        }
        finally
        {
            // Puts back the outer camera even after an exception, so a render started from within
            // another one leaves it current.
            Camera.current = previous;
        }
    }

    private static void RenderInto(Camera camera, Scene.Scene scene, RenderTexture? target, bool useCameraRect)
    {
        var batcher = DrawBatcher.shared;
        RenderTargets.Push(target);
        try
        {
            var (tw, th) = RenderTargets.size;
            var r = camera.rect;
            int x = 0, y = 0, w = tw, h = th;
            if (useCameraRect)
            {
                x = (int)MathF.Round(r.x * tw);
                y = (int)MathF.Round(r.y * th);
                w = (int)MathF.Round(r.width * tw);
                h = (int)MathF.Round(r.height * th);
            }
            // An empty rectangle draws and clears nothing; the finally block still pops the
            // target.
            if (w <= 0 || h <= 0) return;
            var device = GpuDevice.device;
            // Push has set the viewport to the whole target, so this narrowing has to follow it.
            device.SetViewport(x, y, w, h);
            var flags = camera.clearFlags;
            if (flags != CameraClearFlags.Nothing)
                device.Clear(color: flags != CameraClearFlags.Depth, depth: true, camera.backgroundColor, (x, y, w, h));

            var ctx = batcher.context;
            // The context belongs to the shared batcher, so its values are saved here and put back
            // once this camera is done.
            var saved = Snapshot(ctx);
            ctx.projection = camera.projectionMatrix;
            ctx.view = camera.worldToCameraMatrix;
            ctx.viewProjection = ctx.projection * ctx.view;
            ctx.cameraPosition = camera.transform.position;
            ctx.time = FrameContext.TimeVector(Time.timeAsDouble);
            ctx.unscaledTime = FrameContext.TimeVector(Time.unscaledTimeAsDouble);
            // An 800x600 viewport gives (800, 600, 1.00125, 1.00167).
            ctx.screenParams = new Vector4(w, h, 1f + 1f / w, 1f + 1f / h);
            ctx.blit = false;
            ctx.NewStamp();

            var state = RenderState.current;
            int count = Collect(state, camera, scene, ctx.viewProjection);
            // Collect may have replaced the items array with a larger one. With 1500 items it
            // grows from 1024 to 2048, and the keys follow to 2048.
            if (state.keys.Length < count) state.keys = new DrawOrder.Key[state.items.Length];
            DrawOrder.Order(state.items.AsSpan(0, count), state.keys.AsSpan(0, count));
            Draw(state, batcher, count);
            batcher.Flush();
            // Drops the references, so the reused array does not keep renderers, materials and
            // textures alive.
            Array.Clear(state.items, 0, count);

            foreach (var hnd in Handlers<IPostRenderHandler>(camera)) hnd.OnPostRender();
            // Draws what the hooks queued while this camera's matrices and target are still in
            // place.
            batcher.Flush();
            Restore(ctx, saved);
        }
        finally
        {
            RenderTargets.Pop();
        }
    }

    private static void RunEffects(Camera camera, List<IRenderImageHandler> effects, RenderTexture source)
    {
        var current = source;
        for (int i = 0; i < effects.Count; i++)
        {
            bool last = i == effects.Count - 1;
            // With two effects the path is source, temporary, camera target. A null target is the
            // screen.
            var dest = last ? camera.targetTexture : RenderTexture.GetTemporary(current.width, current.height, 0);
            Graphics.blitViewport = last ? camera : null;
            try
            {
                effects[i].OnRenderImage(current, dest);
            }
            catch (Exception e)
            {
                // A failing effect does not end the chain: the next one reads its dest, and the
                // temporaries still return to the pool.
                Logging.Log.Exception(e);
            }
            finally
            {
                Graphics.blitViewport = null;
            }
            RenderTexture.ReleaseTemporary(current);
            // Only the last dest can be null. The camera's own target never reaches
            // ReleaseTemporary, since the loop ends first.
            if (dest == null) return;
            current = dest;
        }
    }

    /// <summary>Fills the item list with the visible renderers' material slots; returns the count.</summary>
    internal static int Collect(Camera camera, Scene.Scene scene, in Matrix4x4 viewProjection) =>
        Collect(RenderState.current, camera, scene, viewProjection);

    private static int Collect(RenderState state, Camera camera, Scene.Scene scene, in Matrix4x4 viewProjection)
    {
        var planes = state.planes;
        ExtractPlanes(viewProjection, planes);
        var renderers = RenderRegistry.Of(scene).renderers;
        var items = state.items;
        int mask = camera.cullingMask, count = 0, stamp = state.frameStamp;
        bool ortho = camera.orthographic;
        var eye = camera.transform.position;
        var forward = camera.transform.forward;
        for (int i = 0; i < renderers.Count; i++)
        {
            var r = renderers[i];
            // One bit per layer: layer 5 is drawn when the mask contains 32.
            if ((mask & (1 << r.sceneObject.layer)) == 0) continue;
            if (!r.TryGetWorldBounds(out var world)) continue;
            if (!Inside(planes, world)) continue;
            // Set once the box passes the planes, whatever its material slots hold.
            r.visibleStamp = stamp;
            var center = world.center;
            // Orthographic views use depth along the view direction. Perspective uses squared
            // distance, which sorts the same without a root: an offset of (3, 0, 4) gives 25.
            float distance = ortho ? Vector3.Dot(center - eye, forward) : (center - eye).sqrMagnitude;
            var mainTexture = r.mainTextureOverride;
            int texId = mainTexture?.GetInstanceID() ?? 0;
            for (int slot = 0; slot < r.materialCount; slot++)
            {
                if (r.MaterialAt(slot) is not { destroyed: false } mat) continue;
                if (count == items.Length)
                {
                    // Resizing makes a new array, so the local must be read again or later items
                    // would go into the old one.
                    Array.Resize(ref state.items, count * 2);
                    items = state.items;
                }
                items[count++] = new DrawItem
                {
                    renderer = r, slot = slot, material = mat, mainTexture = mainTexture, queue = mat.renderQueue, layerValue = r.layerValue, order = r.sortingOrder,
                    distance = distance, materialId = mat.GetInstanceID(), textureId = texId != 0 ? texId : mat.mainTexture?.GetInstanceID() ?? 0,
                    sequence = r.registrySequence,
                };
            }
        }
        // Canvas items join the same list, so they are sorted together with the renderers.
        Ui.CanvasPass.CollectForCamera(camera, state, ref count);
        return count;
    }

    private static void Draw(RenderState run, DrawBatcher batcher, int count)
    {
        var items = run.items;
        var keys = run.keys;
        for (int i = 0; i < count; i++)
        {
            // Only the keys are in draw order; the items stay where Collect put them.
            ref var item = ref items[keys[i].index];
            if (item.canvas != null)
            {
                try
                {
                    Ui.CanvasPass.DrawUnit(item.canvas, batcher);
                }
                catch (Exception e)
                {
                    Logging.Log.Exception(e);
                }
                continue;
            }
            var mat = item.material;
            var program = mat.GetProgram();
            if (program == null)
            {
                // Replaces the material as well, so the values below are refreshed for the pair
                // really drawn.
                program = batcher.ErrorProgram(out mat);
                if (program == null) continue;
            }
            var values = item.renderer.Values(item.slot, mat, program);
            var state = new DrawState { material = mat, program = program, overrides = values.overrides, mainTexture = item.mainTexture };
            try
            {
                item.renderer.Emit(batcher, state, values, item.slot);
            }
            catch (Exception e)
            {
                Logging.Log.Exception(e);
            }
        }
    }

    /// <summary>The six planes (inward normals) of a world-to-clip matrix.</summary>
    internal static void ExtractPlanes(in Matrix4x4 m, Vector4[] planes)
    {
        var r0 = m.GetRow(0);
        var r1 = m.GetRow(1);
        var r2 = m.GetRow(2);
        var r3 = m.GetRow(3);
        // A point is inside when -w <= x <= w in clip space, so x + w >= 0 gives row 3 plus row 0;
        // y and z follow alike. The planes are not normalised, as Inside needs only the sign.
        planes[0] = r3 + r0;
        planes[1] = r3 - r0;
        planes[2] = r3 + r1;
        planes[3] = r3 - r1;
        planes[4] = r3 + r2;
        planes[5] = r3 - r2;
    }

    /// <summary>Whether a box is at least partly inside the planes.</summary>
    internal static bool Inside(Vector4[] planes, in Bounds b)
    {
        var c = b.center;
        var e = b.extents;
        for (int i = 0; i < 6; i++)
        {
            var p = planes[i];
            float d = p.x * c.x + p.y * c.y + p.z * c.z + p.w;
            // The box's half-size along the normal. For plane (1, 0, 0, 1) and half-width 1, a
            // centre at x = -1.5 gives -0.5 + 1 and stays; x = -3 gives -2 + 1 and is culled.
            float reach = MathF.Abs(p.x) * e.x + MathF.Abs(p.y) * e.y + MathF.Abs(p.z) * e.z;
            if (d + reach < 0f) return false;
        }
        return true;
    }

    private static List<T> Handlers<T>(Camera camera) where T : class
    {
        var list = new List<T>();
        // Disabled behaviours are skipped; a component that is not a Behaviour has no such state
        // and is taken.
        foreach (var c in camera.sceneObject.GetComponents<T>())
            if (c is not Behaviour b || b.isActiveAndEnabled) list.Add(c);
        return list;
    }

    private static (Matrix4x4 v, Matrix4x4 p, Matrix4x4 vp, Vector3 eye, Vector4 t, Vector4 ut, Vector4 sp, bool blit, int stamp) Snapshot(FrameContext c) =>
        (c.view, c.projection, c.viewProjection, c.cameraPosition, c.time, c.unscaledTime, c.screenParams, c.blit, c.stamp);

    private static void Restore(FrameContext c, (Matrix4x4 v, Matrix4x4 p, Matrix4x4 vp, Vector3 eye, Vector4 t, Vector4 ut, Vector4 sp, bool blit, int stamp) s)
    {
        (c.view, c.projection, c.viewProjection, c.cameraPosition, c.time, c.unscaledTime, c.screenParams, c.blit) = (s.v, s.p, s.vp, s.eye, s.t, s.ut, s.sp, s.blit);
        // The context takes a new stamp instead of the saved one, since its values have just
        // changed again.
        c.NewStamp();
    }
}
