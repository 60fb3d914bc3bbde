/*
 * Names the primitive type of a mesh: triangles, with value 0.
 */
namespace Vantrel.Engine.Rendering;

public enum MeshTopology
{
    Triangles = 0,
}
