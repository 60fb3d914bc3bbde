/*
 * Turns the serve-game arguments into GameServerOptions and keeps a GameServer running while the
 * calling thread waits. Execute hands its arguments to Parse, starts the server and blocks on an
 * event until Ctrl+C sets it or the --seconds limit passes, then stops the server and returns 0.
 * Parse runs before the server is constructed, so an argument it refuses with UsageException ends
 * the command with no server to clean up.
 */
using Vantrel.App.Cli;
using Vantrel.Engine.Logging;

namespace Vantrel.App.Tools.GameServer;

/// <summary><c>vantrel serve-game [--port P] ...</c>: runs the local game server until interrupted.</summary>
public static class ServeGameCommand
{
    public const int DefaultPort = 9527;

    public const string Usage =
        "vantrel serve-game [--port P] [--push-interval MS] [--echo NAME|*]... [--fault MODE]... [--seconds N]\n" +
        "                   [--idle-timeout S] [--max-per-address N]";

    /// <summary>
    /// Names match by exact case. The keys also feed the error text of --fault, so a row added here
    /// is both accepted and listed there.
    /// </summary>
    private static readonly Dictionary<string, GameServerFault> s_faults = new(StringComparer.Ordinal)
    {
        ["split"] = GameServerFault.SplitWrites,
        ["coalesce"] = GameServerFault.Coalesce,
        ["zero-length"] = GameServerFault.ZeroLengthFrames,
        ["never-read"] = GameServerFault.NeverRead,
        ["bad-zlib"] = GameServerFault.BadZlib,
        ["truncated-amf"] = GameServerFault.TruncatedAmf,
        ["unknown-marker"] = GameServerFault.UnknownMarker,
        ["close-mid-body"] = GameServerFault.CloseMidBody,
    };

    /// <summary>
    /// Reads from index start to the end of args. A repeated --port or --seconds replaces the
    /// earlier value, while --echo and --fault accumulate. A result of 0 in seconds means no time
    /// limit.
    /// </summary>
    public static GameServerOptions Parse(IReadOnlyList<string> args, int start, out int seconds)
    {
        var options = new GameServerOptions { port = DefaultPort, log = Log.Info };
        seconds = 0;
        var reader = new ArgReader(args, start);
        while (reader.More)
        {
            string arg = reader.Next();
            switch (arg)
            {
                case "--port":
                    {
                        int port = reader.Int(arg);
                        if (port is < 0 or > 65535) throw new UsageException($"option --port needs a port from 0 to 65535, not '{port}'");
                        options.port = port;
                        break;
                    }
                case "--push-interval":
                    options.pushIntervalMs = reader.PositiveInt(arg);
                    break;
                case "--echo":
                    {
                        string name = reader.Value(arg);
                        if (name == "*") options.echoAll = true;
                        else options.echo.Add(name);
                        break;
                    }
                case "--fault":
                    {
                        string mode = reader.Value(arg);
                        if (!s_faults.TryGetValue(mode, out var fault))
                            throw new UsageException($"option --fault needs one of {string.Join(", ", s_faults.Keys)}, not '{mode}'");
                        // Faults combine as flags: "--fault split --fault coalesce" gives 1 | 2 =
                        // 3, and both modes apply.
                        options.faults |= fault;
                        break;
                    }
                case "--seconds":
                    seconds = reader.PositiveInt(arg);
                    break;
                case "--idle-timeout":
                    {
                        int idle = reader.Int(arg);
                        if (idle < 0) throw new UsageException($"option --idle-timeout needs a number of seconds (0: never), not '{idle}'");
                        options.idleTimeoutSeconds = idle;
                        break;
                    }
                case "--max-per-address":
                    options.maxPerAddress = reader.PositiveInt(arg);
                    break;
                default:
                    throw new UsageException($"serve-game: unknown argument '{arg}'");
            }
        }
        return options;
    }

    public static int Execute(IReadOnlyList<string> args, int start)
    {
        var options = Parse(args, start, out int seconds);
        using var server = new GameServer(options);
        using var stop = new ManualResetEventSlim(false);
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            // Without this the runtime would end the process on Ctrl+C, and the finally block that
            // stops the server would not run.
            e.Cancel = true;
            stop.Set();
        };
        // Subscribed before Start, so a Ctrl+C during startup is kept: the event stays set and the
        // wait below returns at once.
        Console.CancelKeyPress += onCancel;
        try
        {
            server.Start();
            if (seconds > 0) stop.Wait(TimeSpan.FromSeconds(seconds));
            else stop.Wait();
        }
        finally
        {
            // Detached before the event is disposed at the end of the method, as a late Ctrl+C
            // would otherwise call Set on a disposed object. The block also runs when Start
            // throws.
            Console.CancelKeyPress -= onCancel;
            server.Stop();
        }
        return 0;
    }
}
