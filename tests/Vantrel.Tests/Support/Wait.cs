namespace Vantrel.Tests.Support;

/// <summary>
/// Waits on the thing itself: polls a condition until it holds, under a generous time limit that only a broken
/// run reaches. With a step (a frame, say) the step runs between polls, so a wait can drive the loop it waits on.
/// </summary>
public static class Wait
{
    public const int DefaultTimeoutMs = 10_000;

    /// <summary>True once <paramref name="done"/> holds; false when it still does not after the time limit.</summary>
    public static bool Until(Func<bool> done, int timeoutMs = DefaultTimeoutMs, Action? step = null)
    {
        long end = Environment.TickCount64 + timeoutMs;
        while (!done())
        {
            if (Environment.TickCount64 > end) return false;
            Thread.Sleep(1);
            step?.Invoke();
        }
        return true;
    }

    /// <summary>As <see cref="Until"/>, but a condition that never holds fails the test, naming <paramref name="what"/>.</summary>
    public static void For(Func<bool> done, string what, int timeoutMs = DefaultTimeoutMs, Action? step = null)
    {
        if (!Until(done, timeoutMs, step)) throw new TimeoutException("never reached: " + what);
    }
}
