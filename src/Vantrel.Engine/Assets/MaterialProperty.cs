using Vantrel.Engine.Rendering;

namespace Vantrel.Engine.Assets;

/// <summary>
/// One property value of a stored material. <see cref="values"/> holds: one number for a float or int, four for
/// a colour or vector, sixteen (column by column) for a matrix, any count for a float array, four per vector for
/// a vector array, and for a texture its tiling and offset (scale x, scale y, offset x, offset y).
/// </summary>
public sealed record MaterialProperty(string name, ShaderPropertyType type, float[] values, AssetReference? texture = null);
