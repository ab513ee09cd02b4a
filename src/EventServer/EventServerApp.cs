using System.Buffers;
using System.Data.Common;
using System.Globalization;
using EventServer.Storage;
using EventServer.Dashboard;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.DependencyInjection.Extensions;
using Microsoft.Extensions.Logging;
using Microsoft.Net.Http.Headers;

namespace EventServer;

/// <summary>
/// Builds the event server: POST /send-event takes one market-test event, GET /events, GET /stats and GET /report read
/// what was stored (all four behind the "x-api-key" check), GET / is the dashboard page that shows the report
/// (<see cref="DashboardEndpoints"/>), GET /health answers without a key.
/// </summary>
/// <remarks>
/// Configuration comes from appsettings.json beside the program (whatever the working directory), the environment
/// and the command line as usual for the web host; the
/// "EventServer" section binds to <see cref="EventServerOptions"/>. Without "--urls" (or ASPNETCORE_URLS) the server
/// listens on <see cref="DefaultUrl"/>, loopback only. <see cref="Build"/> throws <see cref="InvalidOperationException"/>
/// with a message naming the setting when the configuration cannot work (no API key, an unusable database).
/// </remarks>
public static class EventServerApp
{
    /// <summary>Where the server listens when no address is configured: this machine only.</summary>
    public const string DefaultUrl = "http://127.0.0.1:5080";

    /// <summary>Largest page of GET /events when the request gives no "limit".</summary>
    public const int DefaultPageSize = 100;

    /// <param name="args">Command-line arguments ("--urls", "--EventServer:ApiKey=…", …).</param>
    /// <param name="configure">Runs before the options are read: tests add configuration or change logging here.</param>
    public static WebApplication Build(string[] args, Action<WebApplicationBuilder>? configure = null)
    {
        // The settings file sits beside the program; reading it from the working directory would lose its defaults
        // (quiet request logging among them) whenever the server is started from anywhere else.
        var builder = WebApplication.CreateBuilder(new WebApplicationOptions { Args = args, ContentRootPath = AppContext.BaseDirectory });
        configure?.Invoke(builder);

        var options = builder.Configuration.GetSection(EventServerOptions.Section).Get<EventServerOptions>() ?? new EventServerOptions();
        options.Validate();
        if (string.IsNullOrWhiteSpace(builder.Configuration[WebHostDefaults.ServerUrlsKey]))
            builder.WebHost.UseUrls(DefaultUrl);
        // A little room above the event limit so that our own check, with its clear answer, sees the oversized body first.
        builder.WebHost.ConfigureKestrel(kestrel => kestrel.Limits.MaxRequestBodySize = options.MaxBodyBytes + 1);

        builder.Services.AddSingleton(options);
        builder.Services.AddSingleton(new ApiKeyCheck(options.ApiKey));
        builder.Services.AddSingleton(new EventValidator(options));
        var store = EventStores.Open(options);
        // Made by a factory, so the container disposes it with itself, after the writer has drained its queue.
        builder.Services.AddSingleton<IEventStore>(_ => store);
        // The writer keeps real time for its retries whatever clock the reports are given.
        builder.Services.AddSingleton(services => new EventWriter(services.GetRequiredService<IEventStore>(), options, services.GetRequiredService<ILogger<EventWriter>>()));
        // Tests that need a fixed "now" register their own clock first.
        builder.Services.TryAddSingleton(TimeProvider.System);
        builder.Services.AddHostedService(services => services.GetRequiredService<EventWriter>());

        var app = builder.Build();
        app.Logger.LogInformation("Events are stored in the {Store}", store.Description);
        app.Use(AnswerStoreFailuresAsync);
        app.MapGet("/health", GetHealthAsync);
        app.MapPost("/send-event", SendEventAsync);
        app.MapGet("/events", GetEventsAsync);
        app.MapGet("/stats", GetStatsAsync);
        DashboardEndpoints.Map(app);
        return app;
    }

    private static async Task<IResult> SendEventAsync(
        HttpContext context, ApiKeyCheck keys, EventValidator validator, EventWriter writer, EventServerOptions options)
    {
        if (!keys.IsAuthorized(context.Request)) return Unauthorized();
        var receivedAt = DateTimeOffset.UtcNow;
        var request = context.Request;
        if (!IsJson(request.ContentType))
        {
            return Results.Json(new ErrorResponse($"the body must be declared as application/json (Content-Type is '{request.ContentType}')"),
                statusCode: StatusCodes.Status415UnsupportedMediaType);
        }
        if (request.ContentLength > options.MaxBodyBytes) return TooLarge(options);

        byte[] buffer = ArrayPool<byte>.Shared.Rent(options.MaxBodyBytes + 1);
        try
        {
            int length = 0;
            try
            {
                int read;
                while ((read = await request.Body.ReadAsync(buffer.AsMemory(length, buffer.Length - length), context.RequestAborted)) > 0)
                {
                    length += read;
                    if (length > options.MaxBodyBytes) return TooLarge(options);
                }
            }
            catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
            {
                return TooLarge(options);
            }
            catch (BadHttpRequestException e)
            {
                // Broken framing (a chunk size that is not hexadecimal, …): nothing of it is stored, and the client
                // learns what was wrong instead of an empty 400 (and the log gets no stack trace).
                return Results.Json(new ErrorResponse("the body could not be read: " + e.Message), statusCode: e.StatusCode);
            }

            var incoming = validator.Validate(buffer.AsMemory(0, length), receivedAt, out var error);
            if (incoming == null) return Results.Json(new ErrorResponse(error!), statusCode: StatusCodes.Status400BadRequest);

            try
            {
                // Not cancelled by a client that gives up: once queued, the event is stored whatever the client does.
                long id = await writer.AppendAsync(incoming);
                return Results.Json(new AcceptedEvent(id));
            }
            catch (WriteRefusedException e)
            {
                context.Response.Headers.RetryAfter = options.RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
                return Results.Json(new ErrorResponse(e.Message), statusCode: StatusCodes.Status503ServiceUnavailable);
            }
            catch (WriteUnconfirmedException e)
            {
                return Results.Json(new ErrorResponse(e.Message), statusCode: StatusCodes.Status500InternalServerError);
            }
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
        }
    }

    /// <summary>
    /// A read the store fails (the database is down, or went away during the query) is answered 503 with Retry-After
    /// and the store's error, as /health reports it, and logged in one line: the client learns what is wrong and
    /// when to try again instead of getting an empty 500, and the log gets no stack trace per request.
    /// </summary>
    private static async Task AnswerStoreFailuresAsync(HttpContext context, RequestDelegate next)
    {
        try
        {
            await next(context);
        }
        catch (Exception e) when (e is (DbException or TimeoutException) && !context.Response.HasStarted && !context.RequestAborted.IsCancellationRequested)
        {
            var services = context.RequestServices;
            var store = services.GetRequiredService<IEventStore>();
            services.GetRequiredService<ILoggerFactory>().CreateLogger(typeof(EventServerApp).FullName!)
                .LogWarning("{Method} {Path}: the {Store} cannot be read: {Error}", context.Request.Method, context.Request.Path.Value, store.Description, e.Message);
            context.Response.StatusCode = StatusCodes.Status503ServiceUnavailable;
            context.Response.Headers.RetryAfter = services.GetRequiredService<EventServerOptions>().RetryAfterSeconds.ToString(CultureInfo.InvariantCulture);
            await context.Response.WriteAsJsonAsync(new ErrorResponse($"the event store ({store.Description}) cannot be read: {e.Message}"));
        }
    }

    /// <summary>
    /// 200 with "ok" while the store answers and the last write worked; 503 with "unavailable" and the store's error
    /// otherwise, so a load balancer sends posts to another instance. Needs no key; shows no secrets.
    /// </summary>
    private static async Task<IResult> GetHealthAsync(IEventStore store, EventWriter writer, CancellationToken cancellationToken)
    {
        string? error = writer.StoreState;
        if (error == null)
        {
            using var timeout = CancellationTokenSource.CreateLinkedTokenSource(cancellationToken);
            timeout.CancelAfter(TimeSpan.FromSeconds(2));
            try
            {
                await store.CheckAsync(timeout.Token);
            }
            catch (Exception e) when (!cancellationToken.IsCancellationRequested)
            {
                error = e is OperationCanceledException ? "the store did not answer within 2 s" : e.Message;
            }
        }
        var health = new HealthReport(error == null ? "ok" : "unavailable", store.Kind.ToString(), error == null ? "up" : "down", error,
            writer.Queued, writer.Capacity);
        return Results.Json(health, statusCode: error == null ? StatusCodes.Status200OK : StatusCodes.Status503ServiceUnavailable);
    }

    private static async Task<IResult> GetEventsAsync(HttpContext context, ApiKeyCheck keys, IEventStore store, EventServerOptions options)
    {
        if (!keys.IsAuthorized(context.Request)) return Unauthorized();
        var query = context.Request.Query;
        if (!TryFilter(query, out var filter, out var error)) return BadRequest(error!);
        long afterId = 0;
        if (query.TryGetValue("afterId", out var after)
            && (!long.TryParse(after, NumberStyles.None, CultureInfo.InvariantCulture, out afterId)))
        {
            return BadRequest("'afterId' must be a whole number of 0 or more");
        }
        int limit = Math.Min(DefaultPageSize, options.MaxPageSize);
        if (query.TryGetValue("limit", out var limitText)
            && (!int.TryParse(limitText, NumberStyles.None, CultureInfo.InvariantCulture, out limit) || limit < 1 || limit > options.MaxPageSize))
        {
            return BadRequest($"'limit' must be a whole number from 1 to {options.MaxPageSize}");
        }
        var events = await store.QueryAsync(filter!, afterId, limit, context.RequestAborted);
        long? next = events.Count == limit ? events[^1].Id : null;
        return Results.Json(new EventPage(events, next));
    }

    private static async Task<IResult> GetStatsAsync(HttpContext context, ApiKeyCheck keys, IEventStore store)
    {
        if (!keys.IsAuthorized(context.Request)) return Unauthorized();
        if (!TryFilter(context.Request.Query, out var filter, out var error)) return BadRequest(error!);
        return Results.Json(await store.StatsAsync(filter!, context.RequestAborted));
    }

    /// <summary>"application/json", with no charset or the UTF-8 one: the body is read as UTF-8 JSON.</summary>
    private static bool IsJson(string? contentType)
    {
        if (!MediaTypeHeaderValue.TryParse(contentType, out var type)
            || !string.Equals(type.MediaType.Value, "application/json", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }
        var charset = type.Charset;
        return !charset.HasValue || charset.Equals("utf-8", StringComparison.OrdinalIgnoreCase)
            || charset.Equals("\"utf-8\"", StringComparison.OrdinalIgnoreCase);
    }

    private static bool TryFilter(IQueryCollection query, out EventFilter? filter, out string? error)
    {
        filter = null;
        // Each filter takes one value; a repeated one would be read as the values joined by commas and match nothing.
        foreach (var name in (string[])["userId", "applicationName", "eventName", "from", "to"])
        {
            if (query.TryGetValue(name, out var values) && values.Count > 1)
            {
                error = $"'{name}' may be given once (it is given {values.Count} times)";
                return false;
            }
        }
        if (!TryTime(query, "from", out var from, out error) || !TryTime(query, "to", out var to, out error)) return false;
        filter = new EventFilter(Text(query, "userId"), Text(query, "applicationName"), Text(query, "eventName"), from, to);
        return true;
    }

    private static bool TryTime(IQueryCollection query, string name, out DateTimeOffset? value, out string? error)
    {
        value = null;
        error = null;
        if (!query.TryGetValue(name, out var text) || string.IsNullOrEmpty(text)) return true;
        if (!DateTimeOffset.TryParse(text, CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var parsed))
        {
            error = $"'{name}' must be a time such as 2026-12-23T10:30:00Z";
            return false;
        }
        value = parsed;
        return true;
    }

    private static string? Text(IQueryCollection query, string name) =>
        query.TryGetValue(name, out var value) && !string.IsNullOrEmpty(value) ? value.ToString() : null;

    internal static IResult Unauthorized() =>
        Results.Json(new ErrorResponse("missing or wrong " + ApiKeyCheck.HeaderName + " header"), statusCode: StatusCodes.Status401Unauthorized);

    internal static IResult BadRequest(string error) => Results.Json(new ErrorResponse(error), statusCode: StatusCodes.Status400BadRequest);

    private static IResult TooLarge(EventServerOptions options) =>
        Results.Json(new ErrorResponse($"the body is larger than {options.MaxBodyBytes} bytes"), statusCode: StatusCodes.Status413PayloadTooLarge);
}
