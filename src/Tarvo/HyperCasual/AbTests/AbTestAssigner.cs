using System.Globalization;
using Engine;

namespace Tarvo.HyperCasual;

/// <summary>
/// Draws each player's A/B groups once per save record and builds their "test_group_" user properties. The system
/// service's <c>InitializeAbTests</c> and <c>InitializeAbTest</c> are these operations on its own record.
/// </summary>
/// <remarks>Main thread (draws from the engine's shared random generator).</remarks>
public sealed class AbTestAssigner
{
    /// <summary>Stored for a test the device cannot run; reads back as no value.</summary>
    public const string NoGroup = "null";

    /// <summary>Key prefix of the user properties that report the assignment.</summary>
    public const string UserPropertyPrefix = "test_group_";

    private readonly IAbTestRecord record;
    private readonly Func<bool> vibratorEnabled;

    /// <param name="record">The save record the assignment goes into.</param>
    /// <param name="vibratorEnabled">Whether the device vibrator is enabled, for tests that need one.</param>
    public AbTestAssigner(IAbTestRecord record, Func<bool> vibratorEnabled)
    {
        this.record = record ?? throw new ArgumentNullException(nameof(record));
        this.vibratorEnabled = vibratorEnabled ?? throw new ArgumentNullException(nameof(vibratorEnabled));
    }

    /// <summary>Draws every entry in order (null slots assign nothing), then marks the record assigned and saves it, also for null <paramref name="entries"/>.</summary>
    public void InitializeAbTests(IEnumerable<AbTestEntry?>? entries)
    {
        if (entries != null)
        {
            foreach (var entry in entries) InitializeAbTest(entry);
        }
        record.TestGroupAssigned = true;
        record.Save();
    }

    /// <summary>
    /// Draws one entry: a uniformly chosen group, or "null" when the test needs a vibrator the device does not have,
    /// stored as prefix + "_" + group at the entry's index (shorter lists are padded with empty strings).
    /// </summary>
    public void InitializeAbTest(AbTestEntry? entry)
    {
        if (entry == null) return;
        if (entry.values.Length == 0)
        {
            Log.Error("SystemService.InitializeAbTest(): Entry has no value. index=" + entry.index.ToString(CultureInfo.InvariantCulture) + " prefix=" + entry.prefix);
            return;
        }
        if (entry.index < 0)
        {
            Log.Error("SystemService.InitializeAbTest(): Entry has a negative index. index=" + entry.index.ToString(CultureInfo.InvariantCulture) + " prefix=" + entry.prefix);
            return;
        }

        var list = record.TestGroupValues ??= new List<string>();
        while (list.Count < entry.index) list.Add(string.Empty);

        bool canRun = entry.requiredFeature == AbTestEntry.RequiredFeature.None
            || entry.requiredFeature == AbTestEntry.RequiredFeature.Vibrator && vibratorEnabled();
        var group = canRun ? entry.values[Engine.Random.Range(0, entry.values.Length)] : NoGroup;
        var value = entry.prefix + "_" + group;

        // The slot itself is written, so a value never lands at another test's index, whatever order entries come in.
        if (list.Count == entry.index) list.Add(value);
        else list[entry.index] = value;
    }

    /// <summary>The pairs ("test_group_" + i, stored value) for every position of the stored list, empty ones included.</summary>
    public static Analytics.UserProperty CreateUserProperty(IReadOnlyList<string>? testGroupValues)
    {
        var pairs = new List<KeyValuePair<string, string>>(testGroupValues?.Count ?? 0);
        if (testGroupValues != null)
        {
            for (int i = 0; i < testGroupValues.Count; i++)
                pairs.Add(new(UserPropertyPrefix + i.ToString(CultureInfo.InvariantCulture), testGroupValues[i] ?? string.Empty));
        }
        return new Analytics.UserProperty(pairs);
    }
}
