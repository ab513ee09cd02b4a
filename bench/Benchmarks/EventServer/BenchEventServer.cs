/*
 * Runs the event server inside the benchmark process, so that requests are timed over loopback
 * HTTP. The constructor creates the folder, lets the caller seed the database, starts the server
 * and then makes clients that send the same key the server was configured with. Benchmarks post
 * through the static PostAsync or use a client directly. Dispose takes it all down in reverse
 * order.
 */
using System.Text;
using EventServer;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace Benchmarks.EventServer;

/// <summary>The real event server on 127.0.0.1 at a free port with a database in a temporary folder, and keyed clients for it.</summary>
public sealed class BenchEventServer : IDisposable
{
    private const string ApiKey = "bench-key-0123456789abcdefghijklmnopqrs";

    /// <summary>
    /// The value of parameters is itself JSON held in a string, hence the escaped quotes. Encoded
    /// once, so that a post does not pay for it.
    /// </summary>
    private static readonly byte[] Body = Encoding.UTF8.GetBytes(
        """{"userId":"3f2b8c1e-5d6a-4b7c-9e8f-0a1b2c3d4e5f","applicationName":"Moltgrip_cpi","eventName":"level_start","parameters":"{\"level_name\":\"Level 12\"}"}""");

    private readonly string folder = Path.Combine(Path.GetTempPath(), "moltgrip-bench-events-" + Guid.NewGuid().ToString("N"));
    private readonly WebApplication app;

    /// <param name="clientCount">How many keyed clients to make.</param>
    /// <param name="seed">Fills the database (given its path) before the server starts.</param>
    public BenchEventServer(int clientCount, Action<string>? seed = null)
    {
        Directory.CreateDirectory(folder);
        // The seed needs the folder to exist and must write to the same path that the server is
        // given below.
        seed?.Invoke(Path.Combine(folder, "events.db"));
        app = EventServerApp.Build([], builder =>
        {
            builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
            {
                ["EventServer:ApiKey"] = ApiKey,
                ["EventServer:DatabasePath"] = Path.Combine(folder, "events.db"),
            });
            builder.Logging.ClearProviders();
        });
        // Port 0 lets the system pick a free port, so the real address can be read only after the
        // start.
        app.Urls.Add("http://127.0.0.1:0");
        app.StartAsync().GetAwaiter().GetResult();
        var address = new Uri(app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single());
        Clients = Enumerable.Range(0, clientCount).Select(_ =>
        {
            var client = new HttpClient { BaseAddress = address };
            client.DefaultRequestHeaders.Add("x-api-key", ApiKey);
            return client;
        }).ToArray();
    }

    public HttpClient[] Clients { get; }

    /// <summary>Posts one level event; throws unless the server accepted it.</summary>
    public static async Task PostAsync(HttpClient client)
    {
        using var content = new ByteArrayContent(Body);
        content.Headers.ContentType = new("application/json");
        using var response = await client.PostAsync("/send-event", content);
        if (!response.IsSuccessStatusCode) throw new InvalidOperationException("post refused: " + (int)response.StatusCode);
    }

    public void Dispose()
    {
        // The folder goes last, once the server that uses its database has stopped.
        foreach (var client in Clients) client.Dispose();
        app.StopAsync().GetAwaiter().GetResult();
        app.DisposeAsync().AsTask().GetAwaiter().GetResult();
        Directory.Delete(folder, recursive: true);
    }
}
