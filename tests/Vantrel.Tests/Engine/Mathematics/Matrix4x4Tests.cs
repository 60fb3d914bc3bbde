/*
 * Checks 4x4 matrices: building them from position, rotation and scale, inverting them, their
 * storage order, and the projection and look-at forms. Most expectations come from a second route
 * to the same result, such as quaternion arithmetic or a matrix times its inverse, and not from
 * stored numbers. Vectors are columns on the right of the matrix, so in a product the rightmost
 * factor acts first. Tolerances are wider where large values or depth ranges magnify rounding.
 */
using Vantrel.Engine.Mathematics;

namespace Vantrel.Tests.Engine.Mathematics;

public class Matrix4x4Tests
{
    /// <summary>
    /// Position, Euler angles in degrees, and scale. The last row flips x, which makes the
    /// determinant negative: -1 * 2 * 1 = -2.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3> Transforms => new()
    {
        { new Vector3(1, 2, 3), new Vector3(30, 45, 60), new Vector3(1, 1, 1) },
        { new Vector3(-5, 0, 10), new Vector3(0, 90, 0), new Vector3(2, 3, 4) },
        { new Vector3(0, 0, 0), new Vector3(-80, 200, 15), new Vector3(0.5f, 0.25f, 8) },
        { new Vector3(7, -7, 0.5f), new Vector3(10, 20, 30), new Vector3(-1, 2, 1) },   // mirrored
    };

    [Theory]
    [MemberData(nameof(Transforms))]
    public void TrsScalesThenRotatesThenMovesAndInverts(Vector3 pos, Vector3 euler, Vector3 scale)
    {
        Quaternion q = Quaternion.Euler(euler);
        Matrix4x4 m = Matrix4x4.TRS(pos, q, scale);
        Vector3 p = new(0.3f, -1.2f, 2.5f);

        // Scale, rotation and move are applied to the point by hand, in that order; swapping any
        // two would give another result once scale is uneven.
        MathAssert.Near(pos + q * Vector3.Scale(scale, p), m.MultiplyPoint3x4(p));
        MathAssert.Near(pos + q * Vector3.Scale(scale, p), m.MultiplyPoint(p));
        // Directions are scaled and rotated but not moved.
        MathAssert.Near(q * Vector3.Scale(scale, p), m.MultiplyVector(p));
        MathAssert.Near(Matrix4x4.Translate(pos) * Matrix4x4.Rotate(q) * Matrix4x4.Scale(scale), m);

        // Both orders are tried, so an inverse that works only from one side fails.
        MathAssert.Near(Matrix4x4.identity, m * m.inverse);
        MathAssert.Near(Matrix4x4.identity, m.inverse * m);
        MathAssert.Near(p, m.inverse.MultiplyPoint3x4(m.MultiplyPoint3x4(p)));
        // The determinant is the product of the scales, as rotation and translation contribute 1;
        // the second row gives 2 * 3 * 4 = 24.
        MathAssert.Near(scale.x * scale.y * scale.z, m.determinant, 1e-3f);

        MathAssert.Near(pos, m.GetPosition());
        // Taking a matrix apart must return the sign as well. A mirrored matrix alone doesn't tell
        // which axis was flipped; the cases expect x.
        MathAssert.Near(scale, m.lossyScale);
        MathAssert.SameRotation(q, m.rotation);
    }

    [Fact]
    public void InverseAndDeterminantOfAFullMatrix()
    {
        // Every element non-zero, bottom row included, so no term of the inverse can hide.
        Matrix4x4 m = default;
        m.SetRow(0, new Vector4(2, -1, 0.5f, 3));
        m.SetRow(1, new Vector4(1, 4, -2, 0.25f));
        m.SetRow(2, new Vector4(0.5f, 1, 3, -1));
        m.SetRow(3, new Vector4(1, -2, 0.75f, 2));
        MathAssert.Near(-17f / 32f, m.determinant, 1e-5f);
        MathAssert.Near(Matrix4x4.identity, m * m.inverse);
        MathAssert.Near(Matrix4x4.identity, m.inverse * m);
        // Transposing and inverting may be done in either order.
        MathAssert.Near(m.transpose.inverse, m.inverse.transpose);
        Vector4 v = new(1, 2, 3, 4);
        // With w = 4 and a full bottom row, the round trip relies on all sixteen elements.
        Vector4 back = m.inverse * (m * v);
        Assert.True((back - v).magnitude < 1e-4f, $"got {back.ToString("F6")}");
    }

    [Fact]
    public void InverseOfAProjectionAndOfASingularMatrix()
    {
        Matrix4x4 p = Matrix4x4.Perspective(60, 1.5f, 0.3f, 1000);
        // Near 0.3 against far 1000 leaves elements of very different size, hence the looser
        // tolerance.
        MathAssert.Near(Matrix4x4.identity, p * p.inverse, 1e-3f);

        // A y scale of zero flattens space, which can't be undone; the inverse is then the zero
        // matrix, not NaN or an exception.
        Matrix4x4 flat = Matrix4x4.Scale(new Vector3(1, 0, 1));
        Assert.Equal(0f, flat.determinant);
        Assert.Equal(Matrix4x4.zero, flat.inverse);
    }

    [Fact]
    public void StorageIsColumnMajorAndTheIndexerIsRowColumn()
    {
        Matrix4x4 m = Matrix4x4.TRS(new Vector3(4, 5, 6), Quaternion.Euler(0, 90, 0), Vector3.one);
        // The translation sits in the last column: row 0, column 3 holds x.
        Assert.Equal(4f, m[0, 3]);
        Assert.Equal(m.m03, m[0, 3]);
        Assert.Equal(m.m21, m[2, 1]);
        // The flat index is row + 4 * column, so row 1, column 2 is 1 + 8 = 9.
        Assert.Equal(m[1, 2], m[9]);
        Assert.Equal(new Vector4(4, 5, 6, 1), m.GetColumn(3));
        Assert.Equal(new Vector4(0, 0, 0, 1), m.GetRow(3));

        float[] a = m.ToArray();
        Assert.Equal(16, a.Length);
        // The last four floats are the fourth column, that is, the translation and 1.
        Assert.Equal(new[] { 4f, 5f, 6f, 1f }, a[12..16]);
        for (int i = 0; i < 16; i++) Assert.Equal(m[i % 4, i / 4], a[i]);

        m.SetColumn(0, new Vector4(1, 2, 3, 4));
        // Row 3 crosses column 0, so this second write replaces its last element, 4, with 9. The
        // order of the two calls matters for the check below.
        m.SetRow(3, new Vector4(9, 8, 7, 6));
        Assert.Equal(new Vector4(1, 2, 3, 9), m.GetColumn(0));
        Assert.Equal(new Vector4(9, 8, 7, 6), m.GetRow(3));
        Assert.Equal(m.GetRow(2), m.transpose.GetColumn(2));
        // Indices outside 0 to 3 throw and don't run on into a neighbouring column.
        Assert.Throws<IndexOutOfRangeException>(() => m[4, 0]);
        Assert.Throws<IndexOutOfRangeException>(() => m.GetColumn(-1));
    }

    [Fact]
    public void PerspectiveMapsTheFrustumOntoGlClipSpace()
    {
        float near = 0.5f, far = 100f, fov = 60f, aspect = 2f;
        Matrix4x4 p = Matrix4x4.Perspective(fov, aspect, near, far);
        // Half the view height at distance 1, tan(30°) or about 0.577; times a depth it gives the
        // frustum's edge at that depth.
        float halfH = MathF.Tan(fov * 0.5f * Mathf.Deg2Rad);

        // GL view space: the camera looks down -Z.
        MathAssert.Near(new Vector3(0, 0, -1), p.MultiplyPoint(new Vector3(0, 0, -near)));
        MathAssert.Near(new Vector3(0, 0, 1), p.MultiplyPoint(new Vector3(0, 0, -far)), 1e-3f);
        // The top right corner of the near plane must land on (1, 1, -1), and below the bottom
        // left of the far plane on (-1, -1, 1).
        MathAssert.Near(new Vector3(1, 1, -1), p.MultiplyPoint(new Vector3(halfH * near * aspect, halfH * near, -near)));
        MathAssert.Near(new Vector3(-1, -1, 1), p.MultiplyPoint(new Vector3(-halfH * far * aspect, -halfH * far, -far)), 1e-3f);
        // The point lies 10 in front of the camera at z = -10, and w = -z = 10 is what the
        // perspective divide uses.
        Vector4 clip = p * new Vector4(0, 0, -10, 1);
        Assert.Equal(10f, clip.w);   // w carries the view depth

        // Frustum takes the edges on the near plane. With symmetric edges it must equal the
        // field-of-view form.
        Matrix4x4 f = Matrix4x4.Frustum(-halfH * near * aspect, halfH * near * aspect, -halfH * near, halfH * near, near, far);
        MathAssert.Near(p, f, 1e-4f);
    }

    [Fact]
    public void OrthoMapsTheBoxOntoGlClipSpace()
    {
        // Near and far are distances along -Z, so the box spans z from -0.1 to -50. Its centre,
        // (1, 1, -25.05), maps to the origin.
        Matrix4x4 o = Matrix4x4.Ortho(-4, 6, -1, 3, 0.1f, 50);
        MathAssert.Near(new Vector3(-1, -1, -1), o.MultiplyPoint(new Vector3(-4, -1, -0.1f)));
        MathAssert.Near(new Vector3(1, 1, 1), o.MultiplyPoint(new Vector3(6, 3, -50)));
        MathAssert.Near(new Vector3(0, 0, 0), o.MultiplyPoint(new Vector3(1, 1, -25.05f)));
    }

    [Fact]
    public void LookAtPlacesTheObjectFacingTheTarget()
    {
        Vector3 from = new(1, 5, -3), to = new(4, 1, 9);
        Matrix4x4 m = Matrix4x4.LookAt(from, to, Vector3.up);
        MathAssert.Near(from, m.MultiplyPoint3x4(Vector3.zero));
        // The object's own +Z points at the target, unlike the GL view space above, which looks
        // down -Z.
        MathAssert.Near((to - from).normalized, m.MultiplyVector(Vector3.forward));
        // The right axis stays level, so the object doesn't roll.
        MathAssert.Near(0f, m.MultiplyVector(Vector3.right).y);
        // The inverse is a view matrix: the target lies straight ahead on +Z.
        Vector3 seen = m.inverse.MultiplyPoint3x4(to);
        // The offset is (3, -4, 12), whose length is 13, so the target appears at (0, 0, 13).
        MathAssert.Near(new Vector3(0, 0, (to - from).magnitude), seen, 1e-3f);
    }

    [Fact]
    public void EqualityIsApproximateButEqualsIsExact()
    {
        Matrix4x4 a = Matrix4x4.identity, b = Matrix4x4.identity;
        // A difference this small is within the tolerance of == and isIdentity, but Equals still
        // sees it.
        b.m12 = 1e-7f;
        Assert.True(a == b);
        Assert.False(a.Equals(b));
        Assert.True(a.isIdentity);
        Assert.True(a != Matrix4x4.zero);
    }
}
