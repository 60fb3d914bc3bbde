using static Vantrel.Samples.ArtGen.Shapes;

namespace Vantrel.Samples.ArtGen;

/// <summary>
/// A walking soldier with a spear: 8 frames for each of 4 facings (south, west, east, north), one facing a
/// row, 64 x 64 pixels a frame. Frame 0 of a row is the stride's contact pose; the cycle loops.
/// </summary>
public static class SoldierSheet
{
    public const int Cell = 64, Frames = 8;
    public static readonly string[] Facings = ["south", "west", "east", "north"];

    private static readonly Rgba Skin = Rgba.Hex(0xE8B88A), Steel = Rgba.Hex(0xA9B4C2), Leather = Rgba.Hex(0x6B4426),
        Trousers = Rgba.Hex(0x3B3F58), Wood = Rgba.Hex(0x8A5A2B), Crest = Rgba.Hex(0xC8352E), Shadow = new(0, 0, 0, 0.32f);

    /// <summary>The sheet in the given team colour.</summary>
    public static Canvas Draw(Rgba team)
    {
        var c = new Canvas(Cell * Frames, Cell * Facings.Length);
        for (int row = 0; row < Facings.Length; row++)
            for (int f = 0; f < Frames; f++)
                Frame(c, f * Cell, row * Cell, row, f, team);
        return c;
    }

    private static void Frame(Canvas c, int ox, int oy, int facing, int frame, Rgba team)
    {
        var clip = (ox, oy, Cell, Cell);
        float t = MathF.Tau * frame / Frames;
        float swing = MathF.Sin(t), bob = MathF.Abs(MathF.Cos(t)) * 1.5f;
        bool side = facing is 1 or 2;
        float dir = facing == 1 ? -1 : 1; // west looks left
        float cx = ox + 32, feet = oy + 56;
        float hipY = feet - 14 - bob, bodyY = feet - 22 - bob, headY = feet - 35 - bob, shoulderY = feet - 28 - bob;

        c.Fill(Ellipse(cx, feet, 14, 4.5f), Shadow, clip);

        // Legs: from the side they swing along the way; from the front or back the lifted foot rises.
        for (int leg = 0; leg < 2; leg++)
        {
            float s = leg == 0 ? swing : -swing;
            Rgba colour = leg == 0 ? Trousers.Scale(0.8f) : Trousers;
            if (side)
            {
                float footX = cx + dir * s * 7, lift = MathF.Max(0, -s * MathF.Cos(t)) * 3;
                c.Outlined(Capsule(cx, hipY, footX, feet - 2 - lift, 3f), colour, clip);
                c.Outlined(Ellipse(footX + dir * 2, feet - 1 - lift, 4, 2.2f), Leather, clip);
            }
            else
            {
                float x = cx + (leg == 0 ? -4.5f : 4.5f), lift = MathF.Max(0, s) * 4;
                c.Outlined(Capsule(x, hipY, x, feet - 2 - lift, 3f), colour, clip);
                c.Outlined(Ellipse(x, feet - 1 - lift, 3.5f, 2.2f), Leather, clip);
            }
        }

        void Spear(float handX, float handY)
        {
            float tipX = handX + (side ? dir * 4 : 0), tipY = handY - 30;
            c.Outlined(Capsule(handX - (side ? dir * 1 : 0), handY + 10, tipX, tipY + 6, 1.2f), Wood, clip, 1f);
            c.Outlined(Polygon((tipX - 3, tipY + 6), (tipX + 3, tipY + 6), (tipX, tipY - 3)), Steel, clip, 1f);
        }

        float armSwing = -swing * 5;
        float spearHandX = side ? cx + dir * (3 + armSwing * 0.3f) : cx + (facing == 0 ? 10 : -10);
        float spearHandY = shoulderY + 9;
        if (facing == 3) Spear(spearHandX, spearHandY); // behind the body seen from the back

        // Body: a tunic in the team's colour with a belt.
        c.Outlined(Ellipse(cx, bodyY, side ? 7 : 9, 9.5f), (x, y) => team.Scale(1.1f - (y - (bodyY - 9)) / 40f), clip);
        c.Fill(RoundRect(cx - (side ? 7 : 9), hipY - 3, side ? 14 : 18, 3, 1), Leather, clip);

        // Arms: from the side the far arm swings with the spear hand, from the front both hang at the sides.
        if (side)
        {
            c.Outlined(Capsule(cx, shoulderY, cx - dir * armSwing, shoulderY + 10, 2.4f), team.Scale(0.85f), clip);
            c.Outlined(Circle(cx - dir * armSwing, shoulderY + 10, 2.2f), Skin, clip, 1f);
        }
        else
        {
            float l = facing == 0 ? -1 : 1;
            c.Outlined(Capsule(cx + l * 9, shoulderY, cx + l * 10, shoulderY + 9 + swing * 1.5f, 2.4f), team.Scale(0.85f), clip);
            c.Outlined(Capsule(cx - l * 9, shoulderY, cx - l * 10, spearHandY - 1, 2.4f), team.Scale(0.85f), clip);
            c.Outlined(Circle(cx + l * 10, shoulderY + 10 + swing * 1.5f, 2.2f), Skin, clip, 1f);
        }

        // Head with a helmet and crest.
        c.Outlined(Circle(cx, headY, 7), Skin, clip);
        c.Fill(Intersect(Circle(cx, headY - 0.5f, 7.6f), (x, y) => y - (headY - (facing == 3 ? -3 : 1))), Steel, clip);
        c.Outlined(Capsule(cx - (side ? dir * 2 : 0), headY - 8, cx + (side ? dir * 3 : 0), headY - 9, 1.6f), Crest, clip, 1f);
        if (facing == 0)
        {
            c.Fill(Circle(cx - 2.5f, headY + 2, 1.1f), Rgba.Hex(0x1B1B22), clip);
            c.Fill(Circle(cx + 2.5f, headY + 2, 1.1f), Rgba.Hex(0x1B1B22), clip);
        }
        else if (side)
        {
            c.Fill(Circle(cx + dir * 4, headY + 2, 1.1f), Rgba.Hex(0x1B1B22), clip);
        }

        if (facing != 3) Spear(spearHandX, spearHandY);
        if (side) c.Outlined(Circle(spearHandX, spearHandY, 2.2f), Skin, clip, 1f);
        else c.Outlined(Circle(spearHandX, spearHandY, 2.2f), Skin, clip, 1f);
    }
}
