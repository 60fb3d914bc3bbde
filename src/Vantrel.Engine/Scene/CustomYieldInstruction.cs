namespace Vantrel.Engine.Scene;

/// <summary>A wait that is asked every frame whether it still holds the routine.</summary>
public abstract class CustomYieldInstruction : YieldInstruction
{
    public abstract bool keepWaiting { get; }
}
