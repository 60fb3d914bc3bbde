namespace Vantrel.Engine.Loop;

/// <summary>Where the loop reads the time from at the start of every frame.</summary>
public interface IClock
{
    /// <summary>Seconds since some fixed start; called once per frame.</summary>
    double Now();
}
