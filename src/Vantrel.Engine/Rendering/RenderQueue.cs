namespace Vantrel.Engine.Rendering;

/// <summary>Named render queue values. Queues up to <see cref="GeometryLast"/> are opaque (drawn front to back).</summary>
public static class RenderQueue
{
    public const int Background = 1000;
    public const int Geometry = 2000;
    public const int AlphaTest = 2450;
    public const int GeometryLast = 2500;
    public const int Transparent = 3000;
    public const int Overlay = 4000;

    public static bool IsOpaque(int queue) => queue <= GeometryLast;
}
