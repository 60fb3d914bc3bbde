/*
 * Packs a list of source files into bundle files under the store folder, plus a manifest of their
 * dependencies. Pack works in passes: it groups files into plans, one per bundle, registers the
 * assets of every plan in a SourceIndex, compiles each plan into a BundleWriter, and then writes
 * the results. Registration has to finish for all plans before compilation starts, because
 * materials and templates are compiled against the index and may refer to other bundles. Path
 * clashes and dependency cycles are refused before the first bundle is written. Warnings do not
 * stop the run; they are printed and returned in the Result.
 */
using System.Text.Json;
using Vantrel.Engine.Assets;
using Vantrel.Engine.Rendering;

namespace Vantrel.App.Tools.Pack;

/// <summary>
/// Turns the files under "Res/" into bundles and the manifest "data". One bundle per file (its lower-case path
/// + ".u3d"), except that a folder holding a "bundle.json" is one bundle named after the folder with every file
/// below it (the nearest such folder wins). Sidecars ride with their picture and an atlas takes its picture
/// with it. Dependencies come from references between bundles; a cycle is refused.
/// </summary>
internal sealed class BundlePacker(string store, TextWriter progress)
{
    public const string ManifestBundle = "data";

    /// <summary>
    /// The count leaves out the manifest bundle.
    /// </summary>
    public sealed record Result(int bundles, List<string> warnings);

    /// <summary>
    /// Belongs to the instance and is handed out in the Result itself, so a second Pack on the same
    /// packer would add to the list already returned.
    /// </summary>
    private readonly List<string> _warnings = [];

    private sealed class Plan
    {
        public required string path;
        public readonly List<SourceFile> files = [];
        /// <summary>
        /// Set when bundle.json names a main file, which is then compiled ahead of the others; null
        /// keeps the files in input order.
        /// </summary>
        public SourceFile? main;
    }

    public Result Pack(IReadOnlyList<SourceFile> files)
    {
        // Keys must be unique: ToDictionary throws ArgumentException when two files share the same
        // lower value.
        var byLower = files.ToDictionary(f => f.lower, StringComparer.Ordinal);
        var markers = files.Where(f => f.kind == SourceKind.BundleMarker).ToDictionary(f => f.folder.ToLowerInvariant(), StringComparer.Ordinal);
        var sidecars = new Dictionary<SourceFile, SourceFile>();
        foreach (var f in files.Where(f => f.kind == SourceKind.Sidecar))
        {
            // Cutting ".json" off the sidecar's path gives its picture: "ui/icon.png.json" looks
            // up "ui/icon.png". Settings without a picture stop the pack.
            var image = byLower.GetValueOrDefault(f.lower[..^".json".Length]);
            if (image is not { kind: SourceKind.Image }) throw new PackException($"{f}: there is no picture {f.relative[..^".json".Length]} for these settings");
            sidecars[image] = f;
        }
        var claims = ClaimImages(files, byLower, markers);

        string? MarkerFolder(SourceFile f)
        {
            // Climbs from the file's own folder, so the nearest marker wins: "ui/shop/icons", then
            // "ui/shop", then "ui". The empty root path ends the climb without being looked up.
            for (var folder = f.folder; folder.Length > 0; folder = folder.Contains('/') ? folder[..folder.LastIndexOf('/')] : "")
                if (markers.ContainsKey(folder.ToLowerInvariant())) return folder;
            return null;
        }

        string BundleOf(SourceFile f)
        {
            // The recursion takes one step at most, since the keys of claims are pictures and its
            // values are atlases.
            if (claims.TryGetValue(f, out var atlas)) return BundleOf(atlas);
            return MarkerFolder(f) is { } folder ? folder.ToLowerInvariant() + ".u3d" : f.ownBundle;
        }

        // Sorted by ordinal path, so bundles are compiled, written and reported in an order that
        // does not depend on the input order.
        var plans = new SortedDictionary<string, Plan>(StringComparer.Ordinal);
        foreach (var f in files)
        {
            // Markers and sidecars only carry settings, and a claimed picture is compiled together
            // with its atlas, so none of them gets an entry of its own.
            if (f.kind is SourceKind.BundleMarker or SourceKind.Sidecar || claims.ContainsKey(f)) continue;
            var path = BundleOf(f);
            if (!plans.TryGetValue(path, out var plan)) plans[path] = plan = new Plan { path = path };
            plan.files.Add(f);
        }
        foreach (var (folder, marker) in markers)
        {
            var path = folder + ".u3d";
            // A marker has no plan when its folder yields no assets, for instance because they all
            // fall to nearer marker folders. Its JSON is then not read.
            if (!plans.TryGetValue(path, out var plan)) continue;
            if (MainOf(marker, byLower) is { } main)
            {
                // The file can exist and still be outside the plan: it may lie in a nested bundle
                // folder, be a sidecar, or be a picture claimed by an atlas.
                if (!plan.files.Contains(main)) throw new PackException($"{marker}: \"main\" names {main}, which is not an asset of this bundle");
                plan.main = main;
            }
        }
        CheckPaths(plans.Keys);

        var index = new SourceIndex();
        foreach (var plan in plans.Values)
            foreach (var f in plan.files) Register(f, plan.path, index, sidecars, claims);

        var writers = new SortedDictionary<string, BundleWriter>(StringComparer.Ordinal);
        foreach (var plan in plans.Values)
        {
            var writer = new BundleWriter(plan.path);
            var ordered = plan.main == null ? plan.files : plan.files.Where(f => f == plan.main).Concat(plan.files.Where(f => f != plan.main)).ToList();
            foreach (var f in ordered) Compile(f, writer, index, sidecars, byLower);
            // Must follow the compile loop, which is what fills the writer's references.
            // References within the bundle are dropped, and the rest are made distinct and sorted
            // to keep the manifest order stable.
            writer.dependencies.AddRange(writer.references.Select(r => r.bundle).Where(b => b != plan.path).Distinct().Order(StringComparer.Ordinal));
            WarnDuplicateNames(index, plan);
            writers[plan.path] = writer;
        }
        // Needs the dependencies of every writer, so it cannot move into the loop above.
        RefuseCycles(writers);
        WarnShortNames(writers.Keys);

        foreach (var (path, writer) in writers)
        {
            var bytes = writer.ToArray();
            Write(path, bytes);
            progress.WriteLine($"pack: {path} ({writer.assetCount} asset{(writer.assetCount == 1 ? "" : "s")}, {bytes.Length} bytes" +
                (writer.dependencies.Count > 0 ? ", needs " + string.Join(", ", writer.dependencies) : "") + ")");
        }
        // The manifest comes last: if writing a bundle throws, no manifest of this run is written.
        var manifest = new AssetBundleManifest(writers.Select(w => new KeyValuePair<string, string[]>(w.Key, w.Value.dependencies.ToArray())));
        var data = new BundleWriter(ManifestBundle);
        data.AddManifest(manifest);
        Write(ManifestBundle, data.ToArray());
        progress.WriteLine($"pack: {ManifestBundle} (manifest of {writers.Count} bundle{(writers.Count == 1 ? "" : "s")})");
        return new Result(writers.Count, _warnings);
    }

    private void Warn(string text)
    {
        _warnings.Add(text);
        progress.WriteLine("pack: warning: " + text);
    }

    private void Write(string path, byte[] bytes)
    {
        // Slashes in the bundle path become subfolders of the store, created when missing; an
        // existing file is overwritten.
        var target = Path.Combine(store, path);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllBytes(target, bytes);
    }

    private static SourceFile? MainOf(SourceFile marker, Dictionary<string, SourceFile> byLower)
    {
        // A zero-byte bundle.json simply marks the folder. It has to return before parsing,
        // because empty text is not valid JSON.
        if (new FileInfo(marker.fullPath).Length == 0) return null;
        using var doc = SourceJson.Parse(marker);
        var root = SourceJson.Object(doc.RootElement, marker, "bundle.json");
        SourceJson.OnlyKeys(root, marker, "bundle.json", "main");
        var main = SourceJson.String(root, "main", marker);
        if (main == null) return null;
        // The name is taken relative to the marker's folder and lower-cased to match the keys:
        // folder "UI/Shop" with main "Panel.json" gives "ui/shop/panel.json".
        var key = ((marker.folder.Length > 0 ? marker.folder + "/" : "") + main).ToLowerInvariant();
        return byLower.GetValueOrDefault(key) ?? throw new PackException($"{marker}: \"main\" names {main}, which is not in the folder");
    }

    /// <summary>Atlases take their pictures into their own bundle; a picture belongs to one atlas, in the same bundle folder.</summary>
    private static Dictionary<SourceFile, SourceFile> ClaimImages(IReadOnlyList<SourceFile> files, Dictionary<string, SourceFile> byLower,
        Dictionary<string, SourceFile> markers)
    {
        // Maps picture to atlas, so a second atlas naming the same picture is found by a single
        // lookup.
        var claims = new Dictionary<SourceFile, SourceFile>();
        foreach (var atlas in files.Where(f => f.kind == SourceKind.Atlas))
        {
            var image = AtlasImage(atlas, byLower);
            if (claims.TryGetValue(image, out var other)) throw new PackException($"{atlas}: {image} already belongs to atlas {other}");
            claims[image] = atlas;
        }
        // A picture claimed from another bundle folder would be in two bundles.
        foreach (var (image, atlas) in claims)
            if (NearestMarker(image, markers) != NearestMarker(atlas, markers))
                throw new PackException($"{atlas}: its picture {image} lies in another bundle; keep an atlas and its picture in the same bundle folder");
        return claims;
    }

    /// <summary>
    /// Makes the same climb as MarkerFolder but returns the lower-case path, so that two results
    /// can be compared directly. Two nulls count as equal: both files then lie outside any bundle
    /// folder, and the picture follows the atlas.
    /// </summary>
    private static string? NearestMarker(SourceFile f, Dictionary<string, SourceFile> markers)
    {
        for (var folder = f.folder.ToLowerInvariant(); folder.Length > 0; folder = folder.Contains('/') ? folder[..folder.LastIndexOf('/')] : "")
            if (markers.ContainsKey(folder)) return folder;
        return null;
    }

    private static SourceFile AtlasImage(SourceFile atlas, Dictionary<string, SourceFile> byLower)
    {
        using var doc = SourceJson.Parse(atlas);
        var root = SourceJson.Object(doc.RootElement, atlas, "an atlas");
        var image = SourceJson.String(root, "image", atlas) ?? throw new PackException($"{atlas}: an atlas needs \"image\", its picture");
        if (image.Contains("..") || image.StartsWith('/')) throw new PackException($"{atlas}: \"image\" must lie in the atlas's folder or below it");
        // Backslashes become slashes and case is dropped before the lookup: an atlas in "ui"
        // naming "img\Sheet.png" finds "ui/img/sheet.png".
        var key = ((atlas.folder.Length > 0 ? atlas.folder + "/" : "") + image.Replace('\\', '/')).ToLowerInvariant();
        return byLower.GetValueOrDefault(key) is { kind: SourceKind.Image } found ? found
            : throw new PackException($"{atlas}: \"image\" {image} is not a PNG or JPEG picture beside the atlas");
    }

    private static void CheckPaths(IEnumerable<string> paths)
    {
        var set = paths.ToHashSet(StringComparer.Ordinal);
        // Tests each parent path of a bundle: for "a/b/c.u3d" that is "a" and then "a/b". If one
        // of them is itself a bundle, the store would need a file and a folder of the same name.
        foreach (var p in set)
        {
            // A bundle file cannot also be a folder of other bundles.
            for (int i = p.IndexOf('/'); i >= 0; i = p.IndexOf('/', i + 1))
                if (set.Contains(p[..i])) throw new PackException($"bundle {p[..i]} would be both a file and the folder of bundle {p}");
        }
    }

    /// <summary>
    /// Starts from the defaults, then applies the sidecar, then the atlas settings on top. When
    /// atlas is given, atlasFile must be given too, and the JsonDocument behind the element must
    /// not be disposed yet.
    /// </summary>
    private static TextureImport Import(SourceFile image, Dictionary<SourceFile, SourceFile> sidecars, JsonElement? atlas, SourceFile? atlasFile)
    {
        var import = new TextureImport();
        if (sidecars.TryGetValue(image, out var sidecar))
        {
            using var doc = SourceJson.Parse(sidecar);
            var root = SourceJson.Object(doc.RootElement, sidecar, "picture settings");
            SourceJson.OnlyKeys(root, sidecar, "picture settings", TextureImport.Keys);
            import.Apply(root, sidecar);
        }
        if (atlas is { } a) import.Apply(a, atlasFile!);
        return import;
    }

    private static (int width, int height) ImageSize(SourceFile image, byte[] bytes) =>
        ImageCodec.TryReadSize(bytes, out int w, out int h) ? (w, h)
            : throw new PackException($"{image}: not a PNG or JPEG picture of at most {ImageCodec.MaxSide} pixels a side");

    /// <summary>
    /// Records the names and kinds that Compile will later add for the same file, so the two
    /// switches have to change together.
    /// </summary>
    private static void Register(SourceFile f, string bundle, SourceIndex index, Dictionary<SourceFile, SourceFile> sidecars,
        Dictionary<SourceFile, SourceFile> claims)
    {
        var assets = new List<(string, AssetKind)>();
        switch (f.kind)
        {
            case SourceKind.Image:
                assets.AddRange(ImageAssets(f, Import(f, sidecars, null, null)));
                break;
            case SourceKind.Atlas:
                // First finds a match because ClaimImages made one entry for every atlas or threw.
                var image = claims.First(c => c.Value == f).Key;
                using (var doc = SourceJson.Parse(f))
                {
                    var imageAssets = ImageAssets(image, Import(image, sidecars, AtlasSettings(f, doc.RootElement), f));
                    assets.Add((f.assetName, AssetKind.Atlas));
                    assets.AddRange(imageAssets);
                    // The claimed picture is registered as well, under the atlas's bundle, since
                    // it has no plan entry that would do it.
                    index.Add(image, bundle, imageAssets);
                }
                break;
            default:
                assets.Add((f.assetName, KindOf(f)));
                break;
        }
        index.Add(f, bundle, assets);
    }

    /// <summary>
    /// Lists the texture first and then the sprites, the order in which AddImage writes them. The
    /// atlas case of Compile relies on this when it works out indexes.
    /// </summary>
    private static List<(string, AssetKind)> ImageAssets(SourceFile image, TextureImport import)
    {
        var (w, h) = ImageSize(image, File.ReadAllBytes(image.fullPath));
        var result = new List<(string, AssetKind)> { (image.assetName, AssetKind.Texture) };
        result.AddRange(import.Sprites(image.assetName, w, h).Select(s => (s.name, AssetKind.Sprite)));
        return result;
    }

    private static JsonElement AtlasSettings(SourceFile atlas, JsonElement root)
    {
        SourceJson.Object(root, atlas, "an atlas");
        // Allows "image" besides the texture keys, because an atlas file holds both the picture's
        // name and its import settings.
        SourceJson.OnlyKeys(root, atlas, "an atlas", ["image", .. TextureImport.Keys]);
        return root;
    }

    /// <summary>
    /// Reached for kinds other than pictures and atlases. A kind without a row counts as Bytes,
    /// matching the default case of Compile.
    /// </summary>
    private static AssetKind KindOf(SourceFile f) => f.kind switch
    {
        SourceKind.Material => AssetKind.Material,
        SourceKind.Template => AssetKind.Template,
        SourceKind.Mesh => AssetKind.Mesh,
        SourceKind.Audio => AssetKind.Audio,
        SourceKind.Font => AssetKind.Font,
        SourceKind.Text => AssetKind.Text,
        _ => AssetKind.Bytes,
    };

    private static void Compile(SourceFile f, BundleWriter writer, SourceIndex index, Dictionary<SourceFile, SourceFile> sidecars,
        Dictionary<string, SourceFile> byLower)
    {
        try
        {
            switch (f.kind)
            {
                case SourceKind.Image:
                    AddImage(f, writer, Import(f, sidecars, null, null));
                    break;
                case SourceKind.Atlas:
                    using (var doc = SourceJson.Parse(f))
                    {
                        var image = AtlasImage(f, byLower);
                        var import = Import(image, sidecars, AtlasSettings(f, doc.RootElement), f);
                        int first = writer.nextIndex + 2; // the atlas, then the texture, then its sprites
                        // The list holds one texture plus the sprites, hence minus 1. With
                        // nextIndex 5 and three sprites, the atlas takes 5, the texture 6 and the
                        // sprites 7 to 9.
                        int count = ImageAssets(image, import).Count - 1;
                        // The atlas is added before its sprites exist, so their indexes are
                        // predicted. AddImage must follow directly; any asset added between the
                        // two would shift the sprites away from these numbers.
                        writer.AddAtlas(f.assetName, f.fileName, Enumerable.Range(first, count));
                        AddImage(image, writer, import);
                    }
                    break;
                case SourceKind.Material:
                    writer.AddMaterial(f.assetName, f.fileName, SourceAssets.Material(f, index));
                    break;
                case SourceKind.Template:
                    writer.AddTemplate(f.assetName, f.fileName, SourceAssets.Template(f, index));
                    break;
                case SourceKind.Mesh:
                    writer.AddMesh(f.assetName, f.fileName, SourceAssets.Mesh(f));
                    break;
                case SourceKind.Audio:
                    writer.AddAudio(f.assetName, f.fileName, File.ReadAllBytes(f.fullPath));
                    break;
                case SourceKind.Font:
                    writer.AddFont(f.assetName, f.fileName, File.ReadAllBytes(f.fullPath));
                    break;
                case SourceKind.Text:
                    writer.AddText(f.assetName, f.fileName, File.ReadAllBytes(f.fullPath));
                    break;
                default:
                    writer.AddBytes(f.assetName, f.fileName, File.ReadAllBytes(f.fullPath));
                    break;
            }
        }
        catch (Exception e) when (e is InvalidDataException or ArgumentException)
        {
            // Bad content is reported with the name of its source file. Other exceptions, such as
            // an IOException from a failed read, pass through unchanged.
            throw new PackException($"{f}: {e.Message}");
        }
    }

    private static void AddImage(SourceFile image, BundleWriter writer, TextureImport import)
    {
        var bytes = File.ReadAllBytes(image.fullPath);
        var (w, h) = ImageSize(image, bytes);
        // The returned index ties the sprites below to this texture, so the texture has to be
        // added first.
        int texture = writer.AddTexture(image.assetName, image.fileName, bytes, import.filter, import.wrap, import.mipmaps, import.readable);
        foreach (var s in import.Sprites(image.assetName, w, h))
            writer.AddSprite(s.name, texture, s.rect, s.pivot, s.border, s.pixelsPerUnit);
    }

    private void WarnDuplicateNames(SourceIndex index, Plan plan)
    {
        // Two assets of one name and kind in a bundle: only the first is found by that name.
        var assets = plan.files.SelectMany(f => index.Get(f)!.assets.Select(a => (a.name, a.kind, file: f))).ToList();
        // Names are compared without case but per kind: a texture and a sprite may share a name,
        // while textures "Icon" and "icon" draw a warning.
        foreach (var g in assets.GroupBy(a => (a.name.ToLowerInvariant(), a.kind)).Where(g => g.Count() > 1))
            Warn($"{plan.path} holds {g.Count()} {g.Key.kind.ToString().ToLowerInvariant()} assets named {g.First().name} " +
                $"(from {string.Join(", ", g.Select(a => a.file.fileName).Distinct())}); the name finds the first");
    }

    /// <summary>
    /// Walks the dependencies depth first. Meeting a bundle that is still being visited means the
    /// path has closed on itself: if a needs b and b needs a, the message shows "a -&gt; b -&gt;
    /// a".
    /// </summary>
    private static void RefuseCycles(SortedDictionary<string, BundleWriter> writers)
    {
        var state = new Dictionary<string, int>(StringComparer.Ordinal); // 1 visiting, 2 done
        var stack = new List<string>();

        void Visit(string b)
        {
            state[b] = 1;
            stack.Add(b);
            foreach (var d in writers[b].dependencies)
            {
                // A dependency that is not among the bundles of this run has no writer to look
                // into, and indexing writers with it would throw.
                if (!writers.ContainsKey(d)) continue;
                if (state.GetValueOrDefault(d) == 1)
                {
                    // Drops the bundles that merely lead to the cycle: with x, a, b on the stack
                    // and b needing a, x is left out.
                    var cycle = stack.Skip(stack.IndexOf(d)).Append(d);
                    throw new PackException("bundles depend on each other in a cycle: " + string.Join(" -> ", cycle) +
                        "; move the shared assets into one bundle or a bundle of their own");
                }
                if (state.GetValueOrDefault(d) == 0) Visit(d);
            }
            stack.RemoveAt(stack.Count - 1);
            // Marked done, so a bundle needed by several others is walked once and not mistaken
            // for a cycle.
            state[b] = 2;
        }

        foreach (var b in writers.Keys)
            if (state.GetValueOrDefault(b) == 0) Visit(b);
    }

    private void WarnShortNames(IEnumerable<string> paths)
    {
        // Groups by the part after the last slash; without a slash, LastIndexOf gives -1 and the
        // whole path is used. Paths arrive sorted, so of "shop/icons.u3d" and "ui/icons.u3d" the
        // warning names the first as the one found.
        foreach (var g in paths.GroupBy(p => p[(p.LastIndexOf('/') + 1)..], StringComparer.Ordinal).Where(g => g.Count() > 1))
            Warn($"{g.Count()} bundles are named {g.Key} ({string.Join(", ", g)}); the short name finds {g.First()}");
    }
}
