using System.Diagnostics.CodeAnalysis;
using Vantrel.Engine.Logging;

namespace Vantrel.Engine.Storage;

/// <summary>
/// A package stored as one zip file with the same layout as a package folder. The central
/// directory is read once, on first use, and kept as the entry table; each read opens the file
/// on its own, so readers on several threads never share a position. Stored and deflated
/// entries are supported (zip64 too); sizes and checksums are checked against the table.
/// </summary>
public sealed class ZipPackageReader : IPackageReader
{
    private readonly string _path;
    private readonly object _lock = new();
    private ZipArchiveReader? _archive;
    private bool _opened;

    public ZipPackageReader(string zipPath)
    {
        if (string.IsNullOrEmpty(zipPath)) throw new ArgumentException("The package file is not named.", nameof(zipPath));
        _path = Path.GetFullPath(zipPath);
    }

    /// <summary>The zip file, as a full path.</summary>
    public string path => _path;

    /// <summary>Number of files in the package (directories are not counted).</summary>
    public int count => Archive?.count ?? 0;

    public bool Exists(string path) => TryGetEntry(path, out _);

    public long GetSize(string path) => TryGetEntry(path, out var entry) ? entry.size : 0;

    public byte[]? ReadAllBytes(string path)
    {
        if (!TryGetEntry(path, out var entry)) return null;
        // The same cap as for files of a package folder: the stated size is allocated before a byte is inflated.
        if (entry.size > SafeFile.MaxBytes)
        {
            Log.Warning($"package entry {path} is too large to read at once");
            return null;
        }
        try
        {
            return _archive!.Read(entry, SafeFile.MaxBytes);
        }
        catch (Exception e) when (e is InvalidDataException || SafeFile.IsFileFault(e))
        {
            WarnUnreadable(path, e);
            return null;
        }
    }

    public Stream? OpenRead(string path)
    {
        if (!TryGetEntry(path, out var entry)) return null;
        try
        {
            return _archive!.OpenRead(entry);
        }
        catch (Exception e) when (e is InvalidDataException || SafeFile.IsFileFault(e))
        {
            WarnUnreadable(path, e);
            return null;
        }
    }

    private static void WarnUnreadable(string path, Exception e) => Log.Warning($"package entry {path} cannot be read: {e.Message}");

    private bool TryGetEntry(string path, [NotNullWhen(true)] out ZipEntry? entry)
    {
        entry = null;
        return SafePath.IsSafeRelative(path) && Archive is { } archive && archive.TryGetEntry(path, out entry) && entry.readable;
    }

    /// <summary>The archive, or null when the package is missing or not a readable zip archive.</summary>
    private ZipArchiveReader? Archive
    {
        get
        {
            if (Volatile.Read(ref _opened)) return _archive;
            lock (_lock)
            {
                if (_opened) return _archive;
                try
                {
                    _archive = ZipArchiveReader.Open(_path, ZipRules.Plain);
                }
                catch (Exception e) when (e is InvalidDataException || SafeFile.IsFileFault(e))
                {
                    // A missing or damaged package reads as an empty one; say so once.
                    Log.Warning($"package {_path} is not a readable zip archive: {e.Message}");
                }
                Volatile.Write(ref _opened, true);
                return _archive;
            }
        }
    }
}
