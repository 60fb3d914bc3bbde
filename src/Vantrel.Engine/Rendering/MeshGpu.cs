/*
 * Keeps a mesh's vertex and index data in GPU buffers and draws it from there. Build uploads the
 * arrays once, as one shared buffer set or as separately renumbered parts, and Draw then issues
 * one indexed call per part. The version and generation stored at construction tell which mesh
 * contents and which GPU context the buffer ids belong to. The ids are given back directly by
 * Release or, failing that, by the finalizer through GpuDevice's queue.
 */
using Raylib_cs;
using Vantrel.Engine.Mathematics;
using Color = Vantrel.Engine.Mathematics.Color;

namespace Vantrel.Engine.Rendering;

/// <summary>
/// The GPU buffers of one version of a mesh. A sub-mesh is drawn as one or more parts; each part has its own
/// vertex array and 16-bit indices. A mesh of at most 65,535 vertices has one part per sub-mesh, all sharing
/// one set of vertex buffers; a larger one is cut, triangle by triangle, into parts of at most 65,535 vertices.
/// </summary>
internal sealed unsafe class MeshGpu
{
    /// <summary>
    /// Local indices therefore run from 0 to 65,534, which fits a ushort.
    /// </summary>
    public const int MaxPartVertices = 65535;

    private sealed class Part
    {
        public uint vao;
        public uint ebo;
        public int indexCount;
        /// <summary>
        /// Vertex buffers this part alone must free; empty when it draws from the shared set, which
        /// would otherwise be unloaded once per part.
        /// </summary>
        public uint[] ownBuffers = [];
    }

    private readonly List<Part>[] _submeshes;
    private readonly List<uint> _sharedBuffers = [];
    private bool _hasUv, _hasUv2, _hasNormals, _hasColors;

    private MeshGpu(int submeshCount, int version)
    {
        _submeshes = new List<Part>[submeshCount];
        for (int i = 0; i < submeshCount; i++) _submeshes[i] = [];
        this.version = version;
        generation = GpuDevice.generation;
    }

    public int version { get; }

    public int generation { get; }

    public bool isCurrent => GpuDevice.IsCurrent(generation);

    public int ChunkCount(int submesh) => _submeshes[Math.Clamp(submesh, 0, _submeshes.Length - 1)].Count;

    /// <summary>How many parts each sub-mesh was cut into (tests).</summary>
    internal int[] partCounts => _submeshes.Select(s => s.Count).ToArray();

    public static MeshGpu Build(Mesh mesh)
    {
        // Raylib's pending batch is drawn before the buffer and vertex array bindings change
        // beneath it.
        Rlgl.DrawRenderBatchActive();
        var gpu = new MeshGpu(mesh.subMeshCount, mesh.version);
        var positions = mesh.rawVertices;
        var uv = mesh.rawUv;
        var uv2 = mesh.rawUv2;
        var normals = mesh.rawNormals;
        var colors = mesh.rawColors;
        gpu._hasUv = uv != null;
        gpu._hasUv2 = uv2 != null;
        gpu._hasNormals = normals != null;
        gpu._hasColors = colors != null;

        if (positions.Length <= MaxPartVertices)
        {
            var shared = UploadVertices(positions, uv, uv2, normals, colors, null);
            gpu._sharedBuffers.AddRange(shared.Where(b => b != 0));
            for (int s = 0; s < gpu._submeshes.Length; s++)
            {
                var tris = mesh.RawTriangles(s);
                if (tris.Length == 0) continue;
                var idx = new ushort[tris.Length];
                // The cast loses nothing: with at most 65,535 vertices, an index into them is at
                // most 65,534.
                for (int i = 0; i < tris.Length; i++) idx[i] = (ushort)tris[i];
                gpu._submeshes[s].Add(MakePart(shared, idx, []));
            }
        }
        else
        {
            // Cut each sub-mesh into parts: vertices are numbered afresh within a part, first come first numbered.
            var localIndex = new int[positions.Length];
            // A vertex is in the part being built only if its stamp equals currentStamp, and only
            // then is its localIndex valid. Raising currentStamp thus empties the table without
            // clearing the arrays; it is 1 or more when first compared, so the initial zeros mean
            // unseen.
            var stamp = new int[positions.Length];
            int currentStamp = 0;
            for (int s = 0; s < gpu._submeshes.Length; s++)
            {
                var tris = mesh.RawTriangles(s);
                var map = new List<int>();
                var idx = new List<ushort>();
                currentStamp++;
                for (int t = 0; t + 2 < tris.Length; t += 3)
                {
                    // A vertex repeated within one triangle is counted each time, so fresh can be
                    // too high but never too low; at worst the cut comes early.
                    int fresh = 0;
                    for (int k = 0; k < 3; k++)
                        if (stamp[tris[t + k]] != currentStamp) fresh++;
                    // With 65,534 vertices in the map, a triangle bringing one new vertex still
                    // fits, while one bringing two would make 65,536 and closes the part first.
                    // The whole triangle then goes into the next part, so none is split across
                    // two.
                    if (map.Count + fresh > MaxPartVertices)
                    {
                        gpu._submeshes[s].Add(gpu.OwnPart(positions, uv, uv2, normals, colors, map, idx));
                        map = [];
                        idx = [];
                        currentStamp++;
                    }
                    for (int k = 0; k < 3; k++)
                    {
                        int v = tris[t + k];
                        if (stamp[v] != currentStamp)
                        {
                            stamp[v] = currentStamp;
                            localIndex[v] = map.Count;
                            map.Add(v);
                        }
                        idx.Add((ushort)localIndex[v]);
                    }
                }
                // The remainder after the last cut; a sub-mesh without a full triangle gets no
                // part.
                if (idx.Count > 0) gpu._submeshes[s].Add(gpu.OwnPart(positions, uv, uv2, normals, colors, map, idx));
            }
        }
        return gpu;
    }

    private Part OwnPart(Vector3[] positions, Vector2[]? uv, Vector2[]? uv2, Vector3[]? normals, Color32[]? colors, List<int> map, List<ushort> idx)
    {
        var buffers = UploadVertices(positions, uv, uv2, normals, colors, map);
        return MakePart(buffers, idx.ToArray(), buffers.Where(b => b != 0).ToArray());
    }

    /// <summary>Position, uv, uv2, normal and colour buffers (0 where the mesh has no such channel).</summary>
    private static uint[] UploadVertices(Vector3[] positions, Vector2[]? uv, Vector2[]? uv2, Vector3[]? normals, Color32[]? colors, List<int>? map)
    {
        return
        [
            Upload(Gather(positions, map)),
            uv == null ? 0 : Upload(Gather(uv, map)),
            uv2 == null ? 0 : Upload(Gather(uv2, map)),
            normals == null ? 0 : Upload(Gather(normals, map)),
            colors == null ? 0 : Upload(Gather(colors, map)),
        ];
    }

    /// <summary>
    /// Result entry i is source[map[i]]: a map of 7, 2 yields source[7], source[2]. Without a map
    /// the source array itself is returned, uncopied, so callers must only read it.
    /// </summary>
    private static T[] Gather<T>(T[] source, List<int>? map)
    {
        if (map == null) return source;
        var result = new T[map.Count];
        for (int i = 0; i < result.Length; i++) result[i] = source[map[i]];
        return result;
    }

    private static uint Upload<T>(T[] data) where T : unmanaged
    {
        fixed (T* p = data) return Rlgl.LoadVertexBuffer(p, data.Length * sizeof(T), false);
    }

    private static Part MakePart(uint[] buffers, ushort[] indices, uint[] own)
    {
        var part = new Part { vao = Rlgl.LoadVertexArray(), indexCount = indices.Length, ownBuffers = own };
        // The vertex array has to be bound first, since it records the attribute and index buffer
        // bindings made while it is bound.
        Rlgl.EnableVertexArray(part.vao);
        Bind(buffers[0], 0, 3, false);
        Bind(buffers[1], 1, 2, false);
        Bind(buffers[2], 5, 2, false);
        Bind(buffers[3], 2, 3, false);
        if (buffers[4] != 0)
        {
            Rlgl.EnableVertexBuffer(buffers[4]);
            Rlgl.SetVertexAttribute(3, 4, GpuDevice.GL_UNSIGNED_BYTE, true, 0, 0);
            Rlgl.EnableVertexAttribute(3);
        }
        // Loaded while the vertex array is still bound, which ties the index buffer to it; Draw
        // can then pass a null index pointer.
        fixed (ushort* p = indices) part.ebo = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        return part;

        static void Bind(uint buffer, uint location, int components, bool normalized)
        {
            // Id 0 marks a missing channel: its attribute stays off and reads the constant that
            // Draw sets.
            if (buffer == 0) return;
            Rlgl.EnableVertexBuffer(buffer);
            Rlgl.SetVertexAttribute(location, components, GpuDevice.GL_FLOAT, normalized, 0, 0);
            Rlgl.EnableVertexAttribute(location);
        }
    }

    /// <summary>Draws every part of a sub-mesh with the program already in use.</summary>
    public void Draw(int submesh, in Vector4 instance0, in Vector4 instance1)
    {
        var parts = _submeshes[Math.Clamp(submesh, 0, _submeshes.Length - 1)];
        // Channels the mesh lacks read as constants (the arrays are off in the vertex array).
        Constant(1, new Vector4(0, 0, 0, 0), !_hasUv);
        // These constants belong to the context, not to the vertex array, so another mesh's draw
        // may have changed them; they are set again on each call.
        Constant(5, new Vector4(0, 0, 0, 0), !_hasUv2);
        Constant(2, new Vector4(0, 0, -1, 0), !_hasNormals);
        Constant(3, new Vector4(1, 1, 1, 1), !_hasColors);
        Constant(8, instance0, true);
        Constant(9, instance1, true);
        foreach (var part in parts)
        {
            Rlgl.EnableVertexArray(part.vao);
            Rlgl.DrawVertexArrayElements(0, part.indexCount, null);
        }
        Rlgl.DisableVertexArray();
    }

    private static void Constant(int location, Vector4 value, bool needed)
    {
        if (!needed) return;
        Rlgl.SetVertexAttributeDefault(location, &value, (int)ShaderAttributeDataType.Vec4, 4);
    }

    public void Release()
    {
        // Once the context has been replaced, the old ids mean nothing or name other objects, so
        // only the lists are cleared.
        if (isCurrent)
        {
            foreach (var list in _submeshes)
                foreach (var part in list)
                {
                    Rlgl.UnloadVertexArray(part.vao);
                    Rlgl.UnloadVertexBuffer(part.ebo);
                    foreach (var b in part.ownBuffers) Rlgl.UnloadVertexBuffer(b);
                }
            foreach (var b in _sharedBuffers) Rlgl.UnloadVertexBuffer(b);
        }
        foreach (var list in _submeshes) list.Clear();
        _sharedBuffers.Clear();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Finalizers run on a thread without the GL context, so the ids are queued with their
    /// generation for GpuDevice instead of being unloaded here. Release suppresses this, which
    /// keeps ids from being freed twice.
    /// </summary>
    ~MeshGpu()
    {
        foreach (var list in _submeshes)
            foreach (var part in list)
            {
                GpuDevice.QueueVertexArray(part.vao, generation);
                GpuDevice.QueueVertexBuffer(part.ebo, generation);
                foreach (var b in part.ownBuffers) GpuDevice.QueueVertexBuffer(b, generation);
            }
        foreach (var b in _sharedBuffers) GpuDevice.QueueVertexBuffer(b, generation);
    }
}
