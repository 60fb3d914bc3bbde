using System.Runtime.InteropServices;
using Vantrel.Engine.Mathematics;

namespace Vantrel.Engine.Rendering;

/// <summary>The vertex of batched geometry: world-space position and everything a shader can read per vertex.</summary>
[StructLayout(LayoutKind.Sequential)]
internal struct BatchVertex
{
    public Vector3 position;
    public Vector2 uv;
    public Color32 color;
    public Vector2 uv2;
    public Vector3 normal;
    public Vector4 instance0;
    public Vector4 instance1;

    public const int Size = 76;
    public const int OffsetPosition = 0;
    public const int OffsetUv = 12;
    public const int OffsetColor = 20;
    public const int OffsetUv2 = 24;
    public const int OffsetNormal = 32;
    public const int OffsetInstance0 = 44;
    public const int OffsetInstance1 = 60;
}
