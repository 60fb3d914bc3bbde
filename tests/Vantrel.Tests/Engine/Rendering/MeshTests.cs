/*
 * Tests mesh data and the filter that holds it: bounds, normals, the refusal of inconsistent
 * arrays, sub-meshes, and copying a shared mesh on first access. Most tests start from Quad, four
 * vertices and two triangles. Bad input does not throw; it is logged and the old data stays, so
 * that test reads both the mesh and the captured log.
 */
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Rendering;
using Vantrel.Engine.Scene;
using Vantrel.Tests.Support;
using SceneT = Vantrel.Engine.Scene.Scene;

namespace Vantrel.Tests.Engine.Rendering;

public class MeshTests
{
    private static Mesh Quad()
    {
        var m = new Mesh();
        // Only the third vertex has z = 1, so the bounds are not flat and a missed axis would
        // show.
        m.vertices = [new(-1, -2, 0), new(-1, 2, 0), new(3, 2, 1), new(3, -2, 0)];
        m.triangles = [0, 1, 2, 0, 2, 3];
        return m;
    }

    [Fact]
    public void Setting_triangles_computes_the_bounds()
    {
        var m = Quad();
        Assert.Equal(new Vector3(-1, -2, 0), m.bounds.min);
        Assert.Equal(new Vector3(3, 2, 1), m.bounds.max);
    }

    [Fact]
    public void Normals_of_clockwise_faces_point_at_their_viewer()
    {
        // Seen from -Z (a camera looking along +Z), 0 -> 1 -> 2 runs clockwise.
        var m = new Mesh();
        m.vertices = [new(0, 0, 0), new(0, 1, 0), new(1, 0, 0)];
        m.triangles = [0, 1, 2];
        // The edges are (0, 1, 0) and (1, 0, 0); their cross product is (0, 0, -1), towards a
        // viewer at negative z.
        m.RecalculateNormals();
        foreach (var n in m.normals) Assert.Equal(new Vector3(0, 0, -1), n);
    }

    [Fact]
    public void Unsound_triangles_and_too_few_vertices_are_refused_with_the_mesh_unchanged()
    {
        using var log = new LogCapture();
        var m = Quad();
        // Three refusals, one error line each: index 4 with only vertices 0 to 3, an index count
        // that is not a multiple of 3, and two vertices while the triangles still use index 3.
        m.triangles = [0, 1, 4];
        m.triangles = [0, 1];
        m.vertices = [Vector3.zero, Vector3.one];
        Assert.Equal([0, 1, 2, 0, 2, 3], m.triangles);
        Assert.Equal(4, m.vertexCount);
        Assert.Equal(3, log.Lines.Count(l => l.StartsWith("[error]", StringComparison.Ordinal)));

        // A channel of the wrong length is kept aside (warned) rather than read past its end.
        m.uv = [Vector2.zero];
        Assert.Null(m.rawUv);
        Assert.Contains(log.Lines, l => l.StartsWith("[warn] mesh", StringComparison.Ordinal));
    }

    [Fact]
    public void Sub_meshes_keep_their_own_triangles_and_the_filter_copies_a_shared_mesh_once()
    {
        var m = Quad();
        // Raising the count keeps the existing triangles as sub-mesh 0. The triangles property
        // then returns both lists joined, 6 + 3 = 9 indices.
        m.subMeshCount = 2;
        m.SetTriangles(new[] { 0, 2, 3 }, 1);
        Assert.Equal([0, 1, 2, 0, 2, 3, 0, 2, 3], m.triangles);
        Assert.Equal([0, 2, 3], m.GetTriangles(1));

        var scene = new SceneT("mesh");
        try
        {
            var f = new SceneObject("m", scene).AddComponent<MeshFilter>();
            f.sharedMesh = m;
            var own = f.mesh;
            // Reading .mesh swaps the filter over to its own copy, sub-meshes included, and later
            // reads return that same copy.
            Assert.NotSame(m, own);
            Assert.Same(own, f.mesh);
            Assert.Same(own, f.sharedMesh);
            Assert.Equal(m.GetTriangles(1), own.GetTriangles(1));
        }
        finally
        {
            scene.DestroyAll();
            SceneT.ClearCurrent(scene);
        }
    }
}
