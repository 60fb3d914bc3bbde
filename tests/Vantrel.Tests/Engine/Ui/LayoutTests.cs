/*
 * Checks how layout groups, size fitters and text sizes place and size UI rectangles. The tests
 * build a small tree under a UiFixture canvas, run a frame so that layout takes place, then
 * compare the resulting boxes with sums worked out by hand. Child makes the elements to be laid
 * out, and Box turns a laid-out child into left, top, width and height, so expectations read from
 * the parent's top-left corner. The last test covers static events, whose subscribers depend on
 * which run's context is current.
 */
using Vantrel.Engine.Mathematics;
using Vantrel.Engine.Scene;
using Vantrel.Engine.Ui;

namespace Vantrel.Tests.Engine.Ui;

public class LayoutTests
{
    private static readonly Vector2 Center = new(0.5f, 0.5f);

    /// <summary>
    /// The size is only a starting value: a group that controls an axis replaces it, and one that
    /// does not, as with heights in the column test, keeps it.
    /// </summary>
    private static RectTransform Child(RectTransform parent, string name, float w = 50, float h = 30)
    {
        var rt = UiFixture.Rect(name, parent, Center, Center, Vector2.zero, new Vector2(w, h));
        return rt;
    }

    /// <summary>The child's rect in its parent's space (x from the parent's left, y from its top, downwards).</summary>
    private static (float left, float top, float width, float height) Box(RectTransform child)
    {
        // Corners are in the child's own space, so adding localPosition brings them into the
        // parent's; this holds only while the child is neither rotated nor scaled. In a 400 wide
        // row with a centred pivot xMin is -200, so a left edge at -190 gives 10.
        var p = ((RectTransform)child.parent!).rect;
        var corners = new Vector3[4];
        child.GetLocalCorners(corners);
        var lp = child.localPosition;
        float left = corners[0].x + lp.x - p.xMin, top = p.yMax - (corners[1].y + lp.y);
        // Rounding to two decimals lets the tests compare whole tuples exactly despite float
        // error.
        return (MathF.Round(left, 2), MathF.Round(top, 2), MathF.Round(child.rect.width, 2), MathF.Round(child.rect.height, 2));
    }

    [Fact]
    public void A_horizontal_group_lines_children_up_with_padding_spacing_and_flexible_widths()
    {
        using var ui = new UiFixture();
        var row = UiFixture.Rect("row", ui.Canvas().transform, Center, Center, Vector2.zero, new Vector2(400, 100));
        var group = row.sceneObject.AddComponent<HorizontalLayoutGroup>();
        group.padding = new RectOffset(10, 10, 5, 5);
        group.spacing = 20;
        // With forced expansion off, spare width goes by flexibleWidth, so a and b stay at their
        // preferred widths and c takes the rest.
        group.childForceExpandWidth = false;
        group.childForceExpandHeight = true;
        var a = Child(row, "a");
        var b = Child(row, "b");
        var c = Child(row, "c");
        a.sceneObject.AddComponent<LayoutElement>().preferredWidth = 60;
        b.sceneObject.AddComponent<LayoutElement>().preferredWidth = 40;
        var flex = c.sceneObject.AddComponent<LayoutElement>();
        flex.preferredWidth = 20;
        flex.flexibleWidth = 1;
        ui.loop.RunFrame();

        // Height is 100 less 5 above and 5 below, so 90.
        Assert.Equal((10f, 5f, 60f, 90f), Box(a));
        // Left edge: 10 padding + 60 for a + 20 spacing = 90.
        Assert.Equal((90f, 5f, 40f, 90f), Box(b));
        // c takes what is left: 400 - 10 - 60 - 20 - 40 - 20 - 10 = 240.
        Assert.Equal((150f, 5f, 240f, 90f), Box(c));

        // Hiding a child re-lays the row in the next frame (nothing marked it by hand).
        b.sceneObject.SetActive(false);
        ui.loop.RunFrame();
        // The hidden child drops out along with one spacing: c moves up to 90 and gets 400 - 10 -
        // 60 - 20 - 10 = 300.
        Assert.Equal((90f, 5f, 300f, 90f), Box(c));

        // Marking and forcing: a change applied at once.
        flex.flexibleWidth = 0;
        LayoutRebuilder.ForceRebuildLayoutImmediate(row);
        // No frame has run since the change, so this width comes from the forced rebuild; without
        // a flexible share c falls back to its preferred 20.
        Assert.Equal(20f, c.rect.width);
    }

    [Fact]
    public void A_vertical_group_with_a_size_fitter_grows_to_its_children_in_order()
    {
        using var ui = new UiFixture();
        // Anchors and pivot all sit at the top-left corner, so a change of height moves the bottom
        // edge alone. The height of 10 is a placeholder that the fitter replaces.
        var column = UiFixture.Rect("column", ui.Canvas().transform, new Vector2(0, 1), new Vector2(0, 1), Vector2.zero, new Vector2(200, 10), new Vector2(0, 1));
        var group = column.sceneObject.AddComponent<VerticalLayoutGroup>();
        group.spacing = 4;
        // Children keep their own heights, and the fitter's total is built from those.
        group.childControlHeight = false;
        group.childForceExpandHeight = false;
        group.childAlignment = TextAnchor.UpperCenter;
        column.sceneObject.AddComponent<ContentSizeFitter>().verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        var first = Child(column, "first", 50, 30);
        var second = Child(column, "second", 50, 20);
        ui.loop.RunFrame();
        // 30 + 4 + 20 = 54: spacing counts between children, not after the last.
        Assert.Equal(54f, column.rect.height, 2);
        Assert.Equal((0f, 0f, 200f, 30f), Box(first));
        Assert.Equal((0f, 34f, 200f, 20f), Box(second));

        // Sibling order sets the stacking order, so the swap puts second at 0 and first at 20 + 4
        // = 24.
        second.SetAsFirstSibling();
        ui.loop.RunFrame();
        Assert.Equal((0f, 0f, 200f, 20f), Box(second));
        Assert.Equal((0f, 24f, 200f, 30f), Box(first));

        // The anchor stays: the column grows downwards from the top-left corner.
        Child(column, "third", 50, 46);
        ui.loop.RunFrame();
        // 20 + 4 + 30 + 4 + 46 = 104.
        Assert.Equal(104f, column.rect.height, 2);
        Assert.Equal(new Vector2(0, 1), column.anchorMin);
    }

    /// <summary>
    /// The last argument is the expected number of columns. A count of 0 leaves constraintCount
    /// untouched, for the flexible case where the width decides: 330 - 10 padding = 320 = 3 * 100 +
    /// 2 * 10, which fits three exactly.
    /// </summary>
    [Theory]
    [InlineData(GridLayoutGroup.Constraint.Flexible, 0, GridLayoutGroup.Corner.UpperLeft, 3)]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 2, GridLayoutGroup.Corner.UpperLeft, 2)]
    [InlineData(GridLayoutGroup.Constraint.FixedColumnCount, 2, GridLayoutGroup.Corner.UpperRight, 2)]
    public void A_grid_places_cells_row_by_row(GridLayoutGroup.Constraint constraint, int count, GridLayoutGroup.Corner corner, int columns)
    {
        using var ui = new UiFixture();
        // Room for three 100-wide cells with 10 between them and 5 of padding.
        var area = UiFixture.Rect("grid", ui.Canvas().transform, Center, Center, Vector2.zero, new Vector2(330, 400));
        var grid = area.sceneObject.AddComponent<GridLayoutGroup>();
        grid.cellSize = new Vector2(100, 50);
        grid.spacing = new Vector2(10, 8);
        grid.padding = new RectOffset(5, 5, 5, 5);
        grid.constraint = constraint;
        if (count > 0) grid.constraintCount = count;
        grid.startCorner = corner;
        // ToArray creates the children once, in index order; a lazy query would create new ones
        // whenever it was enumerated.
        var cells = Enumerable.Range(0, 5).Select(i => Child(area, "c" + i)).ToArray();
        ui.loop.RunFrame();
        for (int i = 0; i < cells.Length; i++)
        {
            // Cells fill a row before starting the next: with two columns, cell 4 lands in column
            // 0 of row 2, at left 5 and top 5 + 2 * 58 = 121.
            int col = i % columns, row = i / columns;
            // Starting from the right mirrors the column within the block of columns, which itself
            // still begins at the left padding: with two columns cell 0 goes to column 1, at left
            // 115.
            if (corner == GridLayoutGroup.Corner.UpperRight) col = Math.Min(columns, cells.Length) - 1 - col;
            Assert.Equal((5f + col * 110f, 5f + row * 58f, 100f, 50f), Box(cells[i]));
        }
        // Division rounded up: five cells need 2 rows of three or 3 rows of two.
        int rows = (cells.Length + columns - 1) / columns;
        // Padding of 10 plus 58 a row, less the 8 of spacing that the last row lacks: 118 for 2
        // rows, 176 for 3.
        Assert.Equal(10 + rows * 58 - 8, grid.preferredHeight, 2);
    }

    [Fact]
    public void Text_sizes_feed_layout_through_preferred_sizes()
    {
        using var ui = new UiFixture();
        var label = UiFixture.Add<Text>("label", ui.Canvas().transform, Vector2.zero, new Vector2(10, 10));
        label.fontSize = 40;
        label.text = "你好世界";
        // Overflow keeps the text on one line although the label starts only 10 wide.
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        var fitter = label.sceneObject.AddComponent<ContentSizeFitter>();
        fitter.horizontalFit = ContentSizeFitter.FitMode.PreferredSize;
        fitter.verticalFit = ContentSizeFitter.FitMode.PreferredSize;
        ui.loop.RunFrame();
        // Four full-width characters at size 40 take 4 * 40 = 160; the two left later take 80.
        Assert.Equal(160f, label.rectTransform.rect.width, 1);
        Assert.Equal(label.preferredHeight, label.rectTransform.rect.height, 2);
        label.text = "你好";
        ui.loop.RunFrame();
        Assert.Equal(80f, label.rectTransform.rect.width, 1);
    }

    [Fact]
    public void The_pre_render_and_re_apply_events_belong_to_the_run_that_subscribed()
    {
        using var ui = new UiFixture();
        var canvas = ui.Canvas();
        int frames = 0;
        var rebuilt = new List<string>();
        // Held in a variable so that the very same delegate can be removed further down.
        Canvas.WillRenderCanvases count = () => frames++;
        Canvas.willRenderCanvases += count;
        RectTransform.reapplyDrivenProperties += rt => rebuilt.Add(rt.name);
        var row = UiFixture.Rect("row", canvas.transform, Center, Center, Vector2.zero, new Vector2(100, 10));
        row.sceneObject.AddComponent<HorizontalLayoutGroup>();
        ui.loop.RunFrame();
        ui.loop.RunFrame();
        Assert.Equal(2, frames);
        // Two frames ran but the row was reported once: the second frame had nothing changed to
        // lay out again.
        Assert.Equal(["row"], rebuilt);

        // The second fixture brings its own run, so its frame must not reach the handler
        // subscribed under the first.
        using (var other = new UiFixture())
        {
            other.loop.RunFrame();
            Assert.Equal(2, frames);
        }
        // The static event acts on the current run, so the first context has to be current again
        // before the handler can be removed from it.
        ui.loop.context.MakeCurrent();
        Canvas.willRenderCanvases -= count;
        ui.loop.RunFrame();
        Assert.Equal(2, frames);
    }
}
