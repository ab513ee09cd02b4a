namespace EventServer.Demo;

/// <summary>
/// A made-up market test with the traffic the kit really posts, so the dashboard can be seen full: installs spread
/// over the last <see cref="Days"/> days, returns that thin out day by day, sessions of a few minutes with an
/// "engagement" every 30 s of play, and levels cleared until each player's own limit — every build keeping players a
/// little better and going a little further than the one before it.
/// </summary>
/// <remarks>Deterministic for a seed and an end time. Events come out user by user, each user's in time order.</remarks>
public sealed class DemoMarketTest
{
    /// <summary>The kit's engagement interval, seconds of play.</summary>
    public const double EngagementSeconds = 30;

    public DemoMarketTest(int users, int builds, int days, int seed, DateTimeOffset end)
    {
        if (users < 1) throw new ArgumentOutOfRangeException(nameof(users), users, "at least one user");
        if (builds is < 1 or > 26) throw new ArgumentOutOfRangeException(nameof(builds), builds, "from 1 to 26 builds");
        if (days < 1) throw new ArgumentOutOfRangeException(nameof(days), days, "at least one day");
        Users = users;
        Builds = builds;
        Days = days;
        Seed = seed;
        End = end;
    }

    public int Users { get; }

    public int Builds { get; }

    public int Days { get; }

    public int Seed { get; }

    /// <summary>No event is later than this.</summary>
    public DateTimeOffset End { get; }

    /// <summary>The application name of build <paramref name="index"/>: "Moltgrip_a", "Moltgrip_b", ….</summary>
    public static string BuildName(int index) => "Moltgrip_" + (char)('a' + index);

    /// <summary>Every event of the test; users are dealt to the builds in turn.</summary>
    public IEnumerable<IncomingEvent> Events()
    {
        var random = new Random(Seed);
        var start = End.AddDays(-Days);
        for (int u = 0; u < Users; u++)
        {
            int build = u % Builds;
            var userId = new Guid(RandomBytes(random)).ToString("D");
            var install = start.AddSeconds(random.NextDouble() * (End - start).TotalSeconds * 0.98);
            foreach (var e in UserEvents(random, BuildName(build), build, userId, install)) yield return e;
        }
    }

    private IEnumerable<IncomingEvent> UserEvents(Random random, string app, int build, string userId, DateTimeOffset install)
    {
        // Later builds keep players better and let them go further (a smaller a and a larger b in the drop-off).
        double dayOneReturn = 0.33 + 0.06 * build;
        double decay = 0.55 - 0.04 * build;
        double a = 0.13 - 0.025 * build, b = 0.8 + 0.05 * build;
        double meanSessionSeconds = 300 + 45 * build;
        int levelLimit = (int)(Math.Pow(-Math.Log(1 - random.NextDouble()), 1 / b) / a);
        int cleared = 0;

        var t = install;
        yield return Event(t, userId, app, "first_open");
        yield return Event(t.AddSeconds(1), userId, app, "install_referrer",
            """{"installReferrer":"utm_source=demo","packageName":"com.tarvo.moltgrip","osVersion":"14"}""");
        for (int day = 0; ; day++)
        {
            var dayStart = new DateTimeOffset(install.UtcDateTime.Date.AddDays(day), TimeSpan.Zero);
            if (dayStart >= End) yield break;
            bool plays = day == 0 || random.NextDouble() < dayOneReturn * Math.Pow(day, -decay);
            if (!plays) continue;
            int sessions = day == 0 ? 1 + (random.NextDouble() < 0.3 ? 1 : 0) : 1 + random.Next(3);
            var clock = day == 0 ? install.AddSeconds(2) : dayStart.AddSeconds(random.NextDouble() * 20 * 3600);
            for (int s = 0; s < sessions; s++)
            {
                if (clock >= End) yield break;
                yield return Event(clock, userId, app, "session_start");
                yield return Event(clock, userId, app, "AppOpen");
                double length = -meanSessionSeconds * Math.Log(1 - random.NextDouble());
                double played = 0, nextEngagement = EngagementSeconds;
                while (played < length)
                {
                    // One level: about 70 s to clear, a third of the tries fail first.
                    double levelSeconds = 40 + random.NextDouble() * 60;
                    bool clears = cleared < levelLimit && random.NextDouble() < 0.7;
                    var at = clock.AddSeconds(played);
                    if (at >= End) yield break;
                    yield return Event(at, userId, app, "LevelStart");
                    played += levelSeconds;
                    while (nextEngagement <= Math.Min(played, length))
                    {
                        var e = clock.AddSeconds(nextEngagement);
                        if (e >= End) yield break;
                        yield return Event(e, userId, app, "engagement");
                        yield return Event(e, userId, app, "tv_engagement");
                        nextEngagement += EngagementSeconds;
                    }
                    if (played > length) break;
                    var done = clock.AddSeconds(played);
                    if (done >= End) yield break;
                    if (clears) cleared++;
                    yield return Event(done, userId, app, clears ? "LevelEnd" : "tv_level_fail");
                }
                clock = clock.AddSeconds(length + 600 + random.NextDouble() * 3 * 3600);
                if (clock.UtcDateTime.Date != dayStart.UtcDateTime.Date) break;
            }
        }
    }

    private static IncomingEvent Event(DateTimeOffset at, string userId, string app, string name, string? parameters = null) =>
        new(at, userId, app, name, parameters, null);

    private static byte[] RandomBytes(Random random)
    {
        var bytes = new byte[16];
        random.NextBytes(bytes);
        return bytes;
    }
}
