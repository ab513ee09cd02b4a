/*
 * Checks that an event answered with 200 is kept exactly once, in id order, under concurrent
 * clients, a restart, a stop in mid-traffic and a second writer on the same database. A derived
 * class passes in the store, and a test takes its settings from store.NewDatabaseAsync before it
 * starts a server. Tests that reopen a database hand the same path and settings to a second
 * server, and only after the first has stopped, so what they read is what the first one left
 * behind. TryPostAsync serves the two stop tests, where a post may fail without failing the test.
 */
using System.Net;
using System.Net.Http.Json;

namespace EventServer.Tests.Contract;

/// <summary>Concurrent posts, restarts and stops, on every store.</summary>
public abstract class DurabilityTests(TestStore store)
{
    /// <summary>
    /// The ids the clients were given are compared with the ids listed afterwards, and then the
    /// contents with what was sent, so a lost, doubled or reordered event shows up in one of the
    /// two.
    /// </summary>
    [Fact]
    public async Task AThousandConcurrentPostsFromFiftyClientsAreEachStoredExactlyOnce()
    {
        await using var server = await LoopbackEventServer.StartAsync(settings: await store.NewDatabaseAsync());
        const int Clients = 50, PostsPerClient = 20;
        // ToArray creates the clients once. Left lazy, the query would build new ones each time it
        // was walked, and the finally block would dispose the wrong set.
        var clients = Enumerable.Range(0, Clients).Select(_ => server.NewClient(LoopbackEventServer.ApiKey)).ToArray();
        try
        {
            var posts = Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
            {
                // The list belongs to one task and is handed back as its result, so nothing shared
                // is written to from several threads.
                var ids = new List<long>();
                for (int i = 0; i < PostsPerClient; i++)
                {
                    var response = await clients[c].PostAsync(Json.Body("client" + c, "Moltgrip", "post" + i));
                    Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                    ids.Add((await response.Content.ReadFromJsonAsync<AcceptedEvent>())!.Id);
                }
                return ids;
            })).ToArray();
            var answered = (await Task.WhenAll(posts)).SelectMany(x => x).ToList();

            // 50 clients times 20 posts is 1000 different ids. A smaller count means two posts
            // were answered with the same id.
            Assert.Equal(Clients * PostsPerClient, answered.Distinct().Count());
            // With 300 to a page the 1000 events span several pages, so the listing is tested
            // across page borders too.
            var stored = await server.AllEventsAsync(pageSize: 300);
            // Only the answered ids are sorted. The stored side is left as it came, so this also
            // requires the listing to be in ascending id order.
            Assert.Equal(answered.Order(), stored.Select(e => e.Id));
            // A pair such as ("client7", "post3") is sent once only. With 1000 rows already
            // established, 1000 distinct pairs rule out one post stored twice in the place of
            // another.
            var keys = stored.Select(e => (e.UserId, e.EventName)).ToHashSet();
            Assert.Equal(Clients * PostsPerClient, keys.Count);
            for (int c = 0; c < Clients; c++)
            {
                // Each client's own posts were sequential, so they were stored in its order.
                var own = stored.Where(e => e.UserId == "client" + c).Select(e => e.EventName);
                Assert.Equal(Enumerable.Range(0, PostsPerClient).Select(i => "post" + i), own);
            }
        }
        finally
        {
            foreach (var client in clients) client.Dispose();
        }
    }

    /// <summary>
    /// The second server must list the same events as the first did, and its next id must follow
    /// the highest one stored before the restart.
    /// </summary>
    [Fact]
    public async Task ARestartKeepsEveryStoredEventAndIdsGoOn()
    {
        using var temporary = new TemporaryFolder();
        var folder = temporary.Path;
        // The test does not create the "nested" folder itself, so starting the server has to work
        // with a path whose last folder may be missing.
        var path = Path.Combine(folder, "nested", "events.db");
        var settings = await store.NewDatabaseAsync();
        // Not declared with "await using", because this server must be stopped in the middle of
        // the test, before the second one opens the database.
        var first = await LoopbackEventServer.StartAsync(path, settings);
        var responses = await Task.WhenAll(Enumerable.Range(0, 200).Select(i => first.Client.PostAsync(Json.Body("u", "a", "e" + i))));
        Assert.All(responses, r => Assert.Equal(HttpStatusCode.OK, r.StatusCode));
        var before = await first.AllEventsAsync();
        Assert.Equal(200, before.Count);
        await first.DisposeAsync();

        // Only the SQLite store keeps its data at this path. WAL mode is recorded in the database
        // file, so a new connection still sees it after the server has gone.
        if (store == TestStore.Sqlite) Assert.Equal("wal", JournalMode(path));
        await using var second = await LoopbackEventServer.StartAsync(path, settings);
        Assert.Equal(before, await second.AllEventsAsync());
        var next = await (await second.Client.PostAsync(Json.Body("u", "a", "later"))).Content.ReadFromJsonAsync<AcceptedEvent>();
        // Ids neither restart nor leave a gap: if the highest stored id was 200, the next must be
        // 201.
        Assert.Equal(before.Max(e => e.Id) + 1, next!.Id);
    }

    /// <summary>
    /// Stops the server with 300 posts in flight and then looks up, through a new server, the ids
    /// that were answered.
    /// </summary>
    [Fact]
    public async Task EveryPostAnsweredWhileTheServerStopsIsStored()
    {
        using var temporary = new TemporaryFolder();
        var folder = temporary.Path;
        var path = Path.Combine(folder, "events.db");
        var settings = await store.NewDatabaseAsync();
        var first = await LoopbackEventServer.StartAsync(path, settings);
        using var client = first.NewClient(LoopbackEventServer.ApiKey);
        // ToArray starts all the posts here. A lazy query would not send them until Task.WhenAll
        // walked it, after the stop had begun.
        var posts = Enumerable.Range(0, 300).Select(i => TryPostAsync(client, Json.Body("u", "a", "e" + i))).ToArray();
        // Not awaited yet, so that stopping and posting overlap. It is awaited below, before the
        // second server opens the same database.
        var stopping = first.DisposeAsync().AsTask();
        var answered = (await Task.WhenAll(posts)).Where(id => id.HasValue).Select(id => id!.Value).ToList();
        await stopping;

        await using var second = await LoopbackEventServer.StartAsync(path, settings);
        var stored = (await second.AllEventsAsync()).Select(e => e.Id).ToHashSet();
        // The check goes one way on purpose: an answered id must be stored, but a stored event may
        // lack an answer, as the connection can break between the commit and the reply.
        Assert.All(answered, id => Assert.Contains(id, stored));
    }

    /// <summary>
    /// Readers page by "after this id", so an event that appears later with a lower id than one
    /// already read would be missed. The test holds such an event uncommitted and checks that the
    /// server's own later event waits for it.
    /// </summary>
    [Fact]
    public async Task AnAppendStillCommittingElsewhereHoldsBackLaterOnesSoIdsBecomeVisibleInOrder()
    {
        var settings = await store.NewDatabaseAsync();
        await using var server = await LoopbackEventServer.StartAsync(settings: settings);
        // The event "other" is appended but left uncommitted, and the function returned commits it
        // when called.
        var commitOther = await store.AppendUncommittedAsync(server, settings, "other");
        var post = server.Client.PostAsync(Json.Body("u", "a", "later"));

        // While the other writer's event (with its lower id) is not committed, this server's must not show either:
        // a reader that saw it would page past the other one.
        for (int i = 0; i < 30; i++)
        {
            // Thirty reads with 10 ms between them cover at least about 0.3 s. They also show that
            // the listing still answers while the append is pending.
            Assert.Empty(await server.AllEventsAsync());
            await Task.Delay(10);
        }
        // The post must not have been answered either: a 200 would give out an id that readers
        // cannot see yet.
        Assert.False(post.IsCompleted);
        await commitOther();

        var later = (await (await post).Content.ReadFromJsonAsync<AcceptedEvent>())!.Id;
        var stored = await server.AllEventsAsync();
        Assert.Equal(["other", "later"], stored.Select(e => e.EventName));
        Assert.Equal(later, stored[1].Id);
    }

    /// <summary>
    /// 16 writers post 60 events each, 960 in all, while one reader follows them by id. An event
    /// made visible behind the reader's position would be missing from what it has seen.
    /// </summary>
    [Fact]
    public async Task AReaderPagingWhileTwoInstancesInsertSeesEveryEventExactlyOnce()
    {
        using var temporary = new TemporaryFolder();
        var folder = temporary.Path;
        // Two servers on one database, each with its own writer; a reader pages through small pages meanwhile.
        var path = Path.Combine(folder, "events.db");
        var settings = await store.NewDatabaseAsync();
        // At most 8 events go in a batch, so the 960 posts take 120 commits or more, and the
        // reader has many chances to fall between two of them.
        settings["EventServer:MaxBatchSize"] = "8";
        await using var a = await LoopbackEventServer.StartAsync(path, settings);
        await using var b = await LoopbackEventServer.StartAsync(path, settings);
        const int Writers = 16, PostsPerWriter = 60;
        var writers = Enumerable.Range(0, Writers).Select(w => Task.Run(async () =>
        {
            // Even writers post to a and odd ones to b, eight each, so both instances insert at
            // the same time.
            var server = w % 2 == 0 ? a : b;
            var ids = new List<long>();
            for (int i = 0; i < PostsPerWriter; i++)
            {
                var response = await server.Client.PostAsync(Json.Body("w" + w, "Moltgrip", "e" + i));
                Assert.Equal(HttpStatusCode.OK, response.StatusCode);
                ids.Add((await response.Content.ReadFromJsonAsync<AcceptedEvent>())!.Id);
            }
            return ids;
        })).ToArray();
        var allWritten = Task.WhenAll(writers);

        var seen = new List<long>();
        long after = 0;
        bool writing = true;
        while (true)
        {
            // Read the flag before the page: a page read after the writers ended must be complete.
            writing = !allWritten.IsCompleted;
            var page = await a.Client.GetFromJsonAsync<EventPage>($"/events?limit=5&afterId={after}");
            seen.AddRange(page!.Events.Select(e => e.Id));
            // The position moves to NextAfterId if there is one, else to the last event of the
            // page: a final page ending at id 8 sets it to 8. An empty page ends the loop only if
            // the writers had finished before it was read; otherwise the reader asks again from
            // the same place.
            if (page.NextAfterId != null) after = page.NextAfterId.Value;
            else if (page.Events.Count > 0) after = page.Events[^1].Id;
            else if (!writing) break;
        }
        var written = (await allWritten).SelectMany(ids => ids).ToList();
        Assert.Equal(written.Count, seen.Count);
        // What was seen is not sorted, so the ids must also have reached the reader in ascending
        // order, without repeats.
        Assert.Equal(written.Order(), seen);
    }

    /// <summary>
    /// Runs the server as a separate process, because the signal and the exit code cannot be tested
    /// on one hosted inside the test.
    /// </summary>
    [Fact]
    public async Task SigtermStopsTheServerOnlyAfterEveryAcceptedPostIsStored()
    {
        using var temporary = new TemporaryFolder();
        var folder = temporary.Path;
        var settings = await store.NewDatabaseAsync();
        settings["EventServer:ApiKey"] = LoopbackEventServer.ApiKey;
        settings["EventServer:DatabasePath"] = Path.Combine(folder, "events.db");
        // Environment variables write the colon of a configuration key as two underscores:
        // "EventServer:ApiKey" becomes "EventServer__ApiKey".
        var environment = settings.ToDictionary(s => s.Key.Replace(":", "__", StringComparison.Ordinal), s => s.Value);
        var answered = new List<long>();
        using (var process = await ServerProcess.StartAsync(folder, environment))
        {
            using var client = new HttpClient { BaseAddress = process.BaseAddress };
            client.DefaultRequestHeaders.Add("x-api-key", LoopbackEventServer.ApiKey);
            var posts = Enumerable.Range(0, 400).Select(i => TryPostAsync(client, Json.Body("u", "a", "e" + i))).ToArray();
            // Stop once some posts are answered, with the rest in flight.
            await Task.WhenAny(Task.WhenAll(posts), Task.WhenAll(posts.Take(40)));
            // The signal is sent without waiting for the exit, so the answers below are collected
            // while the process shuts down.
            var exit = process.TerminateAsync();
            answered.AddRange((await Task.WhenAll(posts)).Where(id => id.HasValue).Select(id => id!.Value));
            Assert.Equal(0, await exit);
        }
        // Without this the last check would pass on an empty list and prove nothing.
        Assert.NotEmpty(answered);

        await using var reopened = await LoopbackEventServer.StartAsync(Path.Combine(folder, "events.db"), settings);
        var stored = (await reopened.AllEventsAsync()).Select(e => e.Id).ToHashSet();
        Assert.All(answered, id => Assert.Contains(id, stored));
    }

    /// <summary>The id of an accepted post, or null when the stopping server refused or dropped it.</summary>
    internal static async Task<long?> TryPostAsync(HttpClient client, string body)
    {
        try
        {
            var response = await client.PostAsync(body);
            if (response.StatusCode != HttpStatusCode.OK) return null;
            return (await response.Content.ReadFromJsonAsync<AcceptedEvent>())!.Id;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or System.Net.Sockets.SocketException)
        {
            // These exceptions are what a closing connection looks like to the client. Others are
            // not caught, so a real mistake still fails the test.
            return null;
        }
    }

    private static string JournalMode(string path)
    {
        // Read-only, so the check cannot change the file, and unpooled, so that no handle stays
        // open on it once the connection is disposed.
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + path + ";Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode";
        return (string)command.ExecuteScalar()!;
    }
}
