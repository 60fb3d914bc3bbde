/*
 * Stores four floats as a mutable value type and treats them alike: lengths, dots, interpolation
 * and comparison include w just as they include x, y and z. Static methods and operators return
 * new values, while the instance Set, Scale and Normalize and the indexer setter change the
 * variable itself. Implicit conversions link it to Vector2 and Vector3, filling missing components
 * with 0 when widening and dropping the extra ones when narrowing. Code that uses w as a
 * homogeneous coordinate must therefore set it, and divide by it, on its own.
 */
using System.Globalization;
using System.Runtime.CompilerServices;

namespace Vantrel.Engine.Mathematics;

/// <summary>A 4D vector: homogeneous points, shader parameters, tiling/offset pairs. <c>==</c> is approximate.</summary>
public struct Vector4 : IEquatable<Vector4>
{
    /// <summary>
    /// Serves as a length limit in Normalize and, squared, as the limit in ==.
    /// </summary>
    public const float kEpsilon = 1e-5f;

    public float x;
    public float y;
    public float z;
    public float w;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector4(float x, float y, float z, float w)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        this.w = w;
    }

    /// <summary>
    /// Leaves w at 0, like the conversion from Vector3, so a value built this way is a direction;
    /// pass w = 1 to the four-argument constructor for a point.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public Vector4(float x, float y, float z)
    {
        this.x = x;
        this.y = y;
        this.z = z;
        w = 0f;
    }

    public static Vector4 zero => new(0f, 0f, 0f, 0f);
    public static Vector4 one => new(1f, 1f, 1f, 1f);
    public static Vector4 positiveInfinity => new(float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity, float.PositiveInfinity);
    public static Vector4 negativeInfinity => new(float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity, float.NegativeInfinity);

    /// <summary>
    /// Runs from 0 for x to 3 for w, so w comes last; other indices throw.
    /// </summary>
    public float this[int index]
    {
        readonly get => index switch
        {
            0 => x,
            1 => y,
            2 => z,
            3 => w,
            _ => throw new IndexOutOfRangeException("Invalid Vector4 index!"),
        };
        set
        {
            switch (index)
            {
                case 0: x = value; break;
                case 1: y = value; break;
                case 2: z = value; break;
                case 3: w = value; break;
                default: throw new IndexOutOfRangeException("Invalid Vector4 index!");
            }
        }
    }

    /// <summary>
    /// Includes w, so the point (0, 0, 0, 1) has length 1, not 0.
    /// </summary>
    public readonly float magnitude
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)] get => MathF.Sqrt(x * x + y * y + z * z + w * w);
    }

    public readonly float sqrMagnitude
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)] get => x * x + y * y + z * z + w * w;
    }

    /// <summary>
    /// Scales w together with the rest: (3, 0, 0, 4) has length 5 and becomes (0.6, 0, 0, 0.8). To
    /// normalize only the xyz part, convert to Vector3 first.
    /// </summary>
    public readonly Vector4 normalized
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)] get => Normalize(this);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Set(float newX, float newY, float newZ, float newW)
    {
        x = newX;
        y = newY;
        z = newZ;
        w = newW;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Normalize() => this = Normalize(this);

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector4 Normalize(Vector4 value)
    {
        float mag = value.magnitude;
        // The strict test sends a length of exactly kEpsilon, and a NaN length, to zero instead of
        // dividing.
        return mag > kEpsilon ? value / mag : zero;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public void Scale(Vector4 scale)
    {
        x *= scale.x;
        y *= scale.y;
        z *= scale.z;
        w *= scale.w;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector4 Scale(Vector4 a, Vector4 b) => new(a.x * b.x, a.y * b.y, a.z * b.z, a.w * b.w);

    /// <summary>
    /// With w = 1 in one vector, the other's w is added as a constant; with w = 0 it drops out. (1,
    /// 2, 3, 1) and (0, 1, 0, 5) give 2 + 5 = 7.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Dot(Vector4 a, Vector4 b) => a.x * b.x + a.y * b.y + a.z * b.z + a.w * b.w;

    /// <summary>
    /// Differences in w count too, so a point and a direction with the same xyz are 1 apart.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float Distance(Vector4 a, Vector4 b) => (a - b).magnitude;

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static float SqrMagnitude(Vector4 v) => v.sqrMagnitude;

    /// <summary>
    /// t below 0 gives a, and above 1 it is treated as 1.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector4 Lerp(Vector4 a, Vector4 b, float t) => LerpUnclamped(a, b, Mathf.Clamp01(t));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector4 LerpUnclamped(Vector4 a, Vector4 b, float t)
        => new(a.x + (b.x - a.x) * t, a.y + (b.y - a.y) * t, a.z + (b.z - a.z) * t, a.w + (b.w - a.w) * t);

    public static Vector4 MoveTowards(Vector4 current, Vector4 target, float maxDistanceDelta)
    {
        Vector4 delta = target - current;
        float sqr = delta.sqrMagnitude;
        // Compares squares to avoid a root when the target is within reach. Equal vectors return
        // here even with a negative step, which keeps the division below from dividing by zero.
        if (sqr == 0f || (maxDistanceDelta >= 0f && sqr <= maxDistanceDelta * maxDistanceDelta)) return target;
        // From zero to (2, 2, 2, 2) the distance is 4, so a step of 1 gives (0.5, 0.5, 0.5, 0.5).
        return current + delta / MathF.Sqrt(sqr) * maxDistanceDelta;
    }

    public static Vector4 ClampMagnitude(Vector4 vector, float maxLength)
    {
        float sqr = vector.sqrMagnitude;
        // (2, 2, 2, 2) has sqr 16; limited to 2, 16 > 4 holds and the result is (1, 1, 1, 1). A
        // zero vector fails the test, so it is not divided by its own length.
        if (sqr > maxLength * maxLength) return vector / MathF.Sqrt(sqr) * maxLength;
        return vector;
    }

    public static Vector4 Project(Vector4 a, Vector4 b)
    {
        float sqr = b.sqrMagnitude;
        // Guards the division below against a b with no usable length.
        if (sqr < Mathf.Epsilon) return zero;
        // (1, 2, 3, 4) onto (0, 0, 0, 2) gives a factor of 8 / 4 = 2, so the result is (0, 0, 0,
        // 4).
        return b * (Dot(a, b) / sqr);
    }

    /// <summary>
    /// Takes the smaller value in each component separately, w included; a NaN in either input
    /// carries through to that component.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector4 Min(Vector4 a, Vector4 b)
        => new(MathF.Min(a.x, b.x), MathF.Min(a.y, b.y), MathF.Min(a.z, b.z), MathF.Min(a.w, b.w));

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static Vector4 Max(Vector4 a, Vector4 b)
        => new(MathF.Max(a.x, b.x), MathF.Max(a.y, b.y), MathF.Max(a.z, b.z), MathF.Max(a.w, b.w));

    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector4 operator +(Vector4 a, Vector4 b) => new(a.x + b.x, a.y + b.y, a.z + b.z, a.w + b.w);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector4 operator -(Vector4 a, Vector4 b) => new(a.x - b.x, a.y - b.y, a.z - b.z, a.w - b.w);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector4 operator -(Vector4 a) => new(-a.x, -a.y, -a.z, -a.w);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector4 operator *(Vector4 a, float d) => new(a.x * d, a.y * d, a.z * d, a.w * d);
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector4 operator *(float d, Vector4 a) => new(a.x * d, a.y * d, a.z * d, a.w * d);
    /// <summary>
    /// Divides w as well, so dividing a homogeneous value by its own w leaves w at 1, provided w is
    /// finite and not zero.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)] public static Vector4 operator /(Vector4 a, float d) => new(a.x / d, a.y / d, a.z / d, a.w / d);

    /// <summary>Approximate: the difference is shorter than about 1e-5.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator ==(Vector4 a, Vector4 b)
    {
        float dx = a.x - b.x, dy = a.y - b.y, dz = a.z - b.z, dw = a.w - b.w;
        // The four differences add up, so each may be under 1e-5 and the vectors still differ:
        // 6e-6 in every component sums to 1.44e-10, above the limit of 1e-10, while 4e-6 in every
        // component sums to 6.4e-11 and counts as equal.
        return dx * dx + dy * dy + dz * dz + dw * dw < kEpsilon * kEpsilon;
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static bool operator !=(Vector4 a, Vector4 b) => !(a == b);

    /// <summary>w becomes 0 (a direction; build a point with <c>new Vector4(x, y, z, 1)</c>).</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator Vector4(Vector3 v) => new(v.x, v.y, v.z, 0f);

    /// <summary>
    /// Drops w without dividing by it: (2, 4, 6, 2) becomes (2, 4, 6), not (1, 2, 3). After a
    /// projective transform, divide by w before converting.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator Vector3(Vector4 v) => new(v.x, v.y, v.z);

    /// <summary>
    /// Both z and w become 0, so a 2D point converted this way has no w = 1 and acts as a
    /// direction.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator Vector4(Vector2 v) => new(v.x, v.y, 0f, 0f);

    /// <summary>
    /// Keeps x and y; reading the second pair of a packed value means using z and w directly.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public static implicit operator Vector2(Vector4 v) => new(v.x, v.y);

    /// <summary>
    /// Exact, unlike ==, and NaN equals NaN here, so a value with NaN can still be found in a
    /// hashed collection.
    /// </summary>
    public readonly bool Equals(Vector4 other)
        => x.Equals(other.x) && y.Equals(other.y) && z.Equals(other.z) && w.Equals(other.w);

    public override readonly bool Equals(object? obj) => obj is Vector4 other && Equals(other);
    /// <summary>
    /// Combines the same four components that Equals compares, so equal values hash alike; a
    /// component added to one must be added to the other.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(x, y, z, w);

    public override readonly string ToString() => ToString("F2");

    public readonly string ToString(string? format)
    {
        format ??= "F2";
        // Fixes the number format whatever the user's locale, so a decimal comma cannot be
        // confused with the commas between components.
        var c = CultureInfo.InvariantCulture;
        return $"({x.ToString(format, c)}, {y.ToString(format, c)}, {z.ToString(format, c)}, {w.ToString(format, c)})";
    }
}
