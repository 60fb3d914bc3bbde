using Vantrel.App.Cli;
using Vantrel.App.Tools.GameServer;

namespace Vantrel.App;

public static class Program
{
    public const string Usage = """
        usage: vantrel run [PACKAGE] [--data-dir DIR] [--headless] [--frames N] [--screenshot FILE]
                           [--size WxH] [--no-update] [--log-output N] [--fullscreen]
                           [--robot-platform P] [--robot-channel C] [--robot-operator O]
               vantrel pack SRC OUT
               vantrel pack --list OUT
               vantrel serve-game [--port P] [--push-interval MS] [--echo NAME|*]... [--fault MODE]... [--seconds N]
               vantrel api [NAME]
        """;

    public static int Main(string[] args)
    {
        try
        {
            if (args.Length == 0 || args[0] is "--help" or "-h" or "help")
            {
                Console.WriteLine(Usage);
                return args.Length == 0 ? 2 : 0;
            }
            return args[0] switch
            {
                "run" => RunCommand.Execute(RunOptions.Parse(args, 1)),
                "pack" => Tools.Pack.PackCommand.Execute(args, 1),
                "serve-game" => ServeGameCommand.Execute(args, 1),
                "api" => ApiCommand.Execute(args, 1),
                _ => throw new UsageException($"unknown command '{args[0]}'"),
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

    private static string OneLine(string text) => text.ReplaceLineEndings(" ").Trim();
}
