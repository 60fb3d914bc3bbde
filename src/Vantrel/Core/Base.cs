using Vantrel.Audio;
using Vantrel.Engine.Scene;
using Vantrel.Net;
using Vantrel.Resources;
using Vantrel.Script;

namespace Vantrel.Core;

/// <summary>
/// Base of managers and views: lazy accessors to the other managers by registry name. Each accessor keeps
/// its answer and asks the registry again only when the kept one is empty or destroyed; a missing manager
/// is answered with nothing.
/// </summary>
public class Base : Behaviour
{
    private AppFacade? m_Facade;
    private LuaManager? m_LuaMgr;
    private ResourceManager? m_ResMgr;
    private NetworkManager? m_NetMgr;
    private MultiNetworkManager? m_NultiNetMgr;
    private SoundManager? m_SoundMgr;
    private TimerManager? m_TimerMgr;
    private ThreadManager? m_ThreadMgr;

    protected void RegisterMessage(IView view, List<string>? messages)
    {
        if (messages == null || messages.Count == 0) return;
        Controller.Instance.RegisterViewCommand(view, messages.ToArray());
    }

    protected void RemoveMessage(IView view, List<string>? messages)
    {
        if (messages == null || messages.Count == 0) return;
        Controller.Instance.RemoveViewCommand(view, messages.ToArray());
    }

    public AppFacade facade => m_Facade ??= AppFacade.Instance;

    public LuaManager? LuaManager => Resolve(ref m_LuaMgr, ManagerName.Lua);

    public ResourceManager? ResManager => Resolve(ref m_ResMgr, ManagerName.Resource);

    public NetworkManager? NetManager => Resolve(ref m_NetMgr, ManagerName.Network);

    public MultiNetworkManager? NultiNetManager => Resolve(ref m_NultiNetMgr, ManagerName.MultiNetwork);

    public SoundManager? SoundManager => Resolve(ref m_SoundMgr, ManagerName.Sound);

    public TimerManager? TimerManager => Resolve(ref m_TimerMgr, ManagerName.Timer);

    public ThreadManager? ThreadManager => Resolve(ref m_ThreadMgr, ManagerName.Thread);

    private T? Resolve<T>(ref T? cache, string name) where T : Component
    {
        if (!EngineObject.IsAlive(cache)) cache = facade.GetManager<T>(name);
        return EngineObject.IsAlive(cache) ? cache : null;
    }
}
