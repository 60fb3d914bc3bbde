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

    public static PropertyValue Int(int i) => new() { type = ShaderPropertyType.Int, vector = new Vector4(i, 0, 0, 0) };

    public static PropertyValue Color(Color c) => new() { type = ShaderPropertyType.Color, vector = c };

    public static PropertyValue Vector(Vector4 v) => new() { type = ShaderPropertyType.Vector, vector = v };

    public static PropertyValue Matrix(Matrix4x4 m) => new() { type = ShaderPropertyType.Matrix, reference = new StrongBox<Matrix4x4>(m) };

    public static PropertyValue Texture(Texture? t) => new() { type = ShaderPropertyType.Texture, reference = t };

    public static PropertyValue FloatArray(float[] a) => new() { type = ShaderPropertyType.FloatArray, reference = a };

    public static PropertyValue VectorArray(Vector4[] a) => new() { type = ShaderPropertyType.VectorArray, reference = a };

    public readonly float asFloat => vector.x;

    public readonly Matrix4x4 asMatrix => reference is StrongBox<Matrix4x4> box ? box.Value : Matrix4x4.identity;

    public readonly bool Equals(PropertyValue other)
    {
        if (type != other.type || !vector.Equals(other.vector)) return false;
        if (ReferenceEquals(reference, other.reference)) return true;
        return reference is StrongBox<Matrix4x4> a && other.reference is StrongBox<Matrix4x4> b && a.Value.Equals(b.Value);
    }

    public override readonly bool Equals(object? obj) => obj is PropertyValue other && Equals(other);

    public override readonly int GetHashCode() => HashCode.Combine(type, vector);
}

/// <summary>Named shader values with a version that grows on every change (materials, property blocks, globals).</summary>
internal sealed class PropertySheet
{
    private readonly Dictionary<int, PropertyValue> _values = new();
    private static int s_versionSource;

    public PropertySheet()
    {
        version = Interlocked.Increment(ref s_versionSource);
    }

    /// <summary>Unique among all sheets, new on every change: two reads with the same version saw the same values.</summary>
    public int version { get; private set; }

    public int count => _values.Count;

    public Dictionary<int, PropertyValue>.Enumerator GetEnumerator() => _values.GetEnumerator();

    public bool TryGet(int id, out PropertyValue value) => _values.TryGetValue(id, out value);

    public bool Contains(int id) => _values.ContainsKey(id);

    public void Set(int id, PropertyValue value)
    {
        _values[id] = value;
        Touch();
    }

    public bool Remove(int id)
    {
        if (!_values.Remove(id)) return false;
        Touch();
        return true;
    }

    public void Clear()
    {
        if (_values.Count == 0) return;
        _values.Clear();
        Touch();
    }

    public void CopyFrom(PropertySheet other)
    {
        _values.Clear();
        foreach (var kv in other._values) _values[kv.Key] = Clone(kv.Value);
        Touch();
    }

    /// <summary>Arrays are copied, so the copy does not change with the original's arrays.</summary>
    private static PropertyValue Clone(PropertyValue v) => v.reference switch
    {
        float[] f => PropertyValue.FloatArray((float[])f.Clone()),
        Vector4[] a => PropertyValue.VectorArray((Vector4[])a.Clone()),
        _ => v,
    };

    private void Touch() => version = Interlocked.Increment(ref s_versionSource);
}
