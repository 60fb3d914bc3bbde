/*
 * Turns the command line of serve-updates into a running update server and blocks until a signal
 * ends it. Parse checks the arguments first, so a mistake surfaces as a UsageException before a
 * port is opened. Execute then starts the server with the console as its log and waits on an
 * event. The signal handler only sets that event; the server itself is stopped by the using
 * declarations as Execute returns.
 */
using System.Runtime.InteropServices;
using Vantrel.App.Cli;

namespace Vantrel.App.Tools.UpdateServer;

/// <summary><c>vantrel serve-updates DIR [--port P] [--fault MODE]...</c>: serves DIR until SIGINT or SIGTERM.</summary>
public static class ServeUpdatesCommand
{
    public static (string root, int port, List<UpdateFault> faults) Parse(IReadOnlyList<string> args, int start)
    {
        string? root = null;
        // Stays 0 without --port, which lets the system pick a free port.
        int port = 0;
        var faults = new List<UpdateFault>();
        var reader = new ArgReader(args, start);
        while (reader.More)
        {
            string arg = reader.Next();
            switch (arg)
            {
                case "--port":
                    port = reader.Int(arg);
                    if (port is < 0 or > 65535) throw new UsageException($"option --port needs a port from 0 to 65535, not '{port}'");
                    break;
                case "--fault":
                    {
                        string mode = reader.Value(arg);
                        try
                        {
                            faults.Add(UpdateFault.Parse(mode));
                        }
                        catch (FormatException e)
                        {
                            // A malformed fault, such as status=200 (outside 400 to 599), thus
                            // ends as a usage error like the other bad arguments.
                            throw new UsageException("option --fault: " + e.Message);
                        }
                        break;
                    }
                default:
                    // A folder whose name starts with a dash has to be given as ./-name.
                    if (arg.StartsWith('-')) throw new UsageException($"serve-updates: unknown option '{arg}'");
                    if (root != null) throw new UsageException("serve-updates takes one folder: DIR");
                    root = arg;
                    break;
            }
        }
        if (root == null) throw new UsageException("usage: " + Usage.ServeUpdates.Split('\n')[0].Replace("usage: ", ""));
        if (!Directory.Exists(root)) throw new UsageException($"serve-updates: folder not found: {root}");
        return (root, port, faults);
    }

    public static int Execute(IReadOnlyList<string> args, int start)
    {
        var (root, port, faults) = Parse(args, start);
        using var stop = new ManualResetEventSlim(false);
        Action<PosixSignalContext> onSignal = context =>
        {
            // Suppresses the default end of the process, so Execute can return and dispose the
            // server.
            context.Cancel = true;
            stop.Set();
        };
        using var interrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, onSignal);
        using var terminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, onSignal);
        // Declared last and so disposed first: a second signal during the shutdown still meets the
        // handler.
        using var server = UpdateServer.Start(root, port, faults, Console.WriteLine);
        Console.WriteLine("serve-updates: listening on " + server.baseUrl);
        stop.Wait();
        return 0;
    }
}
