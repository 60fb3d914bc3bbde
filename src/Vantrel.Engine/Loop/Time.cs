namespace Vantrel.Engine.Loop;

/// <summary>
/// The frame's clocks. <see cref="time"/> is game time (scaled, and stepping in fixed steps during the fixed
/// phase); <see cref="unscaledTime"/> follows the clock. Set by the frame loop; read anywhere on the main thread.
/// Each run has its own clocks.
/// </summary>
public static class Time
{
    private static TimeState S => RunPart<TimeState>.current;

    /// <summary>Seconds of the current step: the frame's scaled step, or the fixed step during fixed steps.</summary>
    public static float deltaTime
    {
        get
        {
            var s = S;
            return s.inFixedStep ? s.fixedDeltaTime : s.frameDeltaTime;
        }
    }

    /// <summary>The frame's scaled step, whatever phase is running.</summary>
    public static float frameDeltaTime
    {
        get => S.frameDeltaTime;
        internal set => S.frameDeltaTime = value;
    }

    public static float unscaledDeltaTime
    {
        get => S.unscaledDeltaTime;
        internal set => S.unscaledDeltaTime = value;
    }

    public static float smoothDeltaTime
    {
        get => S.smoothDeltaTime;
        internal set => S.smoothDeltaTime = value;
    }

    /// <summary>Game time in seconds since the loop started.</summary>
    public static float time
    {
        get
        {
            var s = S;
            return (float)(s.inFixedStep ? s.fixedTimeAsDouble : s.timeAsDouble);
        }
    }

    public static double timeAsDouble
    {
        get => S.timeAsDouble;
        internal set => S.timeAsDouble = value;
    }

    public static float unscaledTime => (float)S.unscaledTimeAsDouble;

    public static double unscaledTimeAsDouble
    {
        get => S.unscaledTimeAsDouble;
        internal set => S.unscaledTimeAsDouble = value;
    }

    public static float fixedTime => (float)S.fixedTimeAsDouble;

    public static double fixedTimeAsDouble
    {
        get => S.fixedTimeAsDouble;
        internal set => S.fixedTimeAsDouble = value;
    }

    /// <summary>Seconds of the clock since the loop started, read when the frame began.</summary>
    public static float realtimeSinceStartup => (float)S.unscaledTimeAsDouble;

    public static int frameCount
    {
        get => S.frameCount;
        internal set => S.frameCount = value;
    }

    public static bool inFixedStep
    {
        get => S.inFixedStep;
        internal set => S.inFixedStep = value;
    }

    /// <summary>The longest frame step counted as game time (a stall does not run away the game).</summary>
    public static float maximumDeltaTime
    {
        get => S.maximumDeltaTime;
        set => S.maximumDeltaTime = value;
    }

    public static float timeScale
    {
        get => S.timeScale;
        set => S.timeScale = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "time scale must be a finite number >= 0");
    }

    public static float fixedDeltaTime
    {
        get => S.fixedDeltaTime;
        set => S.fixedDeltaTime = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "fixed step must be > 0");
    }
}

/// <summary>The clocks of one run; the frame loop holds its own and writes them directly.</summary>
internal sealed class TimeState
{
    public float timeScale = 1f;
    public float fixedDeltaTime = 0.02f;
    public float maximumDeltaTime = 1f / 3f;
    public float frameDeltaTime;
    public float unscaledDeltaTime;
    public float smoothDeltaTime;
    public double timeAsDouble;
    public double unscaledTimeAsDouble;
    public double fixedTimeAsDouble;
    public int frameCount;
    public bool inFixedStep;
}
