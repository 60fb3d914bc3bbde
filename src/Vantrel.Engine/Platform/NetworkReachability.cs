namespace Vantrel.Engine.Platform;

/// <summary>How the device reaches the internet, as the update flow and the scripts ask about it.</summary>
public enum NetworkReachability
{
    NotReachable = 0,

    /// <summary>Through the mobile carrier's data network (metered: the update flow asks before using it).</summary>
    ReachableViaCarrierDataNetwork = 1,

    /// <summary>Through a local area network, wired or wireless.</summary>
    ReachableViaLocalAreaNetwork = 2,
}
