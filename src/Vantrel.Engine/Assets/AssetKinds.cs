using Vantrel.Engine.Audio;
using Vantrel.Engine.Rendering;

namespace Vantrel.Engine.Assets;

/// <summary>The names kinds have in a bundle's index, and the engine type each loads as.</summary>
internal static class AssetKinds
{
    public static string Name(AssetKind kind) => kind switch
    {
        AssetKind.Text => "text",
        AssetKind.Bytes => "bytes",
        AssetKind.Texture => "texture",
        AssetKind.Sprite => "sprite",
        AssetKind.Atlas => "atlas",
        AssetKind.Material => "material",
        AssetKind.Template => "template",
        AssetKind.Audio => "audio",
        AssetKind.Mesh => "mesh",
        AssetKind.Font => "font",
        AssetKind.Manifest => "manifest",
        _ => throw new ArgumentOutOfRangeException(nameof(kind)),
    };

    public static bool TryParse(string? name, out AssetKind kind)
    {
        foreach (var k in Enum.GetValues<AssetKind>())
        {
            if (Name(k) != name) continue;
            kind = k;
            return true;
        }
        kind = default;
        return false;
    }

    public static Type TypeOf(AssetKind kind) => kind switch
    {
        AssetKind.Text or AssetKind.Bytes => typeof(TextAsset),
        AssetKind.Texture => typeof(Texture2D),
        AssetKind.Sprite => typeof(Sprite),
        AssetKind.Atlas => typeof(SpriteAtlas),
        AssetKind.Material => typeof(Material),
        AssetKind.Template => typeof(ObjectTemplate),
        AssetKind.Audio => typeof(AudioClip),
        AssetKind.Mesh => typeof(Mesh),
        AssetKind.Font => typeof(Font),
        _ => typeof(AssetBundleManifest),
    };

    /// <summary>Whether an asset of the kind answers a request for the type. Templates also answer requests for
    /// scene objects (what they make); no type means any.</summary>
    public static bool Matches(AssetKind kind, Type? wanted)
    {
        if (wanted == null || wanted == typeof(object)) return true;
        if (wanted.IsAssignableFrom(TypeOf(kind))) return true;
        return kind == AssetKind.Template && wanted == typeof(Scene.SceneObject);
    }

    /// <summary>Kinds whose data is an archive entry (sprites and atlases are made from other assets).</summary>
    public static bool HasEntry(AssetKind kind) => kind is not (AssetKind.Sprite or AssetKind.Atlas);
}
