namespace NewGame;

/// <summary>
/// The timings of a counter's increase animation for a number of icons, in seconds: from ten icons on the count takes
/// 1 s and each flight 0.4 s; with fewer the count is shorter and each flight longer.
/// </summary>
/// <param name="CountUpDuration">How long the shown number takes to count up.</param>
/// <param name="FlyingInterval">Time between two icon launches.</param>
/// <param name="FlyingDuration">Flight time of one icon, and the delay before counting starts.</param>
public readonly record struct IncreaseTiming(float CountUpDuration, float FlyingInterval, float FlyingDuration)
{
    /// <summary>The timings for <paramref name="iconCount"/> icons (0 or fewer flies nothing).</summary>
    public static IncreaseTiming For(int iconCount)
    {
        float t = Math.Clamp(iconCount / 10f, 0f, 1f);
        float countUp = 0.5f + 0.5f * t;
        return new IncreaseTiming(countUp, countUp / iconCount, 0.7f - 0.3f * t);
    }
}
