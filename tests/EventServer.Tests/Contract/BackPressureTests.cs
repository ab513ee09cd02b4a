using System.Net;
using System.Net.Http.Json;

namespace EventServer.Tests.Contract;

/// <summary>A full write queue, on every store: refused at once with 503 and Retry-After, never accepted and lost.</summary>
public abstract class BackPressureTests(TestStore store)
{
    [Fact]
    public async Task WhileTheDatabaseHoldsOffWritesAFullQueueRefusesPostsAndEveryQueuedPostIsStoredAfter()
    {
        var settings = await store.NewDatabaseAsync();
        settings["EventServer:WriteQueueCapacity"] = "3";
        settings["EventServer:MaxBatchSize"] = "1";
        settings["EventServer:RetryAfterSeconds"] = "7";
        await using var server = await LoopbackEventServer.StartAsync(settings: settings);
        var posts = new List<Task<HttpResponseMessage>>();
        HttpResponseMessage refused;
        await using (await store.BlockWritesAsync(server, settings))
        {
            // One batch waits on the database and three posts wait in the queue: that is all the queue takes.
            for (int i = 0; i < 4; i++)
            {
                posts.Add(server.Client.PostAsync(Json.Body("u", "a", "e" + i)));
                await WaitForQueuedAsync(server, i + 1);
            }
            refused = await server.Client.PostAsync(Json.Body("u", "a", "refused"));
            Assert.All(posts, p => Assert.False(p.IsCompleted));
        }

        Assert.Equal(HttpStatusCode.ServiceUnavailable, refused.StatusCode);
        Assert.Equal(TimeSpan.FromSeconds(7), refused.Headers.RetryAfter?.Delta);
        Assert.Contains("write queue is full", (await refused.Content.ReadFromJsonAsync<ErrorResponse>())!.Error);
        var answers = await Task.WhenAll(posts);
        Assert.All(answers, a => Assert.Equal(HttpStatusCode.OK, a.StatusCode));
        var ids = new List<long>();
        foreach (var a in answers) ids.Add((await a.Content.ReadFromJsonAsync<AcceptedEvent>())!.Id);
        var stored = await server.AllEventsAsync();
        Assert.Equal(ids, stored.Select(e => e.Id));
        Assert.Equal(["e0", "e1", "e2", "e3"], stored.Select(e => e.EventName));
    }

    /// <summary>Polls /health (10 s at most) until <paramref name="count"/> events wait for the writer.</summary>
    private static async Task WaitForQueuedAsync(LoopbackEventServer server, int count)
    {
        HealthReport? health = null;
        for (int i = 0; i < 1000; i++)
        {
            health = await server.Client.GetFromJsonAsync<HealthReport>("/health");
            if (health!.Queued >= count) return;
            await Task.Delay(10);
        }
        Assert.Fail($"the queue holds {health?.Queued} events, not {count}");
    }
}
