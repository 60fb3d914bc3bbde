using System.Net;
using System.Net.Sockets;
using Vantrel.Engine.Logging;

namespace Vantrel.Net;

/// <summary>Socket helpers without state.</summary>
public static class NetUtil
{
    /// <summary>Completion of an asynchronous connect (runs on a thread of the socket layer).</summary>
    public delegate void OnConnectDelegate(IAsyncResult asr);

    /// <summary>
    /// Creates a TCP socket for the numeric address (host names are not resolved: they fail to parse) and
    /// starts connecting; <paramref name="OnConnect"/> runs when the attempt ends. Failures to parse, create
    /// or start propagate.
    /// </summary>
    public static Socket ConnectSocket(string server, int port, OnConnectDelegate OnConnect)
    {
        Log.Info("!!!!!!!!!!!!ConnectSocket:" + server);
        var address = IPAddress.Parse(server);
        var endPoint = new IPEndPoint(address, port);
        var socket = new Socket(endPoint.AddressFamily, SocketType.Stream, ProtocolType.Tcp);
        try
        {
            socket.BeginConnect(endPoint, asr => OnConnect(asr), socket);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
        return socket;
    }

    /// <summary>All bytes folded first-most-significant: four bytes read as a big-endian 32-bit integer.</summary>
    public static int Convert2Int(byte[] bytes)
    {
        int result = 0;
        foreach (byte b in bytes) result = (result << 8) | b;
        return result;
    }
}
