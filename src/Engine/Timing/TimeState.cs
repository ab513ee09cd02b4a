namespace Engine;

/// <summary>
/// The frame clock of one engine host. Game time is scaled by <see cref="TimeScale"/> and each frame's step is capped by
/// <see cref="MaximumDeltaTime"/>; unscaled time follows the host's clock. During a fixed step
/// <see cref="DeltaTime"/> reports <see cref="FixedDeltaTime"/> and <see cref="GameTime"/> the fixed-step time.
/// All values are seconds.
/// </summary>
public sealed class TimeState
{
    private float _timeScale = 1f;
    private float _fixedDeltaTime = 0.02f;

    /// <summary>Game seconds of the current frame (scaled, capped).</summary>
    public float DeltaTime => InFixedStep ? _fixedDeltaTime : FrameDeltaTime;

    /// <summary>Scaled frame step outside fixed steps.</summary>
    internal float FrameDeltaTime { get; set; }

    /// <summary>Real seconds between this frame and the previous one.</summary>
    public float UnscaledDeltaTime { get; internal set; }

    /// <summary>Game seconds since start-up at the start of this frame (or at this fixed step, inside one).</summary>
    public float GameTime => (float)TimeAsDouble;

    public double TimeAsDouble => InFixedStep ? FixedTimeAsDouble : FrameTimeAsDouble;

    internal double FrameTimeAsDouble { get; set; }

    /// <summary>Game seconds at the latest fixed step.</summary>
    public float FixedTime => (float)FixedTimeAsDouble;

    internal double FixedTimeAsDouble { get; set; }

    /// <summary>Real seconds since start-up at the start of this frame.</summary>
    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    public double UnscaledTimeAsDouble { get; internal set; }

    /// <summary>Real seconds since start-up right now (reads the clock).</summary>
    public float RealtimeSinceStartup => (float)(Clock?.Now ?? UnscaledTimeAsDouble);

    /// <summary>Global game-time scale; 0 stops game time and fixed steps, 1 is normal.</summary>
    public float TimeScale
    {
        get => _timeScale;
        set
        {
            if (value < 0f || float.IsNaN(value)) throw new ArgumentOutOfRangeException(nameof(value), value, "The time scale is 0 or more.");
            _timeScale = value;
        }
    }

    /// <summary>Length of one physics step in game seconds (default 0.02).</summary>
    public float FixedDeltaTime
    {
        get => _fixedDeltaTime;
        set
        {
            if (!(value > 0f)) throw new ArgumentOutOfRangeException(nameof(value), value, "The fixed step is more than 0.");
            _fixedDeltaTime = value;
        }
    }

    /// <summary>Largest game-time step of one frame (default 1/3 s): a long stall does not make the world jump.</summary>
    public float MaximumDeltaTime { get; set; } = 1f / 3f;

    /// <summary>Most fixed steps run in one frame; owed time beyond them is dropped so a slow frame cannot snowball.</summary>
    public int MaximumFixedStepsPerFrame { get; set; } = 8;

    /// <summary>Frames started since start-up; 0 during the first frame.</summary>
    public int FrameCount { get; internal set; } = -1;

    /// <summary>True while the host runs fixed steps.</summary>
    public bool InFixedStep { get; internal set; }

    internal double FixedAccumulator { get; set; }

    internal IClock? Clock { get; set; }
}
