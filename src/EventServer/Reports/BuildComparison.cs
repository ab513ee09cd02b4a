namespace EventServer.Reports;

/// <summary>Build B against build A, figure by figure: day 1, 3 and 7 retention, then "cleared at least k levels".</summary>
public sealed record BuildComparison(string A, string B, string Method, IReadOnlyList<FigureComparison> Figures)
{
    /// <summary>The k of "cleared at least k levels" that are compared, as far as either build got.</summary>
    public static IReadOnlyList<int> ComparedLevels { get; } = [1, 3, 5, 10, 20, 30, 50];

    public static BuildComparison Of(BuildReport a, BuildReport b)
    {
        ArgumentNullException.ThrowIfNull(a);
        ArgumentNullException.ThrowIfNull(b);
        var figures = new List<FigureComparison>();
        foreach (var ra in a.Retention)
        {
            var rb = b.Retention.Single(r => r.Day == ra.Day);
            figures.Add(FigureComparison.Compare(
                "D" + ra.Day, $"keeps more players on day {ra.Day}", $"on day {ra.Day}",
                a.ApplicationName, b.ApplicationName, ra.Retained, ra.Eligible, rb.Retained, rb.Eligible));
        }
        int reached = Math.Max(a.DropOff.Count, b.DropOff.Count) - 1;
        foreach (var k in ComparedLevels.Where(k => k <= reached))
        {
            figures.Add(FigureComparison.Compare(
                "cleared " + k, $"gets more players through {Levels(k)}", $"in players through {Levels(k)}",
                a.ApplicationName, b.ApplicationName, UsersAtLeast(a, k), a.Installs, UsersAtLeast(b, k), b.Installs));
        }
        return new BuildComparison(a.ApplicationName, b.ApplicationName, ProportionInterval.Method, figures);
    }

    private static string Levels(int k) => k == 1 ? "1 level" : k + " levels";

    private static int UsersAtLeast(BuildReport build, int k) => k < build.DropOff.Count ? build.DropOff[k].Users : 0;
}
