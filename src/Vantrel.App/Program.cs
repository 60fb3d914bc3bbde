/*
 * Turns the command line into one command's run and an exit code. Main settles help first, then
 * passes the arguments from index 1 on to the chosen command and returns its number. A
 * UsageException ends as 2 and another exception caught there as 1, with the message on standard
 * error.
 */
using Vantrel.App.Cli;
using Vantrel.App.Tools.GameServer;

namespace Vantrel.App;

public static class Program
{
    public static int Main(string[] args)
    {
        // Stands before the try, so an exception here does not reach the handlers that choose exit
        // codes.
        Lua.LuaJit.Preload();
        try
        {
            if (args.Length == 0)
            {
                Console.Error.WriteLine(Usage.All);
                return 2;
            }
            if (Usage.IsHelp(args[0]) || args[0] == "help")
            {
                // "vantrel help run" reads like "vantrel run --help".
                var text = args[0] == "help" && args.Length > 1 ? Usage.For(args[1]) : Usage.All;
                // Only For can give null, so args[1] exists here.
                if (text == null) throw new UsageException($"unknown command '{args[1]}' (see vantrel --help)");
                Console.WriteLine(text);
                return 0;
            }
            // A help flag anywhere after a known command wins: `pack A B -h` packs nothing. An
            // unknown word falls through to the switch's throw.
            if (Usage.For(args[0]) is { } usage && args.Skip(1).Any(Usage.IsHelp))
            {
                Console.WriteLine(usage);
                return 0;
            }
            return args[0] switch
            {
                "run" => RunCommand.Execute(RunOptions.Parse(args, 1)),
                "pack" => Tools.Pack.PackCommand.Execute(args, 1),
                "patch" => Tools.Patch.PatchCommand.Execute(args, 1),
                "serve-game" => ServeGameCommand.Execute(args, 1),
                "serve-updates" => Tools.UpdateServer.ServeUpdatesCommand.Execute(args, 1),
                "api" => ApiCommand.Execute(args, 1),
                _ => throw new UsageException($"unknown command '{args[0]}' (see vantrel --help)"),
            };
        }
        catch (UsageException e)
        {
            Console.Error.WriteLine("vantrel: " + e.Message);
            return 2;
        }
        catch (Exception e)
        {
            Console.Error.WriteLine("vantrel: error: " + OneLine(e.Message));
            return 1;
        }
    }

    /// <summary>
    /// "a\r\nb\n" becomes "a b".
    /// </summary>
    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();
}
