/*
 * Gives the axis-aligned world rectangle from the scaled size, which point queries, the broad
 * phase and the Shapes2D tests read.
 */
using Vantrel.Engine.Mathematics;

namespace Vantrel.Engine.Physics2D;

/// <summary>An axis-aligned box.</summary>
public sealed class BoxCollider2D : Collider2D
{
    public Vector2 size { get; set; } = Vector2.one;

    public override Rect worldBounds
    {
        get
        {
            var c = worldCenter;
            var s = transform.lossyScale;
            // Abs keeps width and height non-negative under a mirrored scale: size 2 at scale -3
            // gives 6.
            float w = MathF.Abs(size.x * s.x), h = MathF.Abs(size.y * s.y);
            return new Rect(c.x - w / 2, c.y - h / 2, w, h);
        }
    }

    public override bool OverlapPoint(Vector2 point) => worldBounds.Contains(point);

    internal override bool Overlaps(Collider2D other, out Vector2 normal, out float depth) =>
        Shapes2D.Overlap(this, other, out normal, out depth);
}
