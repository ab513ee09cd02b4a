/*
 * Sends real HTTP requests to a server that each test starts for itself and disposes at its end.
 * The server's own Client sends an accepted key, while NewClient sends the key it is given. The
 * log test hands the server a CapturedLog and searches its lines once the server is gone.
 */
using System.Net;
using System.Net.Http.Json;

namespace EventServer.Tests.Reports;

/// <summary>GET /report's answers to bad filters and keys, and the page's own files.</summary>
public sealed class ReportEndpointTests
{
    [Theory]
    [InlineData("/report?from=2026-13-01", "'from' must be one date such as 2026-12-23")]
    [InlineData("/report?to=yesterday", "'to' must be one date such as 2026-12-23")]
    [InlineData("/report?from=2026-12-03&to=2026-12-02", "'from' is after 'to'")]
    [InlineData("/report?applicationName=A&applicationName=B&applicationName=C", "'applicationName' may be given once or twice (one build, or two to compare)")]
    [InlineData("/report?applicationName=A&applicationName=A", "'applicationName' names the same build twice")]
    public async Task Filters_that_do_not_parse_answer_400_naming_the_parameter(string url, string error)
    {
        await using var server = await LoopbackEventServer.StartAsync();

        var response = await server.Client.GetAsync(url);

        // The client's key is accepted, so the 400 comes from the filters; a refused key would
        // answer 401.
        Assert.Equal(HttpStatusCode.BadRequest, response.StatusCode);
        Assert.Equal(error, (await response.Content.ReadFromJsonAsync<ErrorResponse>())!.Error);
    }

    [Theory]
    [InlineData(null)]
    [InlineData("wrong-key-0123456789abcdefghijklmnop")]
    public async Task Report_wants_the_key_but_the_page_does_not(string? key)
    {
        await using var server = await LoopbackEventServer.StartAsync();
        using var client = server.NewClient(key);

        // A missing key and a wrong one must both end in 401, while the same client still gets the
        // page and its script.
        Assert.Equal(HttpStatusCode.Unauthorized, (await client.GetAsync("/report")).StatusCode);
        var page = await client.GetAsync("/");
        Assert.Equal(HttpStatusCode.OK, page.StatusCode);
        // GetValues throws when the header is missing and Single when it has several values, so
        // the policy must be sent exactly once.
        Assert.Contains("script-src 'self'", page.Headers.GetValues("Content-Security-Policy").Single());
        // The policy lets scripts come only from the page's own origin, so the chart library must
        // be served here, and without a key.
        Assert.Equal(HttpStatusCode.OK, (await client.GetAsync("/dashboard/lib/chart.umd.min.js")).StatusCode);
    }

    [Fact]
    public async Task Neither_the_key_nor_a_wrong_key_reaches_the_log_even_at_trace_level()
    {
        var log = new CapturedLog();
        const string wrong = "wrong-key-0123456789abcdefghijklmnop";
        // The inner block disposes the server before the log is read, so lines written during
        // shutdown are searched too.
        await using (var server = await LoopbackEventServer.StartAsync(logs: log))
        {
            using var stranger = server.NewClient(wrong);
            Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync("/")).StatusCode);
            Assert.Equal(HttpStatusCode.OK, (await server.Client.GetAsync("/report?applicationName=A")).StatusCode);
            // The wrong key must really reach the key check, the place where it could be logged.
            Assert.Equal(HttpStatusCode.Unauthorized, (await stranger.GetAsync("/report")).StatusCode);
        }

        // The request lines are there, so the log was listening.
        Assert.Contains(log.Lines, line => line.Contains("/report?applicationName=A", StringComparison.Ordinal));
        Assert.DoesNotContain(log.Lines, line => line.Contains(LoopbackEventServer.ApiKey, StringComparison.Ordinal) || line.Contains(wrong, StringComparison.Ordinal));
    }

}
