namespace Vantrel.Samples.ArtGen;

/// <summary>Signed-distance shapes in pixels.</summary>
public static class Shapes
{
    public static Shape Circle(float cx, float cy, float r) => (x, y) => MathF.Sqrt((x - cx) * (x - cx) + (y - cy) * (y - cy)) - r;

    /// <summary>An ellipse; the distance is approximate away from the edge, exact enough for one-pixel smoothing.</summary>
    public static Shape Ellipse(float cx, float cy, float rx, float ry) => (x, y) =>
    {
        float dx = (x - cx) / rx, dy = (y - cy) / ry;
        float k = MathF.Sqrt(dx * dx + dy * dy);
        if (k < 1e-6f) return -MathF.Min(rx, ry);
        // Scale by the gradient's length so the edge stays one pixel wide on both axes.
        float gx = dx / rx, gy = dy / ry;
        return (k - 1) * k / MathF.Sqrt(gx * gx + gy * gy);
    };

    /// <summary>A segment with round ends, <paramref name="r"/> pixels thick on either side.</summary>
    public static Shape Capsule(float ax, float ay, float bx, float by, float r) => (x, y) =>
    {
        float px = x - ax, py = y - ay, vx = bx - ax, vy = by - ay;
        float len = vx * vx + vy * vy;
        float t = len > 0 ? Math.Clamp((px * vx + py * vy) / len, 0, 1) : 0;
        float dx = px - vx * t, dy = py - vy * t;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    };

    public static Shape RoundRect(float x0, float y0, float w, float h, float radius) => (x, y) =>
    {
        float hw = w / 2, hh = h / 2;
        float qx = MathF.Abs(x - (x0 + hw)) - (hw - radius), qy = MathF.Abs(y - (y0 + hh)) - (hh - radius);
        float ox = MathF.Max(qx, 0), oy = MathF.Max(qy, 0);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
    };

    /// <summary>A closed polygon (either winding): the distance to its nearest edge, negative inside.</summary>
    public static Shape Polygon(params (float x, float y)[] p) => (x, y) =>
    {
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0, j = p.Length - 1; i < p.Length; j = i++)
        {
            var (ax, ay) = p[j];
            var (bx, by) = p[i];
            float vx = bx - ax, vy = by - ay, wx = x - ax, wy = y - ay;
            float len = vx * vx + vy * vy;
            float t = len > 0 ? Math.Clamp((wx * vx + wy * vy) / len, 0, 1) : 0;
            float dx = wx - vx * t, dy = wy - vy * t;
            best = MathF.Min(best, dx * dx + dy * dy);
            if ((ay > y) != (by > y) && x < ax + (y - ay) * (bx - ax) / (by - ay)) inside = !inside;
        }
        float d = MathF.Sqrt(best);
        return inside ? -d : d;
    };

    public static Shape Union(Shape a, Shape b) => (x, y) => MathF.Min(a(x, y), b(x, y));

    public static Shape Intersect(Shape a, Shape b) => (x, y) => MathF.Max(a(x, y), b(x, y));

    /// <summary>A flat-topped hexagon of the given outer radius, squashed vertically by <paramref name="squash"/>.</summary>
    public static Shape Hexagon(float cx, float cy, float r, float squash = 1f)
    {
        var pts = new (float, float)[6];
        for (int i = 0; i < 6; i++)
        {
            float a = MathF.PI / 3 * i;
            pts[i] = (cx + r * MathF.Cos(a), cy + r * MathF.Sin(a) * squash);
        }
        return Polygon(pts);
    }

    /// <summary>A repeatable pseudo-random number in 0..1 for a pair of integers and a seed.</summary>
    public static float Hash(int x, int y, int seed)
    {
        uint h = (uint)(x * 374761393 + y * 668265263 + seed * 1442695041);
        h = (h ^ (h >> 13)) * 1274126177;
        h ^= h >> 16;
        return (h & 0xFFFFFF) / (float)0x1000000;
    }
}
