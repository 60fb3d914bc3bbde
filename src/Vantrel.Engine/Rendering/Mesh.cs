/*
 * Keeps vertex channels and per-sub-mesh index lists as CPU arrays and hands them to the drawing
 * code. Public getters and setters copy, so editing a returned array changes nothing until it is
 * assigned back; the raw accessors give out the live arrays. Setters that alter geometry end in
 * Changed, and GetGpu compares that version with the one its buffers were built from to decide
 * whether to rebuild. Vertices have to be set before the triangles that refer to them, because
 * indices are checked against the current vertex array.
 */
using Vantrel.Engine.Logging;
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Rendering;

/// <summary>
/// Triangles over vertices with optional texture coordinates (two sets), colours and normals, in one or more
/// sub-meshes. Front faces are wound clockwise as seen by the viewer. Small meshes are drawn batched; large ones
/// from their own GPU buffers, made at the first draw after a change. Any vertex count draws: above 65,535 the
/// mesh is cut into parts that each fit 16-bit indices.
/// </summary>
public sealed class Mesh : EngineObject
{
    /// <summary>Meshes with at most this many vertices are transformed on the CPU and batched.</summary>
    internal const int BatchLimit = 300;

    private Vector3[] _vertices = [];
    /// <summary>
    /// The optional channels are null when absent. They may differ in length from the vertices, in
    /// which case the raw accessors hide them.
    /// </summary>
    private Vector2[]? _uv;
    private Vector2[]? _uv2;
    private Color32[]? _colors;
    private Vector3[]? _normals;
    private Vector4[]? _tangents;
    /// <summary>
    /// Holds at least one list at all times: Clear, the triangles setter and subMeshCount each
    /// leave one behind, and RawTriangles and MeshGpu clamp to the last entry on that assumption.
    /// </summary>
    private readonly List<int[]> _submeshes = [[]];
    private Bounds _bounds;
    private int _version;
    private MeshGpu? _gpu;

    public Mesh()
    {
        name = "";
    }

    /// <summary>Grows with every change of the geometry.</summary>
    internal int version => _version;

    public int vertexCount => _vertices.Length;

    public IndexFormat indexFormat { get; set; }

    public bool isReadable { get; private set; } = true;

    public Vector3[] vertices
    {
        get => (Vector3[])_vertices.Clone();
        set
        {
            value ??= [];
            // With no triangles MaxIndex gives -1, so nothing is needed and any length passes.
            // With triangles 0, 1, 2 it gives 2, so an array of two vertices is refused and the
            // old one stays. To shrink a mesh, call Clear or replace its triangles first.
            int needed = MaxIndex() + 1;
            if (value.Length < needed)
            {
                Log.Error($"Mesh.vertices is too small: the triangles of mesh {name} reference {needed} vertices, {value.Length} given");
                return;
            }
            // The bounds keep their value here; RecalculateBounds, or setting the triangles,
            // brings them in line with the new positions.
            _vertices = (Vector3[])value.Clone();
            Changed();
        }
    }

    public Vector2[] uv
    {
        get => _uv == null ? [] : (Vector2[])_uv.Clone();
        set => SetChannel(ref _uv, value, "uv");
    }

    public Vector2[] uv2
    {
        get => _uv2 == null ? [] : (Vector2[])_uv2.Clone();
        set => SetChannel(ref _uv2, value, "uv2");
    }

    public Vector3[] normals
    {
        get => _normals == null ? [] : (Vector3[])_normals.Clone();
        set => SetChannel(ref _normals, value, "normals");
    }

    public Vector4[] tangents
    {
        get => _tangents == null ? [] : (Vector4[])_tangents.Clone();
        set => SetChannel(ref _tangents, value, "tangents");
    }

    /// <summary>
    /// Colours are stored as Color32, so reading returns the stored value converted back, not the
    /// exact Color that was assigned.
    /// </summary>
    public Color[] colors
    {
        get
        {
            if (_colors == null) return [];
            var result = new Color[_colors.Length];
            for (int i = 0; i < result.Length; i++) result[i] = _colors[i];
            return result;
        }
        set
        {
            if (value == null || value.Length == 0)
            {
                SetChannel(ref _colors, null, "colors");
                return;
            }
            var c = new Color32[value.Length];
            for (int i = 0; i < c.Length; i++) c[i] = value[i];
            SetChannel(ref _colors, c, "colors");
        }
    }

    public Color32[] colors32
    {
        get => _colors == null ? [] : (Color32[])_colors.Clone();
        set => SetChannel(ref _colors, value, "colors");
    }

    /// <summary>The triangles of every sub-mesh, one after the other; setting makes a single sub-mesh.</summary>
    public int[] triangles
    {
        get
        {
            if (_submeshes.Count == 1) return (int[])_submeshes[0].Clone();
            return _submeshes.SelectMany(s => s).ToArray();
        }
        set
        {
            // Null or invalid input leaves the present triangles untouched; an empty array is
            // valid and removes them all.
            if (!Valid(value)) return;
            _submeshes.Clear();
            _submeshes.Add((int[])value.Clone());
            RecalculateBounds();
            Changed();
        }
    }

    public int subMeshCount
    {
        get => _submeshes.Count;
        set
        {
            // Growing adds empty sub-meshes; shrinking drops the last ones together with their
            // triangles. A request of zero or less leaves one.
            if (value < 1) value = 1;
            while (_submeshes.Count < value) _submeshes.Add([]);
            while (_submeshes.Count > value) _submeshes.RemoveAt(_submeshes.Count - 1);
            Changed();
        }
    }

    public Bounds bounds
    {
        get => _bounds;
        set
        {
            // Only boundsVersion moves here, not the geometry version, so setting bounds does not
            // cause the GPU buffers to be rebuilt.
            _bounds = value;
            boundsVersion++;
        }
    }

    /// <summary>Grows whenever the bounds change.</summary>
    internal int boundsVersion { get; private set; }

    public int[] GetTriangles(int submesh) => (int[])Submesh(submesh).Clone();

    public int[] GetIndices(int submesh) => GetTriangles(submesh);

    /// <summary>
    /// Replaces one sub-mesh, which must already exist, so subMeshCount is raised first. With
    /// calculateBounds false the old bounds stay, which suits a caller that sets many sub-meshes
    /// and then the bounds once, as MeshFilter.Copy does.
    /// </summary>
    public void SetTriangles(int[] triangles, int submesh, bool calculateBounds = true)
    {
        if (submesh < 0 || submesh >= _submeshes.Count)
            throw new IndexOutOfRangeException($"sub-mesh {submesh} of {_submeshes.Count}");
        if (!Valid(triangles)) return;
        _submeshes[submesh] = (int[])triangles.Clone();
        if (calculateBounds) RecalculateBounds();
        Changed();
    }

    public void SetTriangles(List<int> triangles, int submesh, bool calculateBounds = true) =>
        SetTriangles(triangles.ToArray(), submesh, calculateBounds);

    public void SetIndices(int[] indices, MeshTopology topology, int submesh, bool calculateBounds = true)
    {
        if (topology != MeshTopology.Triangles) throw new NotSupportedException("only triangle meshes are drawn");
        SetTriangles(indices, submesh, calculateBounds);
    }

    public void SetVertices(List<Vector3> inVertices) => vertices = inVertices.ToArray();

    public void SetNormals(List<Vector3> inNormals) => normals = inNormals.ToArray();

    public void SetColors(List<Color> inColors) => colors = inColors.ToArray();

    public void SetColors(List<Color32> inColors) => colors32 = inColors.ToArray();

    public void SetUVs(int channel, List<Vector2> uvs)
    {
        switch (channel)
        {
            case 0: uv = uvs.ToArray(); break;
            case 1: uv2 = uvs.ToArray(); break;
            default: throw new ArgumentOutOfRangeException(nameof(channel), "texture coordinate channels 0 and 1 are kept");
        }
    }

    /// <summary>Empties the mesh (vertices, channels and triangles).</summary>
    public void Clear(bool keepVertexLayout = true)
    {
        // The field is written directly because the vertices setter would refuse an empty array
        // while triangles still refer to vertices.
        _vertices = [];
        _uv = _uv2 = null;
        _colors = null;
        _normals = null;
        _tangents = null;
        _submeshes.Clear();
        _submeshes.Add([]);
        _bounds = default;
        boundsVersion++;
        Changed();
    }

    /// <summary>
    /// Covers the whole vertex array, including vertices that no triangle uses. An empty mesh gets
    /// default bounds.
    /// </summary>
    public void RecalculateBounds()
    {
        boundsVersion++;
        var used = _vertices;
        if (used.Length == 0)
        {
            _bounds = default;
            return;
        }
        // Starting from the first vertex rather than from zero keeps the origin out of the box
        // unless a vertex lies there.
        Vector3 min = used[0], max = used[0];
        for (int i = 1; i < used.Length; i++)
        {
            min = Vector3.Min(min, used[i]);
            max = Vector3.Max(max, used[i]);
        }
        var b = new Bounds();
        b.SetMinMax(min, max);
        _bounds = b;
    }

    /// <summary>Vertex normals from the faces around each vertex, weighted by face area; front faces face their viewer.</summary>
    public void RecalculateNormals()
    {
        // Sums are kept per index, not per position, so vertices duplicated at a seam get separate
        // normals and the edge stays hard.
        var n = new Vector3[_vertices.Length];
        foreach (var tris in _submeshes)
        {
            for (int i = 0; i + 2 < tris.Length; i += 3)
            {
                int a = tris[i], b = tris[i + 1], c = tris[i + 2];
                // The cross product is left unnormalised because its length is twice the
                // triangle's area, which gives the weighting: legs of 2 and 3 at a right angle add
                // a vector of length 6. For (0,0,0), (0,1,0), (1,0,0), clockwise when seen from
                // negative z, it points to (0,0,-1), towards that viewer.
                var face = Vector3.Cross(_vertices[b] - _vertices[a], _vertices[c] - _vertices[a]);
                n[a] += face;
                n[b] += face;
                n[c] += face;
            }
        }
        for (int i = 0; i < n.Length; i++) n[i] = n[i].normalized;
        _normals = n;
        Changed();
    }

    public void MarkDynamic()
    {
    }

    /// <summary>Makes the GPU buffers now; optionally drops the CPU copy.</summary>
    public void UploadMeshData(bool markNoLongerReadable)
    {
        // Smaller meshes are batched from the CPU arrays, so no buffers are made for them here.
        if (_vertices.Length > BatchLimit) GetGpu();
        if (markNoLongerReadable) isReadable = false;
    }

    // ---- engine access without copies ----

    internal Vector3[] rawVertices => _vertices;
    /// <summary>
    /// These return the live array without a copy. Writing into it would bypass the version, and
    /// GPU buffers already built would keep the old data.
    /// </summary>
    internal Vector2[]? rawUv => Matches(_uv);
    internal Vector2[]? rawUv2 => Matches(_uv2);
    internal Color32[]? rawColors => Matches(_colors);
    internal Vector3[]? rawNormals => Matches(_normals);
    /// <summary>
    /// An index past the end falls back to the last sub-mesh, so 5 of 2 reads sub-mesh 1; a
    /// negative one still throws in Submesh.
    /// </summary>
    internal int[] RawTriangles(int submesh) => Submesh(Math.Min(submesh, _submeshes.Count - 1));

    /// <summary>A channel counts only while its length matches the vertices.</summary>
    private T[]? Matches<T>(T[]? channel) => channel != null && channel.Length == _vertices.Length ? channel : null;

    /// <summary>
    /// Reuses the buffers only if they belong to the current device and match the current version.
    /// Otherwise the old set is released before the new one is built, so several edits between two
    /// draws cost a single rebuild.
    /// </summary>
    internal MeshGpu? GetGpu()
    {
        if (_gpu != null && _gpu.isCurrent && _gpu.version == _version) return _gpu;
        _gpu?.Release();
        _gpu = MeshGpu.Build(this);
        return _gpu;
    }

    private int[] Submesh(int i) =>
        (uint)i < (uint)_submeshes.Count ? _submeshes[i] : throw new IndexOutOfRangeException($"sub-mesh {i} of {_submeshes.Count}");

    /// <summary>
    /// Checks the whole list before the caller stores anything, so a bad index never leaves a
    /// half-changed sub-mesh.
    /// </summary>
    private bool Valid(int[]? tris)
    {
        if (tris == null) return false;
        if (tris.Length % 3 != 0)
        {
            Log.Error($"Failed setting triangles of mesh {name}: the index count {tris.Length} is not a multiple of 3");
            return false;
        }
        foreach (int i in tris)
        {
            // The cast to uint turns a negative index into a huge number, so one comparison
            // catches both ends of the range.
            if ((uint)i >= (uint)_vertices.Length)
            {
                Log.Error($"Failed setting triangles of mesh {name}: index {i} is outside the {_vertices.Length} vertices");
                return false;
            }
        }
        return true;
    }

    private int MaxIndex()
    {
        int max = -1;
        foreach (var s in _submeshes)
            foreach (int i in s)
                if (i > max) max = i;
        return max;
    }

    /// <summary>
    /// A wrong length is warned about but still stored, so channels and vertices can be set in
    /// either order: four uv for three vertices stay hidden from drawing until the mesh has four
    /// vertices. Null or empty removes the channel.
    /// </summary>
    private void SetChannel<T>(ref T[]? field, T[]? value, string what)
    {
        if (value == null || value.Length == 0)
        {
            field = null;
            Changed();
            return;
        }
        if (value.Length != _vertices.Length)
            Log.Warning($"mesh {name}: {value.Length} {what} for {_vertices.Length} vertices; the channel is left out until the counts match");
        field = (T[])value.Clone();
        Changed();
    }

    private void Changed() => _version++;

    /// <summary>
    /// Frees the GPU buffers at once instead of leaving them to the finalizer of MeshGpu.
    /// </summary>
    internal override void DestroyNow()
    {
        _gpu?.Release();
        _gpu = null;
        destroyed = true;
    }
}
