using Vantrel.Engine.Mathematics;
using Color = Vantrel.Engine.Mathematics.Color;

namespace Vantrel.Engine.Rendering;

/// <summary>Low-level helpers on the active render target.</summary>
public static class GL
{
    /// <summary>
    /// The projection the GPU is given for a camera projection. Textures and render targets share one orientation
    /// here (row 0 at the bottom), so it is the same matrix whether or not it renders into a texture.
    /// </summary>
    public static Matrix4x4 GetGPUProjectionMatrix(Matrix4x4 proj, bool renderIntoTexture) => proj;

    /// <summary>Clears the whole active target (its colour, its depth, or both).</summary>
    public static void Clear(bool clearDepth, bool clearColor, Color backgroundColor, float depth = 1f)
    {
        if (!clearDepth && !clearColor) return;
        DrawBatcher.FlushShared();
        GpuDevice.device.Clear(clearColor, clearDepth, backgroundColor);
    }
}
