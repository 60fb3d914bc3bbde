using Vantrel.Engine.Mathematics;

namespace Vantrel.Engine.Physics2D;

/// <summary>Settings and queries of the current scene's 2D contacts.</summary>
public static class Physics2D
{
    public static Vector2 gravity { get; set; } = new(0f, -9.81f);

    public static Collider2D? OverlapPoint(Vector2 point) => Scene.Scene.current?.physics2D.OverlapPoint(point);
}
