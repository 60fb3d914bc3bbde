using System.IO.Compression;
using System.Security.Cryptography;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Storage;
using Vantrel.Resources;
using static Vantrel.Update.VersionManager;

namespace Vantrel.Update;

internal sealed partial class VersionFlow
{
    /// <summary>The most one archive may unpack to: a patch is scripts and bundles, not gigabytes.</summary>
    public const long MaxUnpackedBytes = 2L << 30;

    /// <summary>The most entries one archive may have.</summary>
    public const int MaxEntries = 100_000;

    private const int CopySize = 2048;

    /// <summary>
    /// Worker: unpacks the planned archives in order. From the first archive that fails, that one and every later
    /// one fail without being unpacked, so the installed version never moves past a missing patch; the failed
    /// archive is deleted so that the next check fetches it again. A stop leaves the rest for the next run.
    /// </summary>
    public void RealUnZip(VersionData[] planned)
    {
        bool failed = false;
        foreach (var record in planned)
        {
            if (!running) break;
            if (failed)
            {
                OnThreadMessage(Message.UnzipFailed);
                continue;
            }
            if (!SafePath.TryJoinForWrite(LoadManager.dataPath, record.packageName, out var path, out _) || !File.Exists(path))
            {
                Log.Error("update: the archive " + record.packageName + " is missing");
                OnThreadMessage(Message.UnzipFailed);
                failed = true;
                continue;
            }
            if (record.sha256 != null && !HashMatches(path, record.sha256))
            {
                Log.Error("update: " + record.packageName + " does not match the SHA-256 of the patch list; it is deleted");
                TryDelete(path);
                OnThreadMessage(Message.UnzipFailed);
                failed = true;
                continue;
            }
            bool done;
            try
            {
                done = Unzip(File.OpenRead(path));
            }
            catch (Exception e)
            {
                Log.Error("update: " + record.packageName + ": " + e.Message);
                OnThreadMessage(Message.UnzipFailed);
                done = false;
            }
            if (done)
            {
                OnThreadMessage(Message.UnzipDone);
                continue;
            }
            if (!running) break;
            TryDelete(path);
            failed = true;
        }
        OnThreadMessage(Message.Finish);
        running = false;
    }

    /// <summary>
    /// Unpacks one archive into the data directory, then closes the stream. Every name is checked before anything
    /// is written: an archive naming a place outside the data directory, or unpacking to more than the bound,
    /// fails whole. Each file is written beside its place and moved there, so a file is either old or new.
    /// </summary>
    public bool Unzip(Stream stream)
    {
        try
        {
            using (stream)
            {
                stream.Seek(0, SeekOrigin.Begin);
                using var zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true);
                var entries = zip.Entries;
                totalUnzipCount = entries.Count;
                if (entries.Count == 0) return true;
                if (entries.Count > MaxEntries) throw new InvalidDataException("the archive has more than " + MaxEntries + " entries");
                var targets = new string?[entries.Count];
                long total = 0;
                for (int i = 0; i < entries.Count; i++)
                {
                    var name = entries[i].FullName;
                    if (name.Length == 0) continue;
                    targets[i] = TargetOf(name);
                    total += entries[i].Length;
                    if (total > MaxUnpackedBytes) throw new InvalidDataException("the archive unpacks to more than " + MaxUnpackedBytes + " bytes");
                }
                currentUnzipCount = 0;
                var buffer = new byte[CopySize];
                for (int i = 0; i < entries.Count; i++)
                {
                    if (!running) return false;
                    var target = targets[i];
                    if (target == null) continue;
                    var entry = entries[i];
                    if (entry.FullName.EndsWith('/'))
                    {
                        Directory.CreateDirectory(target);
                        continue;
                    }
                    Directory.CreateDirectory(Path.GetDirectoryName(target)!);
                    WriteEntry(entry, target, buffer);
                    currentUnzipFile = entry.FullName;
                    currentUnzipCount++;
                    OnThreadMessage(Message.Unzip);
                }
                return true;
            }
        }
        catch (Exception e)
        {
            Log.Error("update: unpacking failed: " + e.Message);
            OnThreadMessage(Message.UnzipFailed);
            return false;
        }
    }

    // The data directory path of an entry; a name that would leave it fails the archive.
    private static string TargetOf(string name)
    {
        if (!SafePath.TryJoinForWrite(LoadManager.dataPath, name, out var target, out var error))
            throw new InvalidDataException("the archive is refused: " + error);
        return target;
    }

    private static void WriteEntry(ZipArchiveEntry entry, string target, byte[] buffer)
    {
        string part = target + ".part~";
        try
        {
            // Held to its declared size and checksum: a damaged archive without a listed hash is caught here.
            using (var output = new FileStream(part, FileMode.Create, FileAccess.Write, FileShare.None))
                CheckedEntryStream.Copy(entry, output, buffer);
            File.Move(part, target, overwrite: true);
        }
        catch
        {
            TryDelete(part);
            throw;
        }
    }

    private static bool HashMatches(string path, string expected)
    {
        using var file = File.OpenRead(path);
        var actual = Convert.ToHexStringLower(SHA256.HashData(file));
        return actual == expected;
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning("update: cannot delete " + path + ": " + e.Message);
        }
    }
}
