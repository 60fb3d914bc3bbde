namespace Vantrel.Engine.Logging;

/// <summary>What the engine log lets through.</summary>
public enum LogFilter
{
    /// <summary>Every level.</summary>
    All,
    /// <summary>Errors and exceptions only.</summary>
    ErrorsOnly,
    /// <summary>Nothing.</summary>
    Off,
}
