namespace Vantrel.Faults;

/// <summary>One scenario: the game's part (a mode of Script.lua and its parameters), the peer, the files.</summary>
public sealed class FaultCase
{
    public required string name { get; init; }

    /// <summary>"network" or "bundles".</summary>
    public required string section { get; init; }

    /// <summary>The script's parameters (P): "mode", "budget" (seconds the script runs at most) and the mode's own.</summary>
    public required Dictionary<string, object> parameters { get; init; }

    /// <summary>What the game server does; null when the case needs none.</summary>
    public Action<Peer>? peer { get; init; }

    /// <summary>The peer's receive buffer in bytes (0: the system's).</summary>
    public int peerReceiveBuffer { get; init; }

    /// <summary>Writes the case's bundles and manifest into the package's data folder.</summary>
    public Action<string>? files { get; init; }

    /// <summary>Wall-clock time after which the child is killed.</summary>
    public required TimeSpan limit { get; init; }

    /// <summary>A well-behaved peer on a connection that stays open: nothing it sends may be lost.</summary>
    public bool healthy { get; init; }

    /// <summary>
    /// The case ends holding what it loaded (decoded pictures, say), so its peak is judged above what it holds
    /// once done: the transient cost of getting there.
    /// </summary>
    public bool holdsContent { get; init; }

    public Dictionary<string, string> environment { get; init; } = new();

    public override string ToString() => name;
}
