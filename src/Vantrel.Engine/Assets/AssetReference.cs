namespace Vantrel.Engine.Assets;

/// <summary>
/// A reference from one asset to another, possibly in another bundle: the bundle's path (as the manifest names
/// it), the asset's name inside it, and optionally the kind wanted (otherwise the kind the reference is used as,
/// for example the type of the component field it fills). Resolved against open bundles when used; a reference
/// whose bundle is not open, or whose asset is missing, resolves to none.
/// </summary>
public sealed record AssetReference(string bundle, string asset, AssetKind? kind = null)
{
    public override string ToString() => kind is { } k ? $"{bundle}:{asset} ({k.ToString().ToLowerInvariant()})" : $"{bundle}:{asset}";
}
