using System.Collections;
using Vantrel.Audio;
using Vantrel.Engine.Assets;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Platform;
using Vantrel.Engine.Scene;
using Vantrel.Net;
using Vantrel.Resources;
using Vantrel.Script;
using Vantrel.Update;

namespace Vantrel.Core;

/// <summary>
/// The top manager. Its creation configures the display, attaches the other managers in their fixed order,
/// reads the local version and starts the scripts ("Init"); the scripts' update check leads to "Main".
/// </summary>
[ExecutionOrder(-600)]
public partial class GameManager : Manager
{
    /// <summary>The localisation table, a text asset in the bundle of that path.</summary>
    public const string LocalizationPath = "Res/Localization/Localization.csv";

    public List<string> downloadFiles = new();

    public bool isUpdateVersion => !LoadManager.loadFromEditor && VersionManager.enabled;

    /// <summary>Game time after "Init" at which a game that never asked for the update check is told why it waits.</summary>
    public const float UpdateCheckHintSeconds = 5f;

    private bool _updateCheckAsked;

    protected override void Awake()
    {
        Init();
    }

    /// <summary>The creation steps: display, event handler, managers, local version, localisation, scripts.</summary>
    public void Init()
    {
        Screen.sleepTimeout = Screen.NeverSleep;
        Application.targetFrameRate = 60;
        Screen.vSyncCount = 0;
        Screen.fullScreen = true;
        Log.Info("start-up: display configured (never sleep, 60 frames per second, no vertical sync)");

        DataEvent.getInst().AddEvent("checkUpdateVersion", CheckVerionUpdate);
        AddManagers();

        VersionManager.CheckLocalVersion();
        Log.Info("start-up: local version " + (VersionInfo.localPatch.Length > 0 ? VersionInfo.localPatch : "(none)"));

        LoadLocalization();

        var lua = LuaManager;
        if (lua != null)
        {
            Log.Info("start-up: Init");
            lua.InitStart();
            lua.StartInit();
            StartRoutine(HintIfNoUpdateCheck());
        }
    }

    // "Main" only follows the update check, which the scripts must ask for; a new game easily forgets.
    private IEnumerator HintIfNoUpdateCheck()
    {
        yield return new WaitForSeconds(UpdateCheckHintSeconds);
        if (_updateCheckAsked || RunErrors.fatal != null) yield break;
        Log.Warning("\"Main\" has not been called: the scripts never asked for the update check. "
            + "\"Init\" must call VersionManager.CheckVerionUpdate(); \"Main\" follows it.");
    }

    private void AddManagers()
    {
        AddManager<LuaManager>(ManagerName.Lua);
        AddManager<ResourceManager>(ManagerName.Resource);
        AddManager<TimerManager>(ManagerName.Timer);
        AddManager<NetworkManager>(ManagerName.Network);
        AddManager<MultiNetworkManager>(ManagerName.MultiNetwork);
        AddManager<SoundManager>(ManagerName.Sound);
    }

    private void AddManager<T>(string name) where T : Component, new()
    {
        facade.AddManager<T>(name);
        Log.Info("start-up: " + name + " attached");
    }

    /// <summary>Loads the localisation table and offers it to <see cref="Localization.LoadDictionary"/>.</summary>
    private void LoadLocalization()
    {
        var res = ResManager;
        if (res == null) return;
        // Anything but a text asset here is a broken package: the invalid cast stops start-up.
        var table = (TextAsset?)res.LoadAsset(LocalizationPath, null, typeof(TextAsset), AssetCache.ShortTime, LoadSource.Auto);
        Localization.LoadDictionary(table);
    }

    protected override void Update()
    {
        VersionManager.Update();
    }

    /// <summary>The handler of "checkUpdateVersion" (its arguments are ignored).</summary>
    public void CheckVerionUpdate(object[]? args)
    {
        _updateCheckAsked = true;
        if (isUpdateVersion) VerionUpdateHandle();
        else OnResourceInited(false);
    }

    /// <summary>Starts the update routine; its messages drive the update screen and "Finish" leads on.</summary>
    public void VerionUpdateHandle()
    {
        CheckVersionControl.inst?.HideAlert();
        VersionManager.onMessage = OnUpdateVersionMessage;
        StartRoutine(VersionManager.UpdateVersion());
    }

    /// <summary>Turns each update message into what the update screen shows, and leads on after "Finish".</summary>
    public void OnUpdateVersionMessage(VersionManager.Message message)
    {
        var screen = CheckVersionControl.inst;
        switch (message)
        {
            case VersionManager.Message.CheckVersion:
                if (screen?.VersionTips != null) screen.VersionTips.text = Localization.Get("Version_1") + "...";
                break;
            case VersionManager.Message.CheckVersionFailed:
                Alert(screen, "Version_2", VerionUpdateHandle);
                break;
            case VersionManager.Message.Download:
                screen?.SetProgress(SizeText(VersionManager.currentDownloadSize, VersionManager.totalDownloadSize),
                    VersionManager.totalDownloadSize > 0 ? (float)VersionManager.currentDownloadSize / VersionManager.totalDownloadSize : 0f);
                break;
            case VersionManager.Message.DownloadUseMobileData:
                Alert(screen, "Version_3", () =>
                {
                    VersionManager.useMobileData = true;
                    CheckVersionControl.inst?.HideAlert();
                });
                break;
            case VersionManager.Message.DownloadUseWifi:
                screen?.HideAlert();
                break;
            case VersionManager.Message.DownloadFailed:
                Alert(screen, "Version_4", VerionUpdateHandle);
                break;
            case VersionManager.Message.Unzip:
                screen?.SetProgress(Localization.Get("Version_7"), 1f);
                break;
            case VersionManager.Message.Finish:
                OnResourceInited(false);
                break;
            case VersionManager.Message.StartApkDownload:
                Alert(screen, "Version_5", StartDownloadApk);
                break;
            case VersionManager.Message.ApkDownload:
                screen?.SetProgress(Localization.Get("Version_6") + VersionManager.currentApkDownloadPer + "%", VersionManager.currentApkDownloadPer / 100f);
                break;
            case VersionManager.Message.ApkDownloadDone:
                screen?.SetProgress(Localization.Get("Version_6") + "100%", 100f);
                break;
        }
    }

    // An alert whose cancel quits the game.
    private static void Alert(CheckVersionControl? screen, string key, Action confirm) =>
        screen?.ShowAlert(Localization.Get(key), confirm, () => Application.Quit(), "确认", "取消");

    /// <summary>"{current}M/{total}M", each in megabytes with at most two decimals, rounded in single precision.</summary>
    public static string SizeText(long current, long total) => Megabytes(current) + "M/" + Megabytes(total) + "M";

    private static string Megabytes(long bytes)
    {
        float hundredths = MathF.Round(bytes / 1048576f * 100f, MidpointRounding.ToEven);
        return (hundredths / 100f).ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    /// <summary>The confirm of the new-installer alert: the old data goes, the installer is downloaded.</summary>
    public void StartDownloadApk()
    {
        CheckVersionControl.inst?.HideAlert();
        VersionFlow.DeleteDataDirectory("installer download");
        StartRoutine(VersionManager.StartdownApk(VersionManager.APK_URL ?? ""));
    }

    /// <summary>After the update check: reread the local version, load the bundle manifest, then "Main".</summary>
    public void OnResourceInited(bool isInit)
    {
        try
        {
            if (File.Exists(VersionManager.INSTALLAPKNAME)) File.Delete(VersionManager.INSTALLAPKNAME);
        }
        catch (IOException e)
        {
            Log.Warning("cannot delete " + VersionManager.INSTALLAPKNAME + ": " + e.Message);
        }
        var screen = CheckVersionControl.inst;
        if (screen != null)
        {
            screen.HideAlert();
            screen.HideLabel();
        }
        VersionInfo.localPatch = LoadManager.LoadText(VersionManager.VERSION_FILE);
        var res = ResManager;
        if (res == null) return;
        res.Initialize("data", () =>
        {
            LoadLocalization();
            var lua = LuaManager;
            if (lua == null) return;
            Log.Info("start-up: Main");
            lua.StartMain();
        });
    }

    protected override void OnApplicationFocus(bool focus)
    {
        LuaManager?.CallFunction("OnApplicationFocus", focus);
    }

    protected override void OnApplicationPause(bool paused)
    {
        LuaManager?.CallFunction("OnApplicationPause", paused);
    }

    protected override void OnApplicationQuit()
    {
        VersionManager.running = false;
        LuaManager?.CallFunction("OnApplicationQuit");
    }

    protected override void OnDestroy()
    {
        NetManager?.Unload();
        LuaManager?.Close();
        Log.Info("~GameManager was destroyed");
    }
}
