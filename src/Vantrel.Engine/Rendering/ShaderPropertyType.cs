/*
 * Classifies shader properties, which decides their GLSL declaration and how values are uploaded.
 */
namespace Vantrel.Engine.Rendering;

public enum ShaderPropertyType
{
    Float = 0,
    Int = 1,
    Color = 2,
    Vector = 3,
    Matrix = 4,
    Texture = 5,
    FloatArray = 6,
    VectorArray = 7,
}
