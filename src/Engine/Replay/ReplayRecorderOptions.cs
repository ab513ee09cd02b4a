namespace Engine.Replay;

/// <summary>How a <see cref="ReplayRecorder"/> records.</summary>
public sealed class ReplayRecorderOptions
{
    /// <summary>The build recording (its informational version), written to the header.</summary>
    public string GameBuild { get; init; } = string.Empty;

    /// <summary>Seed the host's generator was created with (the host does not keep it).</summary>
    public int Seed { get; init; }

    /// <summary>Facts of the game layer for the header (its level table, level index).</summary>
    public IReadOnlyDictionary<string, string> GameFacts { get; init; } = new Dictionary<string, string>();

    /// <summary>Frames between two checkpoints.</summary>
    public int CheckpointInterval { get; init; } = ReplayHeader.DefaultCheckpointInterval;

    /// <summary>What the game adds to each checkpoint.</summary>
    public IReadOnlyList<IStateProbe> Probes { get; init; } = [];

    /// <summary>The host's clock when it runs on a <see cref="FrameLatchedClock"/> (the window); latched before each frame.</summary>
    public FrameLatchedClock? LatchedClock { get; init; }
}
