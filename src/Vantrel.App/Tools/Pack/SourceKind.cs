namespace Vantrel.App.Tools.Pack;

/// <summary>What a file under "Res/" is to the packer, by its name.</summary>
internal enum SourceKind
{
    /// <summary>"bundle.json": its folder is one bundle.</summary>
    BundleMarker,

    /// <summary>".png", ".jpg", ".jpeg": a texture and its sprites.</summary>
    Image,

    /// <summary>"NAME.png.json" beside an image: texture settings and sprites.</summary>
    Sidecar,

    /// <summary>"NAME.atlas.json": an image, its sprites and an atlas of them.</summary>
    Atlas,

    /// <summary>"NAME.mat.json".</summary>
    Material,

    /// <summary>"NAME.prefab": an object template.</summary>
    Template,

    /// <summary>"NAME.mesh.json".</summary>
    Mesh,

    /// <summary>".wav", ".ogg", ".mp3".</summary>
    Audio,

    /// <summary>".ttf", ".otf", ".ttc".</summary>
    Font,

    /// <summary>Text files (".txt", ".csv", ".json", ".xml", ".lua", …).</summary>
    Text,

    /// <summary>Anything else: raw bytes.</summary>
    Bytes,
}
