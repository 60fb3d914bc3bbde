using System.Net;
using System.Net.Sockets;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Net;

/// <summary>A bare TCP listener on 127.0.0.1 whose one accepted connection the test writes to by hand.</summary>
public sealed class RawPeer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private Socket? _client;

    public RawPeer()
    {
        _listener.Start();
    }

    public int port => ((IPEndPoint)_listener.LocalEndpoint).Port;

    public Socket Accept()
    {
        var accept = _listener.AcceptSocketAsync();
        Assert.True(accept.Wait(10_000), "nothing connected");
        _client = accept.Result;
        _client.NoDelay = true;
        return _client;
    }

    public void Write(byte[] bytes) => _client!.Send(bytes);

    /// <summary>One byte per write; each waits until <paramref name="taken"/> says the host has read what came before.</summary>
    public void Trickle(byte[] bytes, Func<bool> taken)
    {
        foreach (var b in bytes)
        {
            Assert.True(Wait.Until(taken), "the host stopped reading");
            _client!.Send(new[] { b });
        }
    }

    public static byte[] Frame(byte[] payload, bool compressed = false)
    {
        uint word = (uint)payload.Length | (compressed ? 0x80000000u : 0);
        return [(byte)(word >> 24), (byte)(word >> 16), (byte)(word >> 8), (byte)word, .. payload];
    }

    /// <summary>Reads exactly <paramref name="count"/> bytes from the connection.</summary>
    public byte[] Read(int count)
    {
        var buffer = new byte[count];
        _client!.ReceiveTimeout = 10_000;
        for (int got = 0; got < count;)
        {
            int n = _client.Receive(buffer, got, count - got, SocketFlags.None);
            if (n <= 0) throw new IOException("peer closed");
            got += n;
        }
        return buffer;
    }

    public void CloseClient()
    {
        _client?.Shutdown(SocketShutdown.Both);
        _client?.Close();
    }

    public void Dispose()
    {
        _client?.Dispose();
        _listener.Stop();
    }
}
