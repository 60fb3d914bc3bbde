using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Physics2D;

/// <summary>
/// Moves its object on the XY plane on every fixed step: dynamic bodies fall with gravity and are pushed out
/// of solid (non-trigger) colliders; kinematic bodies move by their velocity only; static ones stay put.
/// </summary>
public sealed class Rigidbody2D : Component
{
    public RigidbodyType2D bodyType { get; set; } = RigidbodyType2D.Dynamic;

    public bool isKinematic
    {
        get => bodyType == RigidbodyType2D.Kinematic;
        set => bodyType = value ? RigidbodyType2D.Kinematic : RigidbodyType2D.Dynamic;
    }

    /// <summary>Whether the body takes part in the simulation at all.</summary>
    public bool simulated { get; set; } = true;

    public Vector2 velocity { get; set; }

    public float gravityScale { get; set; } = 1f;

    public Vector2 position
    {
        get
        {
            var p = transform.position;
            return new Vector2(p.x, p.y);
        }
    }

    public void MovePosition(Vector2 p)
    {
        var cur = transform.position;
        transform.position = new Vector3(p.x, p.y, cur.z);
    }

    public void AddForce(Vector2 force) => velocity += force * Loop.Time.fixedDeltaTime;
}
