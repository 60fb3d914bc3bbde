namespace Vantrel.Engine.Rendering;

/// <summary>Kept on cameras for the scripts; no depth textures are made.</summary>
[Flags]
public enum DepthTextureMode
{
    None = 0,
    Depth = 1,
    DepthNormals = 2,
}
