using System.Collections.Frozen;

namespace EventServer.Reports;

/// <summary>
/// What counts as a cleared level in the traffic the market-test kit really sends. The game reports its levels
/// through the shell's analytics pipeline, which hands the kit each event it cannot deliver by name only, with no
/// parameters: a won level arrives as "LevelEnd" (a past level's end as "tv_past_level_end"), a lost one as
/// "tv_level_fail". A game that calls the kit's own level hooks posts "level_end" instead, followed by "level_loop"
/// when the table starts over — the loop marks the same clear, so it adds none.
/// </summary>
/// <remarks>Pure functions; safe from any thread.</remarks>
public static class LevelCompletions
{
    /// <summary>The event names that each mean one cleared level.</summary>
    public static readonly FrozenSet<string> CompletionEventNames =
        new[] { "LevelEnd", "level_end", "tv_past_level_end" }.ToFrozenSet(StringComparer.Ordinal);

    /// <summary>
    /// Level completions per user of each build: the sum of the counts whose event name is a completion. Users who
    /// appear only with other events are not in the result (they cleared none).
    /// </summary>
    public static Dictionary<(string ApplicationName, string UserId), long> PerUser(IEnumerable<UserEventCount> counts)
    {
        ArgumentNullException.ThrowIfNull(counts);
        var perUser = new Dictionary<(string, string), long>();
        foreach (var c in counts)
        {
            if (c.Count <= 0 || !CompletionEventNames.Contains(c.EventName)) continue;
            var key = (c.ApplicationName, c.UserId);
            perUser[key] = perUser.GetValueOrDefault(key) + c.Count;
        }
        return perUser;
    }
}
