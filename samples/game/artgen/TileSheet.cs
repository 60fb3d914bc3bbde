/*
 * Paints one hexagonal ground tile for each entry of Kinds. Draw gives every kind a cell and
 * passes its index on as the seed, and Tile layers a grainy base, the kind's own pattern and a
 * translucent rim, in that order. Scattered details take position and size from Hash rather than a
 * random generator, so each run paints the same picture.
 */
using static Vantrel.Samples.ArtGen.Shapes;

namespace Vantrel.Samples.ArtGen;

/// <summary>
/// Ground tiles: flat-topped hexagons (128 x 112 pixels a cell, three a row) for grass, meadow, sand, water,
/// stone and forest, each with its own pattern. Named "hex_grass" and so on.
/// </summary>
public static class TileSheet
{
    public const int CellW = 128, CellH = 112, Columns = 3;
    /// <summary>
    /// The position in this list sets both the cell and the noise seed, so reordering it moves
    /// tiles and changes their patterns.
    /// </summary>
    public static readonly string[] Kinds = ["grass", "meadow", "sand", "water", "stone", "forest"];

    public static Canvas Draw()
    {
        // Rounds the row count up: 6 kinds give (6 + 2) / 3 = 2 rows, and a seventh would give 3.
        var c = new Canvas(CellW * Columns, CellH * ((Kinds.Length + Columns - 1) / Columns));
        for (int i = 0; i < Kinds.Length; i++) Tile(c, i % Columns * CellW, i / Columns * CellH, Kinds[i], i);
        return c;
    }

    private static void Tile(Canvas c, int ox, int oy, string kind, int seed)
    {
        var clip = (ox, oy, CellW, CellH);
        float cx = ox + CellW / 2f, cy = oy + CellH / 2f;
        // The outer radius makes neighbours meet edge to edge: width 2r = 128, height r * sqrt(3) = 110.9.
        var hex = Hexagon(cx, cy, 63.5f, 1f);
        Rgba baseColour = kind switch
        {
            "grass" => Rgba.Hex(0x5E9E3F),
            "meadow" => Rgba.Hex(0x86B84E),
            "sand" => Rgba.Hex(0xD9C27E),
            "water" => Rgba.Hex(0x3A7DC0),
            "stone" => Rgba.Hex(0x8D8F8A),
            _ => Rgba.Hex(0x3F7A35),
        };
        // Base with a soft grain: value noise on a 6-pixel lattice, blended by position.
        c.Fill(hex, (x, y) =>
        {
            // Measured from the cell's corner, so the grain does not depend on where the tile sits
            // in the sheet.
            int gx = (int)MathF.Floor((x - ox) / 6), gy = (int)MathF.Floor((y - oy) / 6);
            float n = Hash(gx, gy, seed) * 0.12f - 0.06f;
            // Falls from 1.04 at the top to 0.92 at the bottom, give or take 0.06 of noise.
            float shade = 1.04f - (y - oy) / CellH * 0.12f + n;
            return baseColour.Scale(shade);
        }, clip);
        switch (kind)
        {
            case "grass" or "meadow":
                for (int i = 0; i < 40; i++)
                {
                    // The second argument of Hash differs for each property in this method, which
                    // keeps x, y and sizes from following one another.
                    float x = ox + 14 + Hash(i, 1, seed) * 100, y = oy + 14 + Hash(i, 2, seed) * 84;
                    // Tufts are not intersected with the hexagon, so this test on the base point
                    // is what holds them back from the edge. Skipped ones are not replaced, so
                    // fewer than 40 may appear.
                    if (hex(x, y) > -4) continue;
                    c.Fill(Capsule(x, y, x + 1.5f, y - 4, 0.8f), baseColour.Scale(0.72f), clip);
                    if (kind == "meadow" && i % 5 == 0) c.Fill(Circle(x + 3, y - 2, 1.6f), i % 2 == 0 ? Rgba.Hex(0xF4E36B) : Rgba.Hex(0xF2F2F2), clip);
                }
                break;
            case "sand":
                for (int i = 0; i < 6; i++)
                {
                    float y = oy + 24 + i * 13;
                    // The distance to a sine curve, less 0.8, gives a line about 1.6 pixels thick;
                    // adding i shifts the wave from row to row.
                    c.Fill(Intersect(hex, (px, py) => MathF.Abs(py - (y + MathF.Sin((px - ox) / 11f + i) * 3)) - 0.8f), baseColour.Scale(0.86f), clip);
                }
                break;
            case "water":
                for (int i = 0; i < 7; i++)
                {
                    float x = ox + 20 + Hash(i, 3, seed) * 80, y = oy + 20 + Hash(i, 4, seed) * 70;
                    c.Fill(Intersect(hex, Capsule(x, y, x + 12, y, 1f)), new Rgba(0.85f, 0.93f, 1f, 0.55f), clip);
                }
                break;
            case "stone":
                for (int i = 0; i < 9; i++)
                {
                    float x = ox + 24 + Hash(i, 5, seed) * 80, y = oy + 22 + Hash(i, 6, seed) * 68, r = 4 + Hash(i, 7, seed) * 6;
                    // The margin grows with the stone: at r = 6 the centre must lie at least 8
                    // pixels inside.
                    if (hex(x, y) > -r - 2) continue;
                    c.Outlined(Polygon((x - r, y + r * 0.4f), (x - r * 0.4f, y - r * 0.7f), (x + r * 0.7f, y - r * 0.5f), (x + r, y + r * 0.5f), (x, y + r * 0.7f)),
                        Rgba.Hex(0xB1B2AC).Scale(0.85f + Hash(i, 8, seed) * 0.3f), clip, 1f);
                }
                break;
            case "forest":
                for (int i = 0; i < 11; i++)
                {
                    float x = ox + 22 + Hash(i, 9, seed) * 84, y = oy + 26 + Hash(i, 10, seed) * 60, r = 8 + Hash(i, 11, seed) * 4;
                    // Leaves room for the crown and its 1 pixel rim; at r = 10 the centre must be
                    // 13 pixels inside.
                    if (hex(x, y) > -r - 3) continue;
                    c.Fill(Ellipse(x + 3, y + r * 0.8f, r, r * 0.4f), new Rgba(0, 0, 0, 0.25f), clip);
                    c.Outlined(Circle(x, y, r), (px, py) => Rgba.Hex(0x2F6B2A).Scale(1.25f - (py - (y - r)) / (2 * r) * 0.5f), clip, 1f);
                }
                break;
        }
        // A thin darker rim keeps neighbouring tiles apart.
        c.Fill(Intersect(hex, (x, y) => -hex(x, y) - 1.5f), baseColour.Scale(0.7f).WithAlpha(0.6f), clip);
    }
}
