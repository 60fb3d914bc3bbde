namespace Vantrel.Engine.Storage;

/// <summary>
/// Read access to the installed package. Paths are lookup keys relative to the package root
/// ("data/lua/main.lua"), matched exactly; names that are rooted or climb out of the root are
/// refused. A missing, refused or unreadable file never throws: the answer is false, 0 or null.
/// Implementations are safe to use from several threads.
/// </summary>
public interface IPackageReader
{
    /// <summary>True when the file is in the package and can be opened.</summary>
    bool Exists(string path);

    /// <summary>The file's size in bytes, or 0 when it is missing or unreadable.</summary>
    long GetSize(string path);

    /// <summary>The whole file, or null when it is missing or unreadable.</summary>
    byte[]? ReadAllBytes(string path);

    /// <summary>An open read-only stream the caller disposes, or null when the file cannot be opened.</summary>
    Stream? OpenRead(string path);
}
