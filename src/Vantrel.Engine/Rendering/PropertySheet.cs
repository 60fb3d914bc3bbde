using Vantrel.Engine.Mathematics;

namespace Vantrel.Engine.Rendering;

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
