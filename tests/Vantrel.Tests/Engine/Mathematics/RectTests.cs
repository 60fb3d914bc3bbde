/*
 * Fixes the behaviour of Rect: minimum edges count as inside and maximum edges do not, negative
 * sizes match nothing unless the caller allows them, and moving one edge leaves the opposite one
 * in place. The setter test applies its changes to a single rectangle in sequence, so each
 * expected value depends on the steps before it.
 */
using Vantrel.Engine.Mathematics;

namespace Vantrel.Tests.Engine.Mathematics;

public class RectTests
{
    [Theory]
    [InlineData(0, 0, true)]        // min corner is inside
    [InlineData(9.999f, 4.999f, true)]
    [InlineData(10, 2, false)]      // max edges are outside
    [InlineData(5, 5, false)]
    [InlineData(-0.001f, 1, false)]
    [InlineData(3, -0.001f, false)]
    [InlineData(5, 2.5f, true)]
    public void ContainsHoldsMinEdgesNotMaxEdges(float x, float y, bool inside)
    {
        Rect r = new(0, 0, 10, 5);
        Assert.Equal(inside, r.Contains(new Vector2(x, y)));
        // The Vector3 overload ignores z, so 99 changes nothing.
        Assert.Equal(inside, r.Contains(new Vector3(x, y, 99)));
    }

    [Fact]
    public void InvertedRectsNeedAllowInverse()
    {
        // Covers x 0 to 10 and y 0 to 5, but with negative sizes. Its minimum x is 10 and its
        // maximum 0, so no point can satisfy both limits unless the edges are swapped.
        Rect inverted = new(10, 5, -10, -5);
        Vector3 p = new(5, 2, 0);
        Assert.False(inverted.Contains(p));
        Assert.True(inverted.Contains(p, true));
        Assert.False(inverted.Overlaps(new Rect(2, 2, 1, 1)));
        Assert.True(inverted.Overlaps(new Rect(2, 2, 1, 1), true));
    }

    [Fact]
    public void OverlapsNeedsSharedArea()
    {
        Rect a = new(0, 0, 10, 10);
        Assert.True(a.Overlaps(new Rect(9, 9, 5, 5)));
        Assert.False(a.Overlaps(new Rect(10, 0, 5, 5)));   // touching edge only
        Assert.True(a.Overlaps(new Rect(2, 2, 1, 1)));     // inside
        Assert.False(a.Overlaps(new Rect(-5, 0, 4, 4)));
    }

    [Fact]
    public void EdgeSettersKeepTheOppositeEdge()
    {
        Rect r = Rect.MinMaxRect(1, 2, 11, 7);
        Assert.Equal(new Rect(1, 2, 10, 5), r);
        // The left edge moves from 1 to 3 while the right stays at 11, so the width shrinks from
        // 10 to 8.
        r.xMin = 3;
        Assert.Equal(11f, r.xMax);
        Assert.Equal(8f, r.width);
        r.yMax = 10;
        Assert.Equal(2f, r.yMin);
        Assert.Equal(8f, r.height);
        // Both minimum edges move and the maximum corner stays at (11, 10).
        r.min = new Vector2(0, 0);
        Assert.Equal(new Rect(0, 0, 11, 10), r);
        // Unlike the edge setters, this moves the rectangle without resizing it: the new x is 0 -
        // 11 / 2 = -5.5.
        r.center = new Vector2(0, 0);
        Assert.Equal(new Rect(-5.5f, -5, 11, 10), r);
        Assert.Equal(new Vector2(5.5f, 5), r.max);
        r.position = new Vector2(1, 1);
        r.size = new Vector2(2, 3);
        Assert.Equal(new Rect(1, 1, 2, 3), r);
    }

    [Fact]
    public void EqualityIsExactAndTextShowsTheFields()
    {
        Assert.True(new Rect(1, 2, 3, 4) == new Rect(1, 2, 3, 4));
        // The two floats are only about a millionth apart, so any tolerance in the comparison
        // would fail this.
        Assert.True(new Rect(1, 2, 3, 4) != new Rect(1, 2, 3, 4.000001f));
        Assert.Equal(Rect.zero, default);
        Assert.Equal("(x:1.00, y:2.00, width:3.00, height:4.50)", new Rect(1, 2, 3, 4.5f).ToString());
        // x gives 1 / 4 = 0.25; y gives 5 / 2 = 2.5, which is clamped to 1.
        MathAssert.Near(new Vector2(0.25f, 1f), Rect.PointToNormalized(new Rect(0, 0, 4, 2), new Vector2(1, 5)));
    }
}
