using Vantrel.Script;

namespace Vantrel.Core;

/// <summary>Hands a (key, bytes) pair sent as "DispatchMessage" to the scripts' "Network.OnSocket".</summary>
public class SocketCommand : ControllerCommand
{
    public override void Execute(IMessage message)
    {
        if (message.Body is not KeyValuePair<int, ByteBuffer> pair) return;
        Util.CallMethod("Network", "OnSocket", pair.Key, pair.Value);
    }
}
