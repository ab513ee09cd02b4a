using Tarvo.HyperCasual;

/// <summary>
/// The game's A/B test table: one test, "LevelTable", whose group names the level table (and through it the game
/// settings) the player gets. Created by the application root at start-up; main thread only.
/// </summary>
public sealed class AbTests : AbTestsBase
{
    /// <summary>The tests by index; each member's name is its test's prefix.</summary>
    public enum TestGroups
    {
        LevelTable = 0,
    }

    /// <summary>The groups of the level-table test; the first is the default.</summary>
    public static readonly string[] LevelTableValues = ["02_disarmed", "04", "04_break_effect", "04_skip_broken_parts"];

    /// <summary>The default group, played when nothing is stored and when the stored group's table cannot be loaded.</summary>
    public static string DefaultLevelTableName => LevelTableValues[0];

    private static readonly string LevelTablePrefix = nameof(TestGroups.LevelTable);

    /// <summary>Name of the level table to load; the default group until <see cref="FetchAssigned"/> reads the assignment.</summary>
    public string LevelTableName { get; set; } = DefaultLevelTableName;

    protected override void OnCreateEntries() => Set<TestGroups>(LevelTablePrefix, LevelTableValues);

    /// <summary>
    /// Takes the stored group of the level-table test: a value "LevelTable_" + name gives that name; anything else
    /// (nothing stored, another prefix) gives the default group.
    /// </summary>
    public override void FetchAssigned(AbTestValueList values)
    {
        ArgumentNullException.ThrowIfNull(values);
        var fallback = GetDefaultValue(LevelTablePrefix) ?? DefaultLevelTableName;
        LevelTableName = values.GetTestGroupStringValue((int)TestGroups.LevelTable, LevelTablePrefix, fallback) ?? fallback;
    }
}
