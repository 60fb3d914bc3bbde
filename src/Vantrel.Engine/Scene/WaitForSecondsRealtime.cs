namespace Vantrel.Engine.Scene;

/// <summary>Resumes a frame routine after the given seconds of unscaled time.</summary>
public sealed class WaitForSecondsRealtime(float seconds) : YieldInstruction
{
    public float seconds { get; } = seconds;
}
