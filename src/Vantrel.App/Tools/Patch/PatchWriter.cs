/*
 * Compares two data folders and publishes the difference as a zip plus an updated version list in
 * the server's folder for that version. Write drives it all: ExistingList vets the version against
 * the server, ListStore names the files of both folders, SameBytes picks the changed ones and
 * WriteArchive packs them. The archive's size and hash then go into the list entry, so the archive
 * must be complete and closed before the list is written. Bad arguments, names and lists throw
 * UsageException before the server folder is touched.
 */
using Vantrel.Engine.Storage;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using Vantrel.App.Cli;
using Vantrel.Update;

namespace Vantrel.App.Tools.Patch;

/// <summary>
/// Builds one patch: every file of NEW that PREVIOUS lacks or holds with other bytes, in ordinal name order, and
/// last the entry "version" holding V, so that an unpack cut short never claims the new version. The archive is
/// reproducible (fixed entry times), and it and the list are written under temporary names and then renamed.
/// Everything is checked before anything is written.
/// </summary>
public sealed class PatchWriter(string previous, string next, string server, string version, TextWriter output)
{
    /// <summary>The client reads archive sizes as int32.</summary>
    public const long MaxArchiveSize = int.MaxValue;

    // DOS time's first day: the same inputs give the same bytes.
    private static readonly DateTimeOffset s_entryTime = new(1980, 1, 1, 0, 0, 0, TimeSpan.Zero);

    /// <summary>
    /// Without a byte order mark, the "version" entry and the list begin directly with the version
    /// digits.
    /// </summary>
    private static readonly UTF8Encoding s_utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public PatchReport Write()
    {
        if (!VersionText.TryParseStrict(version, out var parts))
            throw new UsageException($"patch: version '{version}' is not four numbers of up to 10 digits, like 1.0.0.2");
        if (!Directory.Exists(next)) throw new UsageException($"patch: NEW folder not found: {next}");
        if (File.Exists(previous)) throw new UsageException($"patch: PREVIOUS is a file, not a folder: {previous}");
        if (File.Exists(server)) throw new UsageException($"patch: SERVER_DIR is a file, not a folder: {server}");

        // Runs before any folder is created, so a refused version leaves the server as it was.
        var entries = ExistingList(parts);
        var newFiles = ListStore(next, checkNames: true);
        // A missing PREVIOUS counts as an empty store, which makes every file of NEW part of the
        // patch. Its names go unchecked because they are only compared, never packed.
        var oldFiles = Directory.Exists(previous) ? ListStore(previous, checkNames: false) : new SortedDictionary<string, string>(StringComparer.Ordinal);

        // Filled in the sorted order of newFiles, which fixes the order of the archive entries.
        var changed = new List<(string name, string path)>();
        foreach (var (name, path) in newFiles)
        {
            // WriteArchive adds its own "version" entry, so packing this one too would give the
            // archive two of that name.
            if (name == VersionManager.VERSION_FILE) continue;
            bool known = oldFiles.TryGetValue(name, out var old);
            if (known && SameBytes(old!, path)) continue;
            changed.Add((name, path));
            output.WriteLine($"patch: {name} ({(known ? "changed" : "new")})");
        }
        foreach (var name in oldFiles.Keys)
        {
            if (name != VersionManager.VERSION_FILE && !newFiles.ContainsKey(name))
                output.WriteLine($"[warn] patch: {name} is in PREVIOUS but not in NEW; a patch cannot delete it");
        }
        // The pattern "is var stated" always matches and only names the trimmed text; the
        // comparison after it decides. A difference is just a warning, since the archive takes its
        // text from the version argument.
        if (newFiles.TryGetValue(VersionManager.VERSION_FILE, out var versionFile)
            && File.ReadAllText(versionFile).Trim('\uFEFF', ' ', '\t', '\r', '\n') is var stated && stated != version)
            output.WriteLine($"[warn] patch: NEW's version file says '{stated}'; the archive's says '{version}'");

        var folder = Path.Combine(server, version);
        // Remembered so that the cleanup removes the folder only if this run made it and nothing
        // was left in it.
        bool madeFolder = !Directory.Exists(folder);
        Directory.CreateDirectory(folder);
        var archive = Path.Combine(folder, version + ".zip");
        var list = Path.Combine(folder, VersionManager.VERSION_INFO_FILE);
        // Both temporary files sit beside their targets, so the moves below are renames within one
        // folder.
        var tempArchive = TempName(archive);
        var tempList = TempName(list);
        try
        {
            WriteArchive(tempArchive, changed);
            long size = new FileInfo(tempArchive).Length;
            if (size >= MaxArchiveSize) throw new IOException($"patch: the archive is {size} bytes; the update list can only state sizes below 2 GiB");
            string hash;
            // The stream is closed before the move, because Windows refuses to rename a file that
            // is held open this way.
            using (var stream = File.OpenRead(tempArchive)) hash = Convert.ToHexStringLower(SHA256.HashData(stream));
            // The entry reads VERSION|SIZE|SHA256. Adding it at the end keeps the list ascending,
            // since ExistingList has refused any version not above the others.
            entries.Add(version + "|" + size + "|" + hash);
            File.WriteAllText(tempList, string.Join('&', entries), s_utf8);
            // The archive first: a list never names an archive that is not there.
            File.Move(tempArchive, archive, overwrite: true);
            File.Move(tempList, list, overwrite: true);
            return new PatchReport(changed.Count, size, archive, list);
        }
        finally
        {
            // After a successful move the temporary name no longer exists, and File.Delete accepts
            // that silently.
            File.Delete(tempArchive);
            File.Delete(tempList);
            if (madeFolder && !Directory.EnumerateFileSystemEntries(folder).Any()) Directory.Delete(folder);
        }
    }

    /// <summary>
    /// The entries of the newest list on the server, in ascending version order; refuses a version that is not
    /// above every version listed, and one whose patch number is not above theirs (clients plan by that number
    /// alone and would never fetch it).
    /// </summary>
    private List<string> ExistingList(int[] parts)
    {
        if (!Directory.Exists(server)) return [];
        string? newestList = null;
        int[] newest = [];
        foreach (var dir in Directory.EnumerateDirectories(server))
        {
            var name = Path.GetFileName(dir);
            // A folder counts only if its name is a version and it holds a list, so one with just
            // an archive is passed over.
            if (!VersionText.TryParseStrict(name, out var w) || !File.Exists(Path.Combine(dir, VersionManager.VERSION_INFO_FILE))) continue;
            // The null test comes first, so the empty starting array is never compared.
            if (newestList == null || VersionText.Compare(w, newest) > 0)
            {
                newest = w;
                newestList = Path.Combine(dir, VersionManager.VERSION_INFO_FILE);
            }
        }
        if (newestList == null) return [];
        var text = File.ReadAllText(newestList).TrimStart('\uFEFF').TrimEnd('\r', '\n');
        var listed = new List<(int[] version, string entry)>();
        // Splitting an empty text would give one empty entry, which the check below would refuse.
        if (text.Length > 0)
        {
            foreach (var entry in text.Split('&'))
            {
                var fields = entry.Split('|');
                // The field count is tested first, so the indexing after it stays in range.
                // NumberStyles.None refuses signs and spaces, and a size beyond int32 fails too.
                // Entries without a hash are accepted and carried over unchanged.
                if (fields.Length is < 2 or > 3
                    || !VersionText.TryParseStrict(fields[0], out var v)
                    || !int.TryParse(fields[1], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out _)
                    || (fields.Length == 3 && !VersionManager.IsSha256Hex(fields[2])))
                    throw new UsageException($"patch: {newestList} holds an entry that is not VERSION|SIZE or VERSION|SIZE|SHA256: '{Shorten(entry)}'");
                listed.Add((v, entry));
            }
        }
        // The folder's own version is added in case its list is empty or omits it. That also means
        // the sequence has at least one element for MaxBy and Max.
        var all = listed.Select(l => l.version).Append(newest);
        if (all.Any(v => VersionText.Compare(v, parts) >= 0))
            throw new UsageException($"patch: version {version} is not above every version already on the server (newest: {string.Join('.', all.MaxBy(v => v, Comparer<int[]>.Create(VersionText.Compare))!)})");
        if (all.Any(v => v[3] >= parts[3]))
            throw new UsageException($"patch: version {version} needs a patch number above {all.Max(v => v[3])}, the highest already on the server");
        return listed.OrderBy(l => l.version, Comparer<int[]>.Create(VersionText.Compare)).Select(l => l.entry).ToList();
    }

    /// <summary>Every file below root by its "/" name, in ordinal order. NEW's names must be the stores' own: lower-case ASCII, safe to join.</summary>
    private static SortedDictionary<string, string> ListStore(string root, bool checkNames)
    {
        var files = new SortedDictionary<string, string>(StringComparer.Ordinal);
        var rootFull = Path.GetFullPath(root);
        // AttributesToSkip is cleared because the default leaves out hidden and system files,
        // which would then be missing from the patch.
        foreach (var path in Directory.EnumerateFiles(rootFull, "*", new EnumerationOptions { RecurseSubdirectories = true, AttributesToSkip = 0 }))
        {
            var name = Path.GetRelativePath(rootFull, path).Replace(Path.DirectorySeparatorChar, '/');
            if (checkNames)
            {
                // Refuses everything above "~", which covers DEL and all non-ASCII characters, as
                // well as the letters A to Z.
                if (name.Any(c => c > '\u007e' || char.IsAsciiLetterUpper(c)))
                    throw new UsageException($"patch: NEW holds '{Shorten(name)}': store names are lower-case ASCII");
                if (!SafePath.TryJoinForWrite(rootFull, name, out _, out var error))
                    throw new UsageException($"patch: NEW holds a name a data directory cannot take: {error}");
            }
            files[name] = path;
        }
        return files;
    }

    private void WriteArchive(string path, List<(string name, string path)> changed)
    {
        // CreateNew fails instead of overwriting an existing file. The zip is disposed before the
        // file, and that is when it writes its directory, so the archive is complete only once
        // this method returns.
        using var file = new FileStream(path, FileMode.CreateNew, FileAccess.Write);
        using var zip = new ZipArchive(file, ZipArchiveMode.Create);
        foreach (var (name, source) in changed)
        {
            var entry = NewEntry(zip, name);
            using var input = File.OpenRead(source);
            // In Create mode one entry can be open at a time; the stream closes at the end of each
            // pass, before the next entry is opened.
            using var stream = entry.Open();
            input.CopyTo(stream);
        }
        using (var stream = NewEntry(zip, VersionManager.VERSION_FILE).Open()) stream.Write(s_utf8.GetBytes(version));
    }

    /// <summary>
    /// Time and attributes must be set before the entry is opened, as a zip being created refuses
    /// later changes. The Unix mode belongs in the upper 16 bits of the attributes, hence the
    /// shift.
    /// </summary>
    private static ZipArchiveEntry NewEntry(ZipArchive zip, string name)
    {
        var entry = zip.CreateEntry(name, CompressionLevel.SmallestSize);
        entry.LastWriteTime = s_entryTime;
        // Plain rw-r--r-- files, whatever the packing machine's modes.
        entry.ExternalAttributes = Convert.ToInt32("100644", 8) << 16;
        return entry;
    }

    /// <summary>
    /// Lengths are compared first, so files of different size are never read. ReadAtLeast fills the
    /// block unless the file ends: 100000 bytes compare as 81920, then 18080, and the next read of
    /// 0 means equal. Two empty files are equal at once.
    /// </summary>
    private static bool SameBytes(string a, string b)
    {
        using var x = File.OpenRead(a);
        using var y = File.OpenRead(b);
        if (x.Length != y.Length) return false;
        var bx = new byte[81920];
        var by = new byte[81920];
        while (true)
        {
            int n = x.ReadAtLeast(bx, bx.Length, throwOnEndOfStream: false);
            if (n == 0) return true;
            if (y.ReadAtLeast(by, n, throwOnEndOfStream: false) != n || !bx.AsSpan(0, n).SequenceEqual(by.AsSpan(0, n))) return false;
        }
    }

    /// <summary>
    /// Eight random hex digits keep runs that share a target from using the same temporary file.
    /// </summary>
    private static string TempName(string path) => path + "." + Guid.NewGuid().ToString("N")[..8] + ".tmp";

    /// <summary>
    /// Keeps a quoted name or entry on one line of the message: control characters become "?", and
    /// text over 120 characters is cut there and marked with "...".
    /// </summary>
    private static string Shorten(string text)
    {
        var printable = new string(text.Select(c => char.IsControl(c) ? '?' : c).ToArray());
        return printable.Length > 120 ? printable[..120] + "..." : printable;
    }
}
