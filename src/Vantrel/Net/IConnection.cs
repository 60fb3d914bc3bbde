using Vantrel.Lua;

namespace Vantrel.Net;

/// <summary>One framed connection to a game server. Subscribing to the events is safe from any thread.</summary>
public abstract class IConnection
{
    public abstract event ReceiveDataEventHandler? ReceiveDataEvent;

    public abstract event ConnectionErrorEventHandler? ConnectionErrorEvent;

    public abstract void SetDelegate(OnConnectDelegate? onConnectDelegateT);

    /// <summary>Starts connecting to a numeric IPv4 or IPv6 address; <paramref name="callBack"/> runs when the attempt ends.</summary>
    public abstract void Connect(string server, int port, LuaFunction? callBack);

    public abstract void Close(Exception? e);

    /// <summary>Sends one complete frame (header included).</summary>
    public abstract void Send(byte[]? data);

    public abstract bool isClose();

    public abstract int getCloseFlag();
}
