using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Physics2D;

/// <summary>
/// A 2D shape on the XY plane. Contacts are found on every fixed step between colliders of which at least one
/// has a <see cref="Rigidbody2D"/> on its object or an ancestor; a trigger only reports, it never pushes.
/// </summary>
public abstract class Collider2D : Behaviour
{
    public bool isTrigger { get; set; }

    public Vector2 offset { get; set; }

    /// <summary>The body this collider moves with: the nearest one on its object or above it.</summary>
    public Rigidbody2D? attachedRigidbody => GetComponentInParent<Rigidbody2D>();

    /// <summary>World-space axis-aligned bounds (rotation is not taken into account).</summary>
    public abstract Rect worldBounds { get; }

    internal abstract bool Overlaps(Collider2D other, out Vector2 normal, out float depth);

    public abstract bool OverlapPoint(Vector2 point);

    protected Vector2 worldCenter
    {
        get
        {
            var p = transform.position;
            var s = transform.lossyScale;
            return new Vector2(p.x + offset.x * s.x, p.y + offset.y * s.y);
        }
    }

    protected override void OnEnable() => sceneObject.scene.physics2D.Add(this);

    protected override void OnDisable() => sceneObject.scene.physics2D.Remove(this);
}
