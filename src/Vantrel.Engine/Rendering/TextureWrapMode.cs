/*
 * Picks how out-of-range texel indices map back inside.
 */
namespace Vantrel.Engine.Rendering;

public enum TextureWrapMode
{
    /// <summary>
    /// At size 4, index -1 reads 3.
    /// </summary>
    Repeat = 0,
    Clamp = 1,
    Mirror = 2,
}
