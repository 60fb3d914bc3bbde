namespace Vantrel.Resources;

/// <summary>Order in which waiting loads start.</summary>
public enum LoadPriority
{
    /// <summary>Starts only when nothing else is loading.</summary>
    Idle = 0,
    Low = 1,
    Normal = 2,
    High = 3,
    /// <summary>Starts at once, whatever the limit on running loads.</summary>
    Realtime = 4,
}
