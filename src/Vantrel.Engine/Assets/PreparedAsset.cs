namespace Vantrel.Engine.Assets;

/// <summary>What reading and decoding an asset off the main thread produced, to be finished on it: the asset's
/// own payload and the textures its sprites need, or the reason it failed.</summary>
internal sealed class PreparedAsset(int index)
{
    public int index { get; } = index;

    public object? payload { get; set; }

    public Dictionary<int, object?> textures { get; } = new();

    public string? error { get; set; }

    /// <summary>Textures made by <see cref="AssetBundle.Finish"/> whose pixels are still to reach the GPU.</summary>
    public List<Rendering.Texture2D> uploads { get; } = new();

    /// <summary>Bytes inflated from the archive for this load so far.</summary>
    public long inflated { get; set; }
}
