using Engine;

/// <summary>
/// Presentation timing of the level outcome (seconds of scaled game time) and whether a disarmed player loses.
/// Authored inside a <see cref="GameSettings"/> asset; read-only at run time.
/// </summary>
public sealed class LevelSettings
{
    [Serialized] private float completeDelay = 0f;
    [Serialized] private float completeDuration = 3f;
    [Serialized] private float failedDuration = 3f;
    [Serialized] private bool enableDisarmedFail = true;

    /// <summary>Seconds between the win and the start of the level-complete animation.</summary>
    public float CompleteDelay => completeDelay;

    /// <summary>Seconds the level-complete animation is shown before the loop goes on.</summary>
    public float CompleteDuration => completeDuration;

    /// <summary>Seconds the level-failed animation is shown before the loop goes on.</summary>
    public float FailedDuration => failedDuration;

    /// <summary>A player robot that has lost all its attack parts fails the level.</summary>
    public bool EnableDisarmedFail => enableDisarmedFail;
}
