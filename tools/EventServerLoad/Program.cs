/*
 * Drives event servers with concurrent posts and checks their answers against what the database
 * holds afterwards. Main starts the cluster and the servers, RunAsync lets the workers post and
 * may interrupt the database, and ReportAsync prints the figures and decides the exit code. The
 * link between the two sides is the pair of user id and sequence number: each worker puts it into
 * its posts and its own result list, and the report looks it up among the stored rows. The servers
 * are terminated before the rows are read.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Http.Json;
using System.Text;
using System.Text.Json;
using EventServer;
using EventServer.Tests;
using EventServer.Tests.Postgres;
using Npgsql;

namespace EventServerLoad;

/// <summary>
/// Load test of the event server on PostgreSQL: a throwaway cluster, N server processes on one database, M clients
/// per instance posting as fast as they are answered for a fixed time (optionally with the database stopped for a
/// while in the middle), then the database is read back: every post answered 200 must be stored once, nothing else.
/// Loopback only; every count and time is bounded by the options.
/// </summary>
internal static class Program
{
    /// <summary>
    /// Given to the servers as a setting and sent by the clients as the x-api-key header, so both
    /// sides use the same value.
    /// </summary>
    private const string ApiKey = "load-test-key-0123456789abcdefghijklm";

    /// <summary>
    /// Exits with 2 for a bad command line, 0 when the report finds every count in order and 1 when
    /// it does not.
    /// </summary>
    public static async Task<int> Main(string[] args)
    {
        if (!LoadOptions.TryParse(args, out var options, out var error))
        {
            Console.Error.WriteLine(error);
            return 2;
        }
        Console.WriteLine($"{options.Instances} instances x {options.Clients} clients, {options.Seconds} s"
            + (options.OutageSeconds > 0 ? $", database stopped for {options.OutageSeconds} s in the middle" : "")
            + (options.QueueCapacity is { } queue ? $", write queue of {queue} per instance" : "")
            + (options.Durable ? ", database with fsync and synchronous commit" : ", database without fsync")
            + $"; {Environment.ProcessorCount} processors, load average {LoadAverage()}");

        // Declared outside the try block, so the cluster is disposed after the finally block has
        // disposed the servers that use it.
        using var cluster = PostgresCluster.Start(options.Durable);
        var connectionString = await cluster.NewDatabaseAsync();
        var folder = Path.Combine(Path.GetTempPath(), "event-load-" + Guid.NewGuid().ToString("N")[..8]);
        Directory.CreateDirectory(folder);
        var servers = new List<ServerProcess>();
        try
        {
            for (int i = 0; i < options.Instances; i++)
            {
                // Each server joins the list as soon as it has started, so if a later one fails to
                // start, the finally block still disposes the earlier ones.
                servers.Add(await ServerProcess.StartAsync(folder, new Dictionary<string, string?>
                {
                    ["EventServer__ApiKey"] = ApiKey,
                    ["EventServer__Store"] = "Postgres",
                    ["EventServer__ConnectionString"] = connectionString,
                    ["EventServer__WriteQueueCapacity"] = options.QueueCapacity?.ToString(CultureInfo.InvariantCulture),
                }));
            }
            var (results, outage) = await RunAsync(options, cluster, servers);
            foreach (var server in servers) await server.TerminateAsync();
            return await ReportAsync(options, results, outage, connectionString);
        }
        finally
        {
            // The servers go first because they were started with this folder, which is deleted
            // next.
            foreach (var server in servers) server.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    /// <summary>One answered (or failed) post.</summary>
    private readonly record struct Post(int Instance, string UserId, int Sequence, HttpStatusCode? Status, long? Id, double Milliseconds, bool RetryAfter, double AnsweredAt);

    /// <returns>Every client's posts, and the seconds into the run when the database was stopped and started again (both 0 without an outage).</returns>
    private static async Task<(List<Post>[] Results, (double Stopped, double Started) Outage)> RunAsync(LoadOptions options, PostgresCluster cluster, List<ServerProcess> servers)
    {
        // One HttpClient per instance, shared by that instance's workers. Its connection limit
        // equals the number of workers, so no post queues inside the client for a free connection,
        // which would inflate the measured latency.
        var clients = servers.Select(s => new HttpClient(new SocketsHttpHandler { MaxConnectionsPerServer = options.Clients })
        {
            BaseAddress = s.BaseAddress,
            Timeout = TimeSpan.FromSeconds(120),
            DefaultRequestHeaders = { { "x-api-key", ApiKey } },
        }).ToArray();
        // One slot per worker. Each worker fills only its own list, so no lock is needed, and the
        // lists are read after all workers have ended.
        var results = new List<Post>[options.Instances * options.Clients];
        var clock = Stopwatch.StartNew();
        var outage = (Stopped: 0.0, Started: 0.0);
        var end = TimeSpan.FromSeconds(options.Seconds);
        var workers = Enumerable.Range(0, results.Length).Select(w => Task.Run(async () =>
        {
            // Workers are dealt out in turn: with 2 instances and 64 clients each, the even ones
            // of 0 to 127 post to the first instance and the odd ones to the second.
            int instance = w % options.Instances;
            var userId = "client-" + w.ToString(CultureInfo.InvariantCulture);
            var posts = results[w] = new List<Post>();
            // The number rises after a refusal or failure too and no post is repeated, so user id
            // and n name exactly one request. Time is checked only before a post, so the last
            // answer may come after the end.
            for (int n = 0; clock.Elapsed < end; n++)
            {
                // The parameters value is a string that itself contains JSON; the report parses n
                // out of it to find the post again.
                var body = JsonSerializer.Serialize(new
                {
                    userId, applicationName = "LoadTest", eventName = "load",
                    parameters = "{\"n\":" + n.ToString(CultureInfo.InvariantCulture) + "}",
                });
                var started = clock.Elapsed;
                try
                {
                    using var response = await clients[instance].PostAsync("/send-event", new StringContent(body, Encoding.UTF8, "application/json"));
                    long? id = response.StatusCode == HttpStatusCode.OK ? (await response.Content.ReadFromJsonAsync<AcceptedEvent>())!.Id : null;
                    // Recorded before the delay below, so the pause after a refusal does not count
                    // as latency.
                    posts.Add(new Post(instance, userId, n, response.StatusCode, id, (clock.Elapsed - started).TotalMilliseconds, response.Headers.RetryAfter != null, clock.Elapsed.TotalSeconds));
                    // A refused client waits as it is told, as the kit's owners would have it do; the run's end bounds the wait.
                    if (response.StatusCode == HttpStatusCode.ServiceUnavailable) await Task.Delay(TimeSpan.FromMilliseconds(200));
                }
                catch (HttpRequestException)
                {
                    // Without an answer there is no status or id. Such a post is counted as
                    // "other", and a single one makes the run's verdict a fault.
                    posts.Add(new Post(instance, userId, n, null, null, (clock.Elapsed - started).TotalMilliseconds, false, clock.Elapsed.TotalSeconds));
                }
            }
        })).ToArray();

        if (options.OutageSeconds > 0)
        {
            // Centres the outage: with 10 seconds and an outage of 4, the database is stopped
            // after about 3 seconds and started again after about 7.
            await Task.Delay(TimeSpan.FromSeconds((options.Seconds - options.OutageSeconds) / 2.0));
            Console.WriteLine($"{clock.Elapsed.TotalSeconds:0.0} s: stopping the database");
            // Taken before the stop, while the end is taken after the start returns, so the window
            // includes the time both calls need.
            double stopped = clock.Elapsed.TotalSeconds;
            cluster.StopServer();
            await Task.Delay(TimeSpan.FromSeconds(options.OutageSeconds));
            cluster.StartServer();
            outage = (stopped, clock.Elapsed.TotalSeconds);
            Console.WriteLine($"{clock.Elapsed.TotalSeconds:0.0} s: database started again");
        }
        // Waits for posts still in flight and rethrows an exception that escaped a worker.
        await Task.WhenAll(workers);
        Console.WriteLine($"posting ended after {clock.Elapsed.TotalSeconds:0.0} s (the last answers included)");
        foreach (var client in clients) client.Dispose();
        return (results, outage);
    }

    private static async Task<int> ReportAsync(LoadOptions options, List<Post>[] results, (double Stopped, double Started) outage, string connectionString)
    {
        var all = results.SelectMany(r => r).ToList();
        for (int i = 0; i < options.Instances; i++)
        {
            var mine = all.Where(p => p.Instance == i).ToList();
            var ok = mine.Where(p => p.Status == HttpStatusCode.OK).ToList();
            // Rates divide by the requested seconds, not by the slightly longer time until the
            // last answer. The latencies cover accepted posts alone, so quick refusals don't
            // flatter them.
            Console.WriteLine($"instance {i + 1}: {ok.Count} accepted ({ok.Count / (double)options.Seconds:0} posts/s), "
                + $"{mine.Count(p => p.Status == HttpStatusCode.ServiceUnavailable)} answered 503, "
                + $"{mine.Count(p => p.Status is not (HttpStatusCode.OK or HttpStatusCode.ServiceUnavailable))} other; "
                + $"accepted latency p50 {Percentile(ok, 0.50):0.0} ms, p99 {Percentile(ok, 0.99):0.0} ms, max {Percentile(ok, 1):0} ms");
        }
        var accepted = all.Where(p => p.Status == HttpStatusCode.OK).ToList();
        var refused = all.Where(p => p.Status == HttpStatusCode.ServiceUnavailable).ToList();
        Console.WriteLine($"total: {accepted.Count} accepted ({accepted.Count / (double)options.Seconds:0} posts/s), {refused.Count} answered 503 "
            + $"({refused.Count(p => p.RetryAfter)} with Retry-After), {all.Count - accepted.Count - refused.Count} other; "
            + $"accepted latency p50 {Percentile(accepted, 0.50):0.0} ms, p99 {Percentile(accepted, 0.99):0.0} ms, max {Percentile(accepted, 1):0} ms");

        if (options.OutageSeconds > 0)
        {
            // Posts are sorted by when they were answered, not sent: one sent before the stop but
            // answered after it belongs to the outage. Each range includes its start and excludes
            // its end, so no post is counted twice.
            foreach (var (name, from, to) in new[] { ("before the outage", 0, outage.Stopped), ("during it", outage.Stopped, outage.Started), ("after it", outage.Started, double.MaxValue) })
            {
                var phase = all.Where(p => p.AnsweredAt >= from && p.AnsweredAt < to).ToList();
                // The last phase is open-ended for counting, but its rate uses the time up to the
                // planned end of the run.
                double seconds = Math.Min(to, options.Seconds) - from;
                Console.WriteLine($"  answered {name} ({seconds:0.0} s): {phase.Count(p => p.Status == HttpStatusCode.OK)} accepted "
                    + $"({phase.Count(p => p.Status == HttpStatusCode.OK) / seconds:0} posts/s), {phase.Count(p => p.Status == HttpStatusCode.ServiceUnavailable)} answered 503");
            }
        }

        // Read back every stored event of the run, by its sender and sequence number.
        var stored = new Dictionary<(string, int), List<long>>();
        await using (var connection = new NpgsqlConnection(connectionString))
        {
            await connection.OpenAsync();
            await using var read = new NpgsqlCommand("SELECT id, user_id, parameters FROM events", connection);
            await using var reader = await read.ExecuteReaderAsync();
            while (await reader.ReadAsync())
            {
                using var parameters = JsonDocument.Parse(reader.GetString(2));
                var key = (reader.GetString(1), parameters.RootElement.GetProperty("n").GetInt32());
                // Keeps every id found for a key instead of the latest one, so that duplicates
                // stay visible.
                if (!stored.TryGetValue(key, out var ids)) stored[key] = ids = new List<long>();
                ids.Add(reader.GetInt64(0));
            }
        }
        int storedCount = stored.Values.Sum(ids => ids.Count);
        // The first row of a key is the expected one: three ids under one key count as three
        // stored and two duplicated.
        int duplicated = stored.Values.Sum(ids => ids.Count - 1);
        // A post is lost if its key is missing, but also if the row exists under a different id
        // than the answer gave. Accepted posts have an id, because it is read from each 200.
        int lost = accepted.Count(p => !stored.TryGetValue((p.UserId, p.Sequence), out var ids) || !ids.Contains(p.Id!.Value));
        // Finds posts that were refused or got no answer but whose event was written all the same.
        int storedUnanswered = all.Count(p => p.Status != HttpStatusCode.OK && stored.ContainsKey((p.UserId, p.Sequence)));
        Console.WriteLine($"stored: {storedCount} events; accepted and stored {accepted.Count - lost}, lost {lost}, duplicated {duplicated}, "
            + $"stored without a 200 {storedUnanswered}");
        // Comparing the totals also catches rows whose key belongs to no post of this run, which
        // the three counts before it would miss.
        bool sound = lost == 0 && duplicated == 0 && storedUnanswered == 0 && storedCount == accepted.Count
            && all.All(p => p.Status is HttpStatusCode.OK or HttpStatusCode.ServiceUnavailable);
        Console.WriteLine(sound ? "result: every 200 stored once, nothing else stored" : "result: FAULT (see the counts above)");
        return sound ? 0 : 1;
    }

    /// <summary>
    /// Takes the nearest rank without interpolating: for 5 posts and q = 0.5, 2.5 rounds up to 3,
    /// which picks the third smallest. q must be above 0, and q = 1 gives the maximum. An empty
    /// list yields NaN, which is printed as such.
    /// </summary>
    private static double Percentile(List<Post> posts, double q)
    {
        if (posts.Count == 0) return double.NaN;
        var sorted = posts.Select(p => p.Milliseconds).Order().ToArray();
        return sorted[Math.Min(sorted.Length - 1, (int)Math.Ceiling(q * sorted.Length) - 1)];
    }

    private static string LoadAverage()
    {
        try
        {
            // The first three fields are the load averages over 1, 5 and 15 minutes. On a system
            // without this file the read throws an IOException and the run goes on with "unknown".
            return string.Join(' ', File.ReadAllText("/proc/loadavg").Split(' ').Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }
}
