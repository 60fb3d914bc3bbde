namespace Vantrel.Update;

/// <summary>The process-wide version record: the installed data version and the server's newest.</summary>
public class VersionInfo
{
    public static string platformTag = "内部测试";
    public static string serverPlatform = "pc";
    public static int ver = 1002;
    public const string versionTag = "内网版本";
    public const bool LoadingInfo = true;
    public static string downloadurl = string.Empty;
    public static string _localPatch = string.Empty;
    public static string onlinePatch = string.Empty;
    public static string onlineVersion = string.Empty;

    /// <summary>Raised after <see cref="localPatch"/> is written; the update screen shows it on its version label.</summary>
    public static event Action<string>? localPatchChanged;

    /// <summary>The installed data version.</summary>
    public static string localPatch
    {
        get => _localPatch;
        set
        {
            _localPatch = value ?? string.Empty;
            localPatchChanged?.Invoke(_localPatch);
        }
    }

    public static string versionNative => "当前版本:" + localPatch;

    public static string version => versionNative;

    internal static void ResetForTests()
    {
        _localPatch = onlinePatch = onlineVersion = downloadurl = string.Empty;
        localPatchChanged = null;
    }
}
