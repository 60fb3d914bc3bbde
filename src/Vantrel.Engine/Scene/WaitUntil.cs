namespace Vantrel.Engine.Scene;

/// <summary>Holds a frame routine until the predicate answers true.</summary>
public sealed class WaitUntil(Func<bool> predicate) : CustomYieldInstruction
{
    public override bool keepWaiting => !predicate();
}
