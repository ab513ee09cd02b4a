namespace Engine.Replay;

/// <summary>A whole recording in memory: its header, its frames in order, and its checkpoints in frame order.</summary>
public sealed class ReplayRecording
{
    public ReplayRecording(ReplayHeader header)
    {
        Header = header ?? throw new ArgumentNullException(nameof(header));
    }

    public ReplayHeader Header { get; }

    public List<ReplayFrame> Frames { get; } = new();

    public List<StateSnapshot> Checkpoints { get; } = new();

    /// <summary>Seconds of host clock the recording spans.</summary>
    public double Seconds => Frames.Count == 0 ? 0 : Frames[^1].Clock - Header.ClockStart;
}
