using System.Globalization;
using System.Runtime.CompilerServices;

namespace Vantrel.Engine.Mathematics;

/// <summary>
/// A 4x4 matrix for column vectors (<c>M * v</c>), so <c>A * B</c> applies B first. Field mRC is row R, column C;
/// the fields are laid out column by column, which is also the order of <see cref="ToArray"/> for shaders.
/// </summary>
public struct Matrix4x4 : IEquatable<Matrix4x4>
{
    // Column-major declaration order: memory is column 0, column 1, column 2, column 3.
    public float m00, m10, m20, m30;
    public float m01, m11, m21, m31;
    public float m02, m12, m22, m32;
    public float m03, m13, m23, m33;

    public Matrix4x4(Vector4 column0, Vector4 column1, Vector4 column2, Vector4 column3)
    {
        m00 = column0.x; m10 = column0.y; m20 = column0.z; m30 = column0.w;
        m01 = column1.x; m11 = column1.y; m21 = column1.z; m31 = column1.w;
        m02 = column2.x; m12 = column2.y; m22 = column2.z; m32 = column2.w;
        m03 = column3.x; m13 = column3.y; m23 = column3.z; m33 = column3.w;
    }

    public static Matrix4x4 zero => default;

    public static Matrix4x4 identity => new()
    {
        m00 = 1f, m11 = 1f, m22 = 1f, m33 = 1f,
    };

    /// <summary>Element at row, column.</summary>
    public float this[int row, int column]
    {
        readonly get => this[CheckIndex(row) + CheckIndex(column) * 4];
        set => this[CheckIndex(row) + CheckIndex(column) * 4] = value;
    }

    /// <summary>Element by column-major index (row + column * 4).</summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => m00, 1 => m10, 2 => m20, 3 => m30,
            4 => m01, 5 => m11, 6 => m21, 7 => m31,
            8 => m02, 9 => m12, 10 => m22, 11 => m32,
            12 => m03, 13 => m13, 14 => m23, 15 => m33,
            _ => throw new IndexOutOfRangeException("Invalid matrix index!"),
        };
        set
        {
            switch (index)
            {
                case 0: m00 = value; break;
                case 1: m10 = value; break;
                case 2: m20 = value; break;
                case 3: m30 = value; break;
                case 4: m01 = value; break;
                case 5: m11 = value; break;
                case 6: m21 = value; break;
                case 7: m31 = value; break;
                case 8: m02 = value; break;
                case 9: m12 = value; break;
                case 10: m22 = value; break;
                case 11: m32 = value; break;
                case 12: m03 = value; break;
                case 13: m13 = value; break;
                case 14: m23 = value; break;
                case 15: m33 = value; break;
                default: throw new IndexOutOfRangeException("Invalid matrix index!");
            }
        }
    }

    private static int CheckIndex(int i)
        => (uint)i < 4u ? i : throw new IndexOutOfRangeException("Invalid matrix index!");

    public readonly Vector4 GetColumn(int index) => CheckIndex(index) switch
    {
        0 => new Vector4(m00, m10, m20, m30),
        1 => new Vector4(m01, m11, m21, m31),
        2 => new Vector4(m02, m12, m22, m32),
        _ => new Vector4(m03, m13, m23, m33),
    };

    public readonly Vector4 GetRow(int index) => CheckIndex(index) switch
    {
        0 => new Vector4(m00, m01, m02, m03),
        1 => new Vector4(m10, m11, m12, m13),
        2 => new Vector4(m20, m21, m22, m23),
        _ => new Vector4(m30, m31, m32, m33),
    };

    public void SetColumn(int index, Vector4 column)
    {
        int c = CheckIndex(index) * 4;
        this[c] = column.x;
        this[c + 1] = column.y;
        this[c + 2] = column.z;
        this[c + 3] = column.w;
    }

    public void SetRow(int index, Vector4 row)
    {
        int r = CheckIndex(index);
        this[r] = row.x;
        this[r + 4] = row.y;
        this[r + 8] = row.z;
        this[r + 12] = row.w;
    }

    /// <summary>The translation part (column 3).</summary>
    public readonly Vector3 GetPosition() => new(m03, m13, m23);

    public readonly bool isIdentity => Equals(identity);

    public readonly Matrix4x4 transpose => Transpose(this);

    /// <summary>The inverse; <see cref="zero"/> when the matrix is singular.</summary>
    public readonly Matrix4x4 inverse => Inverse(this);

    public readonly float determinant => Determinant(this);

    /// <summary>The rotation part of a TRS matrix (scale divided out; a mirrored matrix flips its X axis).</summary>
    public readonly Quaternion rotation
    {
        get
        {
            Vector3 c0 = new(m00, m10, m20), c1 = new(m01, m11, m21), c2 = new(m02, m12, m22);
            if (Vector3.Dot(Vector3.Cross(c0, c1), c2) < 0f) c0 = -c0;
            c0.Normalize();
            c1.Normalize();
            c2.Normalize();
            if (c0.sqrMagnitude == 0f || c1.sqrMagnitude == 0f || c2.sqrMagnitude == 0f) return Quaternion.identity;
            return Quaternion.FromMatrix(c0.x, c1.x, c2.x, c0.y, c1.y, c2.y, c0.z, c1.z, c2.z);
        }
    }

    /// <summary>The scale part of a TRS matrix (column lengths; X negative when the matrix mirrors).</summary>
    public readonly Vector3 lossyScale
    {
        get
        {
            Vector3 c0 = new(m00, m10, m20), c1 = new(m01, m11, m21), c2 = new(m02, m12, m22);
            float sx = c0.magnitude;
            if (Vector3.Dot(Vector3.Cross(c0, c1), c2) < 0f) sx = -sx;
            return new Vector3(sx, c1.magnitude, c2.magnitude);
        }
    }

    /// <summary>Translation · rotation · scale: scales first, then rotates, then moves.</summary>
    public static Matrix4x4 TRS(Vector3 pos, Quaternion q, Vector3 s)
    {
        float xx = q.x * q.x, yy = q.y * q.y, zz = q.z * q.z;
        float xy = q.x * q.y, xz = q.x * q.z, yz = q.y * q.z;
        float wx = q.w * q.x, wy = q.w * q.y, wz = q.w * q.z;
        Matrix4x4 m;
        m.m00 = (1f - 2f * (yy + zz)) * s.x;
        m.m10 = 2f * (xy + wz) * s.x;
        m.m20 = 2f * (xz - wy) * s.x;
        m.m30 = 0f;
        m.m01 = 2f * (xy - wz) * s.y;
        m.m11 = (1f - 2f * (xx + zz)) * s.y;
        m.m21 = 2f * (yz + wx) * s.y;
        m.m31 = 0f;
        m.m02 = 2f * (xz + wy) * s.z;
        m.m12 = 2f * (yz - wx) * s.z;
        m.m22 = (1f - 2f * (xx + yy)) * s.z;
        m.m32 = 0f;
        m.m03 = pos.x;
        m.m13 = pos.y;
        m.m23 = pos.z;
        m.m33 = 1f;
        return m;
    }

    public static Matrix4x4 Translate(Vector3 vector)
    {
        Matrix4x4 m = identity;
        m.m03 = vector.x;
        m.m13 = vector.y;
        m.m23 = vector.z;
        return m;
    }

    public static Matrix4x4 Rotate(Quaternion q) => TRS(Vector3.zero, q, Vector3.one);

    public static Matrix4x4 Scale(Vector3 vector)
    {
        Matrix4x4 m = default;
        m.m00 = vector.x;
        m.m11 = vector.y;
        m.m22 = vector.z;
        m.m33 = 1f;
        return m;
    }

    /// <summary>
    /// Places an object at from facing to (its +Z towards to, its +Y as near up as it can be): an object-to-world
    /// matrix in our left-handed world. Its inverse is the matching world-to-view matrix.
    /// </summary>
    public static Matrix4x4 LookAt(Vector3 from, Vector3 to, Vector3 up)
        => TRS(from, Quaternion.LookRotation(to - from, up), Vector3.one);

    // Projection matrices follow the GL convention: they take a right-handed view space in which the camera looks
    // down -Z (so a point at view z = -near lands on NDC z = -1 and view z = -far on +1), into GL clip space with
    // NDC x, y, z in [-1, 1]. The renderer turns a camera's left-handed view (looking down +Z) into that space by
    // negating Z before projecting.

    /// <summary>GL-style orthographic projection of the view box [left, right] × [bottom, top] × [-near, -far].</summary>
    public static Matrix4x4 Ortho(float left, float right, float bottom, float top, float zNear, float zFar)
    {
        Matrix4x4 m = default;
        m.m00 = 2f / (right - left);
        m.m11 = 2f / (top - bottom);
        m.m22 = -2f / (zFar - zNear);
        m.m03 = -(right + left) / (right - left);
        m.m13 = -(top + bottom) / (top - bottom);
        m.m23 = -(zFar + zNear) / (zFar - zNear);
        m.m33 = 1f;
        return m;
    }

    /// <summary>GL-style perspective projection; fov is the vertical field of view in degrees.</summary>
    public static Matrix4x4 Perspective(float fov, float aspect, float zNear, float zFar)
    {
        float f = 1f / MathF.Tan(fov * Mathf.Deg2Rad * 0.5f);
        Matrix4x4 m = default;
        m.m00 = f / aspect;
        m.m11 = f;
        m.m22 = (zFar + zNear) / (zNear - zFar);
        m.m23 = 2f * zFar * zNear / (zNear - zFar);
        m.m32 = -1f;
        return m;
    }

    /// <summary>GL-style off-centre perspective projection; the rectangle is given on the near plane.</summary>
    public static Matrix4x4 Frustum(float left, float right, float bottom, float top, float zNear, float zFar)
    {
        Matrix4x4 m = default;
        m.m00 = 2f * zNear / (right - left);
        m.m11 = 2f * zNear / (top - bottom);
        m.m02 = (right + left) / (right - left);
        m.m12 = (top + bottom) / (top - bottom);
        m.m22 = -(zFar + zNear) / (zFar - zNear);
        m.m23 = -2f * zFar * zNear / (zFar - zNear);
        m.m32 = -1f;
        return m;
    }

    public static Matrix4x4 Transpose(Matrix4x4 m)
    {
        Matrix4x4 t;
        t.m00 = m.m00; t.m01 = m.m10; t.m02 = m.m20; t.m03 = m.m30;
        t.m10 = m.m01; t.m11 = m.m11; t.m12 = m.m21; t.m13 = m.m31;
        t.m20 = m.m02; t.m21 = m.m12; t.m22 = m.m22; t.m23 = m.m32;
        t.m30 = m.m03; t.m31 = m.m13; t.m32 = m.m23; t.m33 = m.m33;
        return t;
    }

    public static float Determinant(Matrix4x4 m)
    {
        double s0 = (double)m.m00 * m.m11 - (double)m.m10 * m.m01;
        double s1 = (double)m.m00 * m.m12 - (double)m.m10 * m.m02;
        double s2 = (double)m.m00 * m.m13 - (double)m.m10 * m.m03;
        double s3 = (double)m.m01 * m.m12 - (double)m.m11 * m.m02;
        double s4 = (double)m.m01 * m.m13 - (double)m.m11 * m.m03;
        double s5 = (double)m.m02 * m.m13 - (double)m.m12 * m.m03;
        double c5 = (double)m.m22 * m.m33 - (double)m.m32 * m.m23;
        double c4 = (double)m.m21 * m.m33 - (double)m.m31 * m.m23;
        double c3 = (double)m.m21 * m.m32 - (double)m.m31 * m.m22;
        double c2 = (double)m.m20 * m.m33 - (double)m.m30 * m.m23;
        double c1 = (double)m.m20 * m.m32 - (double)m.m30 * m.m22;
        double c0 = (double)m.m20 * m.m31 - (double)m.m30 * m.m21;
        return (float)(s0 * c5 - s1 * c4 + s2 * c3 + s3 * c2 - s4 * c1 + s5 * c0);
    }

    /// <summary>The inverse, computed in double precision; <see cref="zero"/> when the matrix is singular.</summary>
    public static Matrix4x4 Inverse(Matrix4x4 m)
    {
        double a00 = m.m00, a01 = m.m01, a02 = m.m02, a03 = m.m03;
        double a10 = m.m10, a11 = m.m11, a12 = m.m12, a13 = m.m13;
        double a20 = m.m20, a21 = m.m21, a22 = m.m22, a23 = m.m23;
        double a30 = m.m30, a31 = m.m31, a32 = m.m32, a33 = m.m33;

        // 2x2 minors of the top two rows (s) and the bottom two rows (c).
        double s0 = a00 * a11 - a10 * a01;
        double s1 = a00 * a12 - a10 * a02;
        double s2 = a00 * a13 - a10 * a03;
        double s3 = a01 * a12 - a11 * a02;
        double s4 = a01 * a13 - a11 * a03;
        double s5 = a02 * a13 - a12 * a03;
        double c5 = a22 * a33 - a32 * a23;
        double c4 = a21 * a33 - a31 * a23;
        double c3 = a21 * a32 - a31 * a22;
        double c2 = a20 * a33 - a30 * a23;
        double c1 = a20 * a32 - a30 * a22;
        double c0 = a20 * a31 - a30 * a21;

        double det = s0 * c5 - s1 * c4 + s2 * c3 + s3 * c2 - s4 * c1 + s5 * c0;
        if (det == 0.0 || !double.IsFinite(det)) return zero;
        double k = 1.0 / det;

        Matrix4x4 r;
        r.m00 = (float)((a11 * c5 - a12 * c4 + a13 * c3) * k);
        r.m01 = (float)((-a01 * c5 + a02 * c4 - a03 * c3) * k);
        r.m02 = (float)((a31 * s5 - a32 * s4 + a33 * s3) * k);
        r.m03 = (float)((-a21 * s5 + a22 * s4 - a23 * s3) * k);
        r.m10 = (float)((-a10 * c5 + a12 * c2 - a13 * c1) * k);
        r.m11 = (float)((a00 * c5 - a02 * c2 + a03 * c1) * k);
        r.m12 = (float)((-a30 * s5 + a32 * s2 - a33 * s1) * k);
        r.m13 = (float)((a20 * s5 - a22 * s2 + a23 * s1) * k);
        r.m20 = (float)((a10 * c4 - a11 * c2 + a13 * c0) * k);
        r.m21 = (float)((-a00 * c4 + a01 * c2 - a03 * c0) * k);
        r.m22 = (float)((a30 * s4 - a31 * s2 + a33 * s0) * k);
        r.m23 = (float)((-a20 * s4 + a21 * s2 - a23 * s0) * k);
        r.m30 = (float)((-a10 * c3 + a11 * c1 - a12 * c0) * k);
        r.m31 = (float)((a00 * c3 - a01 * c1 + a02 * c0) * k);
        r.m32 = (float)((-a30 * s3 + a31 * s1 - a32 * s0) * k);
        r.m33 = (float)((a20 * s3 - a21 * s1 + a22 * s0) * k);
        return r;
    }

    /// <summary>Transforms a point with the full matrix, dividing by the resulting w (projections).</summary>
    public readonly Vector3 MultiplyPoint(Vector3 point)
    {
        float x = m00 * point.x + m01 * point.y + m02 * point.z + m03;
        float y = m10 * point.x + m11 * point.y + m12 * point.z + m13;
        float z = m20 * point.x + m21 * point.y + m22 * point.z + m23;
        float w = m30 * point.x + m31 * point.y + m32 * point.z + m33;
        float inv = 1f / w;
        return new Vector3(x * inv, y * inv, z * inv);
    }

    /// <summary>Transforms a point by an affine matrix (the bottom row is ignored): cheaper than MultiplyPoint.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 MultiplyPoint3x4(Vector3 point) => new(
        m00 * point.x + m01 * point.y + m02 * point.z + m03,
        m10 * point.x + m11 * point.y + m12 * point.z + m13,
        m20 * point.x + m21 * point.y + m22 * point.z + m23);

    /// <summary>Transforms a direction: rotation and scale, no translation.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public readonly Vector3 MultiplyVector(Vector3 vector) => new(
        m00 * vector.x + m01 * vector.y + m02 * vector.z,
        m10 * vector.x + m11 * vector.y + m12 * vector.z,
        m20 * vector.x + m21 * vector.y + m22 * vector.z);

    public static Matrix4x4 operator *(Matrix4x4 a, Matrix4x4 b)
    {
        Matrix4x4 r;
        r.m00 = a.m00 * b.m00 + a.m01 * b.m10 + a.m02 * b.m20 + a.m03 * b.m30;
        r.m01 = a.m00 * b.m01 + a.m01 * b.m11 + a.m02 * b.m21 + a.m03 * b.m31;
        r.m02 = a.m00 * b.m02 + a.m01 * b.m12 + a.m02 * b.m22 + a.m03 * b.m32;
        r.m03 = a.m00 * b.m03 + a.m01 * b.m13 + a.m02 * b.m23 + a.m03 * b.m33;
        r.m10 = a.m10 * b.m00 + a.m11 * b.m10 + a.m12 * b.m20 + a.m13 * b.m30;
        r.m11 = a.m10 * b.m01 + a.m11 * b.m11 + a.m12 * b.m21 + a.m13 * b.m31;
        r.m12 = a.m10 * b.m02 + a.m11 * b.m12 + a.m12 * b.m22 + a.m13 * b.m32;
        r.m13 = a.m10 * b.m03 + a.m11 * b.m13 + a.m12 * b.m23 + a.m13 * b.m33;
        r.m20 = a.m20 * b.m00 + a.m21 * b.m10 + a.m22 * b.m20 + a.m23 * b.m30;
        r.m21 = a.m20 * b.m01 + a.m21 * b.m11 + a.m22 * b.m21 + a.m23 * b.m31;
        r.m22 = a.m20 * b.m02 + a.m21 * b.m12 + a.m22 * b.m22 + a.m23 * b.m32;
        r.m23 = a.m20 * b.m03 + a.m21 * b.m13 + a.m22 * b.m23 + a.m23 * b.m33;
        r.m30 = a.m30 * b.m00 + a.m31 * b.m10 + a.m32 * b.m20 + a.m33 * b.m30;
        r.m31 = a.m30 * b.m01 + a.m31 * b.m11 + a.m32 * b.m21 + a.m33 * b.m31;
        r.m32 = a.m30 * b.m02 + a.m31 * b.m12 + a.m32 * b.m22 + a.m33 * b.m32;
        r.m33 = a.m30 * b.m03 + a.m31 * b.m13 + a.m32 * b.m23 + a.m33 * b.m33;
        return r;
    }

    public static Vector4 operator *(Matrix4x4 m, Vector4 v) => new(
        m.m00 * v.x + m.m01 * v.y + m.m02 * v.z + m.m03 * v.w,
        m.m10 * v.x + m.m11 * v.y + m.m12 * v.z + m.m13 * v.w,
        m.m20 * v.x + m.m21 * v.y + m.m22 * v.z + m.m23 * v.w,
        m.m30 * v.x + m.m31 * v.y + m.m32 * v.z + m.m33 * v.w);

    /// <summary>Approximate, column by column (see <see cref="Vector4"/> equality).</summary>
    public static bool operator ==(Matrix4x4 a, Matrix4x4 b)
        => a.GetColumn(0) == b.GetColumn(0) && a.GetColumn(1) == b.GetColumn(1)
        && a.GetColumn(2) == b.GetColumn(2) && a.GetColumn(3) == b.GetColumn(3);

    public static bool operator !=(Matrix4x4 a, Matrix4x4 b) => !(a == b);

    /// <summary>The 16 elements column by column, as GL uniforms expect.</summary>
    public readonly float[] ToArray()
    {
        var array = new float[16];
        CopyTo(array);
        return array;
    }

    /// <summary>Writes the 16 elements column by column into destination (at least 16 long).</summary>
    public readonly void CopyTo(Span<float> destination)
    {
        if (destination.Length < 16) throw new ArgumentException("destination needs 16 elements", nameof(destination));
        destination[0] = m00; destination[1] = m10; destination[2] = m20; destination[3] = m30;
        destination[4] = m01; destination[5] = m11; destination[6] = m21; destination[7] = m31;
        destination[8] = m02; destination[9] = m12; destination[10] = m22; destination[11] = m32;
        destination[12] = m03; destination[13] = m13; destination[14] = m23; destination[15] = m33;
    }

    public readonly bool Equals(Matrix4x4 other)
    {
        for (int i = 0; i < 16; i++)
            if (!this[i].Equals(other[i])) return false;
        return true;
    }

    public override readonly bool Equals(object? obj) => obj is Matrix4x4 other && Equals(other);

    public override readonly int GetHashCode()
        => HashCode.Combine(GetColumn(0).GetHashCode(), GetColumn(1).GetHashCode(), GetColumn(2).GetHashCode(), GetColumn(3).GetHashCode());

    public override readonly string ToString() => ToString("F5");

    public readonly string ToString(string? format)
    {
        format ??= "F5";
        var c = CultureInfo.InvariantCulture;
        var sb = new System.Text.StringBuilder();
        for (int r = 0; r < 4; r++)
        {
            for (int col = 0; col < 4; col++)
            {
                if (col > 0) sb.Append('\t');
                sb.Append(this[r + col * 4].ToString(format, c));
            }
            sb.Append('\n');
        }
        return sb.ToString();
    }
}
