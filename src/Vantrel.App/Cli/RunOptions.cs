using Vantrel.Engine.Platform;

namespace Vantrel.App.Cli;

/// <summary>What `vantrel run` was asked to do.</summary>
public sealed class RunOptions
{
    public string? package;
    public string? dataDir;
    public bool headless;
    public int frames;
    public string? screenshot;
    public int width = 960;
    public int height = 540;
    public bool noUpdate;
    public bool fullscreen;
    public bool verbose;
    /// <summary>An input script played as the run's input, in place of the mouse and keyboard.</summary>
    public string? input;

    /// <summary>Where the window session's input is written as an input script.</summary>
    public string? record;

    public string? robotPlatform;
    public string? robotChannel;
    public string? robotOperator;

    /// <summary>The game server the scripts connect to (numeric address and port); none when not given.</summary>
    public string? gameServerHost;
    public int gameServerPort;

    /// <summary>The update server's base address, preset as VersionManager.WEB_URL; none when not given.</summary>
    public string? updateServer;

    /// <summary>The newest data version on the update server, preset as VersionInfo.onlinePatch.</summary>
    public string? onlinePatch;

    /// <summary>Seconds each call into the scripts may take; null: 30 in headless runs of a fixed number of frames, none otherwise.</summary>
    public double? scriptTimeout;

    /// <summary>The budget in force: a bounded headless run must end, so a hung script may not stop it.</summary>
    public double effectiveScriptTimeout => scriptTimeout ?? (headless && frames > 0 ? 30 : 0);

    /// <summary>The reachability the scripts see; null: what the machine's interfaces say.</summary>
    public NetworkReachability? network;

    /// <summary>Leaves the log as it is unless asked (0: errors only, 1: off).</summary>
    public int logOutput = 2;

    public static RunOptions Parse(IReadOnlyList<string> args, int start)
    {
        var o = new RunOptions();
        var r = new ArgReader(args, start);
        while (r.More)
        {
            var a = r.Next();
            switch (a)
            {
                case "--data-dir": o.dataDir = r.Value(a); break;
                case "--headless": o.headless = true; break;
                case "--frames": o.frames = r.PositiveInt(a); break;
                case "--screenshot": o.screenshot = r.Value(a); break;
                case "--size": (o.width, o.height) = r.Size(a); break;
                case "--no-update": o.noUpdate = true; break;
                case "--log-output": o.logOutput = r.Int(a); break;
                case "--fullscreen": o.fullscreen = true; break;
                case "--verbose": o.verbose = true; break;
                case "--script-timeout": o.scriptTimeout = Seconds(r.Value(a)); break;
                // The robots' password is read from VANTREL_ROBOT_PASSWORD only, so it never shows in process lists.
                case "--robot-platform": o.robotPlatform = r.Value(a); break;
                case "--robot-channel": o.robotChannel = r.Value(a); break;
                case "--robot-operator": o.robotOperator = r.Value(a); break;
                case "--game-server": (o.gameServerHost, o.gameServerPort) = HostPort.Parse(a, r.Value(a)); break;
                case "--network": o.network = Network(r.Value(a)); break;
                case "--update-server": o.updateServer = UpdateServer(r.Value(a)); break;
                case "--online-patch": o.onlinePatch = OnlinePatch(r.Value(a)); break;
                case "--input": o.input = r.Value(a); break;
                case "--record": o.record = r.Value(a); break;
                default:
                    if (a.StartsWith('-')) throw new UsageException($"unknown option {a} for run");
                    if (o.package != null) throw new UsageException($"more than one package given ('{o.package}' and '{a}')");
                    o.package = a;
                    break;
            }
        }
        if (o.record != null && o.headless)
            throw new UsageException("--record records a window session's mouse and keyboard; it cannot be used with --headless");
        return o;
    }

    private static NetworkReachability Network(string text) => text switch
    {
        "wifi" => NetworkReachability.ReachableViaLocalAreaNetwork,
        "mobile" => NetworkReachability.ReachableViaCarrierDataNetwork,
        "none" => NetworkReachability.NotReachable,
        _ => throw new UsageException($"--network needs wifi, mobile or none, not '{text}'"),
    };

    private static string UpdateServer(string text)
    {
        if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Scheme is not ("http" or "https") || uri.Query.Length > 0 || uri.Fragment.Length > 0)
            throw new UsageException($"--update-server needs an http:// or https:// address without a query, not '{text}'");
        return text.EndsWith('/') ? text : text + "/";
    }

    private static string OnlinePatch(string text)
    {
        if (!Vantrel.Update.VersionText.TryParseStrict(text, out _))
            throw new UsageException($"--online-patch needs a version of four numbers such as 1.0.0.3, not '{text}'");
        return text;
    }

    private static double Seconds(string text)
    {
        if (!double.TryParse(text, System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out double s)
            || double.IsNaN(s) || s < 0 || s > 1e6)
            throw new UsageException($"--script-timeout needs a number of seconds (0 for none), not '{text}'");
        return s;
    }
}
