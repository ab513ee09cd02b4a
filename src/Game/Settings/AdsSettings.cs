using Engine;

/// <summary>
/// Interstitial pacing of one A/B group, read by the game loop after each level. Authored inside a
/// <see cref="GameSettings"/> asset; read-only at run time.
/// </summary>
public sealed class AdsSettings
{
    [Serialized] private int skipInitialLevels = 0;
    [Serialized] private float intervalCleared = 30f;
    [Serialized] private float intervalFailed = 30f;

    /// <summary>Levels whose index is below this never lead to an interstitial, won or lost.</summary>
    public int SkipInitialLevels => skipInitialLevels;

    /// <summary>Seconds since the last interstitial the shell requires before showing one after a won level.</summary>
    public float IntervalCleared => intervalCleared;

    /// <summary>Seconds since the last interstitial the shell requires before showing one after a lost level.</summary>
    public float IntervalFailed => intervalFailed;
}
