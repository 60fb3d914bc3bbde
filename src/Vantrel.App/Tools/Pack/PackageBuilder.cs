using Vantrel.Script;

namespace Vantrel.App.Tools.Pack;

/// <summary>
/// Turns an asset source folder into a package: OUT/data is the package store. Every file under "Res/" goes
/// into bundles (see <see cref="BundlePacker"/>), listed by the manifest bundle "data". Outside "Res/", scripts
/// under "Lua/" become "lua/..." with lower-case names (the scrambled ones stored complemented) and plain data
/// files (the version record, tables, text) are copied under their lower-case relative path; anything else is
/// skipped with a note. The store is rebuilt from nothing each time, so the output depends only on the sources.
/// </summary>
public sealed class PackageBuilder(string source, string output, TextWriter progress)
{
    /// <summary>Marks a folder as a package this tool wrote, so rebuilding may clear it.</summary>
    public const string Marker = ".vantrel-package";

    /// <summary>The source folder whose files become bundles.</summary>
    public const string BundleFolder = "Res";

    private static readonly HashSet<string> s_plainExtensions = new(StringComparer.OrdinalIgnoreCase)
    {
        "", ".txt", ".csv", ".json", ".bytes", ".xml",
    };

    /// <param name="files">Loose files written.</param>
    /// <param name="bundles">Bundles written, not counting the manifest "data".</param>
    /// <param name="warnings">What was packed but deserves a look (duplicate names, for example).</param>
    public sealed record Report(int files, int bundles, IReadOnlyList<string> warnings);

    /// <exception cref="PackException">A source is not sound (the message names it).</exception>
    public Report Build()
    {
        // Templates are checked against the types a run allows: the host's as well as the engine's.
        Vantrel.Core.TemplateComponents.Register();
        var store = Path.Combine(output, "data");
        PrepareOutput(store);
        int files = 0;
        var written = new Dictionary<string, string>(StringComparer.Ordinal);
        var assets = new List<SourceFile>();
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories).Order(StringComparer.Ordinal))
        {
            var relative = Path.GetRelativePath(source, file).Replace('\\', '/');
            if (relative.Split('/').Any(p => p.StartsWith('.'))) continue;
            var storeName = relative.ToLowerInvariant();
            if (written.TryGetValue(storeName, out var first))
                throw new PackException($"'{relative}' and '{first}' have the same lower-case name");
            written[storeName] = relative;
            if (relative.StartsWith(BundleFolder + "/", StringComparison.OrdinalIgnoreCase))
            {
                assets.Add(new SourceFile(relative, file));
                continue;
            }
            bool script = relative.StartsWith("Lua/", StringComparison.OrdinalIgnoreCase) && relative.EndsWith(".lua", StringComparison.OrdinalIgnoreCase);
            if (!script && !s_plainExtensions.Contains(Path.GetExtension(relative)))
            {
                progress.WriteLine($"pack: skipped {relative} (only Lua/ scripts, plain data files and files under {BundleFolder}/ are packed)");
                continue;
            }
            if (storeName == BundlePacker.ManifestBundle)
                throw new PackException($"'{relative}' would take the place of the bundle manifest \"{BundlePacker.ManifestBundle}\"");
            var bytes = File.ReadAllBytes(file);
            // The scrambling rule looks at the path as the loader sees it ("Lua/...", ending ".lua").
            if (script && LuaLoader.IsScrambled("Lua/" + storeName[4..])) bytes = LuaLoader.Scramble(bytes);
            var target = Path.Combine(store, storeName);
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.WriteAllBytes(target, bytes);
            files++;
        }
        progress.WriteLine($"pack: {files} script and data files");
        var bundles = new BundlePacker(store, progress).Pack(assets);
        return new Report(files, bundles.bundles, bundles.warnings);
    }

    private void PrepareOutput(string store)
    {
        Directory.CreateDirectory(output);
        var marker = Path.Combine(output, Marker);
        bool ours = File.Exists(marker);
        if (Directory.Exists(store))
        {
            if (!ours && Directory.EnumerateFileSystemEntries(store).Any())
                throw new InvalidOperationException($"{store} holds files this tool did not write; choose an empty output folder");
            Directory.Delete(store, recursive: true);
        }
        Directory.CreateDirectory(store);
        File.WriteAllText(marker, "written by vantrel pack\n");
    }
}
