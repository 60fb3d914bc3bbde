/*
 * Listens on a loopback port and serves each accepted connection in its own unawaited task, so a
 * stalled client does not hold up the others. The request number, counted across all connections,
 * selects the scripted reply. Disposing cancels the shared token, which ends pending accepts,
 * reads and stalls.
 */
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

    /// <summary>
    /// Port 0 lets the system pick a free port, which baseUrl reads back once the listener has
    /// started.
    /// </summary>
    private readonly TcpListener m_Listener = new(IPAddress.Loopback, 0);
    private readonly Func<int, Reply> m_Script;
    private readonly CancellationTokenSource m_Stop = new();
    /// <summary>
    /// Guarded by a lock on the list itself, because the accept loop adds while Dispose may be
    /// enumerating.
    /// </summary>
    private readonly List<TcpClient> m_Clients = new();
    private int m_Requests;

    /// <param name="script">The reply to the n-th request (counted from 0).</param>
    public TestHttpServer(Func<int, Reply> script)
    {
        m_Script = script;
        m_Listener.Start();
        _ = AcceptLoop();
    }

    public string baseUrl => $"http://127.0.0.1:{((IPEndPoint)m_Listener.LocalEndpoint).Port}/";

    public int requests => Volatile.Read(ref m_Requests);

    private async Task AcceptLoop()
    {
        while (!m_Stop.IsCancellationRequested)
        {
            TcpClient client;
            try
            {
                client = await m_Listener.AcceptTcpClientAsync(m_Stop.Token);
            }
            catch (Exception)
            {
                return;
            }
            lock (m_Clients) m_Clients.Add(client);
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
                var line = await reader.ReadLineAsync(m_Stop.Token);
                if (line == null) return;
                // Header lines are skipped until the blank line that ends the head; a GET has no
                // body to read after it.
                if (line.Length > 0) continue;
                // End of a request's head.
                int n = Interlocked.Increment(ref m_Requests) - 1;
                // Increment returns the new count, so the first request gives 1 - 1 = 0, the
                // script's first index.
                var reply = m_Script(n);
                if (reply.stall)
                {
                    // Holds the connection open without a byte sent until Dispose cancels the
                    // token.
                    await Task.Delay(Timeout.Infinite, m_Stop.Token);
                    return;
                }
                var body = reply.body ?? Array.Empty<byte>();
                // The length counts bytes, not characters, and each connection carries one reply
                // before it is closed.
                var head = $"HTTP/1.1 {reply.status} {(reply.status == 200 ? "OK" : "Failed")}\r\nContent-Length: {body.Length}\r\nConnection: close\r\n\r\n";
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head), m_Stop.Token);
                await stream.WriteAsync(body, m_Stop.Token);
                await stream.FlushAsync(m_Stop.Token);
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
        m_Stop.Cancel();
        m_Listener.Stop();
        lock (m_Clients)
            foreach (var c in m_Clients) c.Dispose();
    }
}
