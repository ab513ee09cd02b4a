using System.Net.Http.Json;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting.Server;
using Microsoft.AspNetCore.Hosting.Server.Features;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;

namespace EventServer.Tests;

/// <summary>
/// The real event server on 127.0.0.1 at a free port, with its database in a folder of its own that is deleted on
/// dispose (unless the caller owns the folder). Shared with the kit tests, which link this file.
/// </summary>
public sealed class LoopbackEventServer : IAsyncDisposable
{
    public const string ApiKey = "test-key-0123456789abcdefghijklmnopqrst";

    private readonly WebApplication app;
    private readonly string? ownedFolder;
    private bool disposed;

    private LoopbackEventServer(WebApplication app, Uri baseAddress, string databasePath, string? ownedFolder)
    {
        this.app = app;
        this.ownedFolder = ownedFolder;
        BaseAddress = baseAddress;
        DatabasePath = databasePath;
        Client = NewClient(ApiKey);
    }

    public Uri BaseAddress { get; }

    public string DatabasePath { get; }

    /// <summary>A client that sends the right key.</summary>
    public HttpClient Client { get; }

    /// <summary>
    /// Starts a server; with no <paramref name="databasePath"/> it gets a fresh database in a temporary folder. A
    /// <paramref name="clock"/> fixes the server's "now" (the reports' last full day); without one it is the real time.
    /// A <paramref name="logs"/> provider receives the server's log at every level; without one nothing is logged.
    /// </summary>
    public static async Task<LoopbackEventServer> StartAsync(
        string? databasePath = null, IDictionary<string, string?>? settings = null, TimeProvider? clock = null, ILoggerProvider? logs = null)
    {
        string? owned = null;
        if (databasePath == null)
        {
            owned = NewFolder();
            databasePath = Path.Combine(owned, "events.db");
        }
        var config = new Dictionary<string, string?>
        {
            ["EventServer:ApiKey"] = ApiKey,
            ["EventServer:DatabasePath"] = databasePath,
        };
        if (settings != null)
        {
            foreach (var (k, v) in settings) config[k] = v;
        }
        var app = EventServerApp.Build([], builder =>
        {
            builder.Configuration.AddInMemoryCollection(config);
            builder.Logging.ClearProviders();
            if (logs != null)
            {
                builder.Logging.AddProvider(logs);
                builder.Configuration.AddInMemoryCollection(new Dictionary<string, string?>
                {
                    ["Logging:LogLevel:Default"] = "Trace",
                    ["Logging:LogLevel:Microsoft"] = "Trace",
                    ["Logging:LogLevel:Microsoft.AspNetCore"] = "Trace",
                });
            }
            if (clock != null) builder.Services.AddSingleton(clock);
        });
        app.Urls.Add("http://127.0.0.1:0");
        await app.StartAsync();
        var address = app.Services.GetRequiredService<IServer>().Features.Get<IServerAddressesFeature>()!.Addresses.Single();
        return new LoopbackEventServer(app, new Uri(address), databasePath, owned);
    }

    /// <summary>A folder under the temporary folder for one test's files.</summary>
    public static string NewFolder()
    {
        var folder = Path.Combine(Path.GetTempPath(), "moltgrip-events-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(folder);
        return folder;
    }

    /// <summary>A client for this server sending <paramref name="apiKey"/> as "x-api-key" (none when null).</summary>
    public HttpClient NewClient(string? apiKey)
    {
        var client = new HttpClient { BaseAddress = BaseAddress };
        if (apiKey != null) client.DefaultRequestHeaders.Add("x-api-key", apiKey);
        return client;
    }

    /// <summary>Every stored event matching <paramref name="query"/> (extra query text such as "userId=u1"), walking all pages.</summary>
    public async Task<List<StoredEvent>> AllEventsAsync(string query = "", int pageSize = 1000)
    {
        var all = new List<StoredEvent>();
        long after = 0;
        while (true)
        {
            var url = $"/events?limit={pageSize}&afterId={after}" + (query.Length > 0 ? "&" + query : "");
            var page = await Client.GetFromJsonAsync<EventPage>(url) ?? throw new InvalidOperationException("empty page");
            all.AddRange(page.Events);
            if (page.NextAfterId == null) return all;
            after = page.NextAfterId.Value;
        }
    }

    /// <summary>Stops the server the way a clean shutdown does (the write queue is written out first); safe to call twice.</summary>
    public async ValueTask DisposeAsync()
    {
        if (disposed) return;
        disposed = true;
        Client.Dispose();
        await app.StopAsync();
        await app.DisposeAsync();
        if (ownedFolder != null) DeleteFolder(ownedFolder);
    }

    public static void DeleteFolder(string folder)
    {
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temporary folder is harmless.
        }
    }
}
