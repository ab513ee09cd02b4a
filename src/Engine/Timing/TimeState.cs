namespace Engine;

/// <summary>
/// The frame clock of one engine host. Game time is scaled by <see cref="TimeScale"/> and each frame's step is capped by
/// <see cref="MaximumDeltaTime"/>; unscaled time follows the host's clock, less the seconds the game was held
/// (<see cref="Hold"/>). During a fixed step <see cref="DeltaTime"/> reports <see cref="FixedDeltaTime"/> and
/// <see cref="GameTime"/> the fixed-step time. All values are seconds.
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

    /// <summary>Real seconds since start-up at the start of this frame, without the seconds the game was held.</summary>
    public float UnscaledTime => (float)UnscaledTimeAsDouble;

    public double UnscaledTimeAsDouble { get; internal set; }

    /// <summary>Real seconds since start-up right now (reads the clock), without the seconds the game was held.</summary>
    public float RealtimeSinceStartup => (float)(Clock is { } clock ? clock.Now - HeldSeconds : UnscaledTimeAsDouble);

    /// <summary>
    /// Holds the game while set: from the next frame on neither game time nor real time advances, though frames
    /// still run — input, UI events, <c>Update</c>, frame tasks and rendering, with both deltas 0 — so a question on
    /// screen can be answered while everything timed (physics, tweens, waits, cooldowns, the enemies' rhythm) stands
    /// still, and picks up where it stopped once cleared. The host also holds the game while the app is paused (a
    /// minimised window). Main thread only.
    /// </summary>
    public bool Hold { get; set; }

    /// <summary>True when this frame is held (<see cref="Hold"/> set, or the app paused, at its start): both deltas are 0.</summary>
    public bool Held { get; internal set; }

    /// <summary>Real seconds of held frames since start-up, which unscaled time leaves out.</summary>
    public double HeldSeconds { get; internal set; }

    /// <summary>The host clock's own reading at the start of this frame, held seconds included (what a recording keeps).</summary>
    public double ClockAtFrameStart { get; internal set; }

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
