/*
 * Exercises the event store on a real PostgreSQL server, from schema migration to behaviour while
 * the database is down. Tests that only need a database take a new one from the shared cluster;
 * those that stop PostgreSQL start a cluster of their own. Some run the web app inside the test
 * process through StartOnAsync, others as a separate process whose exit code and output they
 * check. The outage tests keep one order: cluster up, server on a new database, cluster stopped,
 * answers checked, cluster started again, then stored events or reads checked.
 */
using System.Net;
using System.Net.Http.Json;
using EventServer.Reports;
using EventServer.Storage;
using EventServer.Storage.Postgres;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;
using Npgsql;

namespace EventServer.Tests.Postgres;

/// <summary>What only the shared PostgreSQL store has: its migrations under many instances, its secrets, its outages.</summary>
public sealed class PostgresStoreTests
{
    [Fact]
    public async Task InstancesStartingAtOnceOnAnEmptyDatabaseMigrateItOnce()
    {
        var connectionString = await PostgresCluster.Shared.NewDatabaseAsync();
        // The constructor does the migrating and blocks, so each one gets its own Task.Run; called
        // directly in the Select they would run one after another and never compete.
        var stores = await Task.WhenAll(Enumerable.Range(0, 4).Select(_ => Task.Run(() => new PostgresEventStore(connectionString))));
        foreach (var store in stores) store.Dispose();

        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        // Joins the recorded versions in order into one string, so a missing step ("1,3") and a
        // step recorded twice ("1,1,2,3") both fail the comparison.
        await using var read = new NpgsqlCommand("SELECT string_agg(version::text, ',' ORDER BY version) FROM schema_migrations", connection);
        Assert.Equal("1,2,3", await read.ExecuteScalarAsync());
    }

    [Fact]
    public async Task ADatabaseFromANewerServerIsRefusedWithTheVersions()
    {
        var connectionString = await PostgresCluster.Shared.NewDatabaseAsync();
        // Opening a store once creates the schema, so schema_migrations exists for the insert
        // below.
        new PostgresEventStore(connectionString).Dispose();
        await using (var connection = new NpgsqlConnection(connectionString))
        {
            await connection.OpenAsync();
            // Any version above 3, the highest this server knows, would do; 7 also shows that the
            // message quotes the number found in the table.
            await using var newer = new NpgsqlCommand("INSERT INTO schema_migrations (version) VALUES (7)", connection);
            await newer.ExecuteNonQueryAsync();
        }
        var e = Assert.Throws<SchemaTooNewException>(() => new PostgresEventStore(connectionString));
        Assert.Contains("has schema version 7; this server knows versions up to 3", e.Message);
    }

    /// <summary>
    /// The first string parses but names a port where no server is expected, so connecting fails;
    /// the second has a port that is not a number and the third an unknown keyword, so both fail at
    /// parsing.
    /// </summary>
    [Theory]
    [InlineData("Host=127.0.0.1;Port=1;Username=events;Password=pa55-Secret-word;Database=events;Timeout=2", "cannot be used")]
    [InlineData("Host=127.0.0.1;Port=fifty;Password=pa55-Secret-word", "not a PostgreSQL connection string")]
    [InlineData("Password=pa55-Secret-word;Nonsense=pa55-Secret-word", "not a PostgreSQL connection string")]
    public void AConnectionStringThatCannotWorkStopsTheStartWithoutShowingThePassword(string connectionString, string reason)
    {
        // Build itself must throw: the app is never started, so a bad connection string is found
        // before any request could be taken.
        var e = Assert.Throws<InvalidOperationException>(() => EventServerApp.Build([], builder =>
        {
            builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["EventServer:ApiKey"] = LoopbackEventServer.ApiKey,
                ["EventServer:Store"] = "Postgres",
                ["EventServer:ConnectionString"] = connectionString,
            });
            builder.Logging.ClearProviders();
        }));
        Assert.Contains(reason, e.Message);
        // Walks the whole chain of inner exceptions, because a logged exception prints their
        // messages too and the driver's own error could quote the string.
        for (Exception? x = e; x != null; x = x.InnerException) Assert.DoesNotContain("pa55-Secret-word", x.Message);
    }

    [Fact]
    public async Task ARunningServerLogsNeitherItsConnectionStringNorThePassword()
    {
        // Trust authentication takes any password, so the one in the string is accepted and must still not show.
        var connectionString = await PostgresCluster.Shared.NewDatabaseAsync() + ";Password=pa55-Secret-word";
        using var temporary = new TemporaryFolder();
        var folder = temporary.Path;
        // Runs as a separate process so that Output holds what the server itself writes. The
        // double underscore in these names is how .NET configuration spells ":" in environment
        // variables.
        using var server = await ServerProcess.StartAsync(folder, new Dictionary<string, string?>
        {
            ["EventServer__ApiKey"] = LoopbackEventServer.ApiKey,
            ["EventServer__Store"] = "Postgres",
            ["EventServer__ConnectionString"] = connectionString,
        });
        using var client = new HttpClient { BaseAddress = server.BaseAddress };
        client.DefaultRequestHeaders.Add("x-api-key", LoopbackEventServer.ApiKey);
        (await client.PostAsync(Json.Body("u", "a", "e"))).EnsureSuccessStatusCode();
        var health = await client.GetFromJsonAsync<HealthReport>("/health");
        // Health has to be read before this point, while the server still answers; the output is
        // checked after it, so that lines written during shutdown are covered as well.
        Assert.Equal(0, await server.TerminateAsync());

        Assert.Equal(new HealthReport("ok", "Postgres", "up", null, 0, 10_000), health);
        Assert.Contains("Events are stored in the PostgreSQL database", server.Output);
        Assert.DoesNotContain("pa55-Secret-word", server.Output);
        // Stricter than the line above: even a masked value after the keyword, in any letter case,
        // would fail.
        Assert.DoesNotContain("Password", server.Output, StringComparison.OrdinalIgnoreCase);
    }

    [Fact]
    public async Task ADatabaseOutageIsReportedAndPostsWaitingForItAreStoredOnceWhenItIsBack()
    {
        using var cluster = PostgresCluster.Start();
        // The retry window has to outlast the whole outage, including the health polling and the
        // restart; with a short one the waiting posts would be answered 503, as in the next test.
        await using var server = await StartOnAsync(cluster, ("EventServer:WriteRetrySeconds", "120"));
        (await server.Client.PostAsync(Json.Body("u", "a", "before"))).EnsureSuccessStatusCode();

        cluster.StopServer();
        // ToArray sends the 20 posts now and keeps their tasks; a lazy Select would post again at
        // each enumeration. Each event name is different, so that duplicates can be told apart
        // later.
        var waiting = Enumerable.Range(0, 20).Select(i => server.Client.PostAsync(Json.Body("u", "a", "during" + i))).ToArray();
        var down = await WaitForHealthAsync(server, HttpStatusCode.ServiceUnavailable);
        Assert.Equal(("unavailable", "Postgres", "down"), (down.Status, down.Store, down.StoreState));
        Assert.False(string.IsNullOrEmpty(down.Error));
        // Checked while PostgreSQL is still down: no post may have been answered, neither with
        // success nor with an error, before its event can be stored.
        Assert.All(waiting, p => Assert.False(p.IsCompleted));

        cluster.StartServer();
        var answers = await Task.WhenAll(waiting);
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));
        Assert.Equal("up", (await WaitForHealthAsync(server, HttpStatusCode.OK)).StoreState);
        var stored = await server.AllEventsAsync();
        Assert.Equal(21, stored.Count);
        // One event before the outage plus 20 during it make 21. The row count alone would miss
        // one event lost and another stored twice; that gives 21 rows but only 20 names.
        Assert.Equal(21, stored.Select(e => e.EventName).Distinct().Count());
    }

    [Fact]
    public async Task PostsWaitingLongerThanTheRetryWindowAre503AndNotStoredAndHealthComesBackWithoutAnyPost()
    {
        using var cluster = PostgresCluster.Start();
        // One second lets the retries run out while the database is still stopped.
        await using var server = await StartOnAsync(cluster, ("EventServer:WriteRetrySeconds", "1"));
        cluster.StopServer();
        // Awaited before the restart, so the refusal is final by the time PostgreSQL returns and
        // the event has no later chance to be written.
        var refused = await server.Client.PostAsync(Json.Body("u", "a", "lost"));
        Assert.Equal(HttpStatusCode.ServiceUnavailable, (await server.Client.GetAsync("/health")).StatusCode);
        cluster.StartServer();

        Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
        Assert.NotNull(refused.Headers.RetryAfter?.Delta);
        Assert.Contains("not available; the event was not stored", (await refused.Content.ReadFromJsonAsync<ErrorResponse>())!.Error);
        Assert.Empty(await server.AllEventsAsync());
        // A load balancer sends no posts to an instance whose /health is 503, so no write can tell it the store is back:
        // /health itself must.
        var up = await WaitForHealthAsync(server, HttpStatusCode.OK);
        Assert.Equal(("ok", "up", (string?)null), (up.Status, up.StoreState, up.Error));
    }

    [Fact]
    public async Task SigtermWhileTheDatabaseIsLostForGoodExitsAfterTheShutdownTimeoutCountingTheEventsLeft()
    {
        // Durable, so that a crash keeps every commit it answered.
        using var cluster = PostgresCluster.Start(durable: true);
        var connectionString = await cluster.NewDatabaseAsync();
        using var temporary = new TemporaryFolder();
        // The shutdown timeout of 3 seconds is far below the 120 second retry window, so it is the
        // timeout, not the end of the retries, that stops the writer.
        using var server = await ServerProcess.StartAsync(temporary.Path, new Dictionary<string, string?>
        {
            ["EventServer__ApiKey"] = LoopbackEventServer.ApiKey,
            ["EventServer__Store"] = "Postgres",
            ["EventServer__ConnectionString"] = connectionString + ";Password=pa55-Secret-word",
            ["EventServer__WriteRetrySeconds"] = "120",
        }, "--shutdownTimeoutSeconds=3");
        using var client = new HttpClient { BaseAddress = server.BaseAddress };
        client.DefaultRequestHeaders.Add("x-api-key", LoopbackEventServer.ApiKey);
        var posts = Enumerable.Range(0, 300).Select(i => Contract.DurabilityTests.TryPostAsync(client, Json.Body("u", "a", "e" + i))).ToArray();
        // Goes on once the first 20 posts are finished, leaving the other 280 possibly still under
        // way, so the crash can hit the server in the middle of its writes.
        await Task.WhenAny(Task.WhenAll(posts), Task.WhenAll(posts.Take(20)));

        cluster.StopServer(immediate: true);
        var waiting = Enumerable.Range(0, 20).Select(i => Contract.DurabilityTests.TryPostAsync(client, Json.Body("u", "a", "during" + i))).ToArray();
        // The writer is retrying what it accepted.
        for (int i = 0; i < 600 && server.Output.IndexOf("Could not store", StringComparison.Ordinal) < 0; i++) await Task.Delay(100);
        Assert.All(waiting, p => Assert.False(p.IsCompleted));
        var exit = await server.TerminateAsync();
        // Gathered after the process has ended, when no post can still be waiting. Posts that got
        // no id are dropped, leaving only the events the server confirmed.
        var answered = (await Task.WhenAll(posts.Concat(waiting))).Where(id => id.HasValue).Select(id => id!.Value).ToList();

        Assert.Equal(1, exit);
        var line = Assert.Single(server.Output.Split('\n'), l => l.Contains("accepted events not confirmed stored", StringComparison.Ordinal));
        // The count must start with 1 to 9, so a line reporting 0 events left does not pass.
        Assert.Matches(@"Stopped with [1-9]\d* accepted events not confirmed stored in PostgreSQL database .*: the shutdown timeout ended the writer's retries; last error: ", line);
        Assert.DoesNotContain("pa55-Secret-word", server.Output);
        // The server process is gone, so the same cluster is started again and its table is read
        // directly.
        cluster.StartServer();
        await using var connection = new NpgsqlConnection(connectionString);
        await connection.OpenAsync();
        var stored = new HashSet<long>();
        await using (var read = new NpgsqlCommand("SELECT id FROM events", connection))
        await using (var rows = await read.ExecuteReaderAsync())
        {
            while (await rows.ReadAsync()) stored.Add(rows.GetInt64(0));
        }
        // Checks one direction only: each confirmed id must be in the table. Rows without a
        // confirmation are allowed, since a commit can succeed just before its answer is lost.
        Assert.All(answered, id => Assert.Contains(id, stored));
    }

    [Fact]
    public async Task ReadsDuringAnOutageAre503NamingTheStoreAndWorkAgainWhenItIsBack()
    {
        using var cluster = PostgresCluster.Start();
        var log = new EventServer.Tests.Reports.CapturedLog();
        // Passing the log selects the overload with a provider, which makes the in-process server
        // log at every level into it.
        await using var server = await StartOnAsync(cluster, log);
        (await server.Client.PostAsync(Json.Body("u", "a", MarketTestEvents.FirstOpen))).EnsureSuccessStatusCode();

        cluster.StopServer();
        string[] reads = ["/events", "/stats", "/report"];
        foreach (var read in reads)
        {
            var answer = await server.Client.GetAsync(read);
            Assert.Equal(HttpStatusCode.ServiceUnavailable, answer.StatusCode);
            Assert.NotNull(answer.Headers.RetryAfter?.Delta);
            var error = (await answer.Content.ReadFromJsonAsync<ErrorResponse>())!.Error;
            Assert.StartsWith("the event store (PostgreSQL database", error);
            Assert.Contains("cannot be read", error);
        }
        // One line for each failed read, without the driver's stack trace.
        Assert.Equal(reads.Length, log.Lines.Count(l => l.StartsWith("Warning", StringComparison.Ordinal) && l.Contains("cannot be read", StringComparison.Ordinal)));
        Assert.DoesNotContain(log.Lines, l => l.Contains("   at Npgsql", StringComparison.Ordinal));

        cluster.StartServer();
        // Asked once with no polling: StartServer returns only after pg_ctl has waited for the
        // start, and the first read of each path must then succeed.
        foreach (var read in reads) Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync(read)).StatusCode);
    }

    /// <summary>A server on a new database of <paramref name="cluster"/> (a cluster of the test's own, so its outages reach no other test).</summary>
    private static async Task<LoopbackEventServer> StartOnAsync(PostgresCluster cluster, params (string Key, string Value)[] extra) =>
        await StartOnAsync(cluster, null, extra);

    private static async Task<LoopbackEventServer> StartOnAsync(PostgresCluster cluster, ILoggerProvider? logs, params (string Key, string Value)[] extra)
    {
        var settings = new Dictionary<string, string?>
        {
            ["EventServer:Store"] = "Postgres",
            ["EventServer:ConnectionString"] = await cluster.NewDatabaseAsync(),
        };
        // Applied last, so a test's own setting replaces a default with the same key.
        foreach (var (key, value) in extra) settings[key] = value;
        return await LoopbackEventServer.StartAsync(settings: settings, logs: logs);
    }

    /// <summary>Polls /health (60 s at most) until it answers <paramref name="status"/>.</summary>
    private static async Task<HealthReport> WaitForHealthAsync(LoopbackEventServer server, HttpStatusCode status)
    {
        // 600 tries with 100 ms between them give the 60 seconds, plus the time the requests take.
        for (int i = 0; i < 600; i++)
        {
            var response = await server.Client.GetAsync("/health");
            // The body is read as a report for the 503 answer too, which lets callers check the
            // state and error of a store that is down.
            if (response.StatusCode == status) return (await response.Content.ReadFromJsonAsync<HealthReport>())!;
            await Task.Delay(100);
        }
        throw new TimeoutException("/health never answered " + status);
    }
}
