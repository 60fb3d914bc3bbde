namespace Vantrel.Engine.Assets;

/// <summary>What an asset inside a bundle is. Each kind loads as one engine type (see <see cref="AssetBundle"/>).</summary>
public enum AssetKind
{
    /// <summary>Text, loaded as a <see cref="TextAsset"/>.</summary>
    Text,

    /// <summary>Raw bytes, loaded as a <see cref="TextAsset"/> (its bytes exactly as stored).</summary>
    Bytes,

    /// <summary>A PNG or JPEG picture, loaded as a <see cref="Rendering.Texture2D"/>.</summary>
    Texture,

    /// <summary>A rectangle of a texture of the same bundle, loaded as a <see cref="Rendering.Sprite"/>.</summary>
    Sprite,

    /// <summary>Sprites of the same bundle found by name, loaded as a <see cref="Rendering.SpriteAtlas"/>.</summary>
    Atlas,

    /// <summary>A shader by name with property values, loaded as a <see cref="Rendering.Material"/>.</summary>
    Material,

    /// <summary>A tree of scene objects with components, loaded as an <see cref="ObjectTemplate"/>.</summary>
    Template,

    /// <summary>Encoded sound (WAV, OGG, MP3), loaded as an <see cref="Audio.AudioClip"/>.</summary>
    Audio,

    /// <summary>Triangles and vertex data, loaded as a <see cref="Rendering.Mesh"/>.</summary>
    Mesh,

    /// <summary>A TrueType or OpenType font file, loaded as a <see cref="Font"/>.</summary>
    Font,

    /// <summary>The list of all bundles with their dependencies, loaded as an <see cref="AssetBundleManifest"/>.</summary>
    Manifest,
}
