namespace Vantrel.Lua;

/// <summary>
/// Finds and reads script files for a state: DoFile, require and the error text of a missing
/// file all go through it. It keeps the ordered list of search patterns; each pattern is a
/// path with one "?" that the module name replaces (for example "Lua/?.lua"). Subclasses say
/// where files live.
/// </summary>
public abstract class LuaFileLoader
{
    private readonly List<string> _searchPaths = new();

    /// <summary>The search patterns, in the order they are tried.</summary>
    public IReadOnlyList<string> searchPaths => _searchPaths;

    /// <summary>Adds a pattern at the end, unless it is already there.</summary>
    public void AddSearchPath(string pattern)
    {
        if (!_searchPaths.Contains(pattern)) _searchPaths.Add(pattern);
    }

    public void RemoveSearchPath(string pattern) => _searchPaths.Remove(pattern);

    /// <summary>Whether a file exists at a path found by the patterns.</summary>
    protected abstract bool FileExists(string path);

    /// <summary>The bytes of the file at <paramref name="path"/>, or null.</summary>
    protected abstract byte[]? ReadBytes(string path);

    /// <summary>Why the last <see cref="ReadFile"/> gave nothing although the file is there (not a regular file, too large), or null.</summary>
    public string? lastError { get; protected set; }

    /// <summary>
    /// The path of a script: "" for an empty name; a rooted name as it is (with ".lua" added when
    /// missing); otherwise the first pattern candidate that exists, or "".
    /// </summary>
    public virtual string FindFile(string fileName)
    {
        if (string.IsNullOrEmpty(fileName)) return "";
        if (Path.IsPathRooted(fileName))
            return fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName : fileName + ".lua";
        foreach (var candidate in Candidates(fileName))
        {
            if (FileExists(candidate)) return candidate;
        }
        return "";
    }

    /// <summary>The script's bytes, or null when it is not found.</summary>
    public virtual byte[]? ReadFile(string fileName)
    {
        lastError = null;
        var path = FindFile(fileName);
        if (path.Length == 0 || !FileExists(path)) return null;
        return ReadBytes(path);
    }

    /// <summary>The paths tried for a name: each pattern with "?" replaced by the name without ".lua".</summary>
    public virtual IEnumerable<string> Candidates(string fileName)
    {
        var name = fileName.EndsWith(".lua", StringComparison.Ordinal) ? fileName[..^4] : fileName;
        foreach (var pattern in _searchPaths) yield return pattern.Replace("?", name);
    }
}
