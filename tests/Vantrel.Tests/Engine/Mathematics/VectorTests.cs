/*
 * Checks the arithmetic of Vector2, Vector3 and Vector4: products, angles, normalizing,
 * interpolation, equality, conversions and text. The cases concentrate on edges where a plain
 * formula breaks down, such as zero or tiny vectors, opposite directions, steps longer than the
 * distance left and a zero time step. Assert.Equal is used where a result must be exact and
 * MathAssert.Near where rounding is allowed. The == operator is itself approximate, so it is a
 * weaker check than Assert.Equal.
 */
using Vantrel.Engine.Mathematics;

namespace Vantrel.Tests.Engine.Mathematics;

public class VectorTests
{
    [Fact]
    public void CrossFollowsTheLeftHandedAxes()
    {
        // The plain formula; read in X right, Y up, Z forward it gives right x up = forward.
        Assert.True(Vector3.Cross(Vector3.right, Vector3.up) == Vector3.forward);
        // Going round the cycle right, up, forward gives the third axis; swapping the operands, as
        // in the last axis case, negates it.
        Assert.True(Vector3.Cross(Vector3.up, Vector3.forward) == Vector3.right);
        Assert.True(Vector3.Cross(Vector3.forward, Vector3.right) == Vector3.up);
        Assert.True(Vector3.Cross(Vector3.up, Vector3.right) == Vector3.back);
        // By hand: 2*6 - 3*5 = -3, 3*4 - 1*6 = 6, 1*5 - 2*4 = -3.
        Assert.Equal(new Vector3(-3, 6, -3), Vector3.Cross(new Vector3(1, 2, 3), new Vector3(4, 5, 6)));
    }

    /// <summary>
    /// The opposite pair has a zero cross product and so no natural sign; the expected answer is
    /// +180, not -180.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 1, 90)]
    [InlineData(1, 0, 0, -1, -90)]
    [InlineData(1, 0, -1, 0, 180)]
    [InlineData(1, 1, 1, 1, 0)]
    [InlineData(0, 0, 1, 0, 0)]          // zero vector: no angle
    [InlineData(1, 0, 1, 1, 45)]
    public void Vector2AnglesAreCounterClockwisePositive(float ax, float ay, float bx, float by, float signed)
    {
        Vector2 a = new(ax, ay), b = new(bx, by);
        MathAssert.Near(signed, Vector2.SignedAngle(a, b), 1e-3f);
        MathAssert.Near(MathF.Abs(signed), Vector2.Angle(a, b), 1e-3f);
    }

    [Fact]
    public void Vector3AnglesAndSignedAngleAboutAnAxis()
    {
        MathAssert.Near(90f, Vector3.Angle(Vector3.forward, Vector3.right), 1e-3f);
        // The tolerance is wider because the arc cosine is very steep near -1, where a tiny
        // rounding error becomes a visible part of a degree.
        MathAssert.Near(180f, Vector3.Angle(new Vector3(1, 1, 0), new Vector3(-2, -2, 0)), 1e-2f);
        Assert.Equal(0f, Vector3.Angle(Vector3.zero, Vector3.up));
        // Turning forward to right is a positive yaw about up, matching Euler (0, 90, 0).
        MathAssert.Near(90f, Vector3.SignedAngle(Vector3.forward, Vector3.right, Vector3.up), 1e-3f);
        MathAssert.Near(-90f, Vector3.SignedAngle(Vector3.forward, Vector3.left, Vector3.up), 1e-3f);
    }

    [Fact]
    public void NormalizeLeavesTinyVectorsAtZero()
    {
        // A 3-4-5 triangle, so the length and its square are exact in floating point.
        Vector3 v = new(3, 0, 4);
        Assert.Equal(5f, v.magnitude);
        Assert.Equal(25f, v.sqrMagnitude);
        MathAssert.Near(new Vector3(0.6f, 0, 0.8f), v.normalized);
        // Normalize changes the vector in place, whereas normalized above returned a new value and
        // left v alone.
        v.Normalize();
        MathAssert.Near(1f, v.magnitude);
        // Vectors this short give zero and not a unit vector, so callers must not assume that
        // normalized has length 1.
        Assert.Equal(Vector3.zero, new Vector3(1e-6f, 0, 0).normalized);
        Assert.Equal(Vector2.zero, new Vector2(0, 1e-7f).normalized);
        Assert.Equal(Vector4.zero, Vector4.zero.normalized);
    }

    [Fact]
    public void ProjectReflectAndClamp()
    {
        Vector3 v = new(2, 3, 4);
        // Only the direction of the second vector counts: 3 * 10 / (10 * 10) = 0.3, and 0.3 times
        // (0, 10, 0) is (0, 3, 0).
        MathAssert.Near(new Vector3(0, 3, 0), Vector3.Project(v, new Vector3(0, 10, 0)));
        MathAssert.Near(new Vector3(2, 0, 4), Vector3.ProjectOnPlane(v, Vector3.up));
        // A zero vector gives nothing to project onto, so the projection is zero, and with a zero
        // normal nothing is removed from v.
        Assert.Equal(Vector3.zero, Vector3.Project(v, Vector3.zero));
        Assert.Equal(v, Vector3.ProjectOnPlane(v, Vector3.zero));
        MathAssert.Near(new Vector3(1, 1, 0), Vector3.Reflect(new Vector3(1, -1, 0), Vector3.up));
        MathAssert.Near(new Vector2(-1, 1), Vector2.Reflect(new Vector2(1, 1), Vector2.left));
        MathAssert.Near(new Vector3(0, 0, 2), Vector3.ClampMagnitude(new Vector3(0, 0, 10), 2));
        // Already shorter than the limit, so it must come back unchanged to the last bit.
        Assert.Equal(new Vector3(0, 1, 0), Vector3.ClampMagnitude(new Vector3(0, 1, 0), 2));
        MathAssert.Near(new Vector2(0, 1), Vector2.Project(new Vector2(5, 1), Vector2.up));
    }

    [Fact]
    public void LerpClampsAndMoveTowardsLandsExactly()
    {
        Vector3 a = new(0, 0, 0), b = new(10, -10, 20);
        Assert.Equal(new Vector3(5, -5, 10), Vector3.Lerp(a, b, 0.5f));
        Assert.Equal(b, Vector3.Lerp(a, b, 2f));
        Assert.Equal(new Vector3(20, -20, 40), Vector3.LerpUnclamped(a, b, 2f));
        Assert.Equal(new Vector2(0, 3), Vector2.MoveTowards(Vector2.zero, new Vector2(0, 10), 3));
        // Only 0.5 is left to go and the step is 1, so the result is the target itself, with no
        // rounding left over.
        Assert.Equal(new Vector3(1, 2, 3), Vector3.MoveTowards(new Vector3(1, 2, 2.5f), new Vector3(1, 2, 3), 1));
        Assert.Equal(new Vector4(1, 1, 1, 1), Vector4.MoveTowards(Vector4.zero, Vector4.one, 5));
        Assert.Equal(new Vector3(1, -2, 0), Vector3.Min(new Vector3(1, 5, 0), new Vector3(3, -2, 1)));
        Assert.Equal(new Vector3(3, 5, 1), Vector3.Max(new Vector3(1, 5, 0), new Vector3(3, -2, 1)));
        Assert.Equal(new Vector3(2, 6, 12), Vector3.Scale(new Vector3(1, 2, 3), new Vector3(2, 3, 4)));
        Assert.Equal(new Vector2(2, 6), new Vector2(1, 2) * new Vector2(2, 3));
    }

    [Fact]
    public void SmoothDampReachesTheTargetWithoutOvershoot()
    {
        // SmoothDamp keeps its speed in velocity between calls, so the same variable must be
        // passed each frame. The loop covers 600 frames of 1/60 second, 10 seconds in all, against
        // a smoothing time of 0.3.
        Vector3 current = Vector3.zero, target = new(10, 0, 0), velocity = Vector3.zero;
        for (int i = 0; i < 600; i++)
        {
            current = Vector3.SmoothDamp(current, target, ref velocity, 0.3f, Mathf.Infinity, 1f / 60f);
            // Tested on every frame, because an overshoot that later settles back would not show
            // in the final position.
            Assert.True(current.x <= 10f);
        }
        Assert.True(current == target);
        // With no time elapsed the position must stay exactly where it is, even with a new target;
        // a division by the time step would give NaN.
        Assert.Equal(current, Vector3.SmoothDamp(current, new Vector3(5, 5, 5), ref velocity, 0.3f, Mathf.Infinity, 0f));
    }

    [Fact]
    public void EqualityIsApproximateButEqualsIsExact()
    {
        // The z values differ by about a millionth, which == accepts and Equals does not. A
        // difference of 0.0001 already counts as unequal.
        Vector3 a = new(1, 2, 3), b = new(1, 2, 3.000001f);
        Assert.True(a == b);
        Assert.False(a.Equals(b));
        Assert.True(a != new Vector3(1, 2, 3.0001f));
        Assert.True(new Vector2(1, 2) == new Vector2(1.000001f, 2));
        Assert.True(new Vector4(1, 2, 3, 4) != new Vector4(1, 2, 3, 4.001f));
        // Vectors with the same components must hash alike, or they could not be found again as
        // dictionary keys.
        Assert.Equal(a.GetHashCode(), new Vector3(1, 2, 3).GetHashCode());
    }

    [Fact]
    public void IndexerConversionsAndText()
    {
        Vector3 v = new(1, 2, 3);
        v[1] = 7;
        Assert.Equal(7f, v[1]);
        Assert.Throws<IndexOutOfRangeException>(() => v[3]);
        Assert.Throws<IndexOutOfRangeException>(() => new Vector2(1, 2)[-1]);

        // The implicit conversions drop the components that do not fit and fill missing ones with
        // 0. v is (1, 7, 3) by now, because the indexer wrote y.
        Vector2 flat = v;
        Assert.Equal(new Vector2(1, 7), flat);
        Vector3 lifted = new Vector2(4, 5);
        Assert.Equal(new Vector3(4, 5, 0), lifted);
        Vector4 v4 = v;
        Assert.Equal(new Vector4(1, 7, 3, 0), v4);
        Vector3 back = new Vector4(1, 2, 3, 4);
        Assert.Equal(new Vector3(1, 2, 3), back);
        Vector4 fromTwo = new Vector2(8, 9);
        Assert.Equal(new Vector4(8, 9, 0, 0), fromTwo);

        Assert.Equal("(1.00, 2.00, 3.00)", new Vector3(1, 2, 3).ToString());
        // Two decimals with rounding: 1234.567 becomes 1234.57.
        Assert.Equal("(-0.50, 1234.57)", new Vector2(-0.5f, 1234.567f).ToString());
        Assert.Equal("(1.00, 2.00, 3.00, 4.00)", new Vector4(1, 2, 3, 4).ToString());
        Assert.Equal("(1.0, 2.0, 3.0)", new Vector3(1, 2, 3).ToString("F1"));
        Assert.Equal(new Vector3(-1, -2, -3), -new Vector3(1, 2, 3));
        Assert.Equal(new Vector3(0.5f, 1, 1.5f), new Vector3(1, 2, 3) / 2);
        Assert.Equal(new Vector3(2, 4, 6), 2 * new Vector3(1, 2, 3));
    }
}
