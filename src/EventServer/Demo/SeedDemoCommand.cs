using System.Globalization;
using EventServer.Storage;
using Microsoft.Extensions.Configuration;

namespace EventServer.Demo;

/// <summary>
/// "seed-demo [--users N] [--builds N] [--days N] [--seed N] [--database PATH]": fills a new event store with a
/// <see cref="DemoMarketTest"/> ending now (defaults: 5000 users over 2 builds, 14 days, seed 1). The store is the
/// one the server would open with the same environment (EventServer__Store, EventServer__DatabasePath,
/// EventServer__ConnectionString); --database names another SQLite file. Refuses a store that already holds events,
/// so a real market test is never mixed with made-up players.
/// </summary>
public static class SeedDemoCommand
{
    public const string Name = "seed-demo";

    /// <summary>Events per append transaction.</summary>
    private const int BatchSize = 20_000;

    /// <summary>Runs the command; returns the process exit code (0 done, 2 bad arguments or a store in use).</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        var options = new EventServerOptions();
        new ConfigurationBuilder().AddEnvironmentVariables().Build().GetSection(EventServerOptions.Section).Bind(options);
        int users = 5000, builds = 2, days = 14, seed = 1;
        for (int i = 0; i < args.Count; i++)
        {
            string flag = args[i];
            if (i + 1 >= args.Count)
            {
                error.WriteLine($"{Name}: '{flag}' needs a value");
                return 2;
            }
            string value = args[++i];
            bool ok = flag switch
            {
                "--users" => TryCount(value, 1, 10_000_000, out users),
                "--builds" => TryCount(value, 1, 26, out builds),
                "--days" => TryCount(value, 1, 365, out days),
                "--seed" => int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out seed),
                "--database" => UseFile(options, value),
                _ => false,
            };
            if (!ok)
            {
                error.WriteLine(flag is "--users" or "--builds" or "--days" or "--seed" or "--database"
                    ? $"{Name}: '{value}' is not a usable value for {flag}"
                    : $"{Name}: unknown option '{flag}' (use --users, --builds, --days, --seed, --database)");
                return 2;
            }
        }

        IEventStore store;
        try
        {
            store = EventStores.Open(options);
        }
        catch (InvalidOperationException e)
        {
            error.WriteLine($"{Name}: {e.Message}");
            return 2;
        }
        using (store)
        {
            if (store.QueryAsync(new EventFilter(null, null, null, null, null), 0, 1, CancellationToken.None).GetAwaiter().GetResult().Count > 0)
            {
                error.WriteLine($"{Name}: the {store.Description} already holds events; give a new file with --database");
                return 2;
            }
            var test = new DemoMarketTest(users, builds, days, seed, DateTimeOffset.UtcNow);
            long count = WriteAsync(store, test.Events(), CancellationToken.None).GetAwaiter().GetResult();
            output.WriteLine($"{Name}: wrote {count} events of {users} users in {builds} builds over {days} days to the {store.Description}");
        }
        return 0;
    }

    /// <summary>Appends <paramref name="events"/> in large transactions; returns how many were written.</summary>
    public static async Task<long> WriteAsync(IEventStore store, IEnumerable<IncomingEvent> events, CancellationToken cancellationToken)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(events);
        var batch = new List<IncomingEvent>(BatchSize);
        long count = 0;
        foreach (var e in events)
        {
            batch.Add(e);
            if (batch.Count == BatchSize)
            {
                await store.AppendAsync(Guid.NewGuid(), batch, cancellationToken);
                count += batch.Count;
                batch.Clear();
            }
        }
        if (batch.Count > 0) await store.AppendAsync(Guid.NewGuid(), batch, cancellationToken);
        return count + batch.Count;
    }

    private static bool UseFile(EventServerOptions options, string path)
    {
        options.Store = EventStoreKind.Sqlite;
        options.DatabasePath = path;
        return path.Length > 0;
    }

    private static bool TryCount(string text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
}
