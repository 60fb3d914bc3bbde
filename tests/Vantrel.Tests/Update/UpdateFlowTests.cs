using System.Security.Cryptography;
using System.Text;
using Vantrel.App.Tools.UpdateServer;
using Vantrel.Core;
using Vantrel.Engine.Platform;
using Vantrel.Resources;
using Vantrel.Script;
using Vantrel.Tests.Script;
using Vantrel.Tests.Support;
using Vantrel.Update;
using Message = Vantrel.Update.VersionManager.Message;

namespace Vantrel.Tests.Update;

/// <summary>
/// The whole update flow in a headless game: the scripts ask for the check, the flow fetches the patch list and the
/// archives from a real HTTP server on 127.0.0.1 (ours, or nginx), unpacks them, and "Main" follows.
/// </summary>
public sealed class UpdateFlowTests : IDisposable
{
    private readonly TempDir _server = new();
    private readonly GamePackage _game = new();
    /// <summary>
    /// Both lists are locked when added to, since messages may come from a worker. They differ in
    /// content: a check that fails shows up here and leaves _posted empty.
    /// </summary>
    private readonly List<Message> _told = new();
    private readonly List<Message> _posted = new();
    /// <summary>
    /// Whichever server is running, kept for Dispose. _ours is set only for our own server, so
    /// tests on its recorded requests first check it for null.
    /// </summary>
    private IDisposable? _host;
    private string _baseUrl = "";
    private UpdateServer? _ours;

    // Two patches over the package's 1.0.0.0: the second changes a file of the first and adds one.
    private static readonly (string version, (string name, string text)[] files)[] s_patches =
    [
        ("1.0.0.1", [("lua/main.lua", MainScript("one")), ("res/a.txt", "A1")]),
        ("1.0.0.2", [("res/a.txt", "A2"), ("res/b/c.txt", Noise(200_000))]),
    ];

    // Text that does not compress, so the archive is about as large as its content.
    private static string Noise(int length)
    {
        // The fixed seed gives the same text on each call, so AssertPatchedTo2 can build it again
        // to compare. With 94 possible characters, 200,000 of them carry about 164,000 bytes of
        // information, so faults placed at 5,000 or 50,000 bytes fall well inside the archive.
        var random = new Random(7);
        var chars = new char[length];
        for (int i = 0; i < length; i++) chars[i] = (char)random.Next(33, 127);
        return new string(chars);
    }

    public UpdateFlowTests()
    {
        // The tag "base" marks the packaged script; once the first patch is unpacked, Main prints
        // "one" instead.
        _game.Script("Main.lua", MainScript("base"));
        File.WriteAllText(Path.Combine(Application.packagePath, "data", "version"), "1.0.0.0");
        VersionManager.S.told = m =>
        {
            lock (_told) _told.Add(m);
        };
        VersionManager.S.posted = m =>
        {
            lock (_posted) _posted.Add(m);
        };
    }

    public void Dispose()
    {
        // The game goes first, then the server it talks to, then the folder that server reads.
        _game.Dispose();
        _host?.Dispose();
        _server.Dispose();
    }

    private static string MainScript(string tag) => $$"""
        function Init()
          VersionInfo.onlinePatch = '1.0.0.2'
          VersionManager.CheckVerionUpdate()
        end
        function Main() print('main: {{tag}} ' .. VersionInfo.localPatch) end
        """;

    private string DataFile(string name) => Path.Combine(LoadManager.dataPath, name);

    // Scripts are stored as the packer stores them.
    private static byte[] Archive(string version, (string name, string text)[] files) =>
        TestZip.Build(files.Append(("version", version)).Select(f =>
        {
            // Only entries under "lua/" can be scrambled, and then only if the loader expects it
            // for that name: "lua/main.lua" is looked up as "Lua/main.lua". The version entry is
            // appended after the patch's own files.
            var bytes = Encoding.UTF8.GetBytes(f.Item2);
            if (f.Item1.StartsWith("lua/") && LuaLoader.IsScrambled("Lua/" + f.Item1[4..])) bytes = LuaLoader.Scramble(bytes);
            return (f.Item1, (byte[]?)bytes);
        }));

    // Writes the server's tree: V/V.zip for each patch and the newest V/versioninfo.txt listing them all.
    private Dictionary<string, byte[]> Publish(bool hashes = true, Func<string, byte[], string>? listEntry = null)
    {
        // Returned by version, so that tests can compare what was downloaded, cut a stored part
        // from it or put a deleted archive back.
        var archives = new Dictionary<string, byte[]>();
        var entries = new List<string>();
        foreach (var (version, files) in s_patches)
        {
            var bytes = Archive(version, files);
            archives[version] = bytes;
            _server.Write(version + "/" + version + ".zip", bytes);
            // An entry reads version|length|hash, and the entries are joined with "&". If
            // listEntry is given, its text replaces the whole entry, which lets a test list a
            // wrong hash for a good archive.
            entries.Add(listEntry?.Invoke(version, bytes)
                ?? version + "|" + bytes.Length + (hashes ? "|" + Convert.ToHexStringLower(SHA256.HashData(bytes)) : ""));
        }
        _server.Write("1.0.0.2/versioninfo.txt", string.Join("&", entries));
        return archives;
    }

    /// <summary>
    /// The faults reach only our own server; with "nginx" they are ignored.
    /// </summary>
    private void Serve(string kind, params UpdateFault[] faults)
    {
        if (kind == "nginx")
        {
            var nginx = NginxServer.Start(_server.Path);
            _host = nginx;
            _baseUrl = nginx.baseUrl;
        }
        else
        {
            _ours = UpdateServer.Start(_server.Path, 0, faults);
            _host = _ours;
            _baseUrl = _ours.baseUrl;
        }
    }

    // The server's address is preset as the command line does; the scripts could set their own.
    private void Start()
    {
        // Set before the game starts, because the start leads to Init and so to the check that
        // needs the address.
        VersionManager.WEB_URL = _baseUrl;
        _game.Start(updateVersion: true);
    }

    private void StartAndFinish(int timeoutMs = 60_000)
    {
        Start();
        // The test drives the frames itself while it waits. A failed check or download ends the
        // wait too, so that failure tests do not run into the timeout.
        Wait.For(() => Told(Message.Finish) || Told(Message.DownloadFailed) || Told(Message.CheckVersionFailed), "the update to end", timeoutMs,
            () => _game.loop.RunFrame());
        // After Finish, Main may still need some frames to print. After a failure it does not run,
        // so the failure messages have to end this wait as well.
        _game.FramesUntil(() => _game.Printed.Any(l => l.StartsWith("main:")) || Told(Message.DownloadFailed) || Told(Message.CheckVersionFailed));
    }

    private bool Told(Message m)
    {
        lock (_told) return _told.Contains(m);
    }

    /// <summary>
    /// Covers a file changed by both patches, a file only the second adds, and the new script:
    /// "one" shows that Main was loaded after unpacking.
    /// </summary>
    private void AssertPatchedTo2()
    {
        Assert.Equal("1.0.0.2", File.ReadAllText(DataFile("version")));
        Assert.Equal("A2", File.ReadAllText(DataFile("res/a.txt")));
        Assert.Equal(Noise(200_000), File.ReadAllText(DataFile("res/b/c.txt")));
        Assert.Contains("main: one 1.0.0.2", _game.Printed);
    }

    public static TheoryData<string> Servers => new() { "ours", "nginx" };

    [Theory]
    [MemberData(nameof(Servers))]
    public void Patches_download_unpack_and_lead_to_main_and_a_second_check_finds_nothing(string server)
    {
        Publish();
        Serve(server);
        StartAndFinish();
        AssertPatchedTo2();
        Assert.Equal(Message.CheckVersion, _told[0]);
        Assert.Equal(Message.Download, _told[1]);
        Assert.Equal(Message.Finish, _posted[^1]);
        Assert.Equal(2, _posted.Count(m => m == Message.UnzipDone));
        Assert.DoesNotContain(Message.UnzipFailed, _posted);
        // Progress must end exactly at the announced total, counted over both archives.
        Assert.Equal(VersionManager.totalDownloadSize, VersionManager.currentDownloadSize);
        Assert.False(CheckVersionControl.inst!.VersionTips!.sceneObject.activeSelf);

        // The next check: the installed version is the newest, so not even the list is asked for.
        int requests = _ours?.requests.Count ?? 0;
        // Cleared so that the second check can be compared as a whole: it goes straight from
        // CheckVersion to Finish.
        _told.Clear();
        VersionManager.CheckVerionUpdate();
        Assert.Equal([Message.CheckVersion, Message.Finish], _told);
        if (_ours != null) Assert.Equal(requests, _ours.requests.Count);
    }

    [Theory]
    [InlineData("ours", "partial")]
    [InlineData("ours", "complete")]
    [InlineData("ours", "longer")]
    [InlineData("nginx", "partial")]
    [InlineData("nginx", "longer")]
    public void Stored_archives_resume_from_their_length_to_the_same_bytes(string server, string stored)
    {
        var archives = Publish();
        var first = archives["1.0.0.1"];
        var path = DataFile("1.0.0.1/1.0.0.1.zip");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // "partial" keeps half, rounded down, "complete" all of it, and "longer" adds 100 zero
        // bytes that must be gone afterwards.
        File.WriteAllBytes(path, stored switch
        {
            "partial" => first[..(first.Length / 2)],
            "complete" => first,
            _ => [.. first, .. new byte[100]],
        });
        Serve(server);
        StartAndFinish();
        AssertPatchedTo2();
        Assert.Equal(first, File.ReadAllBytes(path));
        if (_ours != null)
        {
            var asked = _ours.requests.Where(r => r.path.EndsWith("1.0.0.1.zip")).ToList();
            // A complete archive is not asked for at all. A partial one is continued from its
            // length: with 401 bytes, 200 are stored and "bytes=200-" is sent. One that is too
            // long starts over with "bytes=0-". Single also checks that one request was enough.
            if (stored == "complete") Assert.Empty(asked);
            else Assert.Equal("bytes=" + (stored == "partial" ? first.Length / 2 : 0) + "-", asked.Single().range);
        }
    }

    [Fact]
    public void A_server_that_ignores_ranges_gets_the_archive_rewritten_from_the_start()
    {
        var archives = Publish();
        var first = archives["1.0.0.1"];
        var path = DataFile("1.0.0.1/1.0.0.1.zip");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, first[..100]);
        // The server answers with the whole archive although the rest was asked for. Adding that
        // to the 100 stored bytes would leave a file 100 bytes too long.
        Serve("ours", UpdateFault.IgnoreRange());
        StartAndFinish();
        AssertPatchedTo2();
        Assert.Equal(first, File.ReadAllBytes(path));
    }

    [Theory]
    [InlineData("drop")]
    [InlineData("stall")]
    [InlineData("500")]
    public void A_transfer_that_fails_a_few_times_is_retried_and_resumed(string fault)
    {
        Publish();
        // Each fault hits the second archive and is limited to two times, so a later attempt gets
        // through.
        Serve("ours", fault switch
        {
            "drop" => UpdateFault.DropAfter(5000, "1.0.0.2.zip", 2),
            "stall" => UpdateFault.StallAfter(5000, "1.0.0.2.zip", 2),
            _ => UpdateFault.Status(500, "1.0.0.2.zip", 2),
        });
        VersionManager.downloadRetryInterval = 10;
        // Half a second without data counts as a failed read, so the stalled transfers are given
        // up quickly.
        VersionManager.bodyReadTimeoutMs = 500;
        StartAndFinish();
        AssertPatchedTo2();
    }

    [Theory]
    [MemberData(nameof(Servers))]
    public void A_missing_archive_fails_the_download_with_no_unpack_and_no_finish(string server)
    {
        var archives = Publish();
        // The list still names the archive, so the check succeeds and only the download fails.
        File.Delete(Path.Combine(_server.Path, "1.0.0.2", "1.0.0.2.zip"));
        Serve(server);
        VersionManager.downloadRetryInterval = 10;
        VersionManager.maxDownloadRetryTime = 2;
        StartAndFinish();
        Assert.Contains(Message.DownloadFailed, _posted);
        Assert.DoesNotContain(Message.Finish, _posted);
        Assert.DoesNotContain(Message.UnzipDone, _posted);
        // Although the first archive could be downloaded, nothing is unpacked until all of them
        // are there, so the version is still the packaged one.
        Assert.Equal("1.0.0.0", LoadManager.LoadText("version"));
        Assert.DoesNotContain(_game.Printed, l => l.StartsWith("main:"));
        var screen = CheckVersionControl.inst!;
        Assert.True(screen.AlertLayer!.activeSelf);
        Assert.Equal(Localization.Get("Version_4"), screen.Text_Content!.text);
        Assert.False(VersionManager.running);

        // The alert's confirm checks again: the archive is back, and the update completes.
        File.WriteAllBytes(Path.Combine(_server.Path, "1.0.0.2", "1.0.0.2.zip"), archives["1.0.0.2"]);
        _told.Clear();
        screen.ComfirmHandle();
        _game.FramesUntil(() => _game.Printed.Any(l => l.StartsWith("main:")));
        AssertPatchedTo2();
    }

    [Theory]
    [InlineData("status")]
    [InlineData("garbage")]
    [InlineData("no url")]
    [InlineData("bad local version")]
    public void A_check_that_cannot_go_on_says_so(string how)
    {
        // The rows break the check at different points: the list answers 404, the list names a
        // path instead of a version, there is no address, or the installed version has two parts
        // instead of four.
        Publish();
        if (how == "garbage") _server.Write("1.0.0.2/versioninfo.txt", "../../../etc/passwd|100");
        if (how == "bad local version") File.WriteAllText(Path.Combine(Application.packagePath, "data", "version"), "1.0");
        Serve("ours", how == "status" ? [UpdateFault.Status(404, "versioninfo.txt")] : []);
        // Cleared after Serve, which sets it, and before the start, which passes it on.
        if (how == "no url") _baseUrl = "";
        StartAndFinish();
        Assert.Equal([Message.CheckVersion, Message.CheckVersionFailed], _told);
        // The failure comes before any download or unpacking, so nothing is posted.
        Assert.Empty(_posted);
        Assert.Equal(Localization.Get("Version_2"), CheckVersionControl.inst!.Text_Content!.text);
        Assert.False(Directory.Exists(Path.Combine(LoadManager.dataPath, "..", "..", "etc")));
    }

    [Fact]
    public void An_archive_with_a_wrong_hash_is_deleted_and_the_version_stays()
    {
        // The length is right and only the second hash is wrong, so the archive downloads in full
        // and is refused when it is unpacked.
        Publish(listEntry: (v, bytes) => v + "|" + bytes.Length + "|" + (v == "1.0.0.2" ? new string('e', 64) : Convert.ToHexStringLower(SHA256.HashData(bytes))));
        Serve("ours");
        StartAndFinish();
        Assert.Equal("1.0.0.1", File.ReadAllText(DataFile("version")));
        Assert.False(File.Exists(DataFile("1.0.0.2/1.0.0.2.zip")));
        Assert.False(File.Exists(DataFile("res/b/c.txt")));
        Assert.Contains(Message.UnzipFailed, _posted);
        // A refused archive does not stop the game: Finish still comes last, and StartAndFinish
        // returns only once Main has printed.
        Assert.Equal(Message.Finish, _posted[^1]);
    }

    [Fact]
    public void On_mobile_data_the_download_waits_for_consent_then_goes_on()
    {
        Publish();
        Serve("ours");
        // Replaced before the start, so that the flow sees a carrier connection when it is about
        // to download.
        Platforms.current = new DesktopPlatform(new MemoryClipboard(), NetworkReachability.ReachableViaCarrierDataNetwork);
        Start();
        // The message repeats while the flow waits, and the third one shows that it is still
        // waiting and has not gone on by itself.
        _game.FramesUntil(() => _told.Count(m => m == Message.DownloadUseMobileData) >= 3);
        var screen = CheckVersionControl.inst!;
        Assert.True(screen.AlertLayer!.activeSelf);
        Assert.Equal(Localization.Get("Version_3"), screen.Text_Content!.text);
        Assert.True(VersionManager.pauseDownload);
        Assert.Equal(0, VersionManager.currentDownloadSize);

        screen.ComfirmHandle();
        Assert.False(screen.AlertLayer.activeSelf);
        _game.FramesUntil(() => _game.Printed.Any(l => l.StartsWith("main:")));
        AssertPatchedTo2();
    }

    [Fact]
    public void Quitting_mid_download_keeps_what_came_and_the_next_check_resumes_it()
    {
        var archives = Publish();
        Serve("ours", UpdateFault.StallAfter(50_000, "1.0.0.2.zip", 1));
        Start();
        var path = DataFile("1.0.0.2/1.0.0.2.zip");
        // Progress counts over both archives, so the first one's full length plus 50,000 means
        // that the second has reached the point where the server stalls.
        long before = archives["1.0.0.1"].Length;
        _game.FramesUntil(() => VersionManager.currentDownloadSize >= before + 50_000);
        // A retry while the worker lives starts no second one.
        VersionManager.UpdatePackage();
        Assert.Contains("[warn] the update is already downloading; a second download is not started", _game.log.Lines);
        VersionManager.running = false;
        // Finish is told after a stop as well, so by itself it does not mean that the update is
        // complete.
        _game.FramesUntil(() => Told(Message.Finish));
        Assert.Equal(50_000, new FileInfo(path).Length);
        // A stop unpacks nothing: the first archive waits for the next run with the rest.
        Assert.Equal("1.0.0.0", LoadManager.LoadText("version"));

        _told.Clear();
        VersionManager.CheckVerionUpdate();
        // Finish is tested first because the version file may not exist in the data directory
        // before the patches are unpacked.
        _game.FramesUntil(() => Told(Message.Finish) && File.ReadAllText(DataFile("version")) == "1.0.0.2");
        Assert.Equal(archives["1.0.0.2"], File.ReadAllBytes(path));
        // The last request for the archive asks for the rest only, so the 50,000 bytes kept from
        // the stopped run are used.
        Assert.Equal("bytes=50000-", _ours!.requests.Last(r => r.path.EndsWith("1.0.0.2.zip")).range);
    }

    /// <summary>
    /// With 50 bytes stored, the rest is asked for from 50. The answers start at 0, do not say
    /// where they start, or refuse the range.
    /// </summary>
    [Theory]
    [InlineData("HTTP/1.1 206 Partial Content", "Content-Range: bytes 0-99/100")]
    [InlineData("HTTP/1.1 206 Partial Content", "")]
    [InlineData("HTTP/1.1 416 Range Not Satisfiable", "Content-Range: bytes */100")]
    public void A_range_answer_that_does_not_start_where_asked_writes_nothing(string status, string range)
    {
        var archives = Publish();
        var first = archives["1.0.0.1"];
        var path = DataFile("1.0.0.1/1.0.0.1.zip");
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, first[..50]);
        // A server of its own, answering every request the same wrong way.
        using var listener = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        listener.Start();
        var serving = Task.Run(async () =>
        {
            // Answers one request per connection, then closes it. The loop has no exit of its own;
            // it ends when the stopped listener makes the accept throw.
            while (true)
            {
                using var client = await listener.AcceptTcpClientAsync();
                var stream = client.GetStream();
                var request = new byte[4096];
                _ = await stream.ReadAsync(request);
                var head = status + "\r\nContent-Length: 100\r\n" + (range.Length > 0 ? range + "\r\n" : "") + "Connection: close\r\n\r\n";
                // The body is 100 zero bytes, so any of it written to the stored part would show
                // in the comparison below.
                await stream.WriteAsync(Encoding.ASCII.GetBytes(head).Concat(new byte[100]).ToArray());
            }
        });
        _baseUrl = "http://127.0.0.1:" + ((System.Net.IPEndPoint)listener.LocalEndpoint).Port + "/";
        VersionManager.WEB_URL = _baseUrl;
        var flow = VersionManager.S;
        // No game is started here, so the running flag and the server address are set by hand
        // before Download is called.
        flow.running = true;
        LoadManager.serverUrl = _baseUrl;
        Assert.Equal(VersionManager.DownloadResult.Error, flow.Download("1.0.0.1/1.0.0.1.zip", first.Length, CancellationToken.None));
        // The stored part must keep both its length and its content, so that a later attempt can
        // still resume from it.
        Assert.Equal(first[..50], File.ReadAllBytes(path));
        listener.Stop();
    }
}
