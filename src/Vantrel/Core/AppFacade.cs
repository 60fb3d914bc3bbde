using Vantrel.Engine.Loop;
using Vantrel.Resources;
using Vantrel.Script;

namespace Vantrel.Core;

/// <summary>The application's facade, one per run: binds "StartUp" and runs it; main thread only.</summary>
public class AppFacade : Facade
{
    public static AppFacade Instance
    {
        get
        {
            var s = RunContext.current.Get<AppFacadeState>();
            return s._instance ??= new AppFacade();
        }
    }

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
}

/// <summary>The run's <see cref="AppFacade"/>.</summary>
internal sealed class AppFacadeState
{
    public AppFacade? _instance;
}
