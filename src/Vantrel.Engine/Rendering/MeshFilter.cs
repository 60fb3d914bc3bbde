using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Rendering;

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> on the same object draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? _mesh;
    private bool _owned;

    public Mesh? sharedMesh
    {
        get => _mesh is { destroyed: false } ? _mesh : null;
        set
        {
            _mesh = value;
            _owned = false;
        }
    }

    /// <summary>The filter's own mesh: a shared one is copied the first time this is read; a new empty one when there is none.</summary>
    public Mesh mesh
    {
        get
        {
            if (sharedMesh is not { } shared)
            {
                _mesh = new Mesh { name = "" };
                _owned = true;
                return _mesh;
            }
            if (_owned) return shared;
            var copy = Copy(shared);
            _mesh = copy;
            _owned = true;
            return copy;
        }
        set
        {
            _mesh = value;
            _owned = value != null;
        }
    }

    internal static Mesh Copy(Mesh source)
    {
        var m = new Mesh { name = source.name + " Instance" };
        m.vertices = source.rawVertices;
        if (source.rawUv is { } uv) m.uv = uv;
        if (source.rawUv2 is { } uv2) m.uv2 = uv2;
        if (source.rawColors is { } c) m.colors32 = c;
        if (source.rawNormals is { } n) m.normals = n;
        m.subMeshCount = source.subMeshCount;
        for (int i = 0; i < source.subMeshCount; i++) m.SetTriangles(source.RawTriangles(i), i, false);
        m.bounds = source.bounds;
        return m;
    }
}
