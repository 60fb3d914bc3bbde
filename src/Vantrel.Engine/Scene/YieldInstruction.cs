namespace Vantrel.Engine.Scene;

/// <summary>Base of the values a frame routine can yield to wait.</summary>
public abstract class YieldInstruction
{
}
