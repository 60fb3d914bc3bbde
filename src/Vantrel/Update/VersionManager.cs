using Vantrel.Core;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Platform;
using Vantrel.Resources;

namespace Vantrel.Update;

/// <summary>The update check: local version record, the scripts' request to check, the per-frame step.</summary>
public class VersionManager
{
    public const string VERSION_FILE = "version";
    public const string VERSION_INFO_FILE = "versioninfo.txt";
    public const string FILELIST_FILE = "filelist.txt";

    private static VersionSettings S => RunContext.current.Get<VersionSettings>();

    /// <summary>False disables the update check (copied from the entry component).</summary>
    public static bool enabled { get => S.enabled; set => S.enabled = value; }

    /// <summary>Cleared when the application quits; stops the update routine.</summary>
    public static bool running { get => S.running; set => S.running = value; }

    public static string WEB_URL { get => S.WEB_URL; set => S.WEB_URL = value; }

    public static string APK_URL { get => S.APK_URL; set => S.APK_URL = value; }

    /// <summary>Where the downloaded installer package is kept.</summary>
    public static string INSTALLAPKNAME
    {
        get
        {
            var s = S;
            return s.installApkName ??= Application.persistentDataPath + "/tollbrook.apk";
        }
        set => S.installApkName = value;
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
}

/// <summary>The update check's settings, one set per run.</summary>
internal sealed class VersionSettings
{
    public bool enabled = true;
    public bool running = true;
    public string WEB_URL = string.Empty;
    public string APK_URL = string.Empty;
    public string? installApkName;
}
