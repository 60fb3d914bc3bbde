using Vantrel.Core;
using Vantrel.Engine.Scene;

namespace Vantrel.Net;

/// <summary>The main game-server connection; delivers received messages to the scripts every frame.</summary>
[ExecutionOrder(-200)]
public class NetworkManager : Manager
{
    /// <summary>Closes the connection and drops what is queued.</summary>
    public virtual void Unload()
    {
    }
}
