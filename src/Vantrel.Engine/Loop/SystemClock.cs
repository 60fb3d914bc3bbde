/*
 * Counts seconds from its own construction, so two instances started apart read different times.
 */
using System.Diagnostics;

namespace Vantrel.Engine.Loop;

/// <summary>The machine's monotonic clock.</summary>
public sealed class SystemClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double Now() => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
