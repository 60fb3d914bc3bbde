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
        // The update flow is not part of this build yet: carry on as if it had finished.
        Log.Warning("update check is not available; continuing with the installed data");
        OnResourceInited(false);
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
