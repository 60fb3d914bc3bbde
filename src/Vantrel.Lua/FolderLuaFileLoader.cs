/*
 * Serves the base loader's existence checks and reads from disk, sending both through one path
 * resolution.
 */
namespace Vantrel.Lua;

/// <summary>Reads scripts from a folder on disk; the patterns are relative to it.</summary>
public sealed class FolderLuaFileLoader : LuaFileLoader
{
    public FolderLuaFileLoader(string root, params string[] searchPaths)
    {
        // Made absolute once, so a later change of working directory does not move the scripts.
        this.root = Path.GetFullPath(root);
        foreach (var pattern in searchPaths) AddSearchPath(pattern);
    }

    public string root { get; }

    protected override bool FileExists(string path) => File.Exists(Resolve(path));

    protected override byte[]? ReadBytes(string path)
    {
        var full = Resolve(path);
        return File.Exists(full) ? File.ReadAllBytes(full) : null;
    }

    /// <summary>
    /// With root /game, Lua/a.lua gives /game/Lua/a.lua; a rooted /tmp/a.lua bypasses the root.
    /// </summary>
    private string Resolve(string path) => Path.IsPathRooted(path) ? path : Path.Combine(root, path);
}
