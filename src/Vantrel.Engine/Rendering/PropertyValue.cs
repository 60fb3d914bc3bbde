/*
 * Stores one shader property of any supported kind in a single struct, tagged by its type. The
 * factory methods fill either the vector or the reference and leave the other at its default, and
 * PropertySheet keeps the results by id.
 */
using System.Runtime.CompilerServices;
using Vantrel.Engine.Mathematics;

namespace Vantrel.Engine.Rendering;

/// <summary>One stored shader value: numbers in <see cref="vector"/>, objects (texture, arrays, matrix) in <see cref="reference"/>.</summary>
internal struct PropertyValue : IEquatable<PropertyValue>
{
    public ShaderPropertyType type;
    public Vector4 vector;
    public object? reference;

    public static PropertyValue Float(float f) => new() { type = ShaderPropertyType.Float, vector = new Vector4(f, 0, 0, 0) };

    /// <summary>
    /// The int is kept as a float, which is exact for magnitudes up to 16,777,216.
    /// </summary>
    public static PropertyValue Int(int i) => new() { type = ShaderPropertyType.Int, vector = new Vector4(i, 0, 0, 0) };

    public static PropertyValue Color(Color c) => new() { type = ShaderPropertyType.Color, vector = c };

    public static PropertyValue Vector(Vector4 v) => new() { type = ShaderPropertyType.Vector, vector = v };

    public static PropertyValue Matrix(Matrix4x4 m) => new() { type = ShaderPropertyType.Matrix, reference = new StrongBox<Matrix4x4>(m) };

    public static PropertyValue Texture(Texture? t) => new() { type = ShaderPropertyType.Texture, reference = t };

    public static PropertyValue FloatArray(float[] a) => new() { type = ShaderPropertyType.FloatArray, reference = a };

    public static PropertyValue VectorArray(Vector4[] a) => new() { type = ShaderPropertyType.VectorArray, reference = a };

    public readonly float asFloat => vector.x;

    /// <summary>
    /// Falls back to identity when the value holds no matrix.
    /// </summary>
    public readonly Matrix4x4 asMatrix => reference is StrongBox<Matrix4x4> box ? box.Value : Matrix4x4.identity;

    /// <summary>
    /// Matrices compare by content, since each call to Matrix makes a new box; arrays and textures
    /// compare by reference, so two separate arrays with the same numbers are unequal.
    /// </summary>
    public readonly bool Equals(PropertyValue other)
    {
        if (type != other.type || !vector.Equals(other.vector)) return false;
        if (ReferenceEquals(reference, other.reference)) return true;
        return reference is StrongBox<Matrix4x4> a && other.reference is StrongBox<Matrix4x4> b && a.Value.Equals(b.Value);
    }

    public override readonly bool Equals(object? obj) => obj is PropertyValue other && Equals(other);

    /// <summary>
    /// Leaves out the reference: equal matrices can sit in different boxes and must still hash
    /// alike.
    /// </summary>
    public override readonly int GetHashCode() => HashCode.Combine(type, vector);
}
