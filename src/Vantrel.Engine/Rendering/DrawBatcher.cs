/*
 * Turns quads and other small geometry into as few GPU draws as it can. A caller names a state
 * with Begin, then writes vertices through Reserve or AddQuad into CPU arrays; Flush copies these
 * into the next of a ring of GPU buffers and draws them. Flush and DrawMesh both pass through
 * Apply, which sets the whole GPU state anew for each draw, so neither relies on what the other
 * left behind. State and camera context are read when the batch is drawn, not when geometry is
 * added, so pending work must be flushed before the context or the target changes.
 */
using Raylib_cs;
using Vantrel.Engine.Mathematics;
using Color = Vantrel.Engine.Mathematics.Color;

namespace Vantrel.Engine.Rendering;

/// <summary>
/// Gathers geometry that shares a <see cref="DrawState"/> into one vertex buffer and draws it in one call when
/// the state changes, the buffer fills, or the target changes. Geometry arrives in world space; the camera's
/// matrices come from the <see cref="FrameContext"/>. Large meshes are drawn from their own buffers instead
/// (<see cref="DrawMesh"/>), after whatever is pending.
/// </summary>
internal sealed unsafe class DrawBatcher
{
    /// <summary>
    /// The highest count whose vertex numbers (0 to 65535) still fit the ushort indices.
    /// </summary>
    public const int MaxVertices = 65536;
    /// <summary>
    /// Six indices for every four vertices: 65536 * 3 / 2 = 98304, which is 16384 quads, so a batch
    /// of quads alone fills both arrays at the same moment.
    /// </summary>
    public const int MaxIndices = MaxVertices * 3 / 2;
    /// <summary>
    /// Each flush takes the next buffer set, so an upload does not overwrite the one just drawn
    /// from, which the GPU may still be reading.
    /// </summary>
    private const int RingSize = 4;

    private static DrawBatcher? s_shared;

    private readonly BatchVertex[] _vertices = new BatchVertex[MaxVertices];
    private readonly ushort[] _indices = new ushort[MaxIndices];
    private readonly uint[] _vao = new uint[RingSize];
    private readonly uint[] _vbo = new uint[RingSize];
    private readonly uint[] _ebo = new uint[RingSize];
    /// <summary>
    /// The context generation the GPU buffers were made in; once it is no longer current, their
    /// handles are dead and shared replaces the whole batcher.
    /// </summary>
    private readonly int _generation;
    private int _ring;
    private int _vertexCount;
    private int _indexCount;
    /// <summary>
    /// Stays set after a flush, so more geometry with the same state can follow without another
    /// change.
    /// </summary>
    private DrawState _state;
    private bool _hasState;
    private Material? _errorMaterial;

    private DrawBatcher()
    {
        _generation = GpuDevice.generation;
        for (int i = 0; i < RingSize; i++) MakeBuffers(i);
    }

    /// <summary>The batcher of the live context, made on first use.</summary>
    public static DrawBatcher shared
    {
        // Ask for it only while a context is live: the constructor creates GPU buffers at once.
        get
        {
            if (s_shared == null || !GpuDevice.IsCurrent(s_shared._generation)) s_shared = new DrawBatcher();
            return s_shared;
        }
    }

    /// <summary>
    /// Apply reads this at draw time. Programs take the camera values again only when the stamp
    /// differs, so changed values need a NewStamp to reach a program that has already drawn with
    /// the old one.
    /// </summary>
    public FrameContext context { get; set; } = new();

    /// <summary>Draw calls issued since the counter was reset (for tests and the benchmark).</summary>
    public static int drawCalls { get; set; }

    /// <summary>
    /// Does nothing when there is no batcher for the live context, and makes none. GL.Clear calls
    /// it first, so that geometry added before the clear is not drawn after it.
    /// </summary>
    public static void FlushShared()
    {
        if (s_shared != null && GpuDevice.IsCurrent(s_shared._generation)) s_shared.Flush();
    }

    /// <summary>
    /// Drops pending geometry undrawn and deletes no buffers; GpuDevice calls it as the context
    /// closes, when the handles die anyway.
    /// </summary>
    public static void ForgetShared() => s_shared = null;

    /// <summary>The error material's program, for materials whose shader does not compile.</summary>
    public ShaderProgram? ErrorProgram(out Material material)
    {
        material = _errorMaterial ??= new Material(Shader.Find("Hidden/Error")!);
        return material.shader.GetProgram([]);
    }

    /// <summary>Makes the state current for the geometry that follows (drawing what is pending if it differs).</summary>
    public void Begin(in DrawState state)
    {
        if (_hasState && _state.SameAs(state)) return;
        // Must come before the assignment: Flush draws the pending geometry with the old _state.
        Flush();
        _state = state;
        _hasState = true;
    }

    /// <summary>Room for vertexCount vertices and indexCount indices in the current batch; base is the first vertex's number.</summary>
    public void Reserve(int vertexCount, int indexCount, out Span<BatchVertex> vertices, out Span<ushort> indices, out int baseVertex)
    {
        // With 65534 vertices pending, a request for 4 would reach 65538, so the batch is drawn
        // and the new vertices start at 0. A request larger than the arrays themselves still fails
        // in AsSpan after the flush.
        if (_vertexCount + vertexCount > MaxVertices || _indexCount + indexCount > MaxIndices) Flush();
        baseVertex = _vertexCount;
        vertices = _vertices.AsSpan(_vertexCount, vertexCount);
        indices = _indices.AsSpan(_indexCount, indexCount);
        // The room counts as used at once, so the caller must fill both spans completely, and
        // before the next flush. Indices count from the start of the batch: baseVertex has to be
        // added to each.
        _vertexCount += vertexCount;
        _indexCount += indexCount;
    }

    /// <summary>Adds a quad: corners bottom-left, top-left, top-right, bottom-right (clockwise seen from the front).</summary>
    public void AddQuad(in Vector3 p0, in Vector3 p1, in Vector3 p2, in Vector3 p3, Vector2 uvMin, Vector2 uvMax, Color32 color,
        in Vector3 normal, in Vector4 instance0, in Vector4 instance1)
    {
        Reserve(4, 6, out var v, out var idx, out int b);
        float u0 = uvMin.x, u1 = uvMax.x, v0 = uvMin.y, v1 = uvMax.y;
        Fill(ref v[0], p0, new Vector2(u0, v0), color, normal, instance0, instance1);
        Fill(ref v[1], p1, new Vector2(u0, v1), color, normal, instance0, instance1);
        Fill(ref v[2], p2, new Vector2(u1, v1), color, normal, instance0, instance1);
        Fill(ref v[3], p3, new Vector2(u1, v0), color, normal, instance0, instance1);
        // Two triangles that share the diagonal from p0 to p2; with b = 4 the indices are 4, 5, 6
        // and 4, 6, 7. The casts lose nothing, as Reserve keeps b + 3 at 65535 or below.
        idx[0] = (ushort)b;
        idx[1] = (ushort)(b + 1);
        idx[2] = (ushort)(b + 2);
        idx[3] = (ushort)b;
        idx[4] = (ushort)(b + 2);
        idx[5] = (ushort)(b + 3);
    }

    private static void Fill(ref BatchVertex v, in Vector3 p, Vector2 uv, Color32 c, in Vector3 n, in Vector4 i0, in Vector4 i1)
    {
        v.position = p;
        v.uv = uv;
        v.color = c;
        // The array is reused between batches, so an unset field would carry a value from earlier
        // geometry.
        v.uv2 = default;
        v.normal = n;
        v.instance0 = i0;
        v.instance1 = i1;
    }

    /// <summary>Draws what is pending.</summary>
    public void Flush()
    {
        // Vertices reserved before the first Begin have no state to be drawn with and are
        // discarded here.
        if (_indexCount == 0 || !_hasState)
        {
            _vertexCount = _indexCount = 0;
            return;
        }
        // The vertices are already in world space, hence the identity matrix.
        Apply(_state, Matrix4x4.identity);
        int i = _ring;
        _ring = (_ring + 1) % RingSize;
        // Bound before the uploads because the index buffer binding belongs to the vertex array;
        // with another one bound, the upload would attach this index buffer to that one.
        Rlgl.EnableVertexArray(_vao[i]);
        fixed (BatchVertex* v = _vertices) Rlgl.UpdateVertexBuffer(_vbo[i], v, _vertexCount * BatchVertex.Size, 0);
        fixed (ushort* x = _indices) Rlgl.UpdateVertexBufferElements(_ebo[i], x, _indexCount * sizeof(ushort), 0);
        Rlgl.DrawVertexArrayElements(0, _indexCount, null);
        Rlgl.DisableVertexArray();
        drawCalls++;
        _vertexCount = _indexCount = 0;
    }

    /// <summary>Draws a mesh from its own buffers with an object-to-world matrix, after what is pending.</summary>
    public void DrawMesh(in DrawState state, Mesh mesh, int submesh, in Matrix4x4 objectToWorld, in Vector4 instance0, in Vector4 instance1)
    {
        var gpu = mesh.GetGpu();
        // Without a GPU side nothing is drawn, and the pending batch stays open.
        if (gpu == null) return;
        Flush();
        Apply(state, objectToWorld);
        gpu.Draw(submesh, instance0, instance1);
        drawCalls += gpu.ChunkCount(submesh);
    }

    /// <summary>Sends the state to the GPU: blending, culling, depth, then textures, program, camera values and uniforms.</summary>
    private void Apply(in DrawState s, in Matrix4x4 objectToWorld)
    {
        var p = s.program;
        var ctx = context;
        var mat = s.material;
        var def = mat.shader.definition;

        // Blend changes make raylib draw its own batch, which leaves no program bound: they go first.
        ApplyBlend(mat.blendMode);
        // A blit ignores the shader's own cull and depth settings.
        if (ctx.blit)
        {
            Rlgl.DisableBackfaceCulling();
            Rlgl.DisableDepthTest();
            Rlgl.DisableDepthMask();
        }
        else
        {
            switch (def.cull)
            {
                case CullMode.Off:
                    Rlgl.DisableBackfaceCulling();
                    break;
                case CullMode.Back:
                    // Our front faces are clockwise on screen, which GL calls back faces.
                    Rlgl.EnableBackfaceCulling();
                    Rlgl.SetCullFace(GpuDevice.RL_CULL_FACE_FRONT);
                    break;
                case CullMode.Front:
                    Rlgl.EnableBackfaceCulling();
                    Rlgl.SetCullFace(GpuDevice.RL_CULL_FACE_BACK);
                    break;
            }
            if (def.zTest) Rlgl.EnableDepthTest();
            else Rlgl.DisableDepthTest();
            if (def.zWrite) Rlgl.EnableDepthMask();
            else Rlgl.DisableDepthMask();
        }

        // Textures are made (uploaded) before any is bound: an upload binds on the active unit.
        var slots = p.textures;
        // At least one element, so a program without textures needs no special case.
        Span<uint> ids = stackalloc uint[Math.Max(1, slots.Length)];
        for (int i = 0; i < slots.Length; i++)
        {
            ref readonly var slot = ref slots[i];
            var tex = ResolveTexture(s, slot.id, slot.declared, slot.defaultTexture);
            uint id = tex?.GetGpuTexture() ?? 0;
            // Covers a texture that resolved but has no GPU handle.
            if (id == 0) id = Texture2D.Default(slot.defaultTexture).GetGpuTexture();
            ids[i] = id;
        }
        for (int i = 0; i < slots.Length; i++)
        {
            Rlgl.ActiveTextureSlot(slots[i].unit);
            Rlgl.EnableTexture(ids[i]);
        }
        Rlgl.ActiveTextureSlot(0);

        Rlgl.EnableShader(p.id);
        // Uniforms stay with their program, so the camera values are sent once per program and
        // pass; the object matrix below can differ with each draw and is sent every time.
        if (p.contextStamp != ctx.stamp)
        {
            p.contextStamp = ctx.stamp;
            ShaderProgram.SetMatrix(p.locMatrixV, ctx.view);
            ShaderProgram.SetMatrix(p.locMatrixP, ctx.projection);
            ShaderProgram.SetMatrix(p.locMatrixVP, ctx.viewProjection);
            ShaderProgram.SetVector(p.locTime, ctx.time);
            ShaderProgram.SetVector(p.locUnscaledTime, ctx.unscaledTime);
            ShaderProgram.SetVector(p.locScreenParams, ctx.screenParams);
            ShaderProgram.SetVector3(p.locCameraPos, ctx.cameraPosition);
        }
        ShaderProgram.SetMatrix(p.locObject2World, objectToWorld);

        var globals = Shader.globals;
        foreach (ref readonly var u in p.uniforms.AsSpan())
        {
            PropertyValue value;
            switch (u.role)
            {
                case ShaderProgram.UniformRole.TexelSize:
                    var t = ResolveTexture(s, u.textureId, declared: true, "white");
                    // A 256 by 128 texture gives (1/256, 1/128, 256, 128).
                    value = PropertyValue.Vector(t == null ? default : new Vector4(1f / t.width, 1f / t.height, t.width, t.height));
                    break;
                default:
                    // The first source that has the id wins: the renderer's overrides, the
                    // material, then the shader's default for a declared property or the globals
                    // for an undeclared one. The uniform's own default is the last resort.
                    if (!Find(s.overrides, u.id, out value) && !mat.sheet.TryGet(u.id, out value)
                        && !(u.declared ? Material.TryDefault(def, u.id, out value) : globals.TryGet(u.id, out value)))
                        value = new PropertyValue { type = u.type, vector = u.defaultValue };
                    break;
            }
            ShaderProgram.Send(u, value);
        }
    }

    private static bool Find((int id, PropertyValue value)[]? overrides, int id, out PropertyValue value)
    {
        if (overrides != null)
            foreach (var (oid, v) in overrides)
                if (oid == id)
                {
                    value = v;
                    return true;
                }
        value = default;
        return false;
    }

    private static Texture? ResolveTexture(in DrawState s, int id, bool declared, string fallback)
    {
        if (id == Material.MainTexId && s.mainTexture != null) return s.mainTexture;
        // The first source holding the id decides alone: if its texture is null or destroyed, the
        // result is the fallback, not the next source's texture. Globals count only for undeclared
        // properties.
        if (Find(s.overrides, id, out var v) || s.material.sheet.TryGet(id, out v) || (!declared && Shader.globals.TryGet(id, out v)))
            if (v.reference is Texture t && !t.destroyed) return t;
        return Texture2D.Default(fallback);
    }

    /// <summary>
    /// The factors are source and target colour, then source and target alpha; each result is
    /// source * factor + target * factor.
    /// </summary>
    public static void ApplyBlend(BlendMode mode)
    {
        switch (mode)
        {
            case BlendMode.Opaque:
                Rlgl.DisableColorBlend();
                return;
            case BlendMode.Alpha:
                // Alpha uses ONE for the source so that coverage adds up: 0.5 over 0.5 gives 0.5 +
                // 0.5 * 0.5 = 0.75.
                Rlgl.SetBlendFactorsSeparate(GpuDevice.GL_SRC_ALPHA, GpuDevice.GL_ONE_MINUS_SRC_ALPHA, GpuDevice.GL_ONE, GpuDevice.GL_ONE_MINUS_SRC_ALPHA, GpuDevice.GL_FUNC_ADD, GpuDevice.GL_FUNC_ADD);
                break;
            case BlendMode.Additive:
                // The alpha factors ZERO and ONE leave the target's alpha as it was; Multiply does
                // the same.
                Rlgl.SetBlendFactorsSeparate(GpuDevice.GL_SRC_ALPHA, GpuDevice.GL_ONE, GpuDevice.GL_ZERO, GpuDevice.GL_ONE, GpuDevice.GL_FUNC_ADD, GpuDevice.GL_FUNC_ADD);
                break;
            case BlendMode.Multiply:
                Rlgl.SetBlendFactorsSeparate(GpuDevice.GL_DST_COLOR, GpuDevice.GL_ZERO, GpuDevice.GL_ZERO, GpuDevice.GL_ONE, GpuDevice.GL_FUNC_ADD, GpuDevice.GL_FUNC_ADD);
                break;
            case BlendMode.PremultipliedAlpha:
                Rlgl.SetBlendFactorsSeparate(GpuDevice.GL_ONE, GpuDevice.GL_ONE_MINUS_SRC_ALPHA, GpuDevice.GL_ONE, GpuDevice.GL_ONE_MINUS_SRC_ALPHA, GpuDevice.GL_FUNC_ADD, GpuDevice.GL_FUNC_ADD);
                break;
        }
        Rlgl.EnableColorBlend();
        // Follows the factors, since selecting the custom mode is what makes rlgl apply them.
        Rlgl.SetBlendMode(Raylib_cs.BlendMode.CustomSeparate);
    }

    private void MakeBuffers(int i)
    {
        uint vao = Rlgl.LoadVertexArray();
        Rlgl.EnableVertexArray(vao);
        // Null data only reserves the storage. The buffer stays bound, and the attributes below
        // attach to it.
        uint vbo = Rlgl.LoadVertexBuffer(null, MaxVertices * BatchVertex.Size, true);
        Attribute(0, 3, GpuDevice.GL_FLOAT, false, BatchVertex.OffsetPosition);
        Attribute(1, 2, GpuDevice.GL_FLOAT, false, BatchVertex.OffsetUv);
        Attribute(2, 3, GpuDevice.GL_FLOAT, false, BatchVertex.OffsetNormal);
        Attribute(3, 4, GpuDevice.GL_UNSIGNED_BYTE, true, BatchVertex.OffsetColor);
        Attribute(5, 2, GpuDevice.GL_FLOAT, false, BatchVertex.OffsetUv2);
        Attribute(8, 4, GpuDevice.GL_FLOAT, false, BatchVertex.OffsetInstance0);
        Attribute(9, 4, GpuDevice.GL_FLOAT, false, BatchVertex.OffsetInstance1);
        // Created while the vertex array is still bound, which records it as that array's index
        // buffer; unbinding first would leave the draws without indices.
        uint ebo = Rlgl.LoadVertexBufferElement(null, MaxIndices * sizeof(ushort), true);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        _vao[i] = vao;
        _vbo[i] = vbo;
        _ebo[i] = ebo;
    }

    /// <summary>
    /// Works on the vertex array and buffer bound at the time. With normalized set, integer
    /// components reach the shader as fractions: a colour byte of 255 becomes 1.0.
    /// </summary>
    private static void Attribute(uint location, int components, int type, bool normalized, int offset)
    {
        Rlgl.SetVertexAttribute(location, components, type, normalized, BatchVertex.Size, offset);
        Rlgl.EnableVertexAttribute(location);
    }
}
