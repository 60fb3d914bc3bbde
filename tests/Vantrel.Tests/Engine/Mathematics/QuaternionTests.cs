/*
 * Pins down the engine's quaternion conventions: left-handed axes, angles in degrees, Euler order
 * roll, then pitch, then yaw, and products that apply the right factor first. The tests build on
 * one another, because most later expectations are written as Quaternion.Euler values, which the
 * first two tests tie to plain vectors and to AngleAxis products. Rotations are usually compared
 * through MathAssert.SameRotation, since q and -q turn vectors alike while their components
 * differ. Inputs with no defined answer, such as a zero axis or direction, are expected to give
 * the identity.
 */
using Vantrel.Engine.Mathematics;

namespace Vantrel.Tests.Engine.Mathematics;

public class QuaternionTests
{
    // Euler (x, y, z) applied to a vector: R = Ry · Rx · Rz in the left-handed frame.
    [Theory]
    [InlineData(90, 0, 0, 0, 0, 1, 0, -1, 0)]   // pitch down: forward looks straight down
    [InlineData(-90, 0, 0, 0, 0, 1, 0, 1, 0)]
    [InlineData(0, 90, 0, 0, 0, 1, 1, 0, 0)]    // yaw right: forward turns to the right
    [InlineData(0, 180, 0, 0, 0, 1, 0, 0, -1)]
    [InlineData(0, 0, 90, 1, 0, 0, 0, 1, 0)]    // roll: right turns up
    [InlineData(90, 90, 0, 0, 1, 0, 1, 0, 0)]   // X before Y: up -> forward -> right
    [InlineData(90, 0, 90, 1, 0, 0, 0, 0, 1)]   // Z before X: right -> up -> forward
    [InlineData(0, 90, 90, 1, 0, 0, 0, 1, 0)]   // Z before Y: right -> up, yaw keeps it up
    public void EulerRotatesByTheWorldConvention(float ex, float ey, float ez, float vx, float vy, float vz,
        float rx, float ry, float rz)
    {
        // One quaternion is checked along two routes, the vector product and the matrix built from
        // it, so a transposed matrix or a flipped sign in either route fails.
        Quaternion q = Quaternion.Euler(ex, ey, ez);
        MathAssert.Near(new Vector3(rx, ry, rz), q * new Vector3(vx, vy, vz));
        MathAssert.Near(new Vector3(rx, ry, rz), Matrix4x4.Rotate(q).MultiplyVector(new Vector3(vx, vy, vz)));
    }

    [Theory]
    [InlineData(30, 45, 60)]
    [InlineData(-20, 200, 10)]
    [InlineData(89, -45, 170)]
    public void EulerComposesYawPitchRollAndMultiplicationAppliesRightFirst(float x, float y, float z)
    {
        // The rightmost factor acts first, so this rolls about forward, then pitches about right,
        // then yaws about up, each about the fixed world axes.
        Quaternion composed = Quaternion.AngleAxis(y, Vector3.up) * Quaternion.AngleAxis(x, Vector3.right)
            * Quaternion.AngleAxis(z, Vector3.forward);
        MathAssert.SameRotation(composed, Quaternion.Euler(x, y, z));

        Vector3 v = new(0.3f, -0.7f, 0.2f);
        // One factor only pitches and the other yaws and rolls. These do not commute, so a product
        // that applied its left factor first would fail here.
        Quaternion a = Quaternion.Euler(x, 0, 0), b = Quaternion.Euler(0, y, z);
        MathAssert.Near(a * (b * v), (a * b) * v);
    }

    // Euler -> quaternion -> eulerAngles: same rotation, every angle in [0, 360).
    [Theory]
    [InlineData(0, 0, 0, 0, 0, 0)]
    [InlineData(10, 20, 30, 10, 20, 30)]
    [InlineData(45, -30, 170, 45, 330, 170)]
    [InlineData(-60, 200, -10, 300, 200, 350)]
    [InlineData(89, 10, 20, 89, 10, 20)]
    [InlineData(0, 360, 720, 0, 0, 0)]
    [InlineData(120, 0, 0, 60, 180, 180)]       // past the pole: the equivalent triple with |x| <= 90
    [InlineData(90, 30, 0, 90, 30, 0)]          // gimbal: z is held at 0
    [InlineData(90, 30, 20, 90, 10, 0)]         // looking down, yaw and roll merge into y
    [InlineData(-90, 30, 20, 270, 50, 0)]       // looking up they add
    public void EulerAnglesRoundTrip(float x, float y, float z, float ex, float ey, float ez)
    {
        Quaternion q = Quaternion.Euler(x, y, z);
        Vector3 e = q.eulerAngles;
        // InRange includes both ends, so the upper bound is set just below 360: an angle that
        // wraps to exactly 360 instead of 0 fails.
        for (int i = 0; i < 3; i++) Assert.InRange(e[i], 0f, 359.9999f);
        MathAssert.Near(new Vector3(ex, ey, ez), e, 0.01f);
        // Feeding the angles back proves that the triple is equivalent even where it differs from
        // the input. (120, 0, 0) reads back as (60, 180, 180), which is the same turn.
        MathAssert.SameRotation(q, Quaternion.Euler(e));

        // The setter has to replace the whole rotation, so it starts from the identity and must
        // end up at the same turn as Euler.
        Quaternion set = Quaternion.identity;
        set.eulerAngles = new Vector3(x, y, z);
        MathAssert.SameRotation(q, set);
    }

    /// <summary>
    /// 270 degrees about up must come back as 270, not as 90 about down. The half angle is 135
    /// degrees, so w is negative, and flipping the quaternion to a positive w would lose the
    /// distinction.
    /// </summary>
    [Theory]
    [InlineData(90, 0, 1, 0)]
    [InlineData(270, 0, 1, 0)]
    [InlineData(37, 1, 2, 3)]
    public void AngleAxisRoundTrips(float angle, float ax, float ay, float az)
    {
        Vector3 axis = new(ax, ay, az);
        Quaternion.AngleAxis(angle, axis).ToAngleAxis(out float outAngle, out Vector3 outAxis);
        MathAssert.Near(angle, outAngle, 1e-3f);
        // The axis (1, 2, 3) goes in unnormalized and comes back at unit length.
        MathAssert.Near(axis.normalized, outAxis);
    }

    [Fact]
    public void IdentityAngleAxisIsZeroAboutX()
    {
        // The identity has a zero vector part, so no axis can be read from it; X is the agreed
        // answer.
        Quaternion.identity.ToAngleAxis(out float angle, out Vector3 axis);
        Assert.Equal(0f, angle);
        Assert.Equal(Vector3.right, axis);
        // A zero axis cannot be normalized, so the 45 degrees are dropped and the result is
        // exactly the identity.
        Assert.Equal(Quaternion.identity, Quaternion.AngleAxis(45, Vector3.zero));
    }

    [Fact]
    public void LookRotationAlongTheAxes()
    {
        MathAssert.SameRotation(Quaternion.identity, Quaternion.LookRotation(Vector3.forward));
        MathAssert.SameRotation(Quaternion.Euler(0, 90, 0), Quaternion.LookRotation(Vector3.right));
        MathAssert.SameRotation(Quaternion.Euler(0, 180, 0), Quaternion.LookRotation(Vector3.back));
        // Straight down with the default up: no right axis exists, so it pitches the short way like Euler (90, 0, 0).
        MathAssert.SameRotation(Quaternion.Euler(90, 0, 0), Quaternion.LookRotation(Vector3.down));
        // A zero direction gives nothing to look along, so the result is the identity, not NaN.
        Assert.Equal(Quaternion.identity, Quaternion.LookRotation(Vector3.zero));
    }

    /// <summary>
    /// In the first two rows up is not perpendicular to forward, so the rotated up cannot equal it
    /// and can only lie in the plane of the two. In the third row it is already perpendicular.
    /// </summary>
    [Theory]
    [InlineData(1, 2, 3, 0, 1, 0)]
    [InlineData(-4, 0.5f, -1, 0, 1, 0)]
    [InlineData(0, 0, 5, 1, 1, 0)]
    public void LookRotationPointsForwardAndKeepsUpInThePlane(float fx, float fy, float fz, float ux, float uy, float uz)
    {
        Vector3 forward = new(fx, fy, fz), up = new(ux, uy, uz);
        Quaternion q = Quaternion.LookRotation(forward, up);
        MathAssert.Near(forward.normalized, q * Vector3.forward);
        Vector3 right = q * Vector3.right;
        MathAssert.Near(0f, Vector3.Dot(right, up));                  // right is level with respect to up
        // The level test above also passes for an upside-down result; the sign of this product
        // rules that out.
        Assert.True(Vector3.Dot(q * Vector3.up, up) > 0f);             // and up stays on the up side
        MathAssert.Near(Vector3.Cross(q * Vector3.up, q * Vector3.forward), right); // still left-handed
    }

    /// <summary>
    /// The pairs differ in length as well as direction, because only the direction may matter.
    /// </summary>
    [Theory]
    [InlineData(1, 0, 0, 0, 1, 0)]
    [InlineData(1, 2, 3, -2, 0.5f, 4)]
    [InlineData(0, 0, 1, 0, 0, -1)]   // opposite: half a turn
    [InlineData(1, 0, 0, -3, 0, 0)]
    [InlineData(0, 2, 0, 0, 5, 0)]    // same direction: identity
    public void FromToRotationTurnsFromOntoTo(float ax, float ay, float az, float bx, float by, float bz)
    {
        Vector3 from = new(ax, ay, az), to = new(bx, by, bz);
        // For opposite vectors the cross product is zero and any perpendicular axis will do, so
        // the test checks where the vector lands and not which axis was used.
        Quaternion q = Quaternion.FromToRotation(from, to);
        MathAssert.Near(to.normalized, (q * from).normalized);
        MathAssert.Near(1f, Quaternion.Dot(q, q));
    }

    [Fact]
    public void SlerpEndpointsMidpointAndShortestPath()
    {
        // The ends are 90 degrees of yaw apart, so each expected yaw is 90 times t: 22.5 at 0.25,
        // 45 at 0.5 and 135 at 1.5 when unclamped.
        Quaternion a = Quaternion.identity, b = Quaternion.Euler(0, 90, 0);
        MathAssert.SameRotation(a, Quaternion.Slerp(a, b, 0));
        MathAssert.SameRotation(b, Quaternion.Slerp(a, b, 1));
        MathAssert.SameRotation(Quaternion.Euler(0, 45, 0), Quaternion.Slerp(a, b, 0.5f));
        MathAssert.SameRotation(Quaternion.Euler(0, 22.5f, 0), Quaternion.Slerp(a, b, 0.25f));
        MathAssert.SameRotation(b, Quaternion.Slerp(a, b, 3f));                       // clamped
        MathAssert.SameRotation(Quaternion.Euler(0, 135, 0), Quaternion.SlerpUnclamped(a, b, 1.5f));

        // The same rotation written as -b still goes the short way.
        Quaternion negB = new(-b.x, -b.y, -b.z, -b.w);
        // The dot product of a and -b is negative, so one end must be negated before blending.
        // Without that the path takes the 270 degree way round and its midpoint is a yaw of -135
        // instead of 45.
        MathAssert.SameRotation(Quaternion.Euler(0, 45, 0), Quaternion.Slerp(a, negB, 0.5f));
        // Lerp matches Slerp here only because t is 0.5, where symmetry puts the normalized blend
        // at the middle angle; other fractions inside the range would drift apart.
        MathAssert.SameRotation(Quaternion.Euler(0, 45, 0), Quaternion.Lerp(a, negB, 0.5f));

        // From 350 to 10 degrees of yaw passes through 0, not 180.
        MathAssert.SameRotation(Quaternion.identity, Quaternion.Slerp(Quaternion.Euler(0, 350, 0), Quaternion.Euler(0, 10, 0), 0.5f));
    }

    [Fact]
    public void RotateTowardsStepsByAtMostTheGivenAngle()
    {
        Quaternion from = Quaternion.identity, to = Quaternion.Euler(0, 90, 0);
        // 10 of the 90 degrees between the ends, a ninth of the way.
        Quaternion step = Quaternion.RotateTowards(from, to, 10);
        MathAssert.Near(10f, Quaternion.Angle(from, step), 1e-2f);
        MathAssert.SameRotation(Quaternion.Euler(0, 10, 0), step);
        // A step larger than the remaining 90 degrees stops on the target and does not overshoot.
        MathAssert.SameRotation(to, Quaternion.RotateTowards(from, to, 500));
    }

    [Fact]
    public void InverseUndoesAndAngleMeasuresTheTurn()
    {
        Quaternion q = Quaternion.Euler(25, -70, 140);
        Vector3 v = new(1, 2, 3);
        MathAssert.Near(v, Quaternion.Inverse(q) * (q * v));
        MathAssert.SameRotation(Quaternion.identity, q * Quaternion.Inverse(q));
        MathAssert.Near(90f, Quaternion.Angle(Quaternion.identity, Quaternion.Euler(90, 0, 0)), 1e-2f);
        // This must be exactly 0, although rounding can leave the dot product of q with itself
        // slightly off 1.
        Assert.Equal(0f, Quaternion.Angle(q, q));
    }

    [Fact]
    public void NormalizeAndEquality()
    {
        // Length is the square root of 8, so normalizing gives about (0, 0.7071, 0, 0.7071), a yaw
        // of 90 degrees.
        Quaternion q = new(0, 2, 0, 2);
        MathAssert.Near(1f, Quaternion.Dot(q.normalized, q.normalized));
        MathAssert.SameRotation(Quaternion.Euler(0, 90, 0), q.normalized);
        // The default struct is all zeros, which is not a rotation and has no length to divide by;
        // normalizing it must give the identity.
        Assert.Equal(Quaternion.identity, Quaternion.Normalize(default));

        Quaternion r = Quaternion.Euler(10, 20, 30);
        Assert.True(r == new Quaternion(-r.x, -r.y, -r.z, -r.w));     // same rotation
        Assert.False(r.Equals(new Quaternion(-r.x, -r.y, -r.z, -r.w))); // not the same numbers
        // One degree of roll puts the dot product at cos(0.5 degrees), about 0.99996, so the
        // tolerance of == has to be tighter than that.
        Assert.True(r != Quaternion.Euler(10, 20, 31));
        Assert.Equal("(0.00000, 0.00000, 0.00000, 1.00000)", Quaternion.identity.ToString());
    }
}
