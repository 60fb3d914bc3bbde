/*
 * Puts a mesh on screen along one of two paths: small meshes are written, already in world space,
 * into the batch, and meshes above Mesh.BatchLimit are handed to the batcher with their matrix.
 * Emit handles one material slot per call and chooses the path. World-space vertices are cached
 * between calls, and TransformVertices recomputes them only when the transform, the mesh or its
 * contents change. The bounds members use the same mesh lookup, which goes through the MeshFilter
 * on the object.
 */
using Vantrel.Engine.Mathematics;

namespace Vantrel.Engine.Rendering;

/// <summary>Draws the mesh of the <see cref="MeshFilter"/> on the same object: sub-mesh i with material i.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? _filter;
    private Mesh? _shapeMesh;
    private int _shapeBoundsVersion;
    private long _shape;

    // World-space positions and normals of a batched mesh, kept while the transform and the mesh stay.
    private Vector3[] _worldPositions = [];
    private Vector3[] _worldNormals = [];
    private int _worldTransform = -1;
    private Mesh? _worldMesh;
    private int _worldMeshVersion = -1;

    /// <summary>
    /// A counter that steps when the mesh object or its boundsVersion differs from the last one
    /// seen, so an equal key means unchanged bounds; -1 means there is no mesh.
    /// </summary>
    internal override long boundsShapeKey
    {
        get
        {
            var m = mesh;
            if (m == null) return -1;
            if (!ReferenceEquals(m, _shapeMesh) || m.boundsVersion != _shapeBoundsVersion)
            {
                _shapeMesh = m;
                _shapeBoundsVersion = m.boundsVersion;
                _shape++;
            }
            return _shape;
        }
    }

    private Mesh? mesh
    {
        get
        {
            if (_filter == null || _filter.destroyed) _filter = GetComponent<MeshFilter>();
            // Reads sharedMesh because the filter's mesh property would make a private copy.
            return _filter?.sharedMesh;
        }
    }

    internal override bool TryGetLocalBounds(out Bounds local)
    {
        local = default;
        if (mesh is not { vertexCount: > 0 } m) return false;
        local = m.bounds;
        return true;
    }

    internal override void Emit(DrawBatcher batcher, in DrawState state, DrawValues values, int slot)
    {
        if (mesh is not { vertexCount: > 0 } m) return;
        // More materials than sub-meshes draw the last sub-mesh again.
        int submesh = Math.Min(slot, m.subMeshCount - 1);
        var world = transform.localToWorldMatrix;
        if (m.vertexCount > Mesh.BatchLimit)
        {
            batcher.DrawMesh(state, m, submesh, world, values.instance0, values.instance1);
            return;
        }
        var tris = m.RawTriangles(submesh);
        if (tris.Length == 0) return;
        batcher.Begin(state);
        var positions = m.rawVertices;
        var uv = m.rawUv;
        var uv2 = m.rawUv2;
        var colors = m.rawColors;
        int version = transform.version;
        if (version != _worldTransform || !ReferenceEquals(m, _worldMesh) || m.version != _worldMeshVersion)
            TransformVertices(m, world, version);
        var wp = _worldPositions;
        var wn = _worldNormals;
        batcher.Reserve(positions.Length, tris.Length, out var v, out var idx, out int b);
        var white = new Color32(255, 255, 255, 255);
        for (int i = 0; i < wp.Length; i++)
        {
            ref var o = ref v[i];
            o.position = wp[i];
            o.uv = uv != null ? uv[i] : default;
            o.uv2 = uv2 != null ? uv2[i] : default;
            o.color = colors != null ? colors[i] : white;
            o.normal = wn[i];
            o.instance0 = values.instance0;
            o.instance1 = values.instance1;
        }
        // Mesh indices count from 0, so b, the position of this mesh's first vertex in the batch,
        // is added: with b at 100, index 2 becomes 102.
        for (int i = 0; i < tris.Length; i++) idx[i] = (ushort)(b + tris[i]);
    }

    private void TransformVertices(Mesh m, in Matrix4x4 world, int version)
    {
        var positions = m.rawVertices;
        var normals = m.rawNormals;
        // Both arrays are resized together; Emit relies on their length matching the mesh's vertex
        // count.
        if (_worldPositions.Length != positions.Length)
        {
            _worldPositions = new Vector3[positions.Length];
            _worldNormals = new Vector3[positions.Length];
        }
        // Shared by all vertices of a mesh without normals, so it is computed once.
        var back = world.MultiplyVector(Vector3.back).normalized;
        for (int i = 0; i < positions.Length; i++)
        {
            _worldPositions[i] = world.MultiplyPoint3x4(positions[i]);
            _worldNormals[i] = normals != null ? world.MultiplyVector(normals[i]).normalized : back;
        }
        // These three record what the arrays now hold; Emit compares them before reusing the
        // arrays.
        _worldTransform = version;
        _worldMesh = m;
        _worldMeshVersion = m.version;
    }
}
