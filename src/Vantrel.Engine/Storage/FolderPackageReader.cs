/*
 * Serves package files from a directory on disk: each lookup passes its key through
 * SafePath.TryJoin, and only a joined path below the root reaches the file system.
 */
namespace Vantrel.Engine.Storage;

/// <summary>A package laid out as a plain folder.</summary>
public sealed class FolderPackageReader : IPackageReader
{
    private readonly string _root;

    public FolderPackageReader(string root)
    {
        if (string.IsNullOrEmpty(root)) throw new ArgumentException("The package folder is not named.", nameof(root));
        // Made absolute once, so a later change of the working directory does not move the
        // package.
        _root = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
    }

    /// <summary>The package folder, as a full path.</summary>
    public string root => _root;

    public bool Exists(string path) => SafePath.TryJoin(_root, path, out string full) && SafeFile.Exists(full);

    public long GetSize(string path)
    {
        if (!SafePath.TryJoin(_root, path, out string full)) return 0;
        try
        {
            var info = new FileInfo(full);
            // Exists is false for a folder too, so Length, which would throw there, is not
            // reached.
            return info.Exists ? info.Length : 0;
        }
        catch (Exception e) when (SafeFile.IsFileFault(e))
        {
            return 0;
        }
    }

    public byte[]? ReadAllBytes(string path)
    {
        if (!SafePath.TryJoin(_root, path, out string full)) return null;
        // A file over SafeFile.MaxBytes (64 MiB) gives null here, while OpenRead has no size cap.
        return SafeFile.ReadAllBytes(full);
    }

    public Stream? OpenRead(string path)
    {
        if (!SafePath.TryJoin(_root, path, out string full)) return null;
        return SafeFile.OpenRead(full);
    }
}
