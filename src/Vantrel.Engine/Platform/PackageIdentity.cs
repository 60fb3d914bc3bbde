using System.Security.Cryptography;
using System.Text;

namespace Vantrel.Engine.Platform;

/// <summary>
/// Names made from where a game's package is: a package folder may be called anything, so what becomes a
/// folder or identifier name is mapped to lower-case ASCII letters, digits, "-" and "_".
/// </summary>
public static class PackageIdentity
{
    private const int MaxNameLength = 40;

    /// <summary>
    /// The package's folder name (a zip file's name without ".zip"), made safe: lower case, every character other
    /// than an ASCII letter, digit, "-" or "_" becomes "_", runs of "_" become one, at most 40 characters;
    /// "game" when nothing is left.
    /// </summary>
    public static string NameOf(string packagePath)
    {
        var full = Full(packagePath);
        var name = Path.GetFileName(full);
        if (name.EndsWith(".zip", StringComparison.OrdinalIgnoreCase)) name = name[..^4];
        var safe = new StringBuilder(Math.Min(name.Length, MaxNameLength));
        foreach (var ch in name.ToLowerInvariant())
        {
            if (safe.Length >= MaxNameLength) break;
            char c = ch is (>= 'a' and <= 'z') or (>= '0' and <= '9') or '-' or '_' ? ch : '_';
            if (c == '_' && safe.Length > 0 && safe[^1] == '_') continue;
            safe.Append(c);
        }
        var result = safe.ToString().Trim('_', '-');
        return result.Length == 0 ? "game" : result;
    }

    /// <summary>
    /// The name of the package's own data folder: <see cref="NameOf"/>, "-", and eight hexadecimal digits of a
    /// hash of the package's full path, so two packages in folders of the same name keep apart.
    /// </summary>
    public static string DataFolderNameOf(string packagePath)
    {
        var hash = SHA256.HashData(Encoding.UTF8.GetBytes(Full(packagePath)));
        return NameOf(packagePath) + "-" + Convert.ToHexStringLower(hash, 0, 4);
    }

    private static string Full(string packagePath) => Path.TrimEndingDirectorySeparator(Path.GetFullPath(packagePath));
}
