/*
 * Setup writes an archive, starts a server over it and points the static Application and
 * LoadManager settings into a temporary folder, so both benchmarks fetch the same bytes. Clean
 * removes either method's output before each measured call, and Cleanup takes everything down at
 * the end. A failed transfer throws, so it is not timed as a success.
 */
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using Vantrel.App.Tools.UpdateServer;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Platform;
using Vantrel.Resources;
using Vantrel.Update;

namespace Vantrel.Bench;

/// <summary>
/// One patch archive (64 or 256 MiB) downloaded from the local update server by the update flow's worker step
/// (range request, 16 KiB reads, appended to the stored file), beside curl fetching the same file from the same
/// server into a file. Each iteration starts with no stored file.
/// </summary>
[InvocationCount(1, 1)]
[MemoryDiagnoser]
public class UpdateDownloadBench
{
    [Params(64, 256)]
    public int MiB { get; set; }

    private string _root = null!;
    private UpdateServer _server = null!;
    private RunContext _run = null!;
    private VersionFlow _flow = null!;
    /// <summary>
    /// Serves as the path under the server folder, the URL suffix and the path under
    /// LoadManager.dataPath.
    /// </summary>
    private string _name = null!;
    private long _size;
    private string _curlOut = null!;

    [GlobalSetup]
    public void Setup()
    {
        // Process id and size keep the folders of concurrent processes and of the two parameter
        // values apart.
        _root = Path.Combine(Path.GetTempPath(), "vantrel-bench-download-" + Environment.ProcessId + "-" + MiB);
        var served = Path.Combine(_root, "server", "1.0.0.1");
        Directory.CreateDirectory(served);
        _name = "1.0.0.1/1.0.0.1.zip";
        // The long factors give the exact length the loop below writes, 268,435,456 bytes for 256,
        // which Download receives as its size.
        _size = MiB * 1024L * 1024L;
        var random = new Random(1);
        var block = new byte[1 << 20];
        using (var file = File.Create(Path.Combine(_root, "server", _name)))
        {
            for (int i = 0; i < MiB; i++)
            {
                random.NextBytes(block);
                file.Write(block);
            }
        }
        _server = UpdateServer.Start(Path.Combine(_root, "server"), 0, log: _ => { });
        _run = RunContext.Begin();
        Application.persistentDataPath = Path.Combine(_root, "persist");
        LoadManager.serverUrl = _server.baseUrl;
        _flow = VersionManager.S;
        _flow.running = true;
        _curlOut = Path.Combine(_root, "curl.out");
    }

    /// <summary>
    /// With one invocation per iteration, this runs before every measured call, outside the timing.
    /// </summary>
    [IterationSetup]
    public void Clean()
    {
        var stored = Path.Combine(LoadManager.dataPath, _name);
        if (File.Exists(stored)) File.Delete(stored);
        if (File.Exists(_curlOut)) File.Delete(_curlOut);
    }

    [Benchmark]
    public VersionManager.DownloadResult Ours()
    {
        var r = _flow.Download(_name, _size, CancellationToken.None);
        if (r != VersionManager.DownloadResult.Success) throw new InvalidOperationException("download failed: " + r);
        return r;
    }

    [Benchmark(Baseline = true)]
    public int Curl()
    {
        // With -f an HTTP error gives a non-zero exit code instead of a saved error page; the
        // measured time includes starting the process.
        using var curl = Process.Start(new ProcessStartInfo("curl", ["-s", "-f", "-o", _curlOut, _server.baseUrl + _name])
        {
            UseShellExecute = false,
        })!;
        curl.WaitForExit();
        if (curl.ExitCode != 0) throw new InvalidOperationException("curl failed: " + curl.ExitCode);
        return curl.ExitCode;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _flow.running = false;
        // The run and the server end before the folder they use is deleted.
        _run.Dispose();
        _server.Dispose();
        Directory.Delete(_root, recursive: true);
    }
}
