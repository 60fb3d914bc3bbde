namespace Vantrel.App.Tools.Pack;

/// <summary>One file under "Res/": its path relative to the source root ("/" separated, case as on disk), its kind,
/// and the asset name it gives (the file name without its kind's extension).</summary>
internal sealed class SourceFile
{
    private static readonly (string suffix, SourceKind kind)[] s_compound =
    [
        (".png.json", SourceKind.Sidecar), (".jpg.json", SourceKind.Sidecar), (".jpeg.json", SourceKind.Sidecar),
        (".atlas.json", SourceKind.Atlas), (".mat.json", SourceKind.Material), (".mesh.json", SourceKind.Mesh),
    ];

    private static readonly HashSet<string> s_text = new(StringComparer.OrdinalIgnoreCase)
    {
        ".txt", ".csv", ".tsv", ".json", ".xml", ".lua", ".ini", ".yaml", ".yml", ".md",
    };

    public SourceFile(string relative, string fullPath)
    {
        this.relative = relative;
        this.fullPath = fullPath;
        lower = relative.ToLowerInvariant();
        fileName = relative[(relative.LastIndexOf('/') + 1)..];
        folder = relative.Contains('/') ? relative[..relative.LastIndexOf('/')] : "";
        (kind, assetName) = Classify(fileName);
    }

    public string relative { get; }

    public string fullPath { get; }

    /// <summary>The lower-case relative path (the key references are found by).</summary>
    public string lower { get; }

    public string fileName { get; }

    /// <summary>The folder, relative to the source root, without a trailing "/".</summary>
    public string folder { get; }

    public SourceKind kind { get; }

    public string assetName { get; }

    /// <summary>The bundle path a file makes on its own: its lower-case path + ".u3d".</summary>
    public string ownBundle => lower + ".u3d";

    private static (SourceKind, string) Classify(string name)
    {
        if (string.Equals(name, "bundle.json", StringComparison.OrdinalIgnoreCase)) return (SourceKind.BundleMarker, "");
        foreach (var (suffix, kind) in s_compound)
            if (name.EndsWith(suffix, StringComparison.OrdinalIgnoreCase) && name.Length > suffix.Length)
                return (kind, name[..^suffix.Length]);
        var ext = Path.GetExtension(name);
        var stem = ext.Length > 0 && name.Length > ext.Length ? name[..^ext.Length] : name;
        var kind2 = ext.ToLowerInvariant() switch
        {
            ".png" or ".jpg" or ".jpeg" => SourceKind.Image,
            ".prefab" => SourceKind.Template,
            ".wav" or ".ogg" or ".mp3" => SourceKind.Audio,
            ".ttf" or ".otf" or ".ttc" => SourceKind.Font,
            _ => s_text.Contains(ext) ? SourceKind.Text : SourceKind.Bytes,
        };
        return (kind2, stem);
    }

    public override string ToString() => relative;
}
