using System.Collections.Concurrent;
using System.Net;
using System.Net.Sockets;
using System.Text.Json;

namespace Game.Tests.Scenario;

/// <summary>
/// A stand-in for the makers' event server on loopback that is as strict as the server about what it takes:
/// POST /send-event with the right "x-api-key" (else 401), declared as application/json (else 415), a JSON body with
/// non-empty string "userId", "applicationName" and "eventName" (else 400). Accepted events are kept in arrival order.
/// </summary>
public sealed class LoopbackEventSink : IDisposable
{
    private readonly HttpListener listener = new();
    private readonly string apiKey;
    private readonly SemaphoreSlim arrived = new(0);
    private readonly Task loop;

    public LoopbackEventSink(string apiKey)
    {
        this.apiKey = apiKey;
        var probe = new TcpListener(IPAddress.Loopback, 0);
        probe.Start();
        int port = ((IPEndPoint)probe.LocalEndpoint).Port;
        probe.Stop();
        Url = $"http://127.0.0.1:{port}";
        listener.Prefixes.Add(Url + "/");
        listener.Start();
        loop = Task.Run(ServeAsync);
    }

    public string Url { get; }

    /// <summary>Accepted bodies: (userId, applicationName, eventName).</summary>
    public ConcurrentQueue<(string UserId, string ApplicationName, string EventName)> Events { get; } = new();

    /// <summary>Requests refused, with the status given.</summary>
    public ConcurrentQueue<int> Refused { get; } = new();

    public IReadOnlyList<string> EventNames => Events.Select(e => e.EventName).ToList();

    /// <summary>Waits up to a second of real time for the next request to be answered; false when none came.</summary>
    public bool WaitForRequest() => arrived.Wait(TimeSpan.FromSeconds(1));

    private async Task ServeAsync()
    {
        while (listener.IsListening)
        {
            HttpListenerContext context;
            try
            {
                context = await listener.GetContextAsync();
            }
            catch (Exception e) when (e is HttpListenerException or ObjectDisposedException or InvalidOperationException)
            {
                return;
            }
            int status = Answer(context.Request);
            if (status != 200) Refused.Enqueue(status);
            context.Response.StatusCode = status;
            context.Response.Close();
            arrived.Release();
        }
    }

    private int Answer(HttpListenerRequest request)
    {
        if (request.HttpMethod != "POST" || request.Url?.AbsolutePath != "/send-event") return 404;
        if (request.Headers["x-api-key"] != apiKey) return 401;
        if (request.ContentType == null || !request.ContentType.StartsWith("application/json", StringComparison.Ordinal)) return 415;
        try
        {
            using var body = JsonDocument.Parse(request.InputStream);
            string? Text(string name) => body.RootElement.TryGetProperty(name, out var p) && p.ValueKind == JsonValueKind.String ? p.GetString() : null;
            var (user, app, name) = (Text("userId"), Text("applicationName"), Text("eventName"));
            if (string.IsNullOrEmpty(user) || string.IsNullOrEmpty(app) || string.IsNullOrEmpty(name)) return 400;
            Events.Enqueue((user, app, name));
            return 200;
        }
        catch (JsonException)
        {
            return 400;
        }
    }

    public void Dispose()
    {
        listener.Stop();
        listener.Close();
        loop.Wait(TimeSpan.FromSeconds(5));
        arrived.Dispose();
    }
}
