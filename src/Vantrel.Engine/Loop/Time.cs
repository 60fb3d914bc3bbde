namespace Vantrel.Engine.Loop;

/// <summary>
/// The frame's clocks. <see cref="time"/> is game time (scaled, and stepping in fixed steps during the fixed
/// phase); <see cref="unscaledTime"/> follows the clock. Set by the frame loop; read anywhere on the main thread.
/// </summary>
public static class Time
{
    private static float s_timeScale = 1f;
    private static float s_fixedDeltaTime = 0.02f;

    /// <summary>Seconds of the current step: the frame's scaled step, or the fixed step during fixed steps.</summary>
    public static float deltaTime => inFixedStep ? s_fixedDeltaTime : frameDeltaTime;

    /// <summary>The frame's scaled step, whatever phase is running.</summary>
    public static float frameDeltaTime { get; internal set; }

    public static float unscaledDeltaTime { get; internal set; }

    public static float smoothDeltaTime { get; internal set; }

    /// <summary>Game time in seconds since the loop started.</summary>
    public static float time => (float)(inFixedStep ? fixedTimeAsDouble : timeAsDouble);

    public static double timeAsDouble { get; internal set; }

    public static float unscaledTime => (float)unscaledTimeAsDouble;

    public static double unscaledTimeAsDouble { get; internal set; }

    public static float fixedTime => (float)fixedTimeAsDouble;

    public static double fixedTimeAsDouble { get; internal set; }

    /// <summary>Seconds of the clock since the loop started, read when the frame began.</summary>
    public static float realtimeSinceStartup => (float)unscaledTimeAsDouble;

    public static int frameCount { get; internal set; }

    public static bool inFixedStep { get; internal set; }

    /// <summary>The longest frame step counted as game time (a stall does not run away the game).</summary>
    public static float maximumDeltaTime { get; set; } = 1f / 3f;

    public static float timeScale
    {
        get => s_timeScale;
        set => s_timeScale = value >= 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "time scale must be a finite number >= 0");
    }

    public static float fixedDeltaTime
    {
        get => s_fixedDeltaTime;
        set => s_fixedDeltaTime = value > 0f && float.IsFinite(value) ? value : throw new ArgumentOutOfRangeException(nameof(value), "fixed step must be > 0");
    }

    internal static void Reset()
    {
        s_timeScale = 1f;
        s_fixedDeltaTime = 0.02f;
        maximumDeltaTime = 1f / 3f;
        frameDeltaTime = unscaledDeltaTime = smoothDeltaTime = 0f;
        timeAsDouble = unscaledTimeAsDouble = fixedTimeAsDouble = 0;
        frameCount = 0;
        inFixedStep = false;
    }
}
