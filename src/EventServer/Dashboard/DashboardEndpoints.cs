using EventServer.Reports;
using EventServer.Storage;
using Microsoft.AspNetCore.Builder;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.FileProviders;

namespace EventServer.Dashboard;

/// <summary>
/// The market-test dashboard: GET / serves the page, GET /dashboard/… its script, style and chart library, and
/// GET /report the figures as JSON behind the "x-api-key" check. The page itself holds no data: it asks for the key,
/// keeps it in the browser session only and sends it as the header of its /report requests, so the key never
/// appears in a URL (and so in no access log).
/// </summary>
public static class DashboardEndpoints
{
    /// <summary>Folder of the static files beside the server's assembly (copied there by the build).</summary>
    public static string StaticFolder => Path.Combine(AppContext.BaseDirectory, "Dashboard", "wwwroot");

    // Only our own files run on the page: no inline script, no other origin.
    private const string ContentSecurityPolicy =
        "default-src 'none'; script-src 'self'; style-src 'self'; img-src 'self' data:; connect-src 'self'; base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    public static void Map(WebApplication app)
    {
        ArgumentNullException.ThrowIfNull(app);
        var files = new PhysicalFileProvider(StaticFolder);
        app.Use(async (context, next) =>
        {
            var path = context.Request.Path;
            if (path == "/" || path.StartsWithSegments("/dashboard"))
            {
                var headers = context.Response.Headers;
                headers.ContentSecurityPolicy = ContentSecurityPolicy;
                headers.XContentTypeOptions = "nosniff";
                headers["Referrer-Policy"] = "no-referrer";
                headers.CacheControl = "no-store";
            }
            await next(context);
        });
        app.UseStaticFiles(new StaticFileOptions { FileProvider = files, RequestPath = "/dashboard" });
        app.MapGet("/", () => Results.File(Path.Combine(StaticFolder, "index.html"), "text/html; charset=utf-8"));
        app.MapGet("/report", GetReport);
    }

    private static IResult GetReport(HttpContext context, ApiKeyCheck keys, IEventStore store, EventServerOptions options, TimeProvider clock)
    {
        if (!keys.IsAuthorized(context.Request)) return EventServerApp.Unauthorized();
        if (!ReportQuery.TryParse(context.Request.Query, out var query, out var error)) return EventServerApp.BadRequest(error!);
        var rows = store.ReadUserDays(query!.ApplicationNames, MarketTestEvents.ReportNames);
        return Results.Json(ReportBuilder.Build(rows, query, clock.GetUtcNow(), options.EngagementIntervalSeconds));
    }
}
