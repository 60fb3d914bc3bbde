using Vantrel.Engine.Assets;

namespace Vantrel.App.Tools.Pack;

/// <summary>
/// `vantrel pack --list OUT`: what a package store holds. Every bundle the manifest "data" lists, in its order,
/// with its dependencies and its assets (kind, name, source file); bundle files the manifest does not list; then
/// the loose files. A listed bundle that is missing or damaged is reported and makes the listing fail.
/// </summary>
public static class StoreLister
{
    /// <summary>Writes the listing; false when the store is not sound (a bundle missing or unreadable).</summary>
    public static bool List(string path, TextWriter output)
    {
        var store = Directory.Exists(Path.Combine(path, "data")) ? Path.Combine(path, "data") : path;
        var manifestPath = Path.Combine(store, BundlePacker.ManifestBundle);
        if (!File.Exists(manifestPath)) throw new PackException($"{store} has no bundle manifest \"{BundlePacker.ManifestBundle}\"");
        bool sound = true;
        output.WriteLine($"store {Path.GetFullPath(store)}");
        var manifestBundle = AssetBundle.LoadFromFile(manifestPath);
        var manifest = manifestBundle?.LoadAsset<AssetBundleManifest>(AssetBundleManifest.AssetName);
        manifestBundle?.Unload(false);
        if (manifest == null) throw new PackException($"{manifestPath} is not a readable bundle manifest");
        var listed = manifest.GetAllAssetBundles();
        output.WriteLine($"manifest {BundlePacker.ManifestBundle}: {listed.Length} bundle{(listed.Length == 1 ? "" : "s")}");
        foreach (var name in listed) sound &= Describe(store, name, manifest.GetDirectDependencies(name), output);

        var known = listed.ToHashSet(StringComparer.Ordinal);
        var bundleFiles = new List<string>();
        var loose = new List<string>();
        foreach (var file in Directory.EnumerateFiles(store, "*", SearchOption.AllDirectories))
        {
            var relative = Path.GetRelativePath(store, file).Replace('\\', '/');
            if (relative == BundlePacker.ManifestBundle || known.Contains(relative)) continue;
            (relative.EndsWith(".u3d", StringComparison.Ordinal) ? bundleFiles : loose).Add(relative);
        }
        foreach (var name in bundleFiles.Order(StringComparer.Ordinal))
        {
            output.WriteLine($"{name} (not in the manifest)");
            Describe(store, name, null, output);
        }
        output.WriteLine($"loose files: {loose.Count}");
        foreach (var name in loose.Order(StringComparer.Ordinal)) output.WriteLine("  " + name);
        return sound;
    }

    private static bool Describe(string store, string name, string[]? dependencies, TextWriter output)
    {
        if (dependencies != null)
        {
            output.WriteLine(name);
            output.WriteLine("  needs " + (dependencies.Length == 0 ? "nothing" : string.Join(", ", dependencies)));
        }
        var file = Path.Combine(store, name);
        if (!File.Exists(file))
        {
            output.WriteLine("  MISSING: the file is not in the store");
            return false;
        }
        var bundle = AssetBundle.LoadFromFile(file);
        if (bundle == null)
        {
            output.WriteLine("  DAMAGED: the file is not a readable bundle");
            return false;
        }
        try
        {
            foreach (var a in bundle.GetAllAssetInfos())
            {
                var refs = bundle.GetReferences(a.file).Where(r => r.bundle != bundle.name).Select(r => r.ToString()).Distinct().ToArray();
                output.WriteLine($"  {a.kind.ToString().ToLowerInvariant(),-8} {a.name} ({a.file})" + (refs.Length > 0 ? " -> " + string.Join(", ", refs) : ""));
            }
        }
        finally
        {
            bundle.Unload(true);
        }
        return true;
    }
}
