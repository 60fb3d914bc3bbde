/*
 * Checks how errors are counted, worded and turned into the end of a run. Exceptions made by
 * ScriptError or Thrown go to RunErrors, which logs them and keeps the counts, the first error and
 * the fatal one for the current run. ErrorText supplies the wording, either the Lua text alone or
 * with .NET frames added. The loop reads the fatal state to decide whether another frame may run
 * and what exit code Run gives.
 */
using System.Reflection;
using Vantrel.Engine.Logging;
using Vantrel.Engine.Loop;
using Vantrel.Lua;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.Engine.Loop;

public sealed class RunErrorsTests : IDisposable
{
    /// <summary>
    /// The fields are set in this order, so the log capture and the loop are made inside the new
    /// run. Dispose goes backwards for the same reason.
    /// </summary>
    private readonly RunContext _run = RunContext.Begin();
    private readonly LogCapture _log = new();
    private readonly FrameLoop _loop = FrameLoop.CreateHeadless();

    public void Dispose()
    {
        _loop.Shutdown();
        _log.Dispose();
        _run.Dispose();
    }

    /// <summary>
    /// Throws and catches the exception because .NET fills in its stack trace only when it is
    /// thrown; the checks for "   at " lines need those frames.
    /// </summary>
    private static T Thrown<T>(T e) where T : Exception
    {
        try
        {
            throw e;
        }
        catch (T caught)
        {
            return caught;
        }
    }

    private static LuaException ScriptError(string message) =>
        Thrown(new LuaException(message, "stack traceback:\n\tLua/Main.lua:4: in function <Lua/Main.lua:3>"));

    [Fact]
    public void An_error_is_taken_once_however_many_catch_sites_it_passes()
    {
        var e = ScriptError("Lua/Main.lua:4: boom");
        Assert.True(RunErrors.Report(e));
        Assert.False(RunErrors.Report(e));
        // The same exception object was already reported, so even Fatal leaves it alone: the
        // counts stay at 1 and fatal stays null.
        RunErrors.Fatal(e);
        Assert.Equal((1, 1, null), (RunErrors.count, RunErrors.scriptCount, RunErrors.fatal));
        Assert.Single(_log.Lines);
        Assert.Equal("Lua/Main.lua:4: boom", RunErrors.ExitLine());

        // A host error raises count but is not a script error. The exit line gives the new total
        // and still quotes the first error, not the latest.
        RunErrors.Report(Thrown(new InvalidOperationException("host\nfault")));
        Assert.Equal("2 errors; the first: Lua/Main.lua:4: boom", RunErrors.ExitLine());
        // A host fault keeps its .NET frames in the log; its summary names its type.
        Assert.Contains("   at ", _log.Lines[^1]);
        RunErrors.Report(ScriptError("Lua/Main.lua:9: again"));
        Assert.Equal("3 errors; the first: Lua/Main.lua:4: boom", RunErrors.ExitLine());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_fatal_error_ends_a_headless_run_at_once_and_leaves_a_window_run_open_on_its_screen(bool keepOpen)
    {
        RunErrors.keepOpenOnFatal = keepOpen;
        Assert.True(_loop.RunFrame());
        RunErrors.Fatal(ScriptError("Lua/Main.lua:4: boom"));
        // The first fatal error wins. This later one must not replace the text on the screen,
        // which would hide the cause behind its consequences.
        RunErrors.Fatal(ScriptError("Lua/Main.lua:5: later"));
        // RunFrame returns whether the loop goes on: false for the headless case, true when the
        // window stays open to show the error.
        Assert.Equal(keepOpen, _loop.RunFrame());
        Assert.Equal("Lua/Main.lua:4: boom", RunErrors.fatal);
        Assert.Equal("Lua/Main.lua:4: boom\nstack traceback:\n\tLua/Main.lua:4: in function <Lua/Main.lua:3>", RunErrors.fatalScreenText);
        // The limit lets Run return in the case that is kept open. Both cases must give exit code
        // 1, so a run that stayed open still counts as failed.
        _loop.frameLimit = _loop.frameCount + 2;
        Assert.Equal(1, _loop.Run());
    }

    [Fact]
    public void A_script_error_reads_as_its_lua_text_through_host_wrappers_and_verbose_adds_the_frames()
    {
        var script = ScriptError("Lua/Main.lua:4: boom");
        // Reflection wraps what a called method throws in TargetInvocationException. That wrapper
        // adds no information, so the text and the summary must come from the Lua error inside.
        var wrapped = Thrown(new TargetInvocationException(script));
        var text = "Lua/Main.lua:4: boom\nstack traceback:\n\tLua/Main.lua:4: in function <Lua/Main.lua:3>";
        Assert.Equal(text, ErrorText.Describe(wrapped, verbose: false));
        Assert.StartsWith(text + "\n   at ", ErrorText.Describe(wrapped, verbose: true));
        Assert.Equal("Lua/Main.lua:4: boom", ErrorText.Summary(wrapped));

        // Here the Lua error has an empty traceback and a host exception as its cause, so the
        // description names the host type in place of a traceback.
        var hosted = Thrown(new LuaException("Lua/Main.lua:2: bad file", "", Thrown(new IOException("bad file"))));
        Assert.Equal("Lua/Main.lua:2: bad file\n(raised by the host: System.IO.IOException; --verbose shows its .NET frames)",
            ErrorText.Describe(hosted, verbose: false));
        // Only wrappers that add nothing are looked through.
        Assert.Null(ErrorText.ScriptError(new InvalidOperationException("outer", script)));
    }

    [Fact]
    public async Task Each_run_keeps_its_own_record_and_an_ended_run_can_still_be_read()
    {
        RunErrors.Report(ScriptError("Lua/Main.lua:4: boom"));
        // The task starts inside the test's run and then begins its own, which must show no errors
        // although the outer run has one.
        var other = await Task.Run(() =>
        {
            using var run = RunContext.Begin();
            return (RunErrors.count, RunErrors.ExitLine());
        });
        Assert.Equal((0, null), other);

        // Shutting down the loop also disposes the run it was made in. The record is then read by
        // passing that run to ExitLine.
        _loop.Shutdown();
        Assert.True(_run.isDisposed);
        Assert.Equal("Lua/Main.lua:4: boom", RunErrors.ExitLine(_run));
    }
}
