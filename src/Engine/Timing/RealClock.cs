using System.Diagnostics;

namespace Engine;

/// <summary>The wall clock as a monotonic stopwatch, for the window backend.</summary>
public sealed class RealClock : IClock
{
    private readonly long _start = Stopwatch.GetTimestamp();

    public double Now => Stopwatch.GetElapsedTime(_start).TotalSeconds;
}
