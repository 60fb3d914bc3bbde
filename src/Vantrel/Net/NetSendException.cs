namespace Vantrel.Net;

/// <summary>A frame could not be sent (the send queue is full, or a write timed out); the connection closes with it.</summary>
public sealed class NetSendException : IOException
{
    public NetSendException(string message, Exception? inner = null)
        : base(message, inner)
    {
    }
}
