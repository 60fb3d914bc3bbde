/*
 * Measures what a load costs when the server's declared length is far larger than its body. A
 * local socket server answers with a huge Content-Length and closes early, and the test compares
 * the process's allocations before and after the load.
 */
using System.Net;
using System.Net.Sockets;
using System.Text;
using Vantrel.Resources;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Resources;

/// <summary>A server that promises a huge file and sends a few bytes costs a failed load, not the promised memory.</summary>
[Collection("Machine memory")]
public sealed class ServerLoadBoundsTests : IDisposable
{
    private readonly LoaderScene _scene = new();

    public void Dispose() => _scene.Dispose();

    [Fact]
    public void A_declared_length_sets_aside_no_more_than_what_arrives()
    {
        // Port 0 lets the system pick a free port, which is read back for serverUrl.
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        var serving = Task.Run(async () =>
        {
            // Serves up to eight connections, so a repeated request gets the same short reply.
            for (int i = 0; i < 8; i++)
            {
                using var client = await listener.AcceptTcpClientAsync();
                var stream = client.GetStream();
                _ = await stream.ReadAsync(new byte[4096]);
                // Declares 1,000,000,000 bytes but sends 10.
                await stream.WriteAsync(Encoding.ASCII.GetBytes("HTTP/1.1 200 OK\r\nContent-Length: 1000000000\r\nConnection: close\r\n\r\n0123456789"));
            }
        });
        LoadManager.serverUrl = "http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/";
        // This counter covers every thread of the process, so work done elsewhere meanwhile adds
        // to the difference.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        var handle = LoadManager.LoadAsync("list.txt", typeof(string), (Action<object?>?)null, 0f, LoadSource.Server)!;
        _scene.FramesUntil(() => handle.isDone);
        long allocated = GC.GetTotalAllocatedBytes(precise: true) - before;
        Assert.NotEqual("", handle.error);
        Assert.Null(handle.resource);
        // The limit is 64 MiB, 67,108,864 bytes: ample for the frames run while waiting, yet far
        // below the declared length.
        Assert.True(allocated < 64L << 20, (allocated >> 20) + " MiB allocated for a promise of 1 GB");
        listener.Stop();
    }
}
