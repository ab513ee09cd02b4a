namespace Engine.Replay;

/// <summary>The clock of a host playing a replay: it reads what the recording's clock read, frame by frame. Main thread only.</summary>
public sealed class ReplayClock : IClock
{
    public ReplayClock(double start) => Now = start;

    public double Now { get; private set; }

    /// <summary>Sets the reading of the frame about to run (never earlier than the last).</summary>
    internal void Set(double seconds)
    {
        if (seconds < Now) throw new ArgumentOutOfRangeException(nameof(seconds), seconds, "A clock cannot go back.");
        Now = seconds;
    }
}
