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
}
