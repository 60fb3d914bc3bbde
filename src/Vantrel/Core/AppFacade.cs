using Vantrel.Resources;
using Vantrel.Script;

namespace Vantrel.Core;

/// <summary>The application's facade: binds "StartUp" and runs it; main thread only.</summary>
public class AppFacade : Facade
{
    private static AppFacade? _instance;

    public static AppFacade Instance => _instance ??= new AppFacade();

    public static GameManager? gameManager => Instance.GetManager<GameManager>(ManagerName.Game);

    public static LuaManager? luaManager => Instance.GetManager<LuaManager>(ManagerName.Lua);

    public static ResourceManager? resourceManager => Instance.GetManager<ResourceManager>(ManagerName.Resource);

    protected override void InitFramework()
    {
        base.InitFramework();
        RegisterCommand(NotiConst.START_UP, typeof(StartUpCommand));
    }

    /// <summary>Runs the start-up command once and unbinds it.</summary>
    public void StartUp()
    {
        SendMessageCommand(NotiConst.START_UP);
        RemoveMultiCommand(NotiConst.START_UP);
    }

    /// <summary>Forgets the facade, the controller and the registry, so a new run starts from nothing.</summary>
    public static void ResetAll()
    {
        _instance = null;
        Controller.ResetForTests();
        ResetRegistry();
    }
}
