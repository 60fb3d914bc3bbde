using Vantrel.Engine.Loop;
using Vantrel.Engine.Mathematics;

namespace Vantrel.Engine.Physics2D;

/// <summary>Settings (one set per run) and queries of the current scene's 2D contacts.</summary>
public static class Physics2D
{
    public static Vector2 gravity
    {
        get => RunPart<Physics2DSettings>.current.gravity;
        set => RunPart<Physics2DSettings>.current.gravity = value;
    }

    public static Collider2D? OverlapPoint(Vector2 point) => Scene.Scene.current?.physics2D.OverlapPoint(point);
}

/// <summary>The 2D settings of one run.</summary>
internal sealed class Physics2DSettings
{
    public Vector2 gravity = new(0f, -9.81f);
}
