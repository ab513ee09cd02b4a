namespace EventServer.Reports;

/// <summary>Builds the "users who cleared at least k levels" funnel of each build from per-user counts.</summary>
/// <remarks>Pure functions; safe from any thread.</remarks>
public static class ClearedLevelsFunnel
{
    /// <summary>One funnel per build, by build name (ordinal).</summary>
    /// <param name="usersPerBuild">Distinct users per build (applicationName) among the events looked at.</param>
    /// <param name="levelCounts">Per user and event name, counts of at least the <see cref="LevelCompletions.CompletionEventNames"/>; other names are ignored.</param>
    public static List<BuildFunnel> Build(IReadOnlyDictionary<string, long> usersPerBuild, IEnumerable<UserEventCount> levelCounts)
    {
        ArgumentNullException.ThrowIfNull(usersPerBuild);
        var clearedPerBuild = new Dictionary<string, List<long>>(StringComparer.Ordinal);
        foreach (var ((build, _), cleared) in LevelCompletions.PerUser(levelCounts))
        {
            if (!clearedPerBuild.TryGetValue(build, out var list)) clearedPerBuild[build] = list = new List<long>();
            list.Add(cleared);
        }

        var funnels = new List<BuildFunnel>();
        foreach (var build in usersPerBuild.Keys.Order(StringComparer.Ordinal))
        {
            var steps = new List<FunnelStep>();
            if (clearedPerBuild.TryGetValue(build, out var cleared))
            {
                // users[k] = users who cleared exactly k; then sum from the top down.
                long most = cleared.Max();
                var exactly = new long[most + 1];
                foreach (var c in cleared) exactly[c]++;
                long atLeast = 0;
                var reversed = new FunnelStep[most];
                for (long k = most; k >= 1; k--)
                {
                    atLeast += exactly[k];
                    reversed[k - 1] = new FunnelStep(checked((int)k), atLeast);
                }
                steps.AddRange(reversed);
            }
            funnels.Add(new BuildFunnel(build, usersPerBuild[build], steps));
        }
        return funnels;
    }
}
