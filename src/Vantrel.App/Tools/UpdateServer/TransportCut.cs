using Microsoft.AspNetCore.Connections;

namespace Vantrel.App.Tools.UpdateServer;

/// <summary>
/// Lets a request close its connection after what it has written is on the wire. Aborting the request would drop
/// bytes still queued in the transport, so the written count would vary; finishing the transport's output sends
/// them and then closes the socket.
/// </summary>
internal sealed class TransportCut(ConnectionContext connection)
{
    public ValueTask CloseAfterSendAsync() => connection.Transport.Output.CompleteAsync();
}
