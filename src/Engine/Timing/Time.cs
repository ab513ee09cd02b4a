namespace Engine;

/// <summary>
/// Frame time of the engine host running on this thread (see <see cref="TimeState"/> for the meaning of each value).
/// Main thread only.
/// </summary>
public static class Time
{
    private static TimeState State => EngineHost.RequireCurrent().Time;

    public static float DeltaTime => State.DeltaTime;
    public static float UnscaledDeltaTime => State.UnscaledDeltaTime;
    /// <summary>Game seconds since start-up (scaled).</summary>
    public static float GameTime => State.GameTime;
    public static double GameTimeAsDouble => State.TimeAsDouble;
    public static float FixedTime => State.FixedTime;
    public static float UnscaledTime => State.UnscaledTime;
    public static double UnscaledTimeAsDouble => State.UnscaledTimeAsDouble;
    public static float RealtimeSinceStartup => State.RealtimeSinceStartup;
    public static int FrameCount => State.FrameCount;
    public static bool InFixedStep => State.InFixedStep;
    /// <summary>True when this frame is held: neither game time nor real time advances (see <see cref="TimeState.Hold"/>).</summary>
    public static bool Held => State.Held;

    /// <summary>Holds the game from the next frame on while set (see <see cref="TimeState.Hold"/>).</summary>
    public static bool Hold
    {
        get => State.Hold;
        set => State.Hold = value;
    }

    public static float TimeScale
    {
        get => State.TimeScale;
        set => State.TimeScale = value;
    }

    public static float FixedDeltaTime
    {
        get => State.FixedDeltaTime;
        set => State.FixedDeltaTime = value;
    }

    public static float MaximumDeltaTime
    {
        get => State.MaximumDeltaTime;
        set => State.MaximumDeltaTime = value;
    }
}
