namespace Vantrel.Tests.Support;

/// <summary>
/// What a steady state allocates on the calling thread. A window of steps is measured again while it allocates,
/// up to a few times: one-off costs (a list that grows once, the runtime installing recompiled code, later on a
/// busy machine) pass, while an allocation every step shows in every window.
/// </summary>
internal static class Allocations
{
    public static long InSteadyWindow(Action window, int tries = 8)
    {
        long least = long.MaxValue;
        for (int i = 0; i < tries && least > 0; i++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            window();
            least = Math.Min(least, GC.GetAllocatedBytesForCurrentThread() - before);
        }
        return least;
    }
}
