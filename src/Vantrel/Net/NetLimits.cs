namespace Vantrel.Net;

/// <summary>
/// Bounds on what a game server can make the host hold or do per frame, one set per run. Settable so tests
/// and tools can tighten them; the defaults leave room for every legitimate burst.
/// </summary>
public static class NetLimits
{
    public const int DefaultMaxQueuedMessages = 200_000;
    public const long DefaultMaxQueuedBytes = 64L * 1024 * 1024;
    public const double DefaultFrameBudgetMs = 6;
    public const long DefaultFrameByteBudget = 8L * 1024 * 1024;

    /// <summary>The queue shared by a manager's connections holds this many times one connection's bound.</summary>
    public const int SharedFactor = 4;

    private static NetSettings S => NetState.current.settings;

    /// <summary>Undelivered messages of one connection (count); one more closes the connection.</summary>
    public static int maxQueuedMessages { get => S.maxQueuedMessages; set => S.maxQueuedMessages = value; }

    /// <summary>Undelivered messages of one connection (bytes of text); more closes the connection.</summary>
    public static long maxQueuedBytes { get => S.maxQueuedBytes; set => S.maxQueuedBytes = value; }

    /// <summary>Time a manager spends handing messages to the scripts in one frame.</summary>
    public static double frameBudgetMs { get => S.frameBudgetMs; set => S.frameBudgetMs = value; }

    /// <summary>Bytes of text a manager hands to the scripts in one frame.</summary>
    public static long frameByteBudget { get => S.frameByteBudget; set => S.frameByteBudget = value; }
}
