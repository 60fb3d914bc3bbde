using Vantrel.App.Tools.UpdateServer;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Update.Server;

/// <summary>A small update-server folder, served by our server and by nginx side by side for the whole class.</summary>
public sealed class StaticFiles : IDisposable
{
    public const string Archive = "1.0.0.3/1.0.0.3.zip";

    public StaticFiles()
    {
        body = new byte[1000];
        new Random(7).NextBytes(body);
        folder.Write(Archive, body);
        folder.Write("1.0.0.3/versioninfo.txt", "1.0.0.3|1000");
        folder.Write("empty.bin", []);
        ours = UpdateServer.Start(folder.Path);
        nginx = NginxServer.Start(folder.Path);
    }

    public TempDir folder { get; } = new();

    /// <summary>The archive's bytes.</summary>
    public byte[] body { get; }

    public UpdateServer ours { get; }

    public NginxServer nginx { get; }

    public string BaseUrl(string server) => server == "nginx" ? nginx.baseUrl : ours.baseUrl;

    public void Dispose()
    {
        ours.Dispose();
        nginx.Dispose();
        folder.Dispose();
    }
}
