using System.Text;

namespace Vantrel.Engine.Storage;

/// <summary>
/// Checks for names that come from outside (package entries, archive entries, server lists)
/// before they are used below a root folder.
/// </summary>
public static class SafePath
{
    /// <summary>
    /// True for a plain relative name: not empty, not rooted (no leading separator, no drive or
    /// other ':' form, no NUL or control character), and every part between "/" or "\" is a real
    /// name — not empty, not "." or "..", and not made only of dots and spaces (which some file
    /// systems shorten to "..").
    /// </summary>
    public static bool IsSafeRelative(string? path)
    {
        if (string.IsNullOrEmpty(path)) return false;
        foreach (char c in path)
        {
            if (c < ' ' || c == ':' || c == '\u007f') return false;
        }
        if (path[0] == '/' || path[0] == '\\' || Path.IsPathRooted(path)) return false;

        int start = 0;
        for (int i = 0; i <= path.Length; i++)
        {
            if (i < path.Length && path[i] != '/' && path[i] != '\\') continue;
            if (!IsSafeSegment(path.AsSpan(start, i - start))) return false;
            start = i + 1;
        }
        return true;
    }

    /// <summary>
    /// Joins <paramref name="relative"/> below <paramref name="root"/> with one "/", only when the
    /// name passes <see cref="IsSafeRelative"/> and the resolved result stays inside the root.
    /// </summary>
    public static bool TryJoin(string root, string relative, out string fullPath)
    {
        fullPath = "";
        if (string.IsNullOrEmpty(root) || !IsSafeRelative(relative)) return false;

        string joined = root.TrimEnd('/', '\\') + "/" + relative;
        try
        {
            string rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root)) + Path.DirectorySeparatorChar;
            string candidate = Path.GetFullPath(joined);
            if (!candidate.StartsWith(rootFull, PathComparison)) return false;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            return false;
        }
        fullPath = joined;
        return true;
    }

    private static StringComparison PathComparison =>
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private static bool IsSafeSegment(ReadOnlySpan<char> segment)
    {
        if (segment.IsEmpty) return false;
        foreach (char c in segment)
        {
            if (c != '.' && c != ' ') return true;
        }
        return false;
    }

    // Links followed while resolving one path before giving up, as the kernel's own bound.
    private const int MaxLinkHops = 40;
    private const int MaxShownName = 120;


    /// <summary>A directory entry of an archive: its name ends with "/".</summary>
    public static bool IsDirectoryEntry(string name) => name.EndsWith('/');

    /// <summary>
    /// Joins a name that something outside gave (an archive entry, a file a server names) below root, for writing:
    /// the name must be in the stores' own form — "/"-separated parts, none empty, "." or "..", no backslash, no
    /// control character, not rooted — and the joined path must stay below the root also when a symbolic link
    /// inside the root already exists on the way. A name ending with one "/" names a folder (a directory entry); fullPath then has
    /// no trailing separator. On refusal fullPath is empty and error says why.
    /// </summary>
    public static bool TryJoinForWrite(string root, string name, out string fullPath, out string error)
    {
        fullPath = string.Empty;
        error = CheckName(name) ?? string.Empty;
        if (error.Length > 0) return false;
        if (string.IsNullOrEmpty(root))
        {
            error = "no root folder for " + Show(name);
            return false;
        }
        try
        {
            string rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
            var relative = IsDirectoryEntry(name) ? name[..^1] : name;
            string full = Path.GetFullPath(Path.Join(rootFull, relative.Replace('/', Path.DirectorySeparatorChar)));
            if (!IsBelow(full, rootFull))
            {
                error = "name leaves its folder: " + Show(name);
                return false;
            }
            // A link already inside the root (planted by an earlier archive or by hand) could carry the write elsewhere.
            string? realRoot = RealPath(rootFull), realFull = RealPath(full);
            if (realRoot == null || realFull == null || !IsBelow(realFull, realRoot))
            {
                error = "name leads outside its folder through a link: " + Show(name);
                return false;
            }
            fullPath = full;
            return true;
        }
        catch (Exception e) when (e is IOException or ArgumentException or UnauthorizedAccessException or NotSupportedException)
        {
            // Too long for the file system, or a folder on the way that cannot be read.
            error = "name cannot be checked (" + e.Message + "): " + Show(name);
            return false;
        }
    }

    /// <summary>Why name is not a safe relative name, or null when it is.</summary>
    private static string? CheckName(string? name)
    {
        if (string.IsNullOrEmpty(name)) return "empty name";
        foreach (char c in name)
        {
            if (char.IsControl(c)) return "control character in name: " + Show(name);
            if (c == '\\') return "backslash in name: " + Show(name);
        }
        if (name[0] == '/') return "absolute name: " + Show(name);
        if (name.Length >= 2 && name[1] == ':' && char.IsAsciiLetter(name[0])) return "drive letter in name: " + Show(name);
        var parts = (IsDirectoryEntry(name) ? name[..^1] : name).Split('/');
        foreach (var part in parts)
        {
            if (part.Length == 0) return "empty part in name: " + Show(name);
            if (part is "." or "..") return $"'{part}' part in name: " + Show(name);
        }
        return null;
    }

    private static bool IsBelow(string full, string root) =>
        full.Length > root.Length
        && full.StartsWith(root, PathComparison)
        && (Path.EndsInDirectorySeparator(root) || full[root.Length] == Path.DirectorySeparatorChar);

    /// <summary>
    /// The path with every existing symbolic link on the way replaced by where it leads, as the system would
    /// follow it; the parts that do not exist yet are kept as they are. Null for a loop of links.
    /// </summary>
    private static string? RealPath(string path)
    {
        string full = Path.GetFullPath(path);
        string current = Path.GetPathRoot(full) ?? string.Empty;
        var pending = new Stack<string>();
        PushParts(pending, full[current.Length..]);
        int hops = 0;
        bool missing = false;
        while (pending.Count > 0)
        {
            string part = pending.Pop();
            if (part == ".") continue;
            if (part == "..")
            {
                // After a link ".." goes up from where the link led, not from the link itself.
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }
            string next = Path.Join(current, part);
            // Once a part does not exist, nothing below it can be a link.
            string? target = missing ? null : new FileInfo(next).LinkTarget;
            if (target == null)
            {
                missing = missing || !Path.Exists(next);
                current = next;
                continue;
            }
            if (++hops > MaxLinkHops) return null;
            // The target's parts are walked again: they may hold links and ".." too. A relative one counts from
            // the link's folder.
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target) ?? string.Empty;
                target = target[current.Length..];
            }
            PushParts(pending, target);
        }
        return Path.TrimEndingDirectorySeparator(current);
    }

    private static void PushParts(Stack<string> pending, string relative)
    {
        var parts = relative.Split(Path.DirectorySeparatorChar, StringSplitOptions.RemoveEmptyEntries);
        for (int i = parts.Length - 1; i >= 0; i--) pending.Push(parts[i]);
    }

    /// <summary>The name as a log line can hold it: control characters escaped, long names cut.</summary>
    private static string Show(string name)
    {
        var b = new StringBuilder("\"");
        foreach (char c in name.Length > MaxShownName ? name[..MaxShownName] : name)
        {
            if (char.IsControl(c)) b.Append("\\u").Append(((int)c).ToString("x4"));
            else b.Append(c);
        }
        if (name.Length > MaxShownName) b.Append("...");
        return b.Append('"').ToString();
    }
}
