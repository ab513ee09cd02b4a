namespace Engine;

/// <summary>A wait of a duration in game time or real time; see <see cref="Wait.Seconds"/>. Reusable: the deadline is taken when yielded.</summary>
public sealed class WaitSeconds
{
    internal WaitSeconds(float seconds, bool realTime)
    {
        Duration = seconds;
        RealTime = realTime;
    }

    /// <summary>Seconds to wait.</summary>
    public float Duration { get; }

    /// <summary>True for unscaled (real) time, false for game time.</summary>
    public bool RealTime { get; }
}
