using System.Globalization;
using EventServer.Storage.Sqlite;

namespace EventServer.Demo;

/// <summary>
/// "seed-demo [--users N] [--builds N] [--days N] [--seed N] [--database PATH]": fills a new event database with a
/// <see cref="DemoMarketTest"/> ending now (defaults: 5000 users over 2 builds, 14 days, seed 1, and the server's
/// database: EventServer__DatabasePath, else events.db).
/// Refuses a database that already holds events, so a real market test is never mixed with made-up players.
/// </summary>
public static class SeedDemoCommand
{
    public const string Name = "seed-demo";

    /// <summary>Runs the command; returns the process exit code (0 done, 2 bad arguments or a database in use).</summary>
    /// <param name="args">The arguments after "seed-demo".</param>
    /// <param name="output">Where the summary line goes.</param>
    /// <param name="error">Where refusals go, one line each.</param>
    /// <param name="environment">Reads an environment variable; null reads the process's.</param>
    public static int Run(IReadOnlyList<string> args, TextWriter output, TextWriter error, Func<string, string?>? environment = null)
    {
        ArgumentNullException.ThrowIfNull(args);
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(error);
        environment ??= Environment.GetEnvironmentVariable;
        int users = 5000, builds = 2, days = 14, seed = 1;
        // The same file the server opens when started from here with the same environment.
        string database = environment("EventServer__DatabasePath") is { Length: > 0 } configured
            ? configured
            : new EventServerOptions().DatabasePath;
        bool databaseGiven = false;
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
                "--database" => (databaseGiven = (database = value).Length > 0),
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

        // A server started from here would read PostgreSQL and show none of the demo, however well it was written.
        if (!databaseGiven && Enum.TryParse<Storage.EventStoreKind>(environment("EventServer__Store"), ignoreCase: true, out var kind) && kind != Storage.EventStoreKind.Sqlite)
        {
            error.WriteLine($"{Name}: EventServer__Store is {kind} in this environment, but {Name} writes a SQLite database, which a server "
                + "started from here would not read; unset EventServer__Store for the demo, or give --database to write the file anyway");
            return 2;
        }

        SqliteEventStore store;
        try
        {
            store = new SqliteEventStore(database);
        }
        catch (InvalidOperationException e)
        {
            error.WriteLine($"{Name}: {e.Message}");
            return 2;
        }
        if (store.QueryAsync(new EventFilter(null, null, null, null, null), 0, 1, CancellationToken.None).GetAwaiter().GetResult().Count > 0)
        {
            error.WriteLine($"{Name}: '{store.DatabasePath}' already holds events; give a new file with --database");
            return 2;
        }
        var test = new DemoMarketTest(users, builds, days, seed, DateTimeOffset.UtcNow);
        long count = Write(store, test.Events());
        output.WriteLine($"{Name}: wrote {count} events of {users} users in {builds} builds over {days} days to {store.DatabasePath}");
        return 0;
    }

    /// <summary>Appends <paramref name="events"/> in large transactions; returns how many were written.</summary>
    public static long Write(SqliteEventStore store, IEnumerable<IncomingEvent> events)
    {
        ArgumentNullException.ThrowIfNull(store);
        ArgumentNullException.ThrowIfNull(events);
        using var writer = store.OpenWriter();
        // Made-up data in a new file: a crash while seeding costs a re-run, so skip the per-commit disk sync; a large
        // page cache keeps the indexes over random user ids from going to the file for every row.
        using (var fast = writer.CreateCommand())
        {
            fast.CommandText = "PRAGMA synchronous = OFF; PRAGMA cache_size = -262144";
            fast.ExecuteNonQuery();
        }
        var batch = new List<IncomingEvent>(20_000);
        long count = 0;
        foreach (var e in events)
        {
            batch.Add(e);
            if (batch.Count == batch.Capacity)
            {
                store.Append(writer, batch);
                count += batch.Count;
                batch.Clear();
            }
        }
        if (batch.Count > 0) store.Append(writer, batch);
        return count + batch.Count;
    }

    private static bool TryCount(string text, int min, int max, out int value) =>
        int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out value) && value >= min && value <= max;
}
