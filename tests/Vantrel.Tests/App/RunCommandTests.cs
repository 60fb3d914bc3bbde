/*
 * Exercises the command line from end to end: most tests pack a small Lua script into a temporary
 * folder, hand it to `Program.Main` inside the test process, and judge the result by the exit code
 * and the captured log lines. Exit code 0 stands for a good run, 1 for a failing script and 2 for
 * a misused command line. Two tests look at packing alone, checking that output repeats byte for
 * byte and that bundles list their dependencies. xUnit builds a new instance for each test case,
 * so the run context, folder and log are not carried from one case to the next.
 */
using System.Text;
using Vantrel.App;
using Vantrel.App.Tools.GameServer;
using Vantrel.App.Tools.Pack;
using Vantrel.Core;
using Vantrel.Engine.Loop;
using Vantrel.Engine.Platform;
using Vantrel.Resources;
using Vantrel.Tests.Support;
using Vantrel.Update;

namespace Vantrel.Tests.App;

/// <summary>
/// xUnit runs classes of the same collection one after another. That matters here because
/// `Console.Error` is process-wide, and a test that swaps it would otherwise catch or lose another
/// class's output.
/// </summary>
[Collection("Console")]
public class RunCommandTests : IDisposable
{
    // Each run begins its own context inside this one.
    private readonly RunContext _run = RunContext.Begin();
    private readonly TempDir _dir = new();
    /// <summary>
    /// Keeps collecting over several runs within one test, which is why tests with more than one
    /// run filter the lines by a prefix and compare them in run order.
    /// </summary>
    private readonly LogCapture _log = new();

    /// <summary>
    /// Releases in the reverse of the field order: log capture first, then the folder, and the
    /// outer run context last, since it was begun before the others.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
        _run.Dispose();
    }

    /// <summary>
    /// Calls the entry point directly, so the exit code is its return value and the run's log lines
    /// land in `_log`.
    /// </summary>
    private int Run(params string[] args)
    {
        return Program.Main(args);
    }

    private string Package(string mainLua) => ScriptPackage.Build(_dir.Path, mainLua);

    [Fact]
    public void A_package_runs_headless_through_init_and_main()
    {
        // Init prints the frame count, then starts a coroutine that yields once before asking for
        // the update check. Main is reached only through that call, so the log must show it after
        // Init.
        var pkg = Package("""
            function Init() print("init " .. Engine.Time.frameCount) StartCoroutine(function() Yield() VersionManager.CheckVerionUpdate() end) end
            function Main() print("main") end
            """);
        // "Main" waits for the bundle manifest, read in the background; headless frames wait for such reads, so
        // ten frames always get there.
        int code = Run("run", pkg, "--headless", "--no-update", "--frames", "10", "--data-dir", Path.Combine(_dir.Path, "d"));
        Assert.Equal(0, code);
        var lines = _log.Lines;
        Assert.Single(lines, "[info] init 0");
        Assert.Single(lines, "[info] main");
        Assert.True(Array.IndexOf(lines.ToArray(), "[info] init 0") < Array.IndexOf(lines.ToArray(), "[info] main"));
        // The destruction message has to be the very last line, so a log line written later in the
        // shutdown fails the test.
        Assert.Equal("[info] ~GameManager was destroyed", lines[^1]);
    }

    [Fact]
    public void A_script_error_ends_with_code_1_and_names_the_file_and_line()
    {
        var pkg = Package("function Init()\n  error('broken on purpose')\nend\n");
        int code = Run("run", pkg, "--headless", "--no-update", "--frames", "10", "--data-dir", Path.Combine(_dir.Path, "d"));
        Assert.Equal(1, code);
        // The script breaks on its second line, so the position must read `Main.lua:2`, counted in
        // the source as written.
        Assert.Contains(_log.Lines, l => l.StartsWith("[error] ") && l.Contains("Main.lua:2: broken on purpose"));
    }

    /// <summary>
    /// Each row breaks one rule. Ports 0 and 70000 fall outside 1 to 65535, `game.example` is a
    /// host name where an address is wanted, and `::1:9527` lacks the brackets that the accepted
    /// form `[::1]:80` has.
    /// </summary>
    [Theory]
    [InlineData("run --frames 0")]
    [InlineData("run --size 12")]
    [InlineData("run --bogus")]
    [InlineData("run /no/such/package --headless")]
    [InlineData("run --game-server 127.0.0.1")]
    [InlineData("run --game-server 127.0.0.1:0")]
    [InlineData("run --game-server 127.0.0.1:70000")]
    [InlineData("run --game-server game.example:9527")]
    [InlineData("run --game-server ::1:9527")]
    [InlineData("run --network lan")]
    [InlineData("run --network")]
    [InlineData("fly")]
    public void Usage_mistakes_end_with_code_2(string line)
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            Assert.Equal(2, Run(line.Split(' ')));
        }
        finally
        {
            Console.SetError(old);
        }
        // Only trailing newlines are cut, so a newline still inside the text means the mistake was
        // reported on more than one line.
        var text = err.ToString().TrimEnd('\n');
        Assert.StartsWith("vantrel: ", text);
        Assert.DoesNotContain('\n', text);
    }

    [Fact]
    public void The_game_server_setting_reaches_the_scripts_and_a_run_without_it_has_none()
    {
        var pkg = Package("function Init() print('server ' .. Vantrel.AppConst.SocketAddress .. ' ' .. Vantrel.AppConst.SocketPort) end");
        var data = Path.Combine(_dir.Path, "d");
        // The three runs share a data folder, so the last one, without the option, also shows that
        // an earlier address is not remembered.
        Assert.Equal(0, Run("run", pkg, "--headless", "--no-update", "--frames", "2", "--data-dir", data, "--game-server", "10.1.2.3:4567"));
        Assert.Equal(0, Run("run", pkg, "--headless", "--no-update", "--frames", "2", "--data-dir", data, "--game-server", "[::1]:80"));
        Assert.Equal(0, Run("run", pkg, "--headless", "--no-update", "--frames", "2", "--data-dir", data));
        // With no setting the address is empty and the port 0. The script joins them with a space
        // of its own, hence the two spaces in `server  0`.
        Assert.Equal(["[info] server 10.1.2.3 4567", "[info] server ::1 80", "[info] server  0"],
            _log.Lines.Where(l => l.StartsWith("[info] server ")));
    }

    [Fact]
    public void The_network_chosen_on_the_command_line_is_what_the_scripts_see_and_the_run_puts_the_platform_back()
    {
        var pkg = Package("function Init() print('net ' .. tostring(Vantrel.Util.NetAvailable) .. ' ' .. tostring(Vantrel.Util.IsWifi)) end");
        var data = Path.Combine(_dir.Path, "d");
        // Held by reference, so the check after the loop proves that the same platform object is
        // back, not an equal one.
        var before = Platforms.current;
        foreach (var network in new[] { "wifi", "mobile", "none" })
            Assert.Equal(0, Run("run", pkg, "--headless", "--no-update", "--frames", "2", "--data-dir", data, "--network", network));
        Assert.Same(before, Platforms.current);
        Assert.Equal(0, Run("run", pkg, "--headless", "--no-update", "--frames", "2", "--data-dir", data));
        // The fourth run names no network, so its expected line is worked out from the machine's
        // real state and the test passes online or offline.
        var machine = Platforms.current.internetReachability;
        Assert.Equal(["[info] net true true", "[info] net true false", "[info] net false false",
            $"[info] net {(machine != NetworkReachability.NotReachable ? "true" : "false")} {(machine == NetworkReachability.ReachableViaLocalAreaNetwork ? "true" : "false")}"],
            _log.Lines.Where(l => l.StartsWith("[info] net ")));
    }

    [Fact]
    public void Packing_twice_gives_the_same_store_and_scrambles_main()
    {
        var pkg = Package("function Init() end");
        var main = Path.Combine(pkg, "data", "lua", "main.lua");
        var first = File.ReadAllBytes(main);
        // The script starts with `f`, 0x66, and the stored file must start with its bitwise
        // complement, 0x99.
        Assert.Equal(unchecked((byte)~(byte)'f'), first[0]);
        Assert.Equal("1.0.0.1", File.ReadAllText(Path.Combine(pkg, "data", "version")));
        // Packs the same `src` folder again over the existing output, so leftovers of the first
        // build must not change the result.
        new PackageBuilder(Path.Combine(_dir.Path, "src"), pkg, TextWriter.Null).Build();
        Assert.Equal(first, File.ReadAllBytes(main));
    }

    /// <summary>The sample's sources copied into the temporary folder, with its art drawn there (not in the repository).</summary>
    private string SampleSources() => Support.SampleSources.CopyTo(Path.Combine(_dir.Path, "sample-src"));

    [Fact]
    public void The_sample_game_starts_reaches_main_and_shows_its_generated_art()
    {
        var pkg = Path.Combine(_dir.Path, "sample");
        new PackageBuilder(SampleSources(), pkg, TextWriter.Null).Build();
        // The sample's own game server, on a port the system picks.
        using var server = new GameServer();
        // The port is read for the command line below, so the server has to be started first for
        // the system to have picked one.
        server.Start();
        // Enough frames for the manifest, then the art's bundles and assets through the load queue.
        int code = Run("run", pkg, "--headless", "--frames", "60", "--data-dir", Path.Combine(_dir.Path, "d"),
            "--game-server", "127.0.0.1:" + server.port);
        Assert.Equal(0, code);
        Assert.Contains("[info] !!!!!!!!!!!!ConnectSocket:127.0.0.1", _log.Lines);
        // The server may count the connection slightly later than the client's run ends, so this
        // polls instead of checking once. The count must be exactly 1.
        Assert.True(Wait.Until(() => server.connectionsAccepted == 1), "the sample did not connect to the server it was given");
        Assert.Contains("[info] sample: Main", _log.Lines);
        Assert.Contains(_log.Lines, l => l.StartsWith("[info] sample: art on screen: 6 units, 3 buildings, ") && l.EndsWith(", 4 icons"));
        Assert.DoesNotContain(_log.Lines, l => l.StartsWith("[error]"));
        // This run leaves out `--no-update`, so a warning from the update check is tolerated;
        // other warnings fail the test.
        Assert.DoesNotContain(_log.Lines, l => l.StartsWith("[warn]") && !l.StartsWith("[warn] update check"));
    }

    [Fact]
    public void The_sample_art_is_drawn_the_same_every_time_and_packs_with_its_dependencies()
    {
        var a = Path.Combine(_dir.Path, "a");
        var b = Path.Combine(_dir.Path, "b");
        var files = Vantrel.Samples.ArtGen.ArtGenerator.Write(a);
        // `Write` returns paths relative to its target folder, so the two lists can be compared
        // directly and then joined to either folder to compare bytes.
        Assert.Equal(files, Vantrel.Samples.ArtGen.ArtGenerator.Write(b));
        foreach (var f in files) Assert.Equal(File.ReadAllBytes(Path.Combine(a, f)), File.ReadAllBytes(Path.Combine(b, f)));
        // Writing again replaces the folder: nothing stale stays behind.
        File.WriteAllText(Path.Combine(a, "Units", "stale.png"), "x");
        Vantrel.Samples.ArtGen.ArtGenerator.Write(a);
        Assert.False(File.Exists(Path.Combine(a, "Units", "stale.png")));

        var src = Path.Combine(_dir.Path, "src");
        Directory.CreateDirectory(src);
        // Moves the art instead of copying it, so `a` is gone from here on. The folder name `Res`
        // gives the bundles their lower-case `res/` prefix.
        Directory.Move(a, Path.Combine(src, "Res"));
        var pkg = Path.Combine(_dir.Path, "pkg");
        new PackageBuilder(src, pkg, TextWriter.Null).Build();
        var store = Path.Combine(pkg, "data");
        // The bundle that holds the manifest is called `data`, like the folder it lies in.
        var manifestBundle = Vantrel.Engine.Assets.AssetBundle.LoadFromFile(Path.Combine(store, "data"));
        Assert.NotNull(manifestBundle);
        var manifest = manifestBundle!.LoadAsset<Vantrel.Engine.Assets.AssetBundleManifest>(Vantrel.Engine.Assets.AssetBundleManifest.AssetName)!;
        // Passing false releases the bundle but keeps the assets loaded from it, so the manifest
        // can still be queried below.
        manifestBundle.Unload(false);
        // The order counts in this comparison. Each sound has a bundle of its own, while units,
        // tiles and the like are grouped into one per folder.
        Assert.Equal(["res/buildings.u3d", "res/interface.u3d", "res/prefabs.u3d", "res/sounds/click.wav.u3d", "res/sounds/drop.wav.u3d",
            "res/sounds/theme.wav.u3d", "res/tiles.u3d", "res/units.u3d"], manifest.GetAllAssetBundles());
        Assert.Equal(["res/buildings.u3d", "res/interface.u3d", "res/tiles.u3d", "res/units.u3d"], manifest.GetDirectDependencies("res/prefabs.u3d"));
    }
}
