/*
 * Pins down the scalar maths helpers at the points where they are easy to get wrong: wrapping of
 * negative values, ends of ranges, clamping, halves, empty input and zero time. Table-driven cases
 * cover the periodic and rounding functions, and single facts cover the rest. Exact equality is
 * used where the result must land on a value, a tolerance where rounding may creep in.
 */
using Vantrel.Engine.Mathematics;

namespace Vantrel.Tests.Engine.Mathematics;

public class MathfTests
{
    /// <summary>
    /// The result lies in [0, length), with the end wrapping to 0. Negative input wraps upwards:
    /// -370 / 360 floors to -2, and -370 + 720 = 350.
    /// </summary>
    [Theory]
    [InlineData(0, 3, 0)]
    [InlineData(2.5f, 3, 2.5f)]
    [InlineData(3, 3, 0)]
    [InlineData(7, 3, 1)]
    [InlineData(-1, 3, 2)]
    [InlineData(-3, 3, 0)]
    [InlineData(-370, 360, 350)]
    [InlineData(-1e-9f, 360, 0)]   // would round up to 360 in single precision
    public void Repeat(float t, float length, float expected) => MathAssert.Near(expected, Mathf.Repeat(t, length));

    /// <summary>
    /// The value climbs to length and falls back, with a period of twice the length: 5.5 - 4 = 1.5
    /// is on the way up, while 3 gives 4 - 3 = 1.
    /// </summary>
    [Theory]
    [InlineData(0, 2, 0)]
    [InlineData(1, 2, 1)]
    [InlineData(2, 2, 2)]
    [InlineData(3, 2, 1)]
    [InlineData(4, 2, 0)]
    [InlineData(5.5f, 2, 1.5f)]
    [InlineData(-1, 2, 1)]
    public void PingPong(float t, float length, float expected) => MathAssert.Near(expected, Mathf.PingPong(t, length));

    /// <summary>
    /// The turn lies above -180 and up to 180, so a half turn is positive either way. From 10 to
    /// 350 the difference of 340 becomes 340 - 360 = -20.
    /// </summary>
    [Theory]
    [InlineData(0, 90, 90)]
    [InlineData(10, 350, -20)]
    [InlineData(350, 10, 20)]
    [InlineData(0, 180, 180)]
    [InlineData(0, -180, 180)]
    [InlineData(720, 45, 45)]
    [InlineData(-30, 30, 60)]
    [InlineData(170, -170, 20)]
    public void DeltaAngleIsTheShortTurn(float current, float target, float expected)
        => MathAssert.Near(expected, Mathf.DeltaAngle(current, target));

    [Fact]
    public void AngleHelpersGoTheShortWay()
    {
        // The short way from 350 to 10 is +20, so halfway is 360. The result isn't wrapped, hence
        // the remainder.
        MathAssert.Near(0f, Mathf.LerpAngle(350, 10, 0.5f) % 360f);
        // The factor 5 is clamped to 1, giving 350 + 20 = 370.
        MathAssert.Near(10f, Mathf.LerpAngle(350, 10, 5f) - 360f);
        Assert.Equal(10f, Mathf.MoveTowardsAngle(355, 10, 30));          // lands on target, not 370
        // The turn of 15 exceeds the step of 10, so the result is 355 + 10, again not wrapped.
        MathAssert.Near(365f, Mathf.MoveTowardsAngle(355, 10, 10));
        MathAssert.Near(340f, Mathf.MoveTowardsAngle(350, 300, 10));
    }

    /// <summary>
    /// Halves go to the even neighbour: 2.5 to 2 but 3.5 to 4. Other values go to the nearest
    /// integer.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(2.4f, 2)]
    [InlineData(-0.6f, -1)]
    public void RoundsHalvesToEven(float f, int expected)
    {
        Assert.Equal(expected, Mathf.RoundToInt(f));
        Assert.Equal(expected, Mathf.Round(f));
    }

    [Fact]
    public void ScalarHelpers()
    {
        // Zero counts as positive.
        Assert.Equal(1f, Mathf.Sign(0));
        Assert.Equal(-1f, Mathf.Sign(-0.001f));
        Assert.Equal(3, Mathf.CeilToInt(2.1f));
        // Floor goes towards negative infinity, not towards zero.
        Assert.Equal(-3, Mathf.FloorToInt(-2.1f));
        Assert.Equal(5, Mathf.Clamp(9, 0, 5));
        Assert.Equal(0f, Mathf.Clamp01(-2));
        Assert.Equal(-1f, Mathf.Min(3, -1, 2));
        Assert.Equal(3, Mathf.Max(3, -1, 2));
        // An empty span gives 0 rather than an exception.
        Assert.Equal(0f, Mathf.Max(ReadOnlySpan<float>.Empty));
        Assert.Equal(15f, Mathf.Lerp(10, 20, 0.5f));
        Assert.Equal(20f, Mathf.Lerp(10, 20, 2f));
        Assert.Equal(30f, Mathf.LerpUnclamped(10, 20, 2f));
        Assert.Equal(0.25f, Mathf.InverseLerp(10, 20, 12.5f));
        // A range of no width would divide by zero; the answer is 0 instead.
        Assert.Equal(0f, Mathf.InverseLerp(5, 5, 7));
        // A reversed range works too: (5 - 20) / (10 - 20) = 1.5, clamped to 1.
        Assert.Equal(1f, Mathf.InverseLerp(20, 10, 5));
        Assert.Equal(10f, Mathf.MoveTowards(9, 10, 5));
        Assert.Equal(4f, Mathf.MoveTowards(9, 0, 5));
        Assert.Equal(0f, Mathf.SmoothStep(0, 10, -1));
        Assert.Equal(5f, Mathf.SmoothStep(0, 10, 0.5f));
        MathAssert.Near(0.4296875f, Mathf.SmoothStep(0, 10, 0.125f), 1e-4f);  // 10 * (3t^2 - 2t^3)
    }

    [Fact]
    public void Approximately()
    {
        Assert.True(Mathf.Approximately(1f, 1f + 1e-7f));
        // The tolerance grows with the size of the values: 0.5 is close at a million, while 0.0001
        // is too far at 1.
        Assert.True(Mathf.Approximately(1e6f, 1e6f + 0.5f));
        Assert.False(Mathf.Approximately(1f, 1.0001f));
        Assert.True(Mathf.Approximately(0f, 0f));
        // Near zero the tolerance is tiny but not meant to swallow 1e-30.
        Assert.False(Mathf.Approximately(0f, 1e-30f));
    }

    /// <summary>
    /// A power of two is its own next power; zero and negative values aren't powers and give 0.
    /// </summary>
    [Theory]
    [InlineData(0, false, 0)]
    [InlineData(1, true, 1)]
    [InlineData(3, false, 4)]
    [InlineData(64, true, 64)]
    [InlineData(65, false, 128)]
    [InlineData(-8, false, 0)]
    [InlineData(1 << 30, true, 1 << 30)]
    public void PowersOfTwo(int value, bool isPower, int next)
    {
        Assert.Equal(isPower, Mathf.IsPowerOfTwo(value));
        Assert.Equal(next, Mathf.NextPowerOfTwo(value));
    }

    /// <summary>
    /// The next power would be 2^31, one more than the largest int, so the call throws instead of
    /// overflowing.
    /// </summary>
    [Fact]
    public void NextPowerOfTwoRefusesWhatAnIntCannotHold()
        => Assert.Throws<ArgumentOutOfRangeException>(() => Mathf.NextPowerOfTwo((1 << 30) + 1));

    [Fact]
    public void SmoothDampApproachesWithoutOvershootAndRespectsMaxSpeed()
    {
        // The velocity carries over from call to call, so it must be kept with the value it
        // belongs to.
        float current = 0, velocity = 0;
        for (int i = 0; i < 600; i++)
        {
            float next = Mathf.SmoothDamp(current, 10, ref velocity, 0.5f, Mathf.Infinity, 1f / 60f);
            // The value may neither turn back nor pass the target in any of the 600 steps, which
            // make up ten seconds.
            Assert.True(next >= current && next <= 10f);
            current = next;
        }
        MathAssert.Near(10f, current);

        // Both value and velocity restart at zero, or the speed of the first run would leak into
        // the second.
        current = 0;
        velocity = 0;
        // Sixty steps of 1/60 s at a top speed of 2 cover about 2 units; the check allows 0.05 for
        // rounding.
        for (int i = 0; i < 60; i++) current = Mathf.SmoothDamp(current, 1000, ref velocity, 0.1f, 2f, 1f / 60f);
        Assert.True(current <= 2.05f, $"moved {current} in one second at max speed 2");

        // No time passed: nothing moves, and no division by zero leaks NaN into the velocity.
        velocity = 3;
        Assert.Equal(4f, Mathf.SmoothDamp(4, 4, ref velocity, 0.3f, 0f));
        Assert.Equal(3f, velocity);
    }
}
