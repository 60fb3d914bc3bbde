/*
 * Checks how failures, help and signals come out of the command: exit code, standard output,
 * standard error and log. Most tests pack a Lua script, run it through `ConsoleRun.Command` in
 * this process, and compare the one-line message on standard error with the fuller entry in the
 * captured log. Expected Lua positions depend on the line layout of the script strings, so the
 * shared `Starts` line shifts them by one. The signal test is the exception: it starts a separate
 * process, whose output is read from that process and not from the log capture.
 */
using Vantrel.App;
using Vantrel.App.Tools.Pack;
using Vantrel.Core;
using Vantrel.Engine.Loop;
using Vantrel.Resources;
using Vantrel.Tests.Support;
using Vantrel.Update;

namespace Vantrel.Tests.App;

/// <summary>What a game maker sees when the game's scripts fail, when the command line is misused, and when the run is interrupted.</summary>
[Collection("Console")]
public sealed class RunErrorTests : IDisposable
{
    // Each run begins its own context inside this one.
    private readonly RunContext _run = RunContext.Begin();
    private readonly TempDir _dir = new();
    /// <summary>
    /// Sees only runs made inside this process.
    /// </summary>
    private readonly LogCapture _log = new();

    /// <summary>
    /// Undoes the fields in reverse order, so the run context begun first is closed last.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
        _run.Dispose();
    }

    /// <summary>
    /// Computed from this test's own folder, so runs within a test share it and separate tests do
    /// not.
    /// </summary>
    private string Data => Path.Combine(_dir.Path, "d");

    /// <summary>Program.Main in this process; standard output and error captured.</summary>
    private (int code, string stdout, string stderr) Run(params string[] args)
    {
        return ConsoleRun.Command(args);
    }

    private string Package(string mainLua) => ScriptPackage.Build(_dir.Path, mainLua);

    private const string Starts = "function Init() VersionManager.CheckVerionUpdate() end\n";

    /// <summary>
    /// The columns are a label shown when the exit code is wrong, the script, the text expected
    /// after `vantrel: error: `, and a piece of the traceback expected in the log. A syntax error
    /// has no function to trace, so its last column is empty, which matches any entry. The timer
    /// row repeats three times, so its message carries a count ahead of the first error.
    /// </summary>
    public static TheoryData<string, string, string, string> Failures => new()
    {
        {
            "syntax error", "function Init(\n  x = = 1\nend\n",
            "Lua/Main.lua:2: ')' expected near '='", ""
        },
        {
            "error in Init", "function Init()\n  local t = nil\n  return t.x\nend\n",
            "Lua/Main.lua:3: attempt to index local 't' (a nil value)", "Lua/Main.lua:3: in function"
        },
        {
            "error in Main", Starts + "function Main()\n  error('boom')\nend\n",
            "Lua/Main.lua:3: boom", "Lua/Main.lua:3: in function"
        },
        {
            "error in a beat", "function Init()\n  UpdateBeat:Add(function() error('beat') end)\n  VersionManager.CheckVerionUpdate()\nend\nfunction Main() end\n",
            "Lua/Main.lua:2: beat", "vantrel/event.lua"
        },
        {
            "error in a timer", Starts + "function Main()\n  Vantrel.LuaHelper.GetTimerManager():SetInterval(function() error('tick') end, 0, 3, 'x')\nend\n",
            "3 script errors; the first: Lua/Main.lua:3: tick", "Lua/Main.lua:3: in function"
        },
        {
            "error in a frame routine", Starts + "function Main()\n  StartCoroutine(function()\n    Yield()\n    error('later')\n  end)\nend\n",
            "Lua/Main.lua:5: later", "Lua/Main.lua:5: in function"
        },
        {
            "error in a quit hook", Starts + "function Main() end\nfunction OnApplicationQuit()\n  error('bye')\nend\n",
            "Lua/Main.lua:4: bye", "Lua/Main.lua:4: in function"
        },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_script_error_gives_one_line_on_stderr_exit_1_and_a_log_with_lua_positions_only(
        string what, string mainLua, string line, string traceback)
    {
        var pkg = Package(mainLua);
        var (code, _, stderr) = Run("run", pkg, "--headless", "--no-update", "--frames", "10", "--data-dir", Data);
        Assert.True(code == 1, what);
        // Compares the whole stream, so a second line or a stray stack trace on standard error
        // fails as well.
        Assert.Equal("vantrel: error: " + line + "\n", stderr);

        var entries = _log.Lines;
        // The log entry begins with the bare error, without the count. The separator is 13
        // characters long, so `3 script errors; the first: Lua/Main.lua:3: tick` becomes
        // `Lua/Main.lua:3: tick`.
        var first = line.Contains("; the first: ") ? line[(line.IndexOf("; the first: ", StringComparison.Ordinal) + 13)..] : line;
        // Exactly one entry may start with the error, even in the timer row, where it is raised
        // three times.
        var error = Assert.Single(entries, l => l.StartsWith("[error] " + first, StringComparison.Ordinal));
        Assert.Contains(traceback, error);
        // Game makers should see Lua positions only, so .NET stack frames, the exception's type
        // name and C# source lines must be absent.
        Assert.DoesNotContain(entries, l => l.Contains("   at ") || l.Contains("LuaException") || l.Contains(".cs:line"));
        Assert.Equal("[info] ~GameManager was destroyed", entries[^1]);
    }

    [Fact]
    public void A_failed_run_says_why_on_stderr_even_with_the_log_off_and_verbose_adds_the_host_frames()
    {
        var pkg = Package(Starts + "function Main()\n  error('boom')\nend\n");
        var (code, _, stderr) = Run("run", pkg, "--headless", "--no-update", "--frames", "10", "--data-dir", Data, "--log-output", "1");
        Assert.Equal((1, "vantrel: error: Lua/Main.lua:3: boom\n"), (code, stderr));
        // With `--log-output 1` nothing at all reaches the log, so the message on standard error
        // is the only sign of what went wrong.
        Assert.True(_log.Lines.Count == 0, string.Join("\n", _log.Lines));

        (code, _, stderr) = Run("run", pkg, "--headless", "--no-update", "--frames", "10", "--data-dir", Data, "--verbose");
        // The verbose run leaves standard error unchanged; the extra detail goes to the log entry
        // alone.
        Assert.Equal((1, "vantrel: error: Lua/Main.lua:3: boom\n"), (code, stderr));
        var error = Assert.Single(_log.Lines, l => l.StartsWith("[error] Lua/Main.lua:3: boom", StringComparison.Ordinal));
        Assert.Contains("stack traceback:", error);
        // .NET writes stack frames as three spaces and `at`, so this finds host frames in the same
        // entry as the Lua traceback.
        Assert.Contains("   at Vantrel.", error);
    }

    [Fact]
    public void A_repeating_timer_that_fails_is_traced_once_and_summed_up_when_the_run_ends()
    {
        // The repeat argument is 0 here, where the table above passes 3, and the timer goes on
        // firing past ten times.
        var pkg = Package(Starts + "function Main()\n  Vantrel.LuaHelper.GetTimerManager():SetInterval(function() error('tick') end, 0, 0, 'x')\nend\n");
        var (code, _, stderr) = Run("run", pkg, "--headless", "--no-update", "--frames", "30", "--data-dir", Data);
        Assert.Equal(1, code);
        var lines = _log.Lines;
        // Later failures may be counted but must not be traced again, or a timer failing each
        // frame would flood the log.
        Assert.Single(lines, l => l.Contains("tick") && l.Contains("stack traceback:"));
        Assert.Single(lines, l => l.StartsWith("[error] Lua/Main.lua:3: tick\nstack traceback:", StringComparison.Ordinal));
        var summary = Assert.Single(lines, l => l.StartsWith("[error] a script timer failed ", StringComparison.Ordinal));
        // Split on spaces, the summary reads `[error]`, `a`, `script`, `timer`, `failed` and then
        // the number, which is therefore at index 5.
        int times = int.Parse(summary.Split(' ')[5]);
        // The exact count depends on frame timing, so only a lower bound is set. The number read
        // here is then required to match in both the log and standard error.
        Assert.True(times > 10, summary);
        Assert.Equal($"[error] a script timer failed {times} times: Lua/Main.lua:3: tick", summary);
        Assert.Equal($"vantrel: error: {times} script errors; the first: Lua/Main.lua:3: tick\n", stderr);
        Assert.Equal("[info] ~GameManager was destroyed", lines[^1]);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void An_Init_that_never_asks_for_the_update_check_is_told_once_after_five_seconds(bool asks, int warnings)
    {
        var pkg = Package($"function Init() {(asks ? "VersionManager.CheckVerionUpdate()" : "")} end\nfunction Main() print('main') end\n");
        // 330 frames of 1/60 s: past the five seconds of game time.
        var (code, _, stderr) = Run("run", pkg, "--headless", "--no-update", "--frames", "330", "--data-dir", Data);
        // Forgetting the call is a warning, not a failure: the exit code stays 0 and standard
        // error stays empty.
        Assert.Equal((0, ""), (code, stderr));
        // Main must run exactly when Init asked for the check.
        Assert.Equal(asks, _log.Lines.Contains("[info] main"));
        Assert.Equal(warnings, _log.Lines.Count(l => l.StartsWith("[warn] \"Main\" has not been called", StringComparison.Ordinal)
            && l.Contains("VersionManager.CheckVerionUpdate()")));
    }

    [Fact]
    public void A_folder_without_a_store_is_a_usage_error_that_says_how_to_build_one()
    {
        var src = Path.Combine(_dir.Path, "assets");
        // Looks like a source folder, with `Lua` but no `data`, as if someone had tried to run a
        // game before packing it.
        Directory.CreateDirectory(Path.Combine(src, "Lua"));
        var (code, _, stderr) = Run("run", src, "--headless");
        Assert.Equal(2, code);
        Assert.Equal($"vantrel: {src} has no data/ folder (build one with `vantrel pack SRC {src}`)\n", stderr);
    }

    [Fact]
    public void A_screenshot_that_cannot_be_written_fails_before_the_game_starts()
    {
        var pkg = Package(Starts + "function Main() end\n");
        // A plain file is used as the parent folder of the screenshot, so creating
        // `a-file/shot.png` has to fail.
        var file = Path.Combine(_dir.Path, "a-file");
        File.WriteAllText(file, "x");
        var (code, _, stderr) = Run("run", pkg, "--headless", "--no-update", "--frames", "2", "--data-dir", Data,
            "--screenshot", Path.Combine(file, "shot.png"));
        Assert.Equal(1, code);
        // Only the start is compared, because the reason after the colon comes from the system and
        // can vary.
        Assert.StartsWith("vantrel: error: cannot write the screenshot to " + Path.Combine(file, "shot.png") + ": ", stderr);
        Assert.Single(stderr.TrimEnd('\n').Split('\n'));
        Assert.DoesNotContain(_log.Lines, l => l.Contains("start-up"));
    }

    /// <summary>
    /// Help wins over the other arguments: the row with `some/package` names a folder that need not
    /// exist. Asking for a command's help gives that command's usage, asking in general gives the
    /// list.
    /// </summary>
    [Theory]
    [InlineData("--help", "usage: vantrel run ")]
    [InlineData("-h", "usage: vantrel run ")]
    [InlineData("help", "usage: vantrel run ")]
    [InlineData("run --help", "usage: vantrel run [PACKAGE] [options]")]
    [InlineData("run some/package --frames 3 -h", "usage: vantrel run [PACKAGE] [options]")]
    [InlineData("help run", "usage: vantrel run [PACKAGE] [options]")]
    [InlineData("pack --help", "usage: vantrel pack SRC OUT")]
    [InlineData("serve-game --help", "usage: vantrel serve-game ")]
    [InlineData("api --help", "usage: vantrel api [NAME]")]
    public void Help_prints_the_usage_on_stdout_and_exits_0(string line, string start)
    {
        var (code, stdout, stderr) = Run(line.Split(' '));
        Assert.Equal((0, ""), (code, stderr));
        Assert.StartsWith(start, stdout);
        // The `or` patterns bind before `&&`, so the space test applies to all three words. `help
        // run` starts with `help` but contains a space, and is rightly not expected to list the
        // other commands.
        if (line.Split(' ')[0] is "--help" or "-h" or "help" && !line.Contains(' '))
            foreach (var command in new[] { "vantrel api [NAME]", "vantrel pack SRC OUT", "vantrel serve-game" })
                Assert.Contains(command, stdout);
    }

    [Fact]
    public void Bare_vantrel_prints_the_usage_on_stderr_and_exits_2()
    {
        var (code, stdout, stderr) = Run();
        // The same usage text as help, but as a mistake: on standard error, with code 2 and
        // nothing on standard output.
        Assert.Equal((2, ""), (code, stdout));
        Assert.StartsWith("usage: vantrel run ", stderr);
    }

    [Theory]
    [InlineData(2)] // SIGINT
    [InlineData(15)] // SIGTERM
    public void A_signal_quits_cleanly_running_the_quit_hooks_and_saving_preferences(int signal)
    {
        var pkg = Package(Starts + """
            function Main() print('running') end
            function OnApplicationQuit()
              Engine.PlayerPrefs.SetString('quit', 'saved')
              print('quit hook')
            end
            """);
        // A signal hits a whole process, so the game gets one of its own. No `--frames` is given,
        // so only the signal ends it.
        using var p = VantrelProcess.Start(["run", pkg, "--headless", "--no-update", "--data-dir", Data]);
        // Signalling before this line appears could reach the process before Main has run, and the
        // test would then depend on start-up speed.
        Assert.True(p.WaitForLine(l => l == "[info] running", TimeSpan.FromMinutes(1)), p.ToString());
        p.Signal(signal);
        Assert.True(p.WaitForExit(TimeSpan.FromMinutes(1)), p.ToString());
        Assert.True(p.exitCode == 0, p.ToString());
        Assert.Equal("", p.stderr);
        var lines = p.stdoutLines;
        Assert.Contains("[info] quit hook", lines);
        Assert.Equal("[info] ~GameManager was destroyed", lines[^1]);
        // The value is set inside the quit hook and the script makes no save call, so preferences
        // must be written after the hooks have run.
        Assert.Contains("saved", File.ReadAllText(Path.Combine(Data, "preferences.json")));
    }
}
