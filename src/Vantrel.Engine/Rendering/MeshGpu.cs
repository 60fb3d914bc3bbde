/*
 * Turns a mesh's CPU arrays into GPU buffers and draws them. Build picks one of two layouts by
 * vertex count, uploads the channels through Gather and Upload, and ends each part in MakePart,
 * which ties buffers and indices together in a vertex array. Draw then sets constants for missing
 * channels and issues one indexed draw per part. The buffers stay fixed after Build; Mesh.GetGpu
 * replaces the whole object when the version or the device changes. Release frees the objects
 * directly, and the finalizer queues them if Release was not called.
 */
using System.Runtime.InteropServices;
using Vantrel.Engine.Mathematics;
using Color = Vantrel.Engine.Mathematics.Color;

namespace Vantrel.Engine.Rendering;

/// <summary>
/// The GPU buffers of one version of a mesh. A sub-mesh is drawn as one or more parts; each part has its own
/// vertex array and 16-bit indices. A mesh of at most 65,535 vertices has one part per sub-mesh, all sharing
/// one set of vertex buffers; a larger one is cut, triangle by triangle, into parts of at most 65,535 vertices.
/// </summary>
internal sealed class MeshGpu
{
    /// <summary>
    /// With this many vertices the highest index is 65534, which fits a ushort.
    /// </summary>
    public const int MaxPartVertices = 65535;

    private sealed class Part
    {
        public uint vao;
        public uint ebo;
        public int indexCount;
        /// <summary>
        /// Stays empty when the part draws from the shared buffers, so that those are freed once
        /// through _sharedBuffers and not once per part.
        /// </summary>
        public uint[] ownBuffers = [];
    }

    /// <summary>
    /// Kept because the ids below have meaning only on the device that issued them.
    /// </summary>
    private readonly IGraphicsDevice _device;
    private readonly List<Part>[] _submeshes;
    private readonly List<uint> _sharedBuffers = [];
    private bool _hasUv, _hasUv2, _hasNormals, _hasColors;

    private MeshGpu(IGraphicsDevice device, int submeshCount, int version)
    {
        _device = device;
        _submeshes = new List<Part>[submeshCount];
        for (int i = 0; i < submeshCount; i++) _submeshes[i] = [];
        this.version = version;
    }

    public int version { get; }

    /// <summary>
    /// False once another device has taken over; the ids then name nothing on the new device, so
    /// GetGpu rebuilds and Release skips the freeing.
    /// </summary>
    public bool isCurrent => ReferenceEquals(_device, GpuDevice.device);

    /// <summary>
    /// Clamps the index as Draw does, so both look at the same sub-mesh. A sub-mesh without
    /// triangles has zero parts.
    /// </summary>
    public int ChunkCount(int submesh) => _submeshes[Math.Clamp(submesh, 0, _submeshes.Length - 1)].Count;

    /// <summary>How many parts each sub-mesh was cut into (tests).</summary>
    internal int[] partCounts => _submeshes.Select(s => s.Count).ToArray();

    public static MeshGpu Build(Mesh mesh)
    {
        var device = GpuDevice.device;
        device.FlushImmediate();
        var gpu = new MeshGpu(device, mesh.subMeshCount, mesh.version);
        var positions = mesh.rawVertices;
        // The raw accessors give null for a channel whose length differs from the vertices, so
        // every array used below can be indexed by vertex number.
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
            // The null map uploads the arrays whole. Sub-meshes then differ only in their indices,
            // which keep the mesh's own vertex numbers.
            var shared = UploadVertices(device, positions, uv, uv2, normals, colors, null);
            gpu._sharedBuffers.AddRange(shared.Where(b => b != 0));
            for (int s = 0; s < gpu._submeshes.Length; s++)
            {
                var tris = mesh.RawTriangles(s);
                if (tris.Length == 0) continue;
                var idx = new ushort[tris.Length];
                // The cast loses nothing: Mesh keeps indices below the vertex count, which is at
                // most 65,535 in this branch.
                for (int i = 0; i < tris.Length; i++) idx[i] = (ushort)tris[i];
                gpu._submeshes[s].Add(MakePart(device, shared, idx, []));
            }
        }
        else
        {
            // Cut each sub-mesh into parts: vertices are numbered afresh within a part, first come first numbered.
            var localIndex = new int[positions.Length];
            // Holds the number of the part that last numbered each vertex. Raising currentStamp
            // makes every localIndex entry stale at once, without clearing an array as long as the
            // mesh for each part.
            var stamp = new int[positions.Length];
            int currentStamp = 0;
            for (int s = 0; s < gpu._submeshes.Length; s++)
            {
                var tris = mesh.RawTriangles(s);
                var map = new List<int>();
                var idx = new List<ushort>();
                // Raised before the first use, so the zeros in a new stamp array mean not yet
                // numbered.
                currentStamp++;
                for (int t = 0; t + 2 < tris.Length; t += 3)
                {
                    // Counts the vertices this triangle would add. A triangle that repeats a new
                    // vertex, such as 7, 7, 8, counts 3 though it adds 2; this can only cut a part
                    // early, never overfill it.
                    int fresh = 0;
                    for (int k = 0; k < 3; k++)
                        if (stamp[tris[t + k]] != currentStamp) fresh++;
                    // The test comes before any corner is added, so a triangle is never divided
                    // between parts. With 65,534 vertices mapped and 2 fresh ones the sum is
                    // 65,536, and the part is closed first.
                    if (map.Count + fresh > MaxPartVertices)
                    {
                        gpu._submeshes[s].Add(gpu.OwnPart(positions, uv, uv2, normals, colors, map, idx));
                        map = [];
                        idx = [];
                        // A vertex also used by the closed part now counts as new, so it is copied
                        // into the next part as well.
                        currentStamp++;
                    }
                    for (int k = 0; k < 3; k++)
                    {
                        // Triangles 70000, 5, 70001 and 5, 70001, 9 become 0, 1, 2 and 1, 2, 3,
                        // while map holds 70000, 5, 70001, 9, the order in which Gather fetches
                        // the vertices.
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
                // Closes the last part. Only an empty sub-mesh arrives here without indices, and
                // it gets no part.
                if (idx.Count > 0) gpu._submeshes[s].Add(gpu.OwnPart(positions, uv, uv2, normals, colors, map, idx));
            }
        }
        return gpu;
    }

    private Part OwnPart(Vector3[] positions, Vector2[]? uv, Vector2[]? uv2, Vector3[]? normals, Color32[]? colors, List<int> map, List<ushort> idx)
    {
        var buffers = UploadVertices(_device, positions, uv, uv2, normals, colors, map);
        return MakePart(_device, buffers, idx.ToArray(), buffers.Where(b => b != 0).ToArray());
    }

    /// <summary>Position, uv, uv2, normal and colour buffers (0 where the mesh has no such channel).</summary>
    private static uint[] UploadVertices(IGraphicsDevice device, Vector3[] positions, Vector2[]? uv, Vector2[]? uv2, Vector3[]? normals, Color32[]? colors, List<int>? map)
    {
        // MakePart reads these five slots by position, so the order here and there must stay the
        // same.
        return
        [
            Upload(device, Gather(positions, map)),
            uv == null ? 0 : Upload(device, Gather(uv, map)),
            uv2 == null ? 0 : Upload(device, Gather(uv2, map)),
            normals == null ? 0 : Upload(device, Gather(normals, map)),
            colors == null ? 0 : Upload(device, Gather(colors, map)),
        ];
    }

    /// <summary>
    /// Without a map the source array itself is returned, not a copy; with one, entry i of the
    /// result is source[map[i]].
    /// </summary>
    private static T[] Gather<T>(T[] source, List<int>? map)
    {
        if (map == null) return source;
        var result = new T[map.Count];
        for (int i = 0; i < result.Length; i++) result[i] = source[map[i]];
        return result;
    }

    private static uint Upload<T>(IGraphicsDevice device, T[] data) where T : unmanaged
    {
        // The array's memory is uploaded as it lies, so the element type's field order and size
        // must agree with the attribute entries in MakePart.
        var bytes = MemoryMarshal.AsBytes(data.AsSpan());
        return device.CreateVertexBuffer(bytes.Length, bytes, false);
    }

    private static Part MakePart(IGraphicsDevice device, uint[] buffers, ushort[] indices, uint[] own)
    {
        // The second number is the shader location, and it does not follow the buffer order: uv2,
        // third in the list, sits at 5. Draw uses the same locations for its constants, so both
        // change together.
        ReadOnlySpan<VertexAttribute> attributes =
        [
            new(buffers[0], 0, 3, false, 0, 0),
            new(buffers[1], 1, 2, false, 0, 0),
            new(buffers[2], 5, 2, false, 0, 0),
            new(buffers[3], 2, 3, false, 0, 0),
            new(buffers[4], 3, 4, true, 0, 0),
        ];
        uint vao = device.CreateVertexArray(attributes, indices.Length, indices, false, out uint ebo);
        return new Part { vao = vao, ebo = ebo, indexCount = indices.Length, ownBuffers = own };
    }

    /// <summary>Draws every part of a sub-mesh with the program already in use.</summary>
    public void Draw(int submesh, in Vector4 instance0, in Vector4 instance1)
    {
        var device = _device;
        var parts = _submeshes[Math.Clamp(submesh, 0, _submeshes.Length - 1)];
        // Channels the mesh lacks read as constants (the arrays are off in the vertex array).
        if (!_hasUv) device.SetAttributeDefault(1, new Vector4(0, 0, 0, 0));
        if (!_hasUv2) device.SetAttributeDefault(5, new Vector4(0, 0, 0, 0));
        // The constant normal points to negative z, the direction RecalculateNormals gives a
        // clockwise face seen from there. The colour below is white.
        if (!_hasNormals) device.SetAttributeDefault(2, new Vector4(0, 0, -1, 0));
        if (!_hasColors) device.SetAttributeDefault(3, new Vector4(1, 1, 1, 1));
        // The two instance values are set once and hold for all parts of this call.
        device.SetAttributeDefault(8, instance0);
        device.SetAttributeDefault(9, instance1);
        foreach (var part in parts) device.DrawIndexed(part.vao, part.indexCount);
    }

    /// <summary>
    /// Frees only while the creating device is current; otherwise the ids are just forgotten. The
    /// lists are emptied at the end, so a second call frees nothing.
    /// </summary>
    public void Release()
    {
        if (isCurrent)
        {
            foreach (var list in _submeshes)
                foreach (var part in list)
                {
                    _device.Free(GpuObjectKind.VertexArray, part.vao);
                    _device.Free(GpuObjectKind.Buffer, part.ebo);
                    foreach (var b in part.ownBuffers) _device.Free(GpuObjectKind.Buffer, b);
                }
            foreach (var b in _sharedBuffers) _device.Free(GpuObjectKind.Buffer, b);
        }
        foreach (var list in _submeshes) list.Clear();
        _sharedBuffers.Clear();
        GC.SuppressFinalize(this);
    }

    /// <summary>
    /// Runs on the garbage collector's finalizer thread, so it queues the ids on the device rather
    /// than calling Free, which Release uses.
    /// </summary>
    ~MeshGpu()
    {
        foreach (var list in _submeshes)
            foreach (var part in list)
            {
                _device.QueueFree(GpuObjectKind.VertexArray, part.vao);
                _device.QueueFree(GpuObjectKind.Buffer, part.ebo);
                foreach (var b in part.ownBuffers) _device.QueueFree(GpuObjectKind.Buffer, b);
            }
        foreach (var b in _sharedBuffers) _device.QueueFree(GpuObjectKind.Buffer, b);
    }
}
