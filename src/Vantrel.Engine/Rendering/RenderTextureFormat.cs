/*
 * Names colour formats; GpuTarget.Make gives those without a case 8-bit RGBA.
 */
namespace Vantrel.Engine.Rendering;

public enum RenderTextureFormat
{
    ARGB32 = 0,
    Depth = 1,
    ARGBHalf = 2,
    RGB565 = 4,
    ARGBFloat = 11,
    Default = 7,
    R8 = 16,
}
