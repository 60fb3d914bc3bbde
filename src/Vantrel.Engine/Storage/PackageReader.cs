using Vantrel.Engine.Logging;

namespace Vantrel.Engine.Storage;

/// <summary>Picks the reader for an installed package: a folder, a ".zip" file, or nothing.</summary>
public static class PackageReader
{
    /// <summary>
    /// A folder reader when <paramref name="packagePath"/> is a folder, a zip reader when it is a
    /// file, the empty reader when it is not set. A path that does not exist yet is taken as a
    /// zip when it ends in ".zip" and as a folder otherwise.
    /// </summary>
    public static IPackageReader Open(string? packagePath)
    {
        if (string.IsNullOrEmpty(packagePath)) return EmptyPackageReader.Instance;
        try
        {
            if (Directory.Exists(packagePath)) return new FolderPackageReader(packagePath);
            if (File.Exists(packagePath) || packagePath.EndsWith(".zip", StringComparison.OrdinalIgnoreCase))
                return new ZipPackageReader(packagePath);
            return new FolderPackageReader(packagePath);
        }
        catch (Exception e) when (SafeFile.IsFileFault(e))
        {
            Log.Warning($"package {packagePath} cannot be used: {e.Message}");
            return EmptyPackageReader.Instance;
        }
    }
}
