/*
 * Checks over HTTP that an event answered with OK is really in the database: under concurrent
 * posting, after a restart, and while the server is stopping. The tests collect the ids from the
 * answers and compare them with what the server lists afterwards. The two restart tests start a
 * second server on the same file, and only after the first has been fully disposed, so what they
 * read must have come from disk.
 */
using System.Net;
using System.Net.Http.Json;

namespace EventServer.Tests;

public sealed class DurabilityTests
{
    [Fact]
    public async Task AThousandConcurrentPostsFromFiftyClientsAreEachStoredExactlyOnce()
    {
        await using var server = await LoopbackEventServer.StartAsync();
        const int Clients = 50, PostsPerClient = 20;
        var clients = Enumerable.Range(0, Clients).Select(_ => server.NewClient(LoopbackEventServer.ApiKey)).ToArray();
        try
        {
            // Clients run in parallel, but each one waits for its answer before posting again. The
            // order check at the end relies on that.
            var posts = Enumerable.Range(0, Clients).Select(c => Task.Run(async () =>
            {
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

            // 50 clients with 20 posts each must give 1000 different ids; a repeated id would
            // lower the count.
            Assert.Equal(Clients * PostsPerClient, answered.Distinct().Count());
            // With 1000 events, a page size of 300 makes the listing span several pages.
            var stored = await server.AllEventsAsync(pageSize: 300);
            // Only the answers are sorted, so this checks that nothing is lost or added and also
            // that the listing is in ascending id order.
            Assert.Equal(answered.Order(), stored.Select(e => e.Id));
            // Ids alone would not show one post stored twice in place of another; 1000 different
            // pairs of user and event name do.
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

    [Fact]
    public async Task ARestartKeepsEveryStoredEventAndIdsGoOn()
    {
        var folder = LoopbackEventServer.NewFolder();
        try
        {
            // The test does not create the nested folder, so the server has to.
            var path = Path.Combine(folder, "nested", "events.db");
            var first = await LoopbackEventServer.StartAsync(path);
            var responses = await Task.WhenAll(Enumerable.Range(0, 200).Select(i => first.Client.PostAsync(Json.Body("u", "a", "e" + i))));
            Assert.All(responses, r => Assert.Equal(HttpStatusCode.OK, r.StatusCode));
            var before = await first.AllEventsAsync();
            Assert.Equal(200, before.Count);
            await first.DisposeAsync();

            // SQLite keeps WAL mode in the database file, so it can still be read with no server
            // running.
            Assert.Equal("wal", JournalMode(path));
            await using var second = await LoopbackEventServer.StartAsync(path);
            Assert.Equal(before, await second.AllEventsAsync());
            var next = await (await second.Client.PostAsync(Json.Body("u", "a", "later"))).Content.ReadFromJsonAsync<AcceptedEvent>();
            // Ids must continue from the highest stored one and not start again after a restart.
            Assert.Equal(before.Max(e => e.Id) + 1, next!.Id);
        }
        finally
        {
            LoopbackEventServer.DeleteFolder(folder);
        }
    }

    [Fact]
    public async Task EveryPostAnsweredWhileTheServerStopsIsStored()
    {
        var folder = LoopbackEventServer.NewFolder();
        try
        {
            var path = Path.Combine(folder, "events.db");
            var first = await LoopbackEventServer.StartAsync(path);
            using var client = first.NewClient(LoopbackEventServer.ApiKey);
            // ToArray starts all the posts now; a lazy sequence would start none before the server
            // begins to stop.
            var posts = Enumerable.Range(0, 300).Select(i => TryPostAsync(client, Json.Body("u", "a", "e" + i))).ToArray();
            // Left unawaited so that stopping overlaps with the posts in flight.
            var stopping = first.DisposeAsync().AsTask();
            var answered = (await Task.WhenAll(posts)).Where(id => id.HasValue).Select(id => id!.Value).ToList();
            await stopping;

            await using var second = await LoopbackEventServer.StartAsync(path);
            var stored = (await second.AllEventsAsync()).Select(e => e.Id).ToHashSet();
            // The check goes one way only: an event may be stored although its answer was lost,
            // but an answered one must be there.
            Assert.All(answered, id => Assert.Contains(id, stored));
        }
        finally
        {
            LoopbackEventServer.DeleteFolder(folder);
        }
    }

    /// <summary>The id of an accepted post, or null when the stopping server refused or dropped it.</summary>
    private static async Task<long?> TryPostAsync(HttpClient client, string body)
    {
        // Connection failures and cancellations are expected during a stop and become null; any
        // other exception fails the test.
        try
        {
            var response = await client.PostAsync(body);
            if (response.StatusCode != HttpStatusCode.OK) return null;
            return (await response.Content.ReadFromJsonAsync<AcceptedEvent>())!.Id;
        }
        catch (Exception e) when (e is HttpRequestException or IOException or TaskCanceledException or System.Net.Sockets.SocketException)
        {
            return null;
        }
    }

    private static string JournalMode(string path)
    {
        // Without pooling, disposing the connection really closes the file, so no open handle
        // hinders the later deletion of the folder. ReadOnly makes a missing file an error instead
        // of creating it.
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection("Data Source=" + path + ";Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "PRAGMA journal_mode";
        return (string)command.ExecuteScalar()!;
    }
}
