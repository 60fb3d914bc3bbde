using Vantrel.Engine.Assets;

namespace Vantrel.App.Tools.Pack;

/// <summary>The assets each source file gives and the bundle they land in, so references between sources can be
/// turned into references between bundles.</summary>
internal sealed class SourceIndex
{
    public sealed record Entry(string bundle, List<(string name, AssetKind kind)> assets);

    private readonly Dictionary<string, Entry> _byPath = new(StringComparer.Ordinal);

    public Entry? Get(SourceFile file) => _byPath.GetValueOrDefault(file.lower);

    public void Add(SourceFile file, string bundle, List<(string name, AssetKind kind)> assets) => _byPath[file.lower] = new Entry(bundle, assets);

    /// <summary>
    /// A reference from <paramref name="from"/> to the source at <paramref name="path"/> (relative to the referring
    /// file's folder, or to the source root when it starts with "/"): the first asset of that file with the given
    /// name and kind, each optional (no name: the file's first asset of the kind; no kind: the kind is left to
    /// where the reference is used).
    /// </summary>
    public AssetReference Resolve(SourceFile from, string path, string? name, AssetKind? kind)
    {
        var target = Normalize(from, path);
        if (!_byPath.TryGetValue(target, out var entry))
            throw new PackException($"{from}: the reference {path} names no asset source under Res/ ({target})");
        foreach (var (assetName, assetKind) in entry.assets)
        {
            if (kind != null && assetKind != kind) continue;
            if (name != null && !string.Equals(assetName, name, StringComparison.OrdinalIgnoreCase)) continue;
            return new AssetReference(entry.bundle, assetName, kind);
        }
        var what = (name, kind) switch
        {
            (null, null) => "no asset",
            (null, { } k) => $"no {k.ToString().ToLowerInvariant()}",
            ({ } n, null) => $"no asset named {n}",
            ({ } n, { } k) => $"no {k.ToString().ToLowerInvariant()} named {n}",
        };
        throw new PackException($"{from}: the reference {path} finds {what} there");
    }

    private static string Normalize(SourceFile from, string path)
    {
        if (string.IsNullOrWhiteSpace(path)) throw new PackException($"{from}: an empty reference");
        var joined = path.StartsWith('/') ? path[1..] : (from.folder.Length > 0 ? from.folder + "/" : "") + path;
        var parts = new List<string>();
        foreach (var part in joined.Replace('\\', '/').Split('/'))
        {
            if (part is "" or ".") continue;
            if (part == "..")
            {
                if (parts.Count == 0) throw new PackException($"{from}: the reference {path} leaves the source folder");
                parts.RemoveAt(parts.Count - 1);
            }
            else parts.Add(part);
        }
        return string.Join('/', parts).ToLowerInvariant();
    }
}
