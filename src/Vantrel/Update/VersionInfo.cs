using Vantrel.Engine.Loop;

namespace Vantrel.Update;

/// <summary>The run's version record: the installed data version and the server's newest.</summary>
public class VersionInfo
{
    private static VersionRecord S => RunContext.current.Get<VersionRecord>();

    public static string platformTag { get => S.platformTag; set => S.platformTag = value; }

    public static string serverPlatform { get => S.serverPlatform; set => S.serverPlatform = value; }

    public static int ver { get => S.ver; set => S.ver = value; }

    public const string versionTag = "内网版本";
    public const bool LoadingInfo = true;

    public static string downloadurl { get => S.downloadurl; set => S.downloadurl = value; }

    public static string _localPatch { get => S._localPatch; set => S._localPatch = value; }

    public static string onlinePatch { get => S.onlinePatch; set => S.onlinePatch = value; }

    public static string onlineVersion { get => S.onlineVersion; set => S.onlineVersion = value; }

    /// <summary>Raised after <see cref="localPatch"/> is written; the update screen shows it on its version label.</summary>
    public static event Action<string>? localPatchChanged
    {
        add => S.localPatchChanged += value;
        remove => S.localPatchChanged -= value;
    }

    /// <summary>The installed data version.</summary>
    public static string localPatch
    {
        get => S._localPatch;
        set
        {
            var s = S;
            s._localPatch = value ?? string.Empty;
            s.localPatchChanged?.Invoke(s._localPatch);
        }
    }

    public static string versionNative => "当前版本:" + localPatch;

    public static string version => versionNative;
}

/// <summary>The values of <see cref="VersionInfo"/>, one record per run.</summary>
internal sealed class VersionRecord
{
    public string platformTag = "内部测试";
    public string serverPlatform = "pc";
    public int ver = 1002;
    public string downloadurl = string.Empty;
    public string _localPatch = string.Empty;
    public string onlinePatch = string.Empty;
    public string onlineVersion = string.Empty;
    public Action<string>? localPatchChanged;
}
