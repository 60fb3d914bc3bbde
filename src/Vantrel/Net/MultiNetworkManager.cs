using Vantrel.Core;
using Vantrel.Engine.Scene;

namespace Vantrel.Net;

/// <summary>Named game-server connections; delivers their received messages to the scripts every frame.</summary>
[ExecutionOrder(-190)]
public class MultiNetworkManager : Manager
{
}
