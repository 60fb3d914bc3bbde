namespace Vantrel.Engine.Rendering;

/// <summary>Everything a batch of geometry shares: drawn together only while all of it is the same.</summary>
internal struct DrawState
{
    public Material material;
    public ShaderProgram program;
    public (int id, PropertyValue value)[]? overrides;

    /// <summary>A texture that stands for "_MainTex" whatever the material says (a sprite's own texture).</summary>
    public Texture? mainTexture;

    public readonly bool SameAs(in DrawState other) =>
        ReferenceEquals(material, other.material) && ReferenceEquals(program, other.program)
        && ReferenceEquals(mainTexture, other.mainTexture) && DrawValues.SameOverrides(overrides, other.overrides);
}
