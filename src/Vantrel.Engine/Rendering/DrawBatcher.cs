using System.Runtime.InteropServices;
using Vantrel.Engine.Mathematics;
using Color = Vantrel.Engine.Mathematics.Color;

namespace Vantrel.Engine.Rendering;

/// <summary>
/// Gathers geometry that shares a <see cref="DrawState"/> into one vertex buffer and draws it in one call when
/// the state changes, the buffer fills, or the target changes. Geometry arrives in world space; the camera's
/// matrices come from the <see cref="FrameContext"/>. Large meshes are drawn from their own buffers instead
/// (<see cref="DrawMesh"/>), after whatever is pending.
/// </summary>
internal sealed class DrawBatcher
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

    private readonly BatchVertex[] _vertices = new BatchVertex[MaxVertices];
    private readonly ushort[] _indices = new ushort[MaxIndices];
    private readonly uint[] _vao = new uint[RingSize];
    private readonly uint[] _vbo = new uint[RingSize];
    private readonly uint[] _ebo = new uint[RingSize];
    private readonly IGraphicsDevice _device;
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

    private DrawBatcher(IGraphicsDevice device)
    {
        _device = device;
        for (int i = 0; i < RingSize; i++) MakeBuffers(i);
    }

    /// <summary>The batcher of the device in force, made on first use.</summary>
    public static DrawBatcher shared
    {
        get
        {
            var s = GpuDevice.S;
            var device = s.device;
            if (s.batcher == null || !ReferenceEquals(s.batcher._device, device)) s.batcher = new DrawBatcher(device);
            return s.batcher;
        }
    }

    /// <summary>
    /// Apply reads this at draw time. Programs take the camera values again only when the stamp
    /// differs, so changed values need a NewStamp to reach a program that has already drawn with
    /// the old one.
    /// </summary>
    public FrameContext context { get; set; } = new();

    /// <summary>Draw calls issued since the counter was reset (for tests and the benchmark).</summary>
    public static int drawCalls
    {
        get => GpuDevice.S.drawCalls;
        set => GpuDevice.S.drawCalls = value;
    }

    public static void FlushShared()
    {
        var s = GpuDevice.S;
        if (s.batcher != null && ReferenceEquals(s.batcher._device, s.device)) s.batcher.Flush();
    }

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
        if (_indexCount == 0 || !_hasState)
        {
            _vertexCount = _indexCount = 0;
            return;
        }
        Apply(_state, Matrix4x4.identity);
        int i = _ring;
        _ring = (_ring + 1) % RingSize;
        var device = _device;
        device.UpdateVertexBuffer(_vbo[i], MemoryMarshal.AsBytes(_vertices.AsSpan(0, _vertexCount)));
        device.UpdateIndexBuffer(_vao[i], _ebo[i], _indices.AsSpan(0, _indexCount));
        device.DrawIndexed(_vao[i], _indexCount);
        GpuDevice.S.drawCalls++;
        _vertexCount = _indexCount = 0;
    }

    /// <summary>Draws a mesh from its own buffers with an object-to-world matrix, after what is pending.</summary>
    public void DrawMesh(in DrawState state, Mesh mesh, int submesh, in Matrix4x4 objectToWorld, in Vector4 instance0, in Vector4 instance1)
    {
        var gpu = mesh.GetGpu();
        if (gpu == null) return;
        Flush();
        Apply(state, objectToWorld);
        gpu.Draw(submesh, instance0, instance1);
        GpuDevice.S.drawCalls += gpu.ChunkCount(submesh);
    }

    /// <summary>Sends the state to the GPU: blending, culling, depth, then textures, program, camera values and uniforms.</summary>
    private void Apply(in DrawState s, in Matrix4x4 objectToWorld)
    {
        var p = s.program;
        var ctx = context;
        var mat = s.material;
        var def = mat.shader.definition;

        // Blend changes make the device draw its own batch, which leaves no program bound: they go first.
        var device = _device;
        device.SetBlend(mat.blendMode);
        if (ctx.blit)
        {
            device.SetCulling(CullMode.Off);
            device.SetDepth(false, false);
        }
        else
        {
            device.SetCulling(def.cull);
            device.SetDepth(def.zTest, def.zWrite);
        }

        // Textures are made (uploaded) before any is bound: an upload binds on the active unit.
        var slots = p.textures;
        Span<uint> ids = stackalloc uint[Math.Max(1, slots.Length)];
        for (int i = 0; i < slots.Length; i++)
        {
            ref readonly var slot = ref slots[i];
            var tex = ResolveTexture(s, slot.id, slot.declared, slot.defaultTexture);
            uint id = tex?.GetGpuTexture() ?? 0;
            if (id == 0) id = Texture2D.Default(slot.defaultTexture).GetGpuTexture();
            ids[i] = id;
        }
        // Units are numbered in slot order.
        device.BindTextures(ids[..slots.Length]);

        device.UseProgram(p.id);
        if (p.contextStamp != ctx.stamp)
        {
            p.contextStamp = ctx.stamp;
            p.SetMatrix(p.locMatrixV, ctx.view);
            p.SetMatrix(p.locMatrixP, ctx.projection);
            p.SetMatrix(p.locMatrixVP, ctx.viewProjection);
            p.SetVector(p.locTime, ctx.time);
            p.SetVector(p.locUnscaledTime, ctx.unscaledTime);
            p.SetVector(p.locScreenParams, ctx.screenParams);
            p.SetVector3(p.locCameraPos, ctx.cameraPosition);
        }
        p.SetMatrix(p.locObject2World, objectToWorld);

        var globals = Shader.globals;
        foreach (ref readonly var u in p.uniforms.AsSpan())
        {
            PropertyValue value;
            switch (u.role)
            {
                case ShaderProgram.UniformRole.TexelSize:
                    var t = ResolveTexture(s, u.textureId, declared: true, "white");
                    value = PropertyValue.Vector(t == null ? default : new Vector4(1f / t.width, 1f / t.height, t.width, t.height));
                    break;
                default:
                    if (!Find(s.overrides, u.id, out value) && !mat.sheet.TryGet(u.id, out value)
                        && !(u.declared ? Material.TryDefault(def, u.id, out value) : globals.TryGet(u.id, out value)))
                        value = new PropertyValue { type = u.type, vector = u.defaultValue };
                    break;
            }
            p.Send(u, value);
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

    private void MakeBuffers(int i)
    {
        uint vbo = _device.CreateVertexBuffer(MaxVertices * BatchVertex.Size, default, true);
        ReadOnlySpan<VertexAttribute> attributes =
        [
            new(vbo, 0, 3, false, BatchVertex.Size, BatchVertex.OffsetPosition),
            new(vbo, 1, 2, false, BatchVertex.Size, BatchVertex.OffsetUv),
            new(vbo, 2, 3, false, BatchVertex.Size, BatchVertex.OffsetNormal),
            new(vbo, 3, 4, true, BatchVertex.Size, BatchVertex.OffsetColor),
            new(vbo, 5, 2, false, BatchVertex.Size, BatchVertex.OffsetUv2),
            new(vbo, 8, 4, false, BatchVertex.Size, BatchVertex.OffsetInstance0),
            new(vbo, 9, 4, false, BatchVertex.Size, BatchVertex.OffsetInstance1),
        ];
        _vao[i] = _device.CreateVertexArray(attributes, MaxIndices, default, true, out _ebo[i]);
        _vbo[i] = vbo;
    }
}
