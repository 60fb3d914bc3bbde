using System.Text;
using Vantrel.Engine.Platform;
using Vantrel.Engine.Storage;

namespace Vantrel.Platform;

/// <summary>
/// What the desktop's activity says about the installed application: a package name made from the package's
/// folder name ("com.vantrel.game." + the safe name, with "-" as "_"), the version name from the package's
/// "data/version" file ("1.0.0.0" when it has none), and a version code made from that version's four numbers
/// (a.b.c.d gives a·1000000 + b·10000 + c·100 + d; 1 when the version is not numbers).
/// </summary>
public sealed record DesktopPackage(string packageName, string versionName, int versionCode)
{
    public const string VersionPath = "data/version";
    private const string DefaultVersion = "1.0.0.0";

    // A version is a short line; anything longer is not one.
    private const int MaxVersionBytes = 64;

    public static DesktopPackage Of(string packagePath, IPackageReader reader)
    {
        var segment = PackageIdentity.NameOf(string.IsNullOrEmpty(packagePath) ? "game" : packagePath).Replace('-', '_');
        if (segment[0] is >= '0' and <= '9') segment = "g" + segment;
        var version = ReadVersion(reader) ?? DefaultVersion;
        return new DesktopPackage("com.vantrel.game." + segment, version, CodeOf(version));
    }

    public static int CodeOf(string version)
    {
        var parts = version.Split('.');
        if (parts.Length is 0 or > 4) return 1;
        long code = 0;
        long[] weights = [1_000_000, 10_000, 100, 1];
        for (int i = 0; i < parts.Length; i++)
        {
            if (!int.TryParse(parts[i], System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var n))
                return 1;
            code += n * weights[i];
            if (code > int.MaxValue) return int.MaxValue;
        }
        return (int)Math.Max(1, code);
    }

    private static string? ReadVersion(IPackageReader reader)
    {
        long size = reader.GetSize(VersionPath);
        if (size is <= 0 or > MaxVersionBytes) return null;
        var bytes = reader.ReadAllBytes(VersionPath);
        if (bytes == null) return null;
        var text = Encoding.UTF8.GetString(bytes).Trim();
        return text.Length == 0 || text.Any(char.IsControl) ? null : text;
    }
}
