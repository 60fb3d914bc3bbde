namespace Vantrel.Engine.Scene;

/// <summary>Resumes a frame routine after the next fixed step.</summary>
public sealed class WaitForFixedUpdate : YieldInstruction
{
    public static readonly WaitForFixedUpdate instance = new();
}
