/*
 * Picks a test by the two concrete collider types and works on their world rectangles, centres and
 * radii. Depth is how far the shapes must part along the normal, and touching with depth 0 counts
 * as a hit. Callers should read normal and depth only after a true result, since a miss may leave
 * a negative depth.
 */
using Vantrel.Engine.Mathematics;

namespace Vantrel.Engine.Physics2D;

/// <summary>Overlap tests between boxes and circles; the normal points from the first shape to the second.</summary>
internal static class Shapes2D
{
    public static bool Overlap(Collider2D a, Collider2D b, out Vector2 normal, out float depth)
    {
        switch (a, b)
        {
            case (BoxCollider2D x, BoxCollider2D y):
                return BoxBox(x.worldBounds, y.worldBounds, out normal, out depth);
            case (CircleCollider2D x, CircleCollider2D y):
                return CircleCircle(x.center, x.worldRadius, y.center, y.worldRadius, out normal, out depth);
            case (BoxCollider2D x, CircleCollider2D y):
                return BoxCircle(x.worldBounds, y.center, y.worldRadius, out normal, out depth);
            case (CircleCollider2D x, BoxCollider2D y):
                bool hit = BoxCircle(y.worldBounds, x.center, x.worldRadius, out normal, out depth);
                // BoxCircle received the shapes swapped, so its normal runs from y to x and must
                // be turned round.
                normal = -normal;
                return hit;
            default:
                // Unknown shapes fall back to bounds, and the zero normal and depth mean such a
                // contact pushes nothing.
                normal = Vector2.zero;
                depth = 0;
                return a.worldBounds.Overlaps(b.worldBounds);
        }
    }

    private static bool BoxBox(Rect a, Rect b, out Vector2 normal, out float depth)
    {
        float dx = MathF.Min(a.xMax, b.xMax) - MathF.Max(a.xMin, b.xMin);
        float dy = MathF.Min(a.yMax, b.yMax) - MathF.Max(a.yMin, b.yMin);
        if (dx < 0 || dy < 0)
        {
            normal = Vector2.zero;
            depth = 0;
            return false;
        }
        // Parting along the axis of least overlap is the shortest way out: dx 0.2 and dy 1 give a
        // horizontal normal with depth 0.2. A tie goes to the vertical.
        if (dx < dy)
        {
            normal = new Vector2(b.center.x >= a.center.x ? 1 : -1, 0);
            depth = dx;
        }
        else
        {
            normal = new Vector2(0, b.center.y >= a.center.y ? 1 : -1);
            depth = dy;
        }
        return true;
    }

    private static bool CircleCircle(Vector2 ca, float ra, Vector2 cb, float rb, out Vector2 normal, out float depth)
    {
        var d = cb - ca;
        float dist = d.magnitude;
        depth = ra + rb - dist;
        // Nearly coincident centres give no usable direction, so up is chosen instead of dividing
        // by almost zero.
        normal = dist > 1e-6f ? d / dist : Vector2.up;
        return depth >= 0;
    }

    private static bool BoxCircle(Rect box, Vector2 c, float r, out Vector2 normal, out float depth)
    {
        // Clamping the centre to the box yields the box's nearest point, which equals the centre
        // itself when that lies inside.
        var closest = new Vector2(Math.Clamp(c.x, box.xMin, box.xMax), Math.Clamp(c.y, box.yMin, box.yMax));
        var d = c - closest;
        float dist = d.magnitude;
        if (dist > 1e-6f)
        {
            depth = r - dist;
            normal = d / dist;
            return depth >= 0;
        }
        // The centre is inside the box: push out through the nearest side.
        float left = c.x - box.xMin, right = box.xMax - c.x, down = c.y - box.yMin, up = box.yMax - c.y;
        float min = MathF.Min(MathF.Min(left, right), MathF.Min(down, up));
        normal = min == left ? Vector2.left : min == right ? Vector2.right : min == down ? Vector2.down : Vector2.up;
        // The centre must first reach the side, then clear it by the radius: 0.3 from the left
        // with radius 0.5 gives 0.8.
        depth = min + r;
        return true;
    }
}
