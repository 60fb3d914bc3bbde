namespace Vantrel.Engine.Input;

/// <summary>What a touch did since the last frame.</summary>
public enum TouchPhase
{
    /// <summary>The finger went down this frame.</summary>
    Began = 0,

    /// <summary>The finger is held and moved since the last frame.</summary>
    Moved = 1,

    /// <summary>The finger is held and did not move.</summary>
    Stationary = 2,

    /// <summary>The finger was lifted this frame.</summary>
    Ended = 3,

    /// <summary>The system took the touch away this frame (the finger was not lifted by the user).</summary>
    Canceled = 4,
}
