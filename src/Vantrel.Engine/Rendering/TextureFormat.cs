namespace Vantrel.Engine.Rendering;

/// <summary>The format a texture was asked for; pixels are kept and uploaded as 8-bit RGBA whatever it is.</summary>
public enum TextureFormat
{
    Alpha8 = 1,
    RGB24 = 3,
    RGBA32 = 4,
    ARGB32 = 5,
    RGB565 = 7,
}
