using static Vantrel.Samples.ArtGen.Shapes;

namespace Vantrel.Samples.ArtGen;

/// <summary>
/// A barracks (walls, a gabled roof, a door, windows and a flag) seen from above at an angle, turned to some
/// of its 36 facings (10 degrees apart). The sheet holds every third facing, 128 x 128 pixels each, six a row;
/// sprite names carry the facing number, "barracks_00" to "barracks_33". The light stays put while the
/// building turns, so its shading changes from facing to facing.
/// </summary>
public static class BuildingSheet
{
    public const int Cell = 128, Columns = 6, Step = 3, AllFacings = 36;

    public static int[] Facings => Enumerable.Range(0, AllFacings / Step).Select(i => i * Step).ToArray();

    public static string SpriteName(int facing) => $"barracks_{facing:00}";

    private static readonly Rgba Wall = Rgba.Hex(0xD9C7A0), Roof = Rgba.Hex(0xA8432F), Door = Rgba.Hex(0x5B3A1E),
        Window = Rgba.Hex(0x2B3A55), Pole = Rgba.Hex(0x4A3A2A), Flag = Rgba.Hex(0x2F6FD0);

    private static readonly (float x, float y, float z) Light = Normalize((-0.5f, 0.6f, 0.65f));

    private sealed record Face((float x, float y, float z)[] corners, Rgba colour, (float u0, float v0, float u1, float v1, Rgba c)[] decals);

    public static Canvas Draw()
    {
        var facings = Facings;
        int rows = (facings.Length + Columns - 1) / Columns;
        var c = new Canvas(Cell * Columns, Cell * rows);
        for (int i = 0; i < facings.Length; i++)
            Frame(c, i % Columns * Cell, i / Columns * Cell, facings[i] * MathF.Tau / AllFacings);
        return c;
    }

    private static void Frame(Canvas c, int ox, int oy, float angle)
    {
        var clip = (ox, oy, Cell, Cell);
        const float hx = 30, hy = 20, wall = 26, ridge = 48;
        // Local +y is the front, where the door is; +z is up.
        var faces = new List<Face>
        {
            new([(-hx, hy, 0), (hx, hy, 0), (hx, hy, wall), (-hx, hy, wall)], Wall,
                [(0.42f, 0f, 0.58f, 0.62f, Door), (0.12f, 0.45f, 0.26f, 0.75f, Window), (0.74f, 0.45f, 0.88f, 0.75f, Window)]),
            new([(hx, -hy, 0), (-hx, -hy, 0), (-hx, -hy, wall), (hx, -hy, wall)], Wall,
                [(0.2f, 0.45f, 0.35f, 0.75f, Window), (0.65f, 0.45f, 0.8f, 0.75f, Window)]),
            new([(hx, hy, 0), (hx, -hy, 0), (hx, -hy, wall), (hx, hy, wall)], Wall, [(0.4f, 0.45f, 0.6f, 0.75f, Window)]),
            new([(-hx, -hy, 0), (-hx, hy, 0), (-hx, hy, wall), (-hx, -hy, wall)], Wall, [(0.4f, 0.45f, 0.6f, 0.75f, Window)]),
            // Gable ends and the two roof slopes (the ridge runs along x, the eaves stick out a little).
            new([(hx, hy, wall), (hx, -hy, wall), (hx, 0, ridge)], Wall.Scale(0.95f), []),
            new([(-hx, -hy, wall), (-hx, hy, wall), (-hx, 0, ridge)], Wall.Scale(0.95f), []),
            new([(-hx - 3, hy + 4, wall - 3), (hx + 3, hy + 4, wall - 3), (hx + 3, 0, ridge), (-hx - 3, 0, ridge)], Roof, []),
            new([(hx + 3, -hy - 4, wall - 3), (-hx - 3, -hy - 4, wall - 3), (-hx - 3, 0, ridge), (hx + 3, 0, ridge)], Roof, []),
        };
        float cos = MathF.Cos(angle), sin = MathF.Sin(angle);
        (float x, float y, float z) Turn((float x, float y, float z) p) => (p.x * cos - p.y * sin, p.x * sin + p.y * cos, p.z);
        (float x, float y) Project((float x, float y, float z) p)
        {
            var q = Turn(p);
            return (ox + 64 + q.x, oy + 92 + q.y * 0.55f - q.z * 0.85f);
        }

        // The ground shadow and a stone footing.
        c.Fill(Ellipse(ox + 64 + 6, oy + 94, 50, 24), new Rgba(0, 0, 0, 0.28f), clip);
        var footing = new[] { (-hx - 4, -hy - 4, 0f), (hx + 4, -hy - 4, 0f), (hx + 4, hy + 4, 0f), (-hx - 4, hy + 4, 0f) }
            .Select(p => Project(p)).ToArray();
        c.Outlined(Polygon(footing), Rgba.Hex(0x8C8C84), clip);

        // The flag stands at the back-left corner; drawn first when it is behind the building.
        var poleBase = (x: -hx + 4, y: -hy + 4, z: wall);
        bool poleBehind = Turn(poleBase).y < 0;
        if (poleBehind) FlagPole(c, clip, Project(poleBase), Project((poleBase.x, poleBase.y, poleBase.z + 42)));

        // The building is convex, so the faces turned to the viewer never overlap: cull the others, draw the rest.
        var visible = new List<(Face face, (float x, float y)[] pts, float light)>();
        foreach (var f in faces)
        {
            var pts = f.corners.Select(p => Project(p)).ToArray();
            if (SignedArea(pts) <= 0.5f) continue;
            var n = Normal(f.corners.Select(Turn).ToArray());
            float light = 0.62f + 0.45f * MathF.Max(0, n.x * Light.x + n.y * Light.y + n.z * Light.z);
            visible.Add((f, pts, light));
        }
        foreach (var (_, pts, _) in visible) c.Fill((x, y) => Polygon(pts)(x, y) - 1.3f, new Rgba(0.1f, 0.08f, 0.07f, 1f), clip);
        foreach (var (f, pts, light) in visible)
        {
            bool roof = f.colour == Roof;
            var baseColour = f.colour.Scale(light);
            var poly = Polygon(pts);
            if (roof)
                c.Fill(poly, (x, y) => baseColour.Scale(((int)MathF.Floor((y - oy) / 4f) & 1) == 0 ? 1f : 0.88f), clip);
            else
                c.Fill(poly, baseColour, clip);
            foreach (var (u0, v0, u1, v1, dc) in f.decals)
            {
                var q = new[] { Lerp4(pts, u0, v0), Lerp4(pts, u1, v0), Lerp4(pts, u1, v1), Lerp4(pts, u0, v1) };
                c.Fill(Polygon(q), dc.Scale(0.7f + 0.3f * light), clip);
            }
            for (int i = 0; i < pts.Length; i++)
            {
                var a = pts[i];
                var b = pts[(i + 1) % pts.Length];
                c.Fill(Capsule(a.x, a.y, b.x, b.y, 0.5f), new Rgba(0.1f, 0.08f, 0.07f, 0.45f), clip);
            }
        }
        if (!poleBehind) FlagPole(c, clip, Project(poleBase), Project((poleBase.x, poleBase.y, poleBase.z + 42)));
    }

    private static void FlagPole(Canvas c, (int, int, int, int) clip, (float x, float y) foot, (float x, float y) top)
    {
        c.Outlined(Capsule(foot.x, foot.y, top.x, top.y, 1.1f), Pole, clip, 1f);
        c.Outlined(Polygon((top.x, top.y + 1), (top.x + 18, top.y + 5), (top.x, top.y + 11)), Flag, clip, 1f);
    }

    /// <summary>A point of a quad (or triangle: the last corner doubles) at (u, v): u along the bottom edge, v up.</summary>
    private static (float x, float y) Lerp4((float x, float y)[] p, float u, float v)
    {
        var p3 = p.Length > 3 ? p[3] : p[2];
        float bx = p[0].x + (p[1].x - p[0].x) * u, by = p[0].y + (p[1].y - p[0].y) * u;
        float tx = p3.x + (p[2].x - p3.x) * u, ty = p3.y + (p[2].y - p3.y) * u;
        return (bx + (tx - bx) * v, by + (ty - by) * v);
    }

    // Screen y runs down, so a face turned to the viewer winds clockwise on screen: positive area here.
    private static float SignedArea((float x, float y)[] p)
    {
        float a = 0;
        for (int i = 0; i < p.Length; i++)
        {
            var (x0, y0) = p[i];
            var (x1, y1) = p[(i + 1) % p.Length];
            a += x0 * y1 - x1 * y0;
        }
        return -a / 2;
    }

    private static (float x, float y, float z) Normal((float x, float y, float z)[] p)
    {
        var u = (x: p[1].x - p[0].x, y: p[1].y - p[0].y, z: p[1].z - p[0].z);
        var v = (x: p[2].x - p[0].x, y: p[2].y - p[0].y, z: p[2].z - p[0].z);
        // The corners wind so that u x v points inwards; the outward normal is v x u.
        return Normalize((v.y * u.z - v.z * u.y, v.z * u.x - v.x * u.z, v.x * u.y - v.y * u.x));
    }

    private static (float x, float y, float z) Normalize((float x, float y, float z) v)
    {
        float l = MathF.Sqrt(v.x * v.x + v.y * v.y + v.z * v.z);
        return l > 0 ? (v.x / l, v.y / l, v.z / l) : v;
    }
}
