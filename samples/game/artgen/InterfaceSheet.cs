/*
 * Draws the interface atlas in one pass over the Sprites table, which gives both the layout and
 * the work list. Draw takes each entry's rectangle as origin and clip, then picks the drawing code
 * by the entry's name. The artwork is built from the distance functions in Shapes, painted back to
 * front on one canvas, so the order of calls within a case decides what covers what. The
 * nine-slice border is only data here: Draw never reads it, so corner sizes and borders have to be
 * kept in step by hand.
 */
using static Vantrel.Samples.ArtGen.Shapes;

namespace Vantrel.Samples.ArtGen;

/// <summary>
/// The interface atlas, 256 x 256: a button (normal and pressed, nine-sliced), a panel, a list item, an input
/// field and a slider's track, fill and handle (nine-sliced but the handle), 32 x 32 icons for gold, wood, food,
/// a sword, a shield and a flag, and a map marker.
/// </summary>
public static class InterfaceSheet
{
    /// <summary>
    /// Side of the square canvas. The table has to stay within it: button_pressed already ends at x
    /// = 128 + 128 = 256, and input reaches y = 252.
    /// </summary>
    public const int Size = 256;

    /// <summary>Name, rectangle from the top left (x, y, w, h) and nine-slice border (left, bottom, right, top).</summary>
    public static readonly (string name, int x, int y, int w, int h, int border)[] Sprites =
    [
        ("button", 0, 0, 128, 40, 12),
        ("button_pressed", 128, 0, 128, 40, 12),
        ("panel", 0, 48, 160, 120, 16),
        ("icon_gold", 168, 48, 32, 32, 0),
        ("icon_wood", 208, 48, 32, 32, 0),
        ("icon_food", 168, 88, 32, 32, 0),
        ("icon_sword", 208, 88, 32, 32, 0),
        ("icon_shield", 168, 128, 32, 32, 0),
        ("icon_flag", 208, 128, 32, 32, 0),
        ("list_item", 0, 176, 160, 44, 12),
        ("input", 0, 224, 160, 28, 8),
        ("slider_track", 168, 168, 80, 12, 5),
        ("slider_fill", 168, 184, 80, 12, 5),
        ("slider_handle", 168, 200, 28, 28, 0),
        ("marker", 208, 200, 32, 40, 0),
    ];

    private static readonly Rgba Gold = Rgba.Hex(0xE9B949), Dark = Rgba.Hex(0x1C2233);

    public static Canvas Draw()
    {
        var c = new Canvas(Size, Size);
        // The rectangles don't overlap, so the order of entries has no effect on the picture.
        foreach (var s in Sprites)
        {
            var clip = (s.x, s.y, s.w, s.h);
            // There is no default case: an entry whose name matches nothing here leaves its
            // rectangle blank without an error.
            switch (s.name)
            {
                case "button":
                case "button_pressed":
                    bool down = s.name == "button_pressed";
                    // The inset of 2 plus the radius of 9 ends the corner curve at 11 pixels,
                    // inside the border of 12, so slicing doesn't stretch it.
                    var face = RoundRect(s.x + 2, s.y + 2, s.w - 4, s.h - 4, 9);
                    // The blend runs from 0 at the sprite's top to 1 at its bottom: 20 pixels down
                    // the 40 pixel button gives 0.5. The pressed face uses darker colours at both
                    // ends.
                    c.Outlined(face, (x, y) => Rgba.Lerp(Rgba.Hex(down ? 0xB07A22u : 0xF6CF63u), Rgba.Hex(down ? 0x7A4E12u : 0xB9801Fu), (y - s.y) / s.h), clip, 1.5f);
                    // Intersect keeps the larger distance, so the constant 0 lifts the negative
                    // distances inside the strip to 0, while those outside stay positive.
                    c.Fill(Intersect(RoundRect(s.x + 6, s.y + 5, s.w - 12, 10, 5), (x, y) => 0), new Rgba(1, 1, 1, down ? 0.12f : 0.35f), clip);
                    break;
                case "panel":
                    c.Outlined(RoundRect(s.x + 2, s.y + 2, s.w - 4, s.h - 4, 12), Gold, clip, 1.5f);
                    // Inset by 6 where the gold shape has 2, this leaves a gold frame 4 pixels
                    // wide.
                    c.Fill(RoundRect(s.x + 6, s.y + 6, s.w - 12, s.h - 12, 9), (x, y) => Rgba.Lerp(Dark.WithAlpha(0.94f), Rgba.Hex(0x2C3550, 0.94f), (y - s.y) / s.h), clip);
                    break;
                case "list_item":
                    c.Outlined(RoundRect(s.x + 1, s.y + 1, s.w - 2, s.h - 2, 9), Rgba.Hex(0x8C7440), clip, 1.5f);
                    c.Fill(RoundRect(s.x + 4, s.y + 4, s.w - 8, s.h - 8, 7), (x, y) => Rgba.Lerp(Rgba.Hex(0x3A4562), Rgba.Hex(0x262E44), (y - s.y) / s.h), clip);
                    break;
                case "input":
                    c.Outlined(RoundRect(s.x + 1, s.y + 1, s.w - 2, s.h - 2, 6), Rgba.Hex(0x6B7898), clip, 1.5f);
                    c.Fill(RoundRect(s.x + 3, s.y + 3, s.w - 6, s.h - 6, 5), Rgba.Hex(0x10141F), clip);
                    break;
                case "slider_track":
                    // The shape is 10 pixels high with a radius of 5, so its ends are half
                    // circles. slider_fill repeats this geometry to match the track.
                    c.Outlined(RoundRect(s.x + 1, s.y + 1, s.w - 2, s.h - 2, 5), Rgba.Hex(0x0E121C), clip, 1f);
                    break;
                case "slider_fill":
                    c.Outlined(RoundRect(s.x + 1, s.y + 1, s.w - 2, s.h - 2, 5), (x, y) => Rgba.Lerp(Rgba.Hex(0xF6CF63), Rgba.Hex(0xB9801F), (y - s.y) / s.h), clip, 1f);
                    break;
                case "slider_handle":
                    c.Outlined(Circle(s.x + 14, s.y + 14, 12), Rgba.Hex(0xF2F2F2), clip);
                    c.Fill(Circle(s.x + 14, s.y + 14, 6), Gold, clip);
                    break;
                case "marker":
                    c.Outlined(Circle(s.x + 16, s.y + 14, 12), Rgba.Hex(0xC8352E), clip);
                    // Drawn after the disc, the triangle overlaps its lower part and narrows to a
                    // tip at y + 38. The white dot ends at y + 19, just above the triangle's top
                    // edge.
                    c.Outlined(Polygon((s.x + 7, s.y + 20), (s.x + 25, s.y + 20), (s.x + 16, s.y + 38)), Rgba.Hex(0xC8352E), clip);
                    c.Fill(Circle(s.x + 16, s.y + 14, 5), Rgba.Hex(0xFFFFFF), clip);
                    break;
                case "icon_gold":
                    c.Outlined(Circle(s.x + 16, s.y + 16, 12), Gold, clip);
                    c.Fill(Circle(s.x + 16, s.y + 16, 8), Rgba.Hex(0xC8962E), clip);
                    c.Fill(RoundRect(s.x + 14, s.y + 10, 4, 12, 1.5f), Rgba.Hex(0xFFE9A0), clip);
                    break;
                case "icon_wood":
                    c.Outlined(RoundRect(s.x + 3, s.y + 10, 24, 12, 6), Rgba.Hex(0x8A5A2B), clip);
                    // The cut end is drawn second to cover the log's rounded right end.
                    c.Outlined(Ellipse(s.x + 25, s.y + 16, 5, 6), Rgba.Hex(0xD9A566), clip);
                    c.Fill(Ellipse(s.x + 25, s.y + 16, 2, 2.5f), Rgba.Hex(0xA8743C), clip);
                    break;
                case "icon_food":
                    c.Outlined(Circle(s.x + 16, s.y + 18, 11), Rgba.Hex(0xD63B2F), clip);
                    c.Fill(Circle(s.x + 12, s.y + 14, 3), new Rgba(1, 1, 1, 0.4f), clip);
                    c.Outlined(Capsule(s.x + 16, s.y + 7, s.x + 18, s.y + 2, 1.2f), Rgba.Hex(0x5B3A1E), clip, 1f);
                    c.Outlined(Ellipse(s.x + 22, s.y + 5, 4, 2), Rgba.Hex(0x4FA64A), clip, 1f);
                    break;
                case "icon_sword":
                    c.Outlined(Polygon((s.x + 24, s.y + 3), (s.x + 29, s.y + 3), (s.x + 29, s.y + 8), (s.x + 12, s.y + 24), (s.x + 8, s.y + 20)), Rgba.Hex(0xD4DCE6), clip);
                    // The guard runs down to the right, across the blade's diagonal; the grip
                    // after it carries on the blade's line to the lower left.
                    c.Outlined(Capsule(s.x + 6, s.y + 17, s.x + 15, s.y + 26, 2), Gold, clip);
                    c.Outlined(Capsule(s.x + 9, s.y + 23, s.x + 4, s.y + 28, 2), Rgba.Hex(0x5B3A1E), clip);
                    break;
                case "icon_shield":
                    c.Outlined(Polygon((s.x + 5, s.y + 4), (s.x + 27, s.y + 4), (s.x + 27, s.y + 15), (s.x + 16, s.y + 29), (s.x + 5, s.y + 15)), Rgba.Hex(0x2F6FD0), clip);
                    // The lighter half starts at the centre line, x + 16, and stops 2 pixels short
                    // of the shield's right edge.
                    c.Fill(Polygon((s.x + 16, s.y + 6), (s.x + 25, s.y + 6), (s.x + 25, s.y + 15), (s.x + 16, s.y + 26)), Rgba.Hex(0x4E8BE8), clip);
                    break;
                case "icon_flag":
                    c.Outlined(Capsule(s.x + 8, s.y + 3, s.x + 8, s.y + 29, 1.5f), Rgba.Hex(0x5B3A1E), clip);
                    c.Outlined(Polygon((s.x + 10, s.y + 4), (s.x + 28, s.y + 9), (s.x + 10, s.y + 16)), Rgba.Hex(0xC8352E), clip);
                    break;
            }
        }
        return c;
    }
}
