namespace Vantrel.Engine.Scene;

/// <summary>Resumes a frame routine after the given seconds of game (scaled) time.</summary>
public sealed class WaitForSeconds(float seconds) : YieldInstruction
{
    public float seconds { get; } = seconds;
}
