/*
 * Derives a world centre and radius from the transform on each read; Shapes2D tests that circle,
 * while its enclosing square serves the cheaper bounds check.
 */
using Vantrel.Engine.Mathematics;

namespace Vantrel.Engine.Physics2D;

/// <summary>A circle; its radius scales with the larger of the X and Y scales.</summary>
public sealed class CircleCollider2D : Collider2D
{
    public float radius { get; set; } = 0.5f;

    public Vector2 center => worldCenter;

    public float worldRadius
    {
        get
        {
            var s = transform.lossyScale;
            // Abs makes a mirrored scale harmless: radius 0.5 at scale (2, -3) gives 1.5.
            return radius * MathF.Max(MathF.Abs(s.x), MathF.Abs(s.y));
        }
    }

    public override Rect worldBounds
    {
        get
        {
            var c = worldCenter;
            float r = worldRadius;
            return new Rect(c.x - r, c.y - r, 2 * r, 2 * r);
        }
    }

    /// <summary>
    /// Comparing squares spares a square root; a point exactly on the edge counts.
    /// </summary>
    public override bool OverlapPoint(Vector2 point) => (point - worldCenter).sqrMagnitude <= worldRadius * worldRadius;

    internal override bool Overlaps(Collider2D other, out Vector2 normal, out float depth) =>
        Shapes2D.Overlap(this, other, out normal, out depth);
}
