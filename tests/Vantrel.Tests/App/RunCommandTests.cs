using System.Text;
using Vantrel.App;
using Vantrel.App.Tools.Pack;
using Vantrel.Core;
using Vantrel.Resources;
using Vantrel.Tests.Support;
using Vantrel.Update;

namespace Vantrel.Tests.App;

public class RunCommandTests : IDisposable
{
    private readonly TempDir _dir = new();
    private readonly LogCapture _log = new();

    public void Dispose()
    {
        AppFacade.ResetAll();
        DataEvent.reset();
        LoadManager.ResetForTests();
        VersionManager.ResetForTests();
        _log.Dispose();
        _dir.Dispose();
    }

    private int Run(params string[] args)
    {
        LoadManager.ResetForTests();
        return Program.Main(args);
    }

    private string Package(string mainLua)
    {
        var src = Path.Combine(_dir.Path, "src");
        Directory.CreateDirectory(Path.Combine(src, "Lua"));
        File.WriteAllText(Path.Combine(src, "Lua", "Main.lua"), mainLua);
        File.WriteAllText(Path.Combine(src, "version"), "1.0.0.1");
        var pkg = Path.Combine(_dir.Path, "pkg");
        new PackageBuilder(src, pkg, TextWriter.Null).Build();
        return pkg;
    }

    [Fact]
    public void A_package_runs_headless_through_init_and_main()
    {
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
        Assert.Equal("[info] ~GameManager was destroyed", lines[^1]);
    }

    [Fact]
    public void A_script_error_ends_with_code_1_and_names_the_file_and_line()
    {
        var pkg = Package("function Init()\n  error('broken on purpose')\nend\n");
        int code = Run("run", pkg, "--headless", "--no-update", "--frames", "10", "--data-dir", Path.Combine(_dir.Path, "d"));
        Assert.Equal(1, code);
        Assert.Contains(_log.Lines, l => l.StartsWith("[error] ") && l.Contains("Main.lua:2: broken on purpose"));
    }

    [Theory]
    [InlineData("run --frames 0")]
    [InlineData("run --size 12")]
    [InlineData("run --bogus")]
    [InlineData("run /no/such/package --headless")]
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
        var text = err.ToString().TrimEnd('\n');
        Assert.StartsWith("vantrel: ", text);
        Assert.DoesNotContain('\n', text);
    }

    [Fact]
    public void Packing_twice_gives_the_same_store_and_scrambles_main()
    {
        var pkg = Package("function Init() end");
        var main = Path.Combine(pkg, "data", "lua", "main.lua");
        var first = File.ReadAllBytes(main);
        Assert.Equal(unchecked((byte)~(byte)'f'), first[0]);
        Assert.Equal("1.0.0.1", File.ReadAllText(Path.Combine(pkg, "data", "version")));
        new PackageBuilder(Path.Combine(_dir.Path, "src"), pkg, TextWriter.Null).Build();
        Assert.Equal(first, File.ReadAllBytes(main));
    }

    [Fact]
    public void The_sample_game_starts_and_reaches_main()
    {
        var pkg = Path.Combine(_dir.Path, "sample");
        new PackageBuilder(Path.Combine(Repository.Root, "samples", "game", "assets"), pkg, TextWriter.Null).Build();
        // Enough frames for the bundle manifest, read in the background, to arrive before "Main".
        int code = Run("run", pkg, "--headless", "--frames", "30", "--data-dir", Path.Combine(_dir.Path, "d"));
        Assert.Equal(0, code);
        Assert.Contains("[info] sample: Main", _log.Lines);
        Assert.DoesNotContain(_log.Lines, l => l.StartsWith("[error]"));
    }
}
