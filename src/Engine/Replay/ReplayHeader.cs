namespace Engine.Replay;

/// <summary>
/// Everything a replay needs to start the game as it was started when recorded: the game's version and build, the
/// seed, the screen, the clock's first reading, the fixed step, every persistent record (the save record with its
/// A/B group and level, settings) and the facts the game layer adds (its level table and level index). Written as
/// JSON at the head of a replay file (see docs/replay-format.md).
/// </summary>
public sealed record ReplayHeader
{
    /// <summary>Version of the file layout this build writes and the newest it reads.</summary>
    public const int CurrentFormatVersion = 1;

    /// <summary>Frames between two state checkpoints unless a recording asks for another spacing.</summary>
    public const int DefaultCheckpointInterval = 60;

    public int FormatVersion { get; init; } = CurrentFormatVersion;

    /// <summary>The application version that recorded (a replay from another version plays only when forced).</summary>
    public string GameVersion { get; init; } = string.Empty;

    /// <summary>The build that recorded (its informational version with the commit), for the record.</summary>
    public string GameBuild { get; init; } = string.Empty;

    /// <summary>Seed of the engine's shared random generator.</summary>
    public int Seed { get; init; }

    public int ScreenWidth { get; init; }

    public int ScreenHeight { get; init; }

    /// <summary>Dots per inch of the screen as the game saw it.</summary>
    public float ScreenDpi { get; init; }

    /// <summary>Refresh rate of the screen in hertz as the game saw it.</summary>
    public double ScreenRefreshRate { get; init; }

    /// <summary>Seconds on the host's clock when the host was created (before the first frame).</summary>
    public double ClockStart { get; init; }

    /// <summary>Length of one physics step in game seconds.</summary>
    public float FixedDeltaTime { get; init; }

    /// <summary>Frames between two state checkpoints (1 or more).</summary>
    public int CheckpointInterval { get; init; } = DefaultCheckpointInterval;

    /// <summary>The persistent key-value store as it was when recording began.</summary>
    public SortedDictionary<string, string> Prefs { get; init; } = new(StringComparer.Ordinal);

    /// <summary>Facts the game layer records and checks (for Moltgrip: "group", "table", "levelIndex").</summary>
    public SortedDictionary<string, string> Game { get; init; } = new(StringComparer.Ordinal);
}
