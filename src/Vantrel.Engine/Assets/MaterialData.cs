using Vantrel.Engine.Rendering;

namespace Vantrel.Engine.Assets;

/// <summary>A material as a bundle stores it: a shader by name, optional queue and blend mode, keywords and
/// property values, textures by reference.</summary>
public sealed class MaterialData
{
    public MaterialData(string shader) => this.shader = shader ?? throw new ArgumentNullException(nameof(shader));

    public string shader { get; set; }

    /// <summary>The material's own queue, or null for the shader's.</summary>
    public int? renderQueue { get; set; }

    /// <summary>The material's own blend mode, or null for the shader's.</summary>
    public BlendMode? blend { get; set; }

    public List<string> keywords { get; } = [];

    public List<MaterialProperty> properties { get; } = [];
}
