/*
 * Gives the maths tests comparisons with a tolerance, as float results are seldom exact, and
 * failure messages that show both values. A NaN in the difference fails the check, because no
 * comparison with NaN is true.
 */
using Vantrel.Engine.Mathematics;

namespace Vantrel.Tests.Engine.Mathematics;

internal static class MathAssert
{
    /// <summary>
    /// The tolerance bounds the length of the difference vector, not each component by itself.
    /// </summary>
    public static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-4f)
        => Assert.True((expected - actual).magnitude <= tolerance, $"expected {expected.ToString("F5")}, got {actual.ToString("F5")}");

    public static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-4f)
        => Assert.True((expected - actual).magnitude <= tolerance, $"expected {expected.ToString("F5")}, got {actual.ToString("F5")}");

    public static void Near(float expected, float actual, float tolerance = 1e-4f)
        => Assert.True(MathF.Abs(expected - actual) <= tolerance, $"expected {expected:R}, got {actual:R}");

    /// <summary>Same rotation (q and -q alike), to within a hundredth of a degree.</summary>
    public static void SameRotation(Quaternion expected, Quaternion actual, float degrees = 0.01f)
        => Assert.True(Quaternion.Angle(expected, actual) <= degrees, $"expected {expected}, got {actual} ({Quaternion.Angle(expected, actual)} deg apart)");

    /// <summary>
    /// Compares element by element. The flat index runs down the columns, so i = 9 is reported as
    /// row 1, column 2.
    /// </summary>
    public static void Near(Matrix4x4 expected, Matrix4x4 actual, float tolerance = 1e-4f)
    {
        for (int i = 0; i < 16; i++)
            Assert.True(MathF.Abs(expected[i] - actual[i]) <= tolerance, $"element {i % 4},{i / 4}: expected\n{expected}got\n{actual}");
    }
}
