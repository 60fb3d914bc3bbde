using Vantrel.Engine.Logging;
using Vantrel.Script;

namespace Vantrel.Core;

/// <summary>Offers the host's components to templates, binds the socket dispatch command and creates the top manager.</summary>
public class StartUpCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        if (!Util.CheckEnvironment()) return;
        Log.Info("start-up: StartUp");
        TemplateComponents.Register();
        AppFacade.Instance.RegisterCommand(NotiConst.DISPATCH_MESSAGE, typeof(SocketCommand));
        AppFacade.Instance.AddManager<GameManager>(ManagerName.Game);
    }
}
