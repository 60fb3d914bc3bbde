/*
 * Tests playing scripted input into a run and recording it. A Lua watcher prints the mouse, touch
 * and Escape state for a few frames, and the captured log is compared with what the input file
 * says for those frames. Broken files and option mix-ups must end with code 2. The window test
 * closes the circle by loading the recording and comparing its events with those played.
 */
using Vantrel.App;
using Vantrel.Engine.Input;
using Vantrel.Engine.Loop;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.App;

/// <summary>`vantrel run --input` and `--record`: what the scripts of a run see, and the mistakes refused.</summary>
[Collection("Console")]
public sealed class RunInputTests : IDisposable
{
    // Prints what the scripts see of the mouse in frames 19 to 25.
    private const string Watcher = """
        function Init()
          StartCoroutine(function()
            while true do
              local f = Engine.Time.frameCount
              if f >= 19 and f <= 25 then
                local p = Engine.Input.mousePosition
                print('frame ' .. f .. ' ' .. p.x .. ' ' .. p.y .. ' ' .. tostring(Engine.Input.GetMouseButton(0))
                  .. ' ' .. Engine.Input.touchCount .. ' ' .. tostring(Engine.Input.GetKeyDown(Engine.KeyCode.Escape)))
              end
              Yield()
            end
          end)
        end
        """;

    private readonly RunContext _run = RunContext.Begin();
    private readonly TempDir _dir = new();
    private readonly LogCapture _log = new();

    /// <summary>
    /// Goes backwards through the fields, leaving the outer run context to be closed last.
    /// </summary>
    public void Dispose()
    {
        _log.Dispose();
        _dir.Dispose();
        _run.Dispose();
    }

    /// <summary>
    /// Swaps the process-wide `Console.Error` for the length of one call and puts it back even when
    /// the run throws.
    /// </summary>
    private (int code, string error) Run(params string[] args)
    {
        var err = new StringWriter();
        var old = Console.Error;
        Console.SetError(err);
        try
        {
            // Tuple parts are evaluated left to right, so the run has finished before its error
            // text is read. Swapping them would return an empty string.
            return (Program.Main(args), err.ToString());
        }
        finally
        {
            Console.SetError(old);
        }
    }

    [Fact]
    public void A_headless_run_plays_the_input_file_frame_by_frame()
    {
        var pkg = ScriptPackage.Build(_dir.Path, Watcher);
        var input = _dir.Write("in.txt", "# press, drag, let go\n20 down 100 120\n22 move 130 140\n22 key Escape\n24 up 130 140\n");
        // Frames count from 0, so 26 of them are needed for the watcher to reach frame 25.
        var (code, error) = Run("run", pkg, "--headless", "--no-update", "--frames", "26", "--data-dir", Path.Combine(_dir.Path, "d"), "--input", input);
        Assert.Equal((0, ""), (code, error));
        // Frame 21 has no event and keeps the state of frame 20. Escape counts as pressed in frame
        // 22 only. On release in frame 24 the button is already up while the touch is still
        // counted, and it disappears in frame 25.
        Assert.Equal(
        [
            "[info] frame 19 0 0 false 0 false",
            "[info] frame 20 100 120 true 1 false",
            "[info] frame 21 100 120 true 1 false",
            "[info] frame 22 130 140 true 1 true",
            "[info] frame 23 130 140 true 1 false",
            "[info] frame 24 130 140 false 1 false",
            "[info] frame 25 130 140 false 0 false",
        ], _log.Lines.Where(l => l.StartsWith("[info] frame ")));
    }

    [Theory]
    [InlineData("10 move 1 1\n20 press 100 120\n", "bad input script: {0}:2: 'press' is not an event")]
    [InlineData("10 move 1 1\n\n5 move 2 2\n", "bad input script: {0}:3: frame 5 comes after frame 10")]
    [InlineData(null, "bad input script: {0}: cannot read it")]
    public void A_bad_input_file_is_a_usage_mistake_that_names_the_line(string? text, string expected)
    {
        var pkg = ScriptPackage.Build(_dir.Path, "function Init() print('started') end");
        var input = text != null ? _dir.Write("in.txt", text) : Path.Combine(_dir.Path, "missing.txt");
        var (code, error) = Run("run", pkg, "--headless", "--frames", "3", "--data-dir", Path.Combine(_dir.Path, "d"), "--input", input);
        Assert.Equal(2, code);
        Assert.StartsWith("vantrel: " + string.Format(expected, input), error);
        Assert.Single(error.TrimEnd('\n').Split('\n'));
        // The mistake has to be found before Init runs.
        Assert.DoesNotContain("[info] started", _log.Lines);
    }

    /// <summary>
    /// The first two rows give the same conflict in both orders, so the check cannot depend on
    /// which option is read first.
    /// </summary>
    [Theory]
    [InlineData("--headless --record rec.txt")]
    [InlineData("--record rec.txt --headless")]
    [InlineData("--record")]
    [InlineData("--input")]
    public void Recording_needs_a_window_and_both_options_need_a_file(string options)
    {
        var (code, error) = Run(["run", .. options.Split(' ')]);
        Assert.Equal(2, code);
        Assert.StartsWith("vantrel: ", error);
        if (options.Contains("--headless")) Assert.Contains("cannot be used with --headless", error);
        // The path is relative, so a recording made by mistake would appear in the working
        // directory and not in the temporary folder.
        Assert.False(File.Exists("rec.txt"));
    }

    [WindowFact]
    [Trait("Category", "Window")]
    public void A_window_run_plays_its_input_and_records_what_it_played()
    {
        // In a window the played input stands in for the mouse and keyboard, so the recording is what was played.
        var pkg = ScriptPackage.Build(_dir.Path, Watcher);
        // The watcher prints neither the wheel nor the text, so these two events are checked only
        // through the recording.
        var input = _dir.Write("in.txt", "20 down 100 120\n22 move 130 140\n22 key Escape\n24 up 130 140\n24 wheel -1\n25 text \"ok\"\n");
        // The `out` folder does not exist yet, so the run has to create it.
        var record = Path.Combine(_dir.Path, "out", "rec.txt");
        var (code, error) = Run("run", pkg, "--no-update", "--frames", "26", "--size", "320x200", "--data-dir", Path.Combine(_dir.Path, "d"),
            "--input", input, "--record", record);
        Assert.Equal((0, ""), (code, error));
        // Frames 19 to 25 give seven lines.
        Assert.Equal(7, _log.Lines.Count(l => l.StartsWith("[info] frame ")));
        Assert.Contains("[info] frame 22 130 140 true 1 true", _log.Lines);
        // Compares parsed events, not file text, so the recording may be laid out differently from
        // the input.
        Assert.Equal(InputScript.Load(input).events, InputScript.Load(record).events);
    }
}
