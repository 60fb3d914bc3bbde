namespace Vantrel.App.Tools.GameServer;

/// <summary>How the local game server behaves.</summary>
public sealed class GameServerOptions
{
    /// <summary>Port on 127.0.0.1; 0 picks a free one.</summary>
    public int port { get; set; }

    /// <summary>Pushes to every logged-in client this often; 0: no pushes.</summary>
    public int pushIntervalMs { get; set; }

    /// <summary>Message names sent back unchanged.</summary>
    public HashSet<string> echo { get; } = new(StringComparer.Ordinal) { "echo" };

    /// <summary>Echo every message that nothing else answers.</summary>
    public bool echoAll { get; set; }

    public GameServerFault faults { get; set; }

    public int maxClients { get; set; } = 1024;

    /// <summary>The default of <see cref="maxPerAddress"/>: room for the load test's 200 robots and a few more clients.</summary>
    public const int DefaultMaxPerAddress = 256;

    /// <summary>Connections open at once from one address; more are closed as they arrive.</summary>
    public int maxPerAddress { get; set; } = DefaultMaxPerAddress;

    /// <summary>A connection with no traffic either way for this long is closed (pushes count); 0: never.</summary>
    public int idleTimeoutSeconds { get; set; } = 60;

    /// <summary>The pushed message for push number n (default: a march announcement).</summary>
    public Func<int, object?[]>? push { get; set; }

    /// <summary>Where the server's log lines go; none: silent.</summary>
    public Action<string>? log { get; set; }
}
