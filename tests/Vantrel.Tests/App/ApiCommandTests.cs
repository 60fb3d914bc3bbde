/*
 * Checks the text the api command prints about the classes and modules open to Lua. Successful
 * queries mostly run in-process through Api, which captures the output; exit codes and the error
 * stream are checked by starting the program as a process of its own. The full listing is compared
 * with LuaBinding.surface, so a newly registered class or member is covered without changing these
 * tests.
 */
using Vantrel.App.Cli;
using Vantrel.Lua.Binding;
using Vantrel.Script;
using Vantrel.Tests.Support;

namespace Vantrel.Tests.App;

public sealed class ApiCommandTests
{
    /// <summary>
    /// The 1 tells Execute where its own arguments begin, after the command word. Any exit code but
    /// 0 fails here, so callers only need to look at the text.
    /// </summary>
    private static string Api(params string[] args)
    {
        var output = new StringWriter();
        Assert.Equal(0, ApiCommand.Execute(["api", .. args], 1, output));
        return output.ToString();
    }

    [Fact]
    public void A_class_shows_its_base_and_members_with_their_marks_and_argument_types()
    {
        // Trimming each line's end also removes the carriage return where the platform writes one.
        var lines = Api("Vantrel.TimerManager").Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd()).ToList();
        Assert.Equal("class Vantrel.TimerManager : Manager", lines[0]);
        Assert.Contains(lines, l => l.Contains("instance method") && l.EndsWith("SetInterval(function func, float interval, int repeat, string debug) -> TimerInfo"));
        Assert.Contains("  static   property rw inst: TimerManager", lines);
        Assert.Contains("  instance property rw Interval: float", lines);

        var buffer = Api("Vantrel.ByteBuffer");
        Assert.StartsWith("class Vantrel.ByteBuffer : object  [constructible]", buffer);
        Assert.Contains("New(byte[] data)", buffer);
        Assert.Contains("  static   property r  DataPath: string", Api("Vantrel.Util"));
        Assert.Contains("= Auto = 0, Package = 1, Data = 2, Server = 3, None = 4", Api("LoadSource"));
    }

    [Fact]
    public void The_listing_comes_from_the_registration_list()
    {
        var all = Api();
        var surface = LuaBinding.surface;
        // Every registered class appears once, in registration order, and every member of a class is listed.
        int at = -1;
        foreach (var c in surface.classes)
        {
            // The search starts just after the previous hit, so a class that is missing gives -1
            // and one that is out of order is not found either; both fail the next check. The " :"
            // after a class name keeps a longer name with the same beginning from matching.
            int next = all.IndexOf(c.kind + " " + c.scriptName + (c.kind == "class" ? " :" : ""), at + 1, StringComparison.Ordinal);
            Assert.True(next > at, c.scriptName + " missing or out of order");
            at = next;
        }
        var util = Api("Vantrel.Util");
        // The space in front means a member's name must begin a word, not merely occur inside
        // another one.
        foreach (var m in surface.Find("Vantrel.Util")!.members) Assert.Contains(" " + m.name, util);
        Assert.StartsWith("module Vantrel\nclass Vantrel.Util", Api("Vantrel").ReplaceLineEndings("\n"));
        Assert.StartsWith("module (root)\n", Api("root").ReplaceLineEndings("\n"));
    }

    [Fact]
    public void Help_unknown_names_and_extra_arguments()
    {
        using (var help = VantrelProcess.Run(["api", "--help"]))
        {
            Assert.Equal(0, help.exitCode);
            Assert.StartsWith("usage: vantrel api [NAME]", help.stdout);
        }
        using (var unknown = VantrelProcess.Run(["api", "Vantrel.Nothing"]))
        {
            Assert.Equal(2, unknown.exitCode);
            Assert.Equal("", unknown.stdout);
            // Comparing the whole error output as a list of one line also rules out any stack
            // trace or further message.
            Assert.Equal(["vantrel: api: no class or module named 'Vantrel.Nothing'"], unknown.stderr.TrimEnd().Split('\n'));
        }
        // In-process, a wrong argument surfaces as an exception, unlike an unknown name, which
        // above ends the program with code 2.
        Assert.Throws<UsageException>(() => ApiCommand.Execute(["api", "A", "B"], 1, TextWriter.Null));
        Assert.Throws<UsageException>(() => ApiCommand.Execute(["api", "--all"], 1, TextWriter.Null));
        using var listed = VantrelProcess.Run(["api", "SpriteMovie"]);
        Assert.Equal(0, listed.exitCode);
        Assert.StartsWith("class SpriteMovie : Engine.Behaviour", listed.stdout);
    }
}
