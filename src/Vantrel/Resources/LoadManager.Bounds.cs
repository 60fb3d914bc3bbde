namespace Vantrel.Resources;

// Keeps every read of a store inside it. Relative paths come from scripts, manifests and downloaded lists,
// so "..", rooted names and links in the data directory that point elsewhere must not reach other files.
public static partial class LoadManager
{
    // Links followed while resolving one path before it counts as a loop.
    private const int MaxLinks = 40;

    /// <summary>
    /// Why <paramref name="path"/> may not be read from <paramref name="source"/>, or null when it may. Paths
    /// of the data directory and the package must stay below their root by name and, when
    /// <paramref name="followLinks"/>, through every link on the way; server loads need a web address.
    /// </summary>
    internal static string? Refusal(string path, LoadSource source, bool followLinks = true)
    {
        switch (source)
        {
            case LoadSource.Data:
            case LoadSource.Package:
                return StaysInside(source == LoadSource.Data ? dataPath : packagePath, path, followLinks) ? null : $"{path} is outside the store";
            case LoadSource.Auto:
                return Refusal(path, LoadSource.Data, followLinks) ?? Refusal(path, LoadSource.Package, followLinks);
            case LoadSource.Server:
                string server = state.serverUrl;
                if (server.Length == 0) return $"no server url to load {path} from";
                return IsWebAddress(server) ? null : $"the server url {server} is not a web address";
            default:
                return null;
        }
    }

    [ThreadStatic] private static string? t_lastRefusal;

    /// <summary>Why the last synchronous read on this thread was refused, or null when it was not.</summary>
    public static string? lastRefusal => t_lastRefusal;

    private static bool IsWebAddress(string url) =>
        Uri.TryCreate(url, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps);

    /// <summary>True when root + "/" + <paramref name="relative"/> names something below the root, also once links are followed.</summary>
    internal static bool StaysInside(string root, string relative, bool followLinks = true)
    {
        if (string.IsNullOrEmpty(relative) || string.IsNullOrEmpty(root)) return false;
        foreach (char c in relative)
            if (c == '\0') return false;
        string unified = relative.Replace('\\', '/');
        if (unified[0] == '/' || Path.IsPathRooted(unified) || unified.Contains(':')) return false;
        try
        {
            string rootFull = Path.TrimEndingDirectorySeparator(Path.GetFullPath(root));
            string full = Path.GetFullPath(rootFull + "/" + unified);
            if (!IsBelow(rootFull, full)) return false;
            if (!followLinks) return true;
            // The name as it will be opened: the system follows links before it applies a later "..".
            var realRoots = state.realRoots;
            if (!realRoots.TryGetValue(rootFull, out string? realRoot))
            {
                realRoot = RealPath(rootFull);
                if (realRoot != null) realRoots[rootFull] = realRoot;
            }
            string? realFull = RealPath(rootFull + "/" + unified);
            return realRoot != null && realFull != null && IsBelow(realRoot, realFull);
        }
        catch (Exception e) when (IsFileFault(e) || e is PathTooLongException)
        {
            return false;
        }
    }

    private static bool IsBelow(string root, string full)
    {
        var comparison = OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;
        string prefix = root.EndsWith(Path.DirectorySeparatorChar) ? root : root + Path.DirectorySeparatorChar;
        return full.Length > prefix.Length && full.StartsWith(prefix, comparison);
    }

    /// <summary>
    /// The absolute path with every link along it followed (the part that does not exist is kept as named);
    /// null for a loop of links.
    /// </summary>
    private static string? RealPath(string fullPath)
    {
        string current = Path.GetPathRoot(fullPath) ?? "/";
        var pending = new Stack<string>();
        PushParts(pending, fullPath[current.Length..]);
        int links = 0;
        bool missing = false;
        while (pending.Count > 0)
        {
            string part = pending.Pop();
            if (part.Length == 0 || part == ".") continue;
            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                missing = missing && !Directory.Exists(current);
                continue;
            }
            string next = Path.Join(current, part);
            // Below a missing entry nothing can be a link.
            string? target = missing ? null : new FileInfo(next).LinkTarget;
            if (target == null)
            {
                if (!missing && !File.Exists(next) && !Directory.Exists(next)) missing = true;
                current = next;
                continue;
            }
            if (++links > MaxLinks) return null;
            if (Path.IsPathRooted(target))
            {
                current = Path.GetPathRoot(target) ?? "/";
                target = target[current.Length..];
            }
            PushParts(pending, target);
        }
        return current;
    }

    private static void PushParts(Stack<string> pending, string path)
    {
        var parts = path.Split('/', '\\');
        for (int i = parts.Length - 1; i >= 0; i--) pending.Push(parts[i]);
    }
}
