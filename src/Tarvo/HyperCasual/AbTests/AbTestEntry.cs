namespace Tarvo.HyperCasual;

/// <summary>
/// One A/B test the game declares: its slot in the stored list of assigned groups (0 to 99), its name (stored values
/// are prefix + "_" + group), its groups (the first is the default) and the device feature it needs.
/// </summary>
public sealed class AbTestEntry
{
    /// <summary>Device feature an A/B test needs; without it the player gets no group ("null").</summary>
    public enum RequiredFeature
    {
        None = 0,
        Vibrator = 1,
    }

    public readonly int index;
    public readonly string prefix;
    public readonly string[] values;
    public readonly RequiredFeature requiredFeature;

    public AbTestEntry(int index, string prefix, string[] values, RequiredFeature requiredFeature = RequiredFeature.None)
    {
        this.index = index;
        this.prefix = prefix ?? throw new ArgumentNullException(nameof(prefix));
        this.values = values ?? [];
        this.requiredFeature = requiredFeature;
    }

    /// <summary>A test with the groups "on" and "off", "on" being the default.</summary>
    public static AbTestEntry CreateBool(int index, string prefix, RequiredFeature requiredFeature = RequiredFeature.None) =>
        new(index, prefix, ["on", "off"], requiredFeature);

    public override string ToString() => $"AbTestEntry({index}, {prefix}, [{string.Join(", ", values)}], {requiredFeature})";
}
