namespace Vantrel.Net;

/// <summary>
/// The network settings of one run (<see cref="NetLimits"/>, the socket bounds, <see cref="RobotSettings"/>).
/// Mailboxes and sockets hold the run's instance, so a value set during the run applies to them at once.
/// </summary>
internal sealed class NetSettings
{
    public int maxQueuedMessages = NetLimits.DefaultMaxQueuedMessages;
    public long maxQueuedBytes = NetLimits.DefaultMaxQueuedBytes;
    public double frameBudgetMs = NetLimits.DefaultFrameBudgetMs;
    public long frameByteBudget = NetLimits.DefaultFrameByteBudget;

    public int maxFrameLength = NetSocket.DefaultMaxFrameLength;
    public int sendTimeoutMs = NetSocket.DefaultSendTimeoutMs;
    public int maxSendQueueBytes = NetSocket.DefaultMaxSendQueueBytes;

    // Robot values set by options; null falls back to the environment.
    public string? robotPassword;
    public string? robotPlatform;
    public string? robotChannel;
    public string? robotOperator;
}
