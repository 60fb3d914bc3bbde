namespace Vantrel.Engine.Scene;

/// <summary>Resumes a frame routine after the frame has been rendered.</summary>
public sealed class WaitForEndOfFrame : YieldInstruction
{
    public static readonly WaitForEndOfFrame instance = new();
}
