/*
 * Keeps property values in a PropertySheet with no shader behind it, so a read that finds no entry
 * gives a fixed fallback, not a declared default. Overloads that take a name turn it into an id
 * with Shader.PropertyToID and reach the same entry as those that take the id. The Has methods
 * tell an absent value from a stored zero, which the numeric getters cannot do.
 */
using Vantrel.Engine.Mathematics;

namespace Vantrel.Engine.Rendering;

/// <summary>
/// Values that override a renderer's materials at draw time, for that renderer alone. A renderer keeps its own
/// copy: change a block, then give it back with <see cref="Renderer.SetPropertyBlock"/>.
/// </summary>
public sealed class MaterialPropertyBlock
{
    internal PropertySheet sheet { get; } = new();

    /// <summary>
    /// Looks at the number of entries, not at their values: a float set to 0 still makes the block
    /// non-empty.
    /// </summary>
    public bool isEmpty => sheet.count == 0;

    public void Clear() => sheet.Clear();

    /// <summary>
    /// Code that sets a property often can keep the id and call the overload below, which saves the
    /// name lookup.
    /// </summary>
    public void SetFloat(string name, float value) => SetFloat(Shader.PropertyToID(name), value);
    public void SetFloat(int nameID, float value) => sheet.Set(nameID, PropertyValue.Float(value));
    public void SetInt(string name, int value) => sheet.Set(Shader.PropertyToID(name), PropertyValue.Int(value));
    public void SetInt(int nameID, int value) => sheet.Set(nameID, PropertyValue.Int(value));
    public void SetColor(string name, Color value) => SetColor(Shader.PropertyToID(name), value);
    public void SetColor(int nameID, Color value) => sheet.Set(nameID, PropertyValue.Color(value));
    public void SetVector(string name, Vector4 value) => SetVector(Shader.PropertyToID(name), value);
    public void SetVector(int nameID, Vector4 value) => sheet.Set(nameID, PropertyValue.Vector(value));
    public void SetMatrix(string name, Matrix4x4 value) => sheet.Set(Shader.PropertyToID(name), PropertyValue.Matrix(value));
    public void SetMatrix(int nameID, Matrix4x4 value) => sheet.Set(nameID, PropertyValue.Matrix(value));
    public void SetTexture(string name, Texture? value) => SetTexture(Shader.PropertyToID(name), value);
    public void SetTexture(int nameID, Texture? value) => sheet.Set(nameID, PropertyValue.Texture(value));
    public void SetFloatArray(string name, float[] values) => SetFloatArray(Shader.PropertyToID(name), values);
    /// <summary>
    /// The clone keeps later writes to the caller's array out of the block. A null array throws
    /// here.
    /// </summary>
    public void SetFloatArray(int nameID, float[] values) => sheet.Set(nameID, PropertyValue.FloatArray((float[])values.Clone()));
    public void SetFloatArray(string name, List<float> values) => SetFloatArray(Shader.PropertyToID(name), values.ToArray());
    public void SetVectorArray(string name, Vector4[] values) => sheet.Set(Shader.PropertyToID(name), PropertyValue.VectorArray((Vector4[])values.Clone()));

    /// <summary>The value, or 0 when the block has none.</summary>
    public float GetFloat(string name) => GetFloat(Shader.PropertyToID(name));
    public float GetFloat(int nameID) => sheet.TryGet(nameID, out var v) ? v.asFloat : 0f;
    /// <summary>
    /// The cast cuts the fraction off towards zero, so a stored 2.9 reads as 2.
    /// </summary>
    public int GetInt(string name) => (int)GetFloat(name);
    public Color GetColor(string name) => GetColor(Shader.PropertyToID(name));
    public Color GetColor(int nameID) => sheet.TryGet(nameID, out var v) ? (Color)v.vector : default;
    public Vector4 GetVector(string name) => GetVector(Shader.PropertyToID(name));
    public Vector4 GetVector(int nameID) => sheet.TryGet(nameID, out var v) ? v.vector : default;
    /// <summary>
    /// Identity stands for a missing matrix, so using the result unchecked leaves points where they
    /// are.
    /// </summary>
    public Matrix4x4 GetMatrix(string name) => sheet.TryGet(Shader.PropertyToID(name), out var v) ? v.asMatrix : Matrix4x4.identity;
    /// <summary>
    /// Null can mean no entry, an entry of another type or a stored null; HasTexture helps where
    /// the difference matters.
    /// </summary>
    public Texture? GetTexture(string name) => sheet.TryGet(Shader.PropertyToID(name), out var v) ? v.reference as Texture : null;

    /// <summary>A copy of the array, or null when the block has none.</summary>
    public float[]? GetFloatArray(string name) => GetFloatArray(Shader.PropertyToID(name));

    /// <summary>
    /// The type pattern rejects entries of another kind, so a name filled by SetVectorArray gives
    /// null here and does not throw.
    /// </summary>
    public float[]? GetFloatArray(int nameID) =>
        sheet.TryGet(nameID, out var v) && v.reference is float[] a ? (float[])a.Clone() : null;

    public Vector4[]? GetVectorArray(string name) =>
        sheet.TryGet(Shader.PropertyToID(name), out var v) && v.reference is Vector4[] a ? (Vector4[])a.Clone() : null;

    /// <summary>
    /// True for a value of any type, whereas HasFloat and the methods after it also check the type.
    /// </summary>
    public bool HasProperty(string name) => sheet.Contains(Shader.PropertyToID(name));
    public bool HasProperty(int nameID) => sheet.Contains(nameID);
    /// <summary>
    /// Int and float count as one kind, since GetFloat and GetInt read through the same float
    /// value: after SetInt("_Steps", 4), HasFloat("_Steps") is true.
    /// </summary>
    public bool HasFloat(string name) => Has(name, ShaderPropertyType.Float, ShaderPropertyType.Int);
    public bool HasInt(string name) => Has(name, ShaderPropertyType.Int, ShaderPropertyType.Float);
    /// <summary>
    /// Colour and vector are interchangeable as well, because GetColor and GetVector both read the
    /// entry's vector.
    /// </summary>
    public bool HasColor(string name) => Has(name, ShaderPropertyType.Color, ShaderPropertyType.Vector);
    public bool HasVector(string name) => Has(name, ShaderPropertyType.Vector, ShaderPropertyType.Color);
    /// <summary>
    /// Has expects two accepted types; where a single one fits, it is passed twice.
    /// </summary>
    public bool HasTexture(string name) => Has(name, ShaderPropertyType.Texture, ShaderPropertyType.Texture);
    public bool HasMatrix(string name) => Has(name, ShaderPropertyType.Matrix, ShaderPropertyType.Matrix);

    private bool Has(string name, ShaderPropertyType a, ShaderPropertyType b) =>
        sheet.TryGet(Shader.PropertyToID(name), out var v) && (v.type == a || v.type == b);
}
