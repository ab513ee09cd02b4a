using System.Text;
using BenchmarkDotNet.Attributes;
using EventServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Benchmarks.EventServer;

/// <summary>
/// The event server under a bounded loopback load: one post at a time (the latency a kit sees; read the median), and
/// 1,000 posts from <see cref="Clients"/> concurrent clients per operation batch (the accepted posts per second is
/// 1 / mean). Every accepted post is committed to the database (WAL, full sync) before it is answered.
/// </summary>
public class SendEventLoadBenchmark
{
    private const int Clients = 32;
    private const int PostsPerBatch = 1000;

    private readonly string folder = Path.Combine(Path.GetTempPath(), "moltgrip-bench-events-" + Guid.NewGuid().ToString("N"));
    private WebApplication app = null!;
    private HttpClient[] clients = null!;
    private byte[] body = null!;
    private int next;

    [GlobalSetup]
    public void Setup()
    {
        Directory.CreateDirectory(folder);
        app = EventServerApp.Build([], builder =>
        {
            builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["EventServer:ApiKey"] = "bench-key-0123456789abcdefghijklmnopqrs",
                ["EventServer:DatabasePath"] = Path.Combine(folder, "events.db"),
            });
            builder.Logging.ClearProviders();
        });
        app.Urls.Add("http://127.0.0.1:0");
        app.StartAsync().GetAwaiter().GetResult();
        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single());
        clients = Enumerable.Range(0, Clients).Select(_ =>
        {
            var client = new HttpClient { BaseAddress = address };
            client.DefaultRequestHeaders.Add("x-api-key", "bench-key-0123456789abcdefghijklmnopqrs");
            return client;
        }).ToArray();
        body = Encoding.UTF8.GetBytes(
            """{"userId":"3f2b8c1e-5d6a-4b7c-9e8f-0a1b2c3d4e5f","applicationName":"Moltgrip_cpi","eventName":"level_start","parameters":"{\"level_name\":\"Level 12\"}"}""");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        foreach (var client in clients) client.Dispose();
        app.StopAsync().GetAwaiter().GetResult();
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(folder, recursive: true);
    }

    [Benchmark]
    public async Task OnePost() => await PostAsync(clients[0]);

    [Benchmark(OperationsPerInvoke = PostsPerBatch)]
    public async Task ThousandPostsFrom32Clients()
    {
        next = 0;
        await Task.WhenAll(clients.Select(async client =>
        {
            while (Interlocked.Increment(ref next) <= PostsPerBatch) await PostAsync(client);
        }));
    }

    private async Task PostAsync(HttpClient client)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new("application/json");
        using var response = await client.PostAsync("/send-event", content);
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException("post refused: " + (int)response.StatusCode);
    }
}
