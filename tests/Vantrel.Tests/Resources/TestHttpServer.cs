using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Vantrel.Tests.Resources;

/// <summary>
/// A small HTTP server on 127.0.0.1 that answers GET requests from a script of replies: a status with a
/// body, or a stall (the request is read and never answered). Counts the requests it got.
/// </summary>
internal sealed class TestHttpServer : IDisposable
{
    public readonly record struct Reply(int status, byte[]? body, bool stall = false)
    {
        /// <summary>
        /// The status and body are placeholders that are never sent, since Serve checks the stall
        /// flag first.
        /// </summary>
        public static Reply Stall => new(0, null, true);

        public static Reply Ok(string text) => new(200, Encoding.UTF8.GetBytes(text));

        public static Reply Status(int code) => new(code, Encoding.UTF8.GetBytes("failed"));
    }

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Func<int, Reply> _script;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<TcpClient> _clients = new();
    private int _requests;

    /// <param name="script">The reply to the n-th request (counted from 0).</param>
    public TestHttpServer(Func<int, Reply> script)
    {
        _script = script;
        _listener.Start();
        _ = AcceptLoop();
    }

    public string baseUrl => $"http://127.0.0.1:{((IPEndPoint)_listener.LocalEndpoint).Port}/";

    public int requests => Volatile.Read(ref _requests);

    private async Task AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await _listener.AcceptTcpClientAsync(_stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            lock (_clients) _clients.Add(client);
            _ = Serve(client);
        }
    }

    private async Task Serve(TcpClient client)
    {
        try
        {
            var stream = client.GetStream();
            var reader = new StreamReader(stream, Encoding.ASCII);
            while (true)
            {
                var line = await reader.ReadLineAsync(_stop.Token);
                if (line == null) return;
                if (line.Length > 0) continue;
                // End of a request's head.
                int n = Interlocked.Increment(ref _requests) - 1;
                var reply = _script(n);
                if (reply.stall)
                {
                    await Task.Delay(Timeout.Infinite, _stop.Token);
                    return;
                }
                var body = reply.body ?? Array.Empty<byte>();
                var head = $"HTTP/1.1 {reply.status} {(reply.status == 200 ? "OK" : "Failed")}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), _stop.Token);
                await stream.WriteAsync(body, _stop.Token);
                await stream.FlushAsync(_stop.Token);
                client.Close();
                return;
            }
        }
        catch (Exception)
        {
            // The client went away or the server stopped.
        }
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        lock (_clients)
            foreach (var c in _clients) c.Dispose();
    }
}
