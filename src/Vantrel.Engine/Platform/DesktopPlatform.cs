using System.ComponentModel;
using System.Diagnostics;
using System.Net.NetworkInformation;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Text;
using Vantrel.Engine.Logging;

namespace Vantrel.Engine.Platform;

/// <summary>
/// The machine the host runs on. Reachability comes from its network interfaces unless the run chose one
/// (a desktop has no carrier network, so that is the only way to see the mobile-data path).
/// </summary>
public sealed class DesktopPlatform(IClipboard clipboard, NetworkReachability? networkOverride = null) : IPlatform
{
    private DeviceInfo? _deviceInfo;

    public DesktopPlatform() : this(new MemoryClipboard())
    {
    }

    /// <summary>The reachability the run chose; null reads the interfaces.</summary>
    public NetworkReachability? networkOverride { get; } = networkOverride;

    public NetworkReachability internetReachability => networkOverride ?? ReachabilityOf(UpInterfaces());

    public IClipboard clipboard { get; } = clipboard;

    public DeviceInfo deviceInfo => _deviceInfo ??= ReadDeviceInfo();

    /// <summary>
    /// Web addresses go to the system's browser. A file is never opened (it may be a program the game downloaded):
    /// its folder is shown instead.
    /// </summary>
    public bool Open(string target)
    {
        string? what = WebAddress(target) ?? FolderOf(target);
        if (what == null)
        {
            Log.Warning("not opened (neither a web address nor a file): " + target);
            return false;
        }
        try
        {
            var start = OperatingSystem.IsWindows()
                ? new ProcessStartInfo(what) { UseShellExecute = true }
                : new ProcessStartInfo(OperatingSystem.IsMacOS() ? "open" : "xdg-open") { UseShellExecute = false, ArgumentList = { what } };
            using var process = Process.Start(start);
            return process != null;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException)
        {
            Log.Warning($"could not open {what}: {e.Message}");
            return false;
        }
    }

    /// <summary>
    /// The reachability of the interfaces that are up (the loopback left out): any wired or wireless one is a local
    /// area network; any other one (a modem, a tunnel) is taken for a carrier's.
    /// </summary>
    public static NetworkReachability ReachabilityOf(IEnumerable<NetworkInterfaceType> up)
    {
        var result = NetworkReachability.NotReachable;
        foreach (var type in up)
        {
            if (type is NetworkInterfaceType.Wireless80211 or NetworkInterfaceType.Ethernet
                or NetworkInterfaceType.GigabitEthernet or NetworkInterfaceType.FastEthernetT)
                return NetworkReachability.ReachableViaLocalAreaNetwork;
            result = NetworkReachability.ReachableViaCarrierDataNetwork;
        }
        return result;
    }

    private static IEnumerable<NetworkInterfaceType> UpInterfaces()
    {
        NetworkInterface[] all;
        try
        {
            all = NetworkInterface.GetAllNetworkInterfaces();
        }
        catch (NetworkInformationException)
        {
            return [];
        }
        return all.Where(n => n.OperationalStatus == OperationalStatus.Up && n.NetworkInterfaceType != NetworkInterfaceType.Loopback)
            .Select(n => n.NetworkInterfaceType);
    }

    private static string? WebAddress(string target) =>
        Uri.TryCreate(target, UriKind.Absolute, out var uri) && (uri.Scheme == Uri.UriSchemeHttp || uri.Scheme == Uri.UriSchemeHttps)
            ? uri.AbsoluteUri
            : null;

    private static string? FolderOf(string target)
    {
        string path = target;
        if (Uri.TryCreate(target, UriKind.Absolute, out var uri) && uri.IsFile) path = uri.LocalPath;
        else if (!Path.IsPathFullyQualified(target)) return null;
        if (Directory.Exists(path)) return Path.GetFullPath(path);
        return File.Exists(path) ? Path.GetDirectoryName(Path.GetFullPath(path)) : null;
    }

    private static DeviceInfo ReadDeviceInfo()
    {
        var model = FirstLine("/sys/devices/virtual/dmi/id/product_name");
        return new DeviceInfo(
            string.IsNullOrWhiteSpace(model) ? "PC" : model,
            Environment.MachineName,
            UniqueIdentifier(),
            RuntimeInformation.OSDescription,
            (int)Math.Min(int.MaxValue, GC.GetGCMemoryInfo().TotalAvailableMemoryBytes / (1024 * 1024)),
            Locale());
    }

    // The host runs with invariant globalization, so the runtime's culture says nothing about the user: the
    // locale variables do.
    private static string? Locale()
    {
        string? locale = null;
        foreach (var name in (ReadOnlySpan<string>)["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            locale = Environment.GetEnvironmentVariable(name);
            if (!string.IsNullOrEmpty(locale)) break;
        }
        if (string.IsNullOrEmpty(locale) || locale is "C" or "POSIX" || locale.StartsWith("C.", StringComparison.Ordinal)) return null;
        // LANGUAGE lists the preferred languages in order, when a real locale is in force.
        var preferred = Environment.GetEnvironmentVariable("LANGUAGE");
        if (!string.IsNullOrEmpty(preferred))
        {
            var first = preferred.Split(':', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
            if (!string.IsNullOrEmpty(first)) return first;
        }
        return locale;
    }

    /// <summary>A hash of the machine's identifier, so the game never sees (or sends) the identifier itself.</summary>
    private static string UniqueIdentifier()
    {
        var machine = FirstLine("/etc/machine-id") ?? FirstLine("/var/lib/dbus/machine-id")
            ?? Environment.MachineName + "/" + Environment.UserName;
        return Convert.ToHexStringLower(SHA1.HashData(Encoding.UTF8.GetBytes("Vantrel device " + machine)));
    }

    private static string? FirstLine(string path)
    {
        try
        {
            if (!File.Exists(path)) return null;
            using var reader = new StreamReader(path);
            return reader.ReadLine()?.Trim();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return null;
        }
    }
}
