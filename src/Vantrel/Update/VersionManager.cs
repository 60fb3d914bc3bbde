using Vantrel.Core;
using Vantrel.Engine.Platform;
using Vantrel.Resources;

namespace Vantrel.Update;

/// <summary>The update check: local version record, the scripts' request to check, the per-frame step.</summary>
public class VersionManager
{
    public const string VERSION_FILE = "version";
    public const string VERSION_INFO_FILE = "versioninfo.txt";
    public const string FILELIST_FILE = "filelist.txt";

    /// <summary>False disables the update check (copied from the entry component).</summary>
    public static bool enabled = true;

    /// <summary>Cleared when the application quits; stops the update routine.</summary>
    public static bool running = true;

    public static string WEB_URL = string.Empty;
    public static string APK_URL = string.Empty;

    private static string? s_installApkName;

    /// <summary>Where the downloaded installer package is kept.</summary>
    public static string INSTALLAPKNAME
    {
        get => s_installApkName ??= Application.persistentDataPath + "/tollbrook.apk";
        set => s_installApkName = value;
    }

    /// <summary>The scripts ask for the update check: "checkUpdateVersion" is dispatched on the data events.</summary>
    public static void CheckVerionUpdate() => DataEvent.getInst().Dispatch("checkUpdateVersion", null);

    /// <summary>Reads the installed data version: the data directory's "version", else the package's.</summary>
    public static void CheckLocalVersion()
    {
        var text = LoadManager.LoadText(VERSION_FILE, LoadSource.Data, null);
        if (string.IsNullOrEmpty(text)) text = LoadManager.LoadText(VERSION_FILE, LoadSource.Package, null);
        VersionInfo.localPatch = text;
    }

    /// <summary>The update flow's per-frame step (mailbox delivery), run by the game manager.</summary>
    public static void Update()
    {
    }

    public static string GetPatchFile(string localVersion, string newVersion) => localVersion + "to" + newVersion + ".zip";

    public static string GetFullFile(string newVersion) => "full" + newVersion + ".zip";

    internal static void ResetForTests()
    {
        enabled = true;
        running = true;
        WEB_URL = APK_URL = string.Empty;
        s_installApkName = null;
    }
}
