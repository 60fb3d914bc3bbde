using System.IO.Compression;
using Vantrel.App.Tools.UpdateServer;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Update;

/// <summary>
/// The game is killed at random moments while it downloads and unpacks, and started again: however often that
/// happens, the run that is let finish leaves the data directory at the newest version, every file whole.
/// </summary>
public sealed class UpdateKillTests : IDisposable
{
    private readonly TempDir _dir = new();

    public void Dispose() => _dir.Dispose();

    private const string Game = """
        function Init() VersionManager.CheckVerionUpdate() end
        function Main()
          print('updated to ' .. VersionInfo.localPatch)
          Engine.Application.Quit()
        end
        """;

    // Files of each version: many of them, so that unpacking takes a while too; later versions rewrite earlier ones.
    private static Dictionary<string, string> Files(int version)
    {
        var files = new Dictionary<string, string>();
        for (int i = 0; i < 150; i++)
            files[$"res/p{version}/f{i}.txt"] = new string((char)('a' + version), 2000 + i * 37);
        for (int i = 0; i < 40; i++)
            files[$"res/shared/s{i}.txt"] = $"shared {i} of version {version} " + new string('x', 4000);
        return files;
    }

    private static byte[] Archive(string version, Dictionary<string, string> files) =>
        TestZip.Build(files.Select(f => (f.Key, (string?)f.Value)).Append(("version", version)), CompressionLevel.NoCompression);

    [Fact]
    public void Killed_at_random_during_download_and_unpack_the_data_ends_complete_and_consistent()
    {
        var pkg = ScriptPackage.Build(_dir.Path, Game);
        var server = Path.Combine(_dir.Path, "server");
        var expected = new Dictionary<string, string>();
        var list = new List<string>();
        foreach (int v in new[] { 2, 3 })
        {
            var version = "1.0.0." + v;
            var files = Files(v);
            foreach (var (k, t) in files) expected[k] = t;
            var bytes = Archive(version, files);
            Directory.CreateDirectory(Path.Combine(server, version));
            File.WriteAllBytes(Path.Combine(server, version, version + ".zip"), bytes);
            list.Add(version + "|" + bytes.Length + "|" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(bytes)));
        }
        File.WriteAllText(Path.Combine(server, "1.0.0.3", "versioninfo.txt"), string.Join("&", list));
        expected["version"] = "1.0.0.3";

        // Slow enough that the kills land inside the download as well as inside the unpacking.
        using var http = UpdateServer.Start(server, 0, [UpdateFault.Throttle(1_500_000)]);
        var data = Path.Combine(_dir.Path, "persist");
        string[] args = ["run", pkg, "--headless", "--frames", "2000000", "--data-dir", data,
            "--update-server", http.baseUrl, "--online-patch", "1.0.0.3"];
        var random = new Random(Environment.TickCount);
        var kills = new List<string>();
        for (int i = 0; i < 6; i++)
        {
            var run = VantrelProcess.Start(args);
            // Until the update has visibly begun, then a moment chosen at random.
            run.WaitForLine(l => l.Contains("start-up: Init"), TimeSpan.FromSeconds(60));
            Thread.Sleep(random.Next(0, 1200));
            bool ended = run.hasExited;
            run.Dispose();
            kills.Add(ended ? "ended" : "killed");
        }

        using var last = VantrelProcess.Start(args);
        Assert.True(last.WaitForExit(TimeSpan.FromMinutes(3)), "the last run did not end\n" + last);
        Assert.True(last.exitCode == 0, last.ToString());
        Assert.True(last.stdoutLines.Contains("[info] updated to 1.0.0.3"), last.ToString());
        foreach (var (name, text) in expected)
        {
            var path = Path.Combine(data, "data", name);
            Assert.True(File.Exists(path), name + " is missing after " + string.Join(", ", kills));
            Assert.True(File.ReadAllText(path) == text, name + " is not whole after " + string.Join(", ", kills));
        }
    }
}
