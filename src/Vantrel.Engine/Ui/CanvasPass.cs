using System.Runtime.InteropServices;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Platform;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Ui;

/// <summary>
/// Puts the canvases on the screen each frame: before drawing, root canvases take their place and due layouts
/// are rebuilt; camera-mode and world canvases join their cameras' draws as items sorted like renderers; overlay
/// canvases are drawn after every camera, by sorting layer and order. Graphics are sent through the renderer's
/// batcher, cut on the CPU to their masks.
/// </summary>
internal static class CanvasPass
{
    public static bool hasCanvases => UiState.current.canvases.Count > 0;

    /// <summary>The frame's <see cref="Prepare"/> as a renderer runs it: a failure is logged and the frame goes on.</summary>
    internal static void PrepareLogged()
    {
        try
        {
            Prepare();
        }
        catch (Exception e)
        {
            Logging.Log.Exception(e);
        }
    }

    /// <summary>Root canvases placed, layouts rebuilt. Runs once per frame before drawing (headless too).</summary>
    public static void Prepare()
    {
        var s = UiState.current;
        if (s.willRenderCanvases is { } hooks)
        {
            try
            {
                hooks();
            }
            catch (Exception e)
            {
                Logging.Log.Exception(e);
            }
        }
        if (s.fades.Count > 0) CrossFades.Step(s);
        if (s.canvases.Count == 0 && s.layoutQueue.Count == 0) return;
        int w = Screen.width, h = Screen.height;
        var canvases = s.canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (c.destroyed || !c.isRootCanvas) continue;
            try
            {
                c.PlaceRoot(w, h);
            }
            catch (Exception e)
            {
                Logging.Log.Exception(e);
            }
        }
        LayoutRebuilder.RunDue(s);
    }

    /// <summary>
    /// Fills <paramref name="units"/> with the canvases that draw on their own (roots, and nested ones that override
    /// the sorting), ordered by <paramref name="compare"/>.
    /// </summary>
    internal static void CollectUnits(UiState s, List<Canvas> units, Func<Canvas, Canvas, int> compare)
    {
        units.Clear();
        var canvases = s.canvases;
        for (int i = 0; i < canvases.Count; i++)
        {
            var c = canvases[i];
            if (!c.destroyed && c.isActiveAndEnabled && c.isDrawUnit) units.Add(c);
        }
        // Insertion sort: few canvases, mostly in order already, and no comparer to allocate.
        for (int i = 1; i < units.Count; i++)
        {
            var x = units[i];
            int j = i - 1;
            while (j >= 0 && compare(units[j], x) > 0)
            {
                units[j + 1] = units[j];
                j--;
            }
            units[j + 1] = x;
        }
    }

    /// <summary>The canvases that draw on their own, in drawing order (sorting layer, order, then enabling order).</summary>
    private static ReadOnlySpan<Canvas> Units(UiState s)
    {
        CollectUnits(s, s.units, Compare);
        return CollectionsMarshal.AsSpan(s.units);
    }

    internal static int Compare(Canvas a, Canvas b)
    {
        int la = SortingLayer.GetLayerValueFromID(a.sortingLayerID), lb = SortingLayer.GetLayerValueFromID(b.sortingLayerID);
        if (la != lb) return la < lb ? -1 : 1;
        int oa = a.sortingOrder, ob = b.sortingOrder;
        if (oa != ob) return oa < ob ? -1 : 1;
        return a.drawSequence.CompareTo(b.drawSequence);
    }

    /// <summary>Draws the overlay canvases over the frame (the renderer gives the device its state back afterwards).</summary>
    public static void DrawOverlays(IGraphicsDevice device)
    {
        var s = UiState.current;
        if (s.canvases.Count == 0) return;
        var units = Units(s);
        bool any = false;
        foreach (var u in units)
            if (IsOverlay(u)) any = true;
        if (!any) return;

        var batcher = DrawBatcher.shared;
        var ctx = batcher.context;
        var (w, h) = device.screenSize;
        if (w <= 0 || h <= 0) return;
        device.FlushImmediate();
        device.SetViewport(0, 0, w, h);
        ctx.view = Matrix4x4.identity;
        ctx.projection = Matrix4x4.Ortho(0f, w, 0f, h, -100000f, 100000f);
        ctx.viewProjection = ctx.projection;
        ctx.cameraPosition = Vector3.zero;
        ctx.time = FrameContext.TimeVector(Time.timeAsDouble);
        ctx.unscaledTime = FrameContext.TimeVector(Time.unscaledTimeAsDouble);
        ctx.screenParams = new Vector4(w, h, 1f + 1f / w, 1f + 1f / h);
        ctx.blit = false;
        ctx.NewStamp();
        foreach (var u in units)
        {
            if (!IsOverlay(u)) continue;
            try
            {
                DrawUnit(u, batcher);
            }
            catch (Exception e)
            {
                Logging.Log.Exception(e);
            }
        }
        batcher.Flush();
    }

    private static bool IsOverlay(Canvas unit)
    {
        var root = unit.rootCanvas;
        return root.renderMode != RenderMode.WorldSpace && root.drawCamera == null;
    }

    /// <summary>Adds the camera's canvases to its draw items (camera-mode canvases of this camera, world canvases it sees).</summary>
    public static void CollectForCamera(Camera camera, RenderState state, ref int count)
    {
        var s = UiState.current;
        if (s.canvases.Count == 0) return;
        var units = Units(s);
        var eye = camera.transform.position;
        var forward = camera.transform.forward;
        foreach (var u in units)
        {
            var root = u.rootCanvas;
            bool mine = root.renderMode == RenderMode.WorldSpace || (root.renderMode == RenderMode.ScreenSpaceCamera && root.drawCamera == camera);
            if (!mine || (camera.cullingMask & (1 << u.sceneObject.layer)) == 0) continue;
            var center = u.transform.position;
            float distance = camera.orthographic ? Vector3.Dot(center - eye, forward) : (center - eye).sqrMagnitude;
            if (count == state.items.Length) Array.Resize(ref state.items, count * 2);
            state.items[count++] = new DrawItem
            {
                canvas = u, queue = RenderQueue.Transparent, layerValue = SortingLayer.GetLayerValueFromID(u.sortingLayerID), order = u.sortingOrder,
                distance = distance, sequence = u.drawSequence,
            };
        }
    }

    /// <summary>Sends one canvas's graphics to the batcher (world-space vertices, the pass's camera values).</summary>
    public static void DrawUnit(Canvas unit, DrawBatcher batcher)
    {
        var emitter = Emitter.instance;
        emitter.batcher = batcher;
        var root = unit.rootCanvas;
        emitter.canvasToWorld = root.transform.localToWorldMatrix;
        // On an overlay a world unit is a screen pixel: glyphs can be put on whole pixels.
        emitter.overlay = root.renderMode != RenderMode.WorldSpace && root.drawCamera == null;
        emitter.worldToCanvas = root.transform.worldToLocalMatrix;
        try
        {
            UiState.current.walker.Walk(unit, emitter);
        }
        finally
        {
            emitter.batcher = null;
        }
    }

    /// <summary>Turns each graphic's quads into batch vertices.</summary>
    private sealed class Emitter : CanvasWalker.IVisitor
    {
        [ThreadStatic] private static Emitter? t_instance;

        public static Emitter instance => t_instance ??= new Emitter();

        public DrawBatcher? batcher;
        public bool overlay;
        private bool _snap;
        public Matrix4x4 canvasToWorld;
        public Matrix4x4 worldToCanvas;

        public void Visit(Graphic graphic, in UiClip clip, int depth)
        {
            graphic.depth = depth;
            var mesh = graphic.EnsureMesh();
            if (mesh.quadCount == 0 || batcher == null) return;
            var mat = graphic.materialForRendering;
            var program = mat.GetProgram();
            if (program == null)
            {
                program = batcher.ErrorProgram(out mat);
                if (program == null) return;
            }
            var localToWorld = graphic.transform.localToWorldMatrix;
            _snap = overlay && graphic is Text && MathF.Abs(localToWorld.m01) < 1e-5f && MathF.Abs(localToWorld.m10) < 1e-5f;
            Matrix4x4 localToCanvas = default;
            bool aligned = false;
            if (clip.active)
            {
                localToCanvas = worldToCanvas * localToWorld;
                aligned = MathF.Abs(localToCanvas.m01) < 1e-5f && MathF.Abs(localToCanvas.m10) < 1e-5f;
            }
            var vertices = mesh.vertices;
            var normal = new Vector3(-localToWorld.m02, -localToWorld.m12, -localToWorld.m22).normalized;
            for (int run = 0; run < mesh.runCount; run++)
            {
                var (first, texture) = mesh.Run(run);
                int end = run + 1 < mesh.runCount ? mesh.Run(run + 1).firstQuad : mesh.quadCount;
                var tex = texture is { destroyed: false } ? texture : graphic.mainTexture;
                batcher.Begin(new DrawState { material = mat, program = program, mainTexture = tex });
                for (int q = first; q < end; q++)
                {
                    var quad = vertices.Slice(q * 4, 4);
                    if (!clip.active) Add(quad[0], quad[1], quad[2], quad[3], localToWorld, normal);
                    else if (aligned) AddClipped(quad, localToCanvas, localToWorld, clip.rect, normal);
                    else if (Overlaps(quad, localToCanvas, clip.rect)) Add(quad[0], quad[1], quad[2], quad[3], localToWorld, normal);
                }
            }
        }

        private void Add(in UiVertex a, in UiVertex b, in UiVertex c, in UiVertex d, in Matrix4x4 m, in Vector3 normal)
        {
            batcher!.Reserve(4, 6, out var v, out var idx, out int baseVertex);
            var p0 = m.MultiplyPoint3x4(a.position);
            // Glyph bitmaps drawn at the screen's pixel size stay sharp when their corner sits on a whole pixel.
            var shift = _snap ? new Vector3(MathF.Round(p0.x) - p0.x, MathF.Round(p0.y) - p0.y, 0f) : Vector3.zero;
            Put(ref v[0], p0 + shift, a.uv0, a.color, normal);
            Put(ref v[1], m.MultiplyPoint3x4(b.position) + shift, b.uv0, b.color, normal);
            Put(ref v[2], m.MultiplyPoint3x4(c.position) + shift, c.uv0, c.color, normal);
            Put(ref v[3], m.MultiplyPoint3x4(d.position) + shift, d.uv0, d.color, normal);
            idx[0] = (ushort)baseVertex;
            idx[1] = (ushort)(baseVertex + 1);
            idx[2] = (ushort)(baseVertex + 2);
            idx[3] = (ushort)baseVertex;
            idx[4] = (ushort)(baseVertex + 2);
            idx[5] = (ushort)(baseVertex + 3);
        }

        private static void Put(ref BatchVertex v, in Vector3 p, Vector2 uv, Color32 c, in Vector3 n)
        {
            v.position = p;
            v.uv = uv;
            v.color = c;
            v.uv2 = default;
            v.normal = n;
            v.instance0 = default;
            v.instance1 = default;
        }

        private static bool Overlaps(ReadOnlySpan<UiVertex> quad, in Matrix4x4 m, Rect clip)
        {
            float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
            for (int i = 0; i < 4; i++)
            {
                var p = m.MultiplyPoint3x4(quad[i].position);
                x0 = MathF.Min(x0, p.x);
                y0 = MathF.Min(y0, p.y);
                x1 = MathF.Max(x1, p.x);
                y1 = MathF.Max(y1, p.y);
            }
            return x1 > clip.xMin && x0 < clip.xMax && y1 > clip.yMin && y0 < clip.yMax;
        }

        /// <summary>Cuts an axis-aligned quad to the clip rectangle, its texture coordinates and colours following.</summary>
        private void AddClipped(ReadOnlySpan<UiVertex> quad, in Matrix4x4 toCanvas, in Matrix4x4 toWorld, Rect clip, in Vector3 normal)
        {
            // Corners in canvas space: 0 bottom left, 1 top left, 2 top right, 3 bottom right (in the quad's own space).
            var p0 = toCanvas.MultiplyPoint3x4(quad[0].position);
            var p2 = toCanvas.MultiplyPoint3x4(quad[2].position);
            float ax = p0.x, bx = p2.x, ay = p0.y, by = p2.y;
            float lo = MathF.Min(ax, bx), hi = MathF.Max(ax, bx), bot = MathF.Min(ay, by), top = MathF.Max(ay, by);
            float cx0 = MathF.Max(lo, clip.xMin), cx1 = MathF.Min(hi, clip.xMax);
            float cy0 = MathF.Max(bot, clip.yMin), cy1 = MathF.Min(top, clip.yMax);
            if (cx0 >= cx1 || cy0 >= cy1) return;
            if (cx0 == lo && cx1 == hi && cy0 == bot && cy1 == top)
            {
                Add(quad[0], quad[1], quad[2], quad[3], toWorld, normal);
                return;
            }
            // Fractions along the quad's own x (0 at corner 0) and y.
            float fx0 = Fraction(cx0, ax, bx), fx1 = Fraction(cx1, ax, bx);
            float fy0 = Fraction(cy0, ay, by), fy1 = Fraction(cy1, ay, by);
            if (fx0 > fx1) (fx0, fx1) = (fx1, fx0);
            if (fy0 > fy1) (fy0, fy1) = (fy1, fy0);
            var a = Lerp(quad, fx0, fy0, toCanvas);
            var b = Lerp(quad, fx0, fy1, toCanvas);
            var c = Lerp(quad, fx1, fy1, toCanvas);
            var d = Lerp(quad, fx1, fy0, toCanvas);
            Add(a, b, c, d, canvasToWorld, normal);
        }

        private static float Fraction(float v, float a, float b) => b == a ? 0f : (v - a) / (b - a);

        /// <summary>The point at fractions (fx, fy) of the quad, in canvas space, with its texture coordinate and colour.</summary>
        private static UiVertex Lerp(ReadOnlySpan<UiVertex> q, float fx, float fy, in Matrix4x4 toCanvas)
        {
            // Bilinear over bottom left (0), top left (1), top right (2), bottom right (3).
            var pos = Bilinear(q[0].position, q[1].position, q[2].position, q[3].position, fx, fy);
            var uv = Bilinear(q[0].uv0, q[1].uv0, q[2].uv0, q[3].uv0, fx, fy);
            var bottom = Color32.LerpUnclamped(q[0].color, q[3].color, fx);
            var topc = Color32.LerpUnclamped(q[1].color, q[2].color, fx);
            return new UiVertex(toCanvas.MultiplyPoint3x4(pos), uv, Color32.LerpUnclamped(bottom, topc, fy));
        }

        private static Vector3 Bilinear(Vector3 p0, Vector3 p1, Vector3 p2, Vector3 p3, float fx, float fy)
        {
            var bottom = p0 + (p3 - p0) * fx;
            var top = p1 + (p2 - p1) * fx;
            return bottom + (top - bottom) * fy;
        }

        private static Vector2 Bilinear(Vector2 p0, Vector2 p1, Vector2 p2, Vector2 p3, float fx, float fy)
        {
            var bottom = p0 + (p3 - p0) * fx;
            var top = p1 + (p2 - p1) * fx;
            return bottom + (top - bottom) * fy;
        }
    }
}
