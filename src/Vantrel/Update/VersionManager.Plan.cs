using System.Globalization;

namespace Vantrel.Update;

public partial class VersionManager
{
    /// <summary>The largest patch list accepted: a real one is a line per release.</summary>
    public const int MaxPatchListLength = 1 << 20;

    /// <summary>Compares <see cref="VersionInfo.localPatch"/> with <see cref="VersionInfo.onlinePatch"/>.</summary>
    public static VerionState IsNeedVersion() => Compare(VersionInfo.localPatch, VersionInfo.onlinePatch);

    /// <summary>
    /// Each of the first three components decides on its own whether a new package is needed; only the patch
    /// number decides between an update and nothing. A missing or non-numeric component is an error.
    /// </summary>
    public static VerionState Compare(string local, string online)
    {
        var l = SplitVersion(local);
        var o = SplitVersion(online);
        for (int i = 0; i < 3; i++)
        {
            if (Component(l, i, local) < Component(o, i, online)) return VerionState.Package;
        }
        return Component(l, 3, local) < Component(o, 3, online) ? VerionState.Update : VerionState.Not;
    }

    /// <summary>False when the local text has fewer than four components; else whether its patch number is below the online one.</summary>
    public static bool IsNeedUpdate()
    {
        var local = VersionInfo.localPatch;
        if (SplitVersion(local).Length < 4) return false;
        return PatchNumber(local) < PatchNumber(VersionInfo.onlinePatch);
    }

    /// <summary>The fourth component of a version text, read as the comparison reads it.</summary>
    internal static int PatchNumber(string text) => Component(SplitVersion(text), 3, text);

    private static string[] SplitVersion(string? text) => (text ?? "").Split('.');

    // A component as the version text allows it: a signed decimal int32 with white space around it.
    private static int Component(string[] parts, int index, string text)
    {
        if (index >= parts.Length)
            throw new FormatException("version \"" + text + "\" has no component " + (index + 1));
        if (!int.TryParse(parts[index].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int value))
            throw new FormatException("version \"" + text + "\": component " + (index + 1) + " is not a number");
        return value;
    }

    /// <summary>
    /// The archives to fetch for the installed patch number <paramref name="localPatchNumber"/>, sorted by patch
    /// number. Entries are "V|SIZE" or "V|SIZE|SHA256" joined by "&amp;"; V must be exactly four decimal
    /// components, since it becomes part of a path and a URL. Anything else is a <see cref="FormatException"/>.
    /// </summary>
    public static List<VersionData> PlanDownloads(string patchList, int localPatchNumber, out long totalSize)
    {
        ArgumentNullException.ThrowIfNull(patchList);
        if (patchList.Length > MaxPatchListLength)
            throw new FormatException("the patch list is longer than " + MaxPatchListLength + " characters");
        // A line break after the last size is harmless.
        var text = patchList.TrimEnd('\r', '\n');
        var planned = new List<VersionData>();
        totalSize = 0;
        int number = 0;
        foreach (var entry in text.Split('&'))
        {
            number++;
            if (entry.Length == 0) throw new FormatException("patch list entry " + number + " is empty");
            var fields = entry.Split('|');
            if (fields.Length is < 2 or > 3)
                throw new FormatException("patch list entry " + number + " is not \"version|size\" or \"version|size|sha256\"");
            if (!VersionText.TryParseStrict(fields[0], out var parts))
                throw new FormatException("patch list entry " + number + ": \"" + Shorten(fields[0]) + "\" is not a version");
            if (!int.TryParse(fields[1].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int size) || size < 0)
                throw new FormatException("patch list entry " + number + ": the size is not a number of bytes");
            string? hash = null;
            if (fields.Length == 3)
            {
                hash = fields[2].Trim();
                if (!IsSha256Hex(hash))
                    throw new FormatException("patch list entry " + number + ": the third field is not a SHA-256 in lower-case hexadecimal");
            }
            int id = parts[3];
            if (id <= localPatchNumber) continue;
            planned.Add(new VersionData(id, ArchiveName(fields[0]), size, hash));
            totalSize += size;
        }
        planned.Sort((a, b) => a.id.CompareTo(b.id));
        return planned;
    }

    /// <summary>The archive of version <paramref name="version"/>: V/V.zip, for the URL and the stored file alike.</summary>
    public static string ArchiveName(string version) => version + "/" + version + ".zip";

    internal static bool IsSha256Hex(string text)
    {
        if (text.Length != 64) return false;
        foreach (char c in text)
        {
            if (c is not (>= '0' and <= '9' or >= 'a' and <= 'f')) return false;
        }
        return true;
    }

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
