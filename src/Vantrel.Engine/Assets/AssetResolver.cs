using Vantrel.Engine.Loop;
using Vantrel.Engine.Scene;

namespace Vantrel.Engine.Assets;

/// <summary>Finds the asset a reference names among the open bundles: the referring asset's own bundle first,
/// then every open bundle of that path, in the order they were opened.</summary>
internal static class AssetResolver
{
    public static EngineObject? Resolve(AssetReference reference, Type wanted, AssetBundle? owner)
    {
        var type = wanted;
        if (reference.kind is { } kind)
        {
            var kindType = AssetKinds.TypeOf(kind);
            if (!wanted.IsAssignableFrom(kindType)) return null;
            type = kindType;
        }
        if (owner is { isOpen: true } && (reference.bundle.Length == 0 || SameBundle(owner.name, reference.bundle)))
        {
            var own = owner.LoadAsset(reference.asset, type);
            if (own != null) return own;
        }
        if (reference.bundle.Length == 0) return null;
        foreach (var b in RunPart<OpenBundles>.current.Named(reference.bundle))
        {
            if (b == owner) continue;
            var found = b.LoadAsset(reference.asset, type);
            if (found != null) return found;
        }
        return null;
    }

    public static bool SameBundle(string a, string b) => string.Equals(a, b, StringComparison.OrdinalIgnoreCase);
}
