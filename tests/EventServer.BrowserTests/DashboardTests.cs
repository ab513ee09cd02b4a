/*
 * Drives the dashboard in headless Chromium against a loopback event server. Each test opens its
 * own page through OpenAsync, submits a key, waits for a visible sign of the result and then reads
 * the page. Expected figures come from the server's /report endpoint, so page and report are
 * checked against each other. Console errors, page errors and failed requests gather in
 * OpenPage.Problems, which the tests that expect a clean run check last. One test starts a server
 * of its own, because the fixture's is already filled.
 */
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json;
using EventServer.Reports;
using EventServer.Tests;
using Microsoft.Playwright;

namespace EventServer.BrowserTests;

/// <summary>The dashboard as a person sees it in a real browser: key prompt, charts, tables and sentences.</summary>
public sealed class DashboardTests(DashboardFixture fixture) : IClassFixture<DashboardFixture>
{
    /// <summary>
    /// The web defaults match property names in camel case and without regard to case.
    /// </summary>
    private static readonly JsonSerializerOptions JsonOptions = new(JsonSerializerDefaults.Web);

    /// <summary>
    /// Disposing closes the browser context and its page with it. Problems is the list the page's
    /// handlers write to, so it keeps growing while the test runs.
    /// </summary>
    private sealed record OpenPage(IBrowserContext Context, IPage Page, List<string> Problems) : IAsyncDisposable
    {
        public ValueTask DisposeAsync() => Context.DisposeAsync();
    }

    /// <summary>A fresh context at the dashboard (of the fixture's server, or of <paramref name="server"/>); console errors and failed requests are collected.</summary>
    private async Task<OpenPage> OpenAsync(LoopbackEventServer? server = null)
    {
        var context = await fixture.Browser.NewContextAsync(new BrowserNewContextOptions { ViewportSize = new ViewportSize { Width = 1440, Height = 900 } });
        var page = await context.NewPageAsync();
        var problems = new List<string>();
        // The handlers are attached before the page is opened, so errors during the first load are
        // caught too.
        page.Console += (_, message) => { if (message.Type == "error") problems.Add("console: " + message.Text); };
        page.PageError += (_, error) => problems.Add("page error: " + error);
        page.RequestFailed += (_, request) => problems.Add("request failed: " + request.Url);
        await page.GotoAsync((server ?? fixture.Server).BaseAddress.ToString());
        return new OpenPage(context, page, problems);
    }

    /// <summary>
    /// Returns after the click, without waiting for the server's answer. Callers must wait for what
    /// they expect, be it the drawing, an error or a message.
    /// </summary>
    private static async Task EnterKeyAsync(IPage page, string key)
    {
        await page.Locator("#key").FillAsync(key);
        await page.Locator("#key-form button[type=submit]").ClickAsync();
    }

    /// <summary>
    /// Waits for the page's own mark on the body that it has finished drawing; reading charts or
    /// tables earlier could find them half filled.
    /// </summary>
    private static Task WaitUntilDrawnAsync(IPage page) => page.WaitForSelectorAsync("body[data-ready='true']");

    /// <summary>
    /// Asks the fixture's server directly, so it does not fit a test that runs its own server.
    /// </summary>
    private async Task<MarketTestReport> ReportAsync(string query) =>
        (await fixture.Server.Client.GetFromJsonAsync<MarketTestReport>("/report" + query, JsonOptions))!;

    [Fact]
    public async Task Two_builds_are_drawn_and_compared_with_the_reports_figures()
    {
        await using var open = await OpenAsync();
        var page = open.Page;
        Assert.True(await page.Locator("#key-prompt").IsVisibleAsync());

        await EnterKeyAsync(page, LoopbackEventServer.ApiKey);
        await WaitUntilDrawnAsync(page);
        Assert.False(await page.Locator("#key-prompt").IsVisibleAsync());

        // The page met three builds, so it asked again for the first two.
        var report = await ReportAsync("?applicationName=Moltgrip_a&applicationName=Moltgrip_b");
        Assert.Equal("Moltgrip_a", await page.Locator("#build-a").InputValueAsync());
        Assert.Equal("Moltgrip_b", await page.Locator("#build-b").InputValueAsync());

        // Counts painted pixels because a canvas has no elements to look up. The threshold asks
        // for a real drawing, not a few stray dots.
        foreach (var chart in new[] { "chart-dropoff", "chart-retention", "chart-installs" })
            Assert.True(await PaintedPixelsAsync(page, chart) > 2000, chart + " is blank");

        // The retention table's totals, as shown, are /report's numbers.
        var totals = await page.Locator("#retention-table tr.total").AllAsync();
        // One total row per build, in the same order as the report's builds, which the loop relies
        // on.
        Assert.Equal(2, totals.Count);
        for (int i = 0; i < 2; i++)
        {
            var build = report.Builds[i];
            var cells = await totals[i].Locator("td").AllInnerTextsAsync();
            // The row is a label, the build, its installs and then one cell per retention figure.
            // A share of 0.4 with 2 of 5 retained is shown as "40.0 % 2/5", and a figure without a
            // share as a dash.
            string[] expected = [.. new[] { "All", build.ApplicationName, build.Installs.ToString(CultureInfo.InvariantCulture) }, .. build.Retention.Select(Shown)];
            Assert.Equal(expected, cells.Select(c => c.Trim()));
        }
        // Checks one cohort row as a sample: the first row of build 0 that is not its total.
        var firstCohort = report.Builds[0].Cohorts[0];
        var cohortCells = await page.Locator("#retention-table tr.build-0:not(.total)").First.Locator("td").AllInnerTextsAsync();
        Assert.Equal([.. new[] { firstCohort.InstallDay.ToString("yyyy-MM-dd", CultureInfo.InvariantCulture), "Moltgrip_a", firstCohort.Installs.ToString(CultureInfo.InvariantCulture) }, .. firstCohort.Retention.Select(Shown)],
            cohortCells.Select(c => c.Trim()));

        // Every comparison sentence is on the page; the demo's build b keeps more players on day 1.
        var sentences = await page.Locator("#sentences .sentence").AllInnerTextsAsync();
        // Compares the whole list, so a missing, extra or reordered sentence fails.
        Assert.Equal(report.Comparison!.Figures.Select(f => f.Sentence), sentences);
        Assert.StartsWith("Moltgrip_b keeps more players on day 1: ", sentences[0]);
        // Both builds have a drop-off curve, so no cell explains a missing one, and each build has
        // its row.
        Assert.Equal(0, await page.Locator("#fits td.problem").CountAsync());
        Assert.Equal(2, await page.Locator("#fits tr.build-0, #fits tr.build-1").CountAsync());

        // The key must stay out of the address, where history and logs would keep it, and out of
        // localStorage, which outlives the session. Session storage is where it belongs.
        Assert.DoesNotContain(LoopbackEventServer.ApiKey, page.Url);
        Assert.Equal(LoopbackEventServer.ApiKey, await page.EvaluateAsync<string>("() => sessionStorage.getItem('moltgrip.eventServer.apiKey')"));
        Assert.Equal(0, await page.EvaluateAsync<int>("() => localStorage.length"));
        Assert.Empty(open.Problems);

        Directory.CreateDirectory(DashboardFixture.ArtifactFolder);
        var shot = await page.ScreenshotAsync(new PageScreenshotOptions { FullPage = true, Path = Path.Combine(DashboardFixture.ArtifactFolder, "dashboard.png") });
        // A rough lower bound on the PNG's size, to notice an empty picture.
        Assert.True(shot.Length > 10_000);
        // MOLTGRIP_DOCS_SCREENSHOT=path/to/docs/dashboard.png retakes the README's picture.
        var docs = Environment.GetEnvironmentVariable("MOLTGRIP_DOCS_SCREENSHOT");
        if (!string.IsNullOrEmpty(docs)) await File.WriteAllBytesAsync(docs, shot);
    }

    [Fact]
    public async Task A_wrong_key_brings_the_prompt_back_with_the_error_and_is_forgotten()
    {
        await using var open = await OpenAsync();
        var page = open.Page;

        await EnterKeyAsync(page, "not-the-key-0123456789abcdef");

        // Waiting for the error text first makes sure the refusal has arrived before the page is
        // read. Problems is not checked in this test, since Chromium logs a 401 response as a
        // console error.
        await page.WaitForSelectorAsync("#key-error:has-text('The server refused this key (401). Enter the right one.')");
        Assert.True(await page.Locator("#key-prompt").IsVisibleAsync());
        Assert.False(await page.Locator("#dashboard").IsVisibleAsync());
        // The refused key must be gone from session storage, or a reload could send it again.
        Assert.Null(await page.EvaluateAsync<string?>("() => sessionStorage.getItem('moltgrip.eventServer.apiKey')"));
        Assert.DoesNotContain("not-the-key", page.Url);
    }

    [Fact]
    public async Task A_range_without_installs_shows_an_empty_state_and_a_build_without_a_curve_says_why()
    {
        await using var open = await OpenAsync();
        var page = open.Page;
        await EnterKeyAsync(page, LoopbackEventServer.ApiKey);
        await WaitUntilDrawnAsync(page);

        // A start date later than the seeded events leaves the range empty.
        await page.Locator("#from").FillAsync("2030-01-01");
        await page.Locator("#filters button[type=submit]").ClickAsync();
        await page.WaitForSelectorAsync("#message:has-text('No installs in this range. Pick other dates or builds.')");
        Assert.False(await page.Locator("#dashboard").IsVisibleAsync());
        // An empty range is a normal result, so the message must not carry the error class. A
        // missing class attribute counts as empty.
        Assert.DoesNotContain("error", await page.Locator("#message").GetAttributeAsync("class") ?? "");

        // Clears the date again and picks the solo build alone, with no second build to compare.
        await page.Locator("#from").FillAsync("");
        await page.Locator("#build-a").SelectOptionAsync(DashboardFixture.SoloBuild);
        await page.Locator("#build-b").SelectOptionAsync("");
        await page.Locator("#filters button[type=submit]").ClickAsync();
        // The page was already drawn once, so the ready mark alone would not prove that the new
        // answer is in. The problem cell belongs to this selection.
        await page.WaitForSelectorAsync("#fits td.problem");
        await WaitUntilDrawnAsync(page);
        // The build's one install has a first open and a session start but no cleared level, so
        // there are no differing distances to fit.
        Assert.Equal(
            "No curve drawn: every install cleared 0 levels; a curve needs installs that got different distances.",
            await page.Locator("#fits td.problem").InnerTextAsync());
        Assert.False(await page.Locator("#comparison").IsVisibleAsync());
        Assert.Empty(open.Problems);
    }

    [Fact]
    public async Task A_page_opened_before_the_first_event_offers_the_builds_once_they_arrive_and_shows_their_names_as_text()
    {
        // Starts without events. The page is declared after the server and so disposed first,
        // while the server is still up.
        await using var server = await LoopbackEventServer.StartAsync();
        await using var open = await OpenAsync(server);
        var page = open.Page;
        await EnterKeyAsync(page, LoopbackEventServer.ApiKey);
        await page.WaitForSelectorAsync("#message:has-text('No events yet.')");

        // Two players whose first opens have not arrived: there is data, but nothing an install figure can count. The
        // builds' names are the clients' text: markup, and as long as the server takes without a space to break at.
        const string markup = "<img src=x onerror=\"document.body.dataset.hacked=1\"><b>A</b>";
        var longName = new string('W', 128);
        var players = new[] { ("p1", markup), ("p2", longName) };
        // Session starts alone make the players known but give no install. A rejected event would
        // fail here, not later as a confusing wait.
        foreach (var (user, build) in players) (await server.Client.PostAsync(Json.Body(user, build, MarketTestEvents.SessionStart))).EnsureSuccessStatusCode();
        await page.Locator("#filters button[type=submit]").ClickAsync();
        await page.WaitForSelectorAsync("#message:has-text('No installs yet: 2 players have events but no first_open on record')");

        // The first opens turn the same two players into installs, and submitting the filters
        // again must pick up the new builds without a reload.
        foreach (var (user, build) in players) (await server.Client.PostAsync(Json.Body(user, build, MarketTestEvents.FirstOpen))).EnsureSuccessStatusCode();
        await page.Locator("#filters button[type=submit]").ClickAsync();
        await page.WaitForSelectorAsync("#dashboard:visible");
        await WaitUntilDrawnAsync(page);

        // The options' text equals the raw names, so the markup was shown as characters.
        Assert.Equal([markup, longName], await page.Locator("#build-a option").AllTextContentsAsync());
        Assert.Equal(longName, await page.Locator("#build-b").InputValueAsync());
        Assert.Equal("A · " + markup, await page.Locator(".card.build-0 h2").TextContentAsync());
        // Had the name been parsed as HTML, its img and b elements would be found here.
        Assert.Equal(0, await page.Locator("#dashboard img, #dashboard b").CountAsync());
        // The image's onerror handler would set this value, so null means that it did not run.
        Assert.Null(await page.EvaluateAsync<string?>("() => document.body.dataset.hacked ?? null"));
        // The page keeps to the window's width: a name wraps rather than push everything sideways.
        Assert.True(await page.EvaluateAsync<bool>("() => document.documentElement.scrollWidth <= window.innerWidth"),
            "the page is wider than the window: " + await page.EvaluateAsync<int>("() => document.documentElement.scrollWidth") + " px");
        Assert.Empty(open.Problems);
    }

    /// <summary>A retention cell as the page writes it: the share to one decimal, then retained/eligible.</summary>
    private static string Shown(RetentionFigure r) =>
        r.Share is { } share ? (share * 100).ToString("0.0", CultureInfo.InvariantCulture) + " % " + r.Retained + "/" + r.Eligible : "–";

    /// <summary>
    /// Reads the canvas as RGBA bytes and looks at each pixel's alpha, at indices 3, 7, 11 and so
    /// on. Untouched canvas is transparent, so a blank chart counts 0. The count is in canvas
    /// pixels, whatever their colour.
    /// </summary>
    private static Task<int> PaintedPixelsAsync(IPage page, string canvasId) => page.EvaluateAsync<int>("""
        (id) => {
          const canvas = document.getElementById(id);
          const pixels = canvas.getContext("2d").getImageData(0, 0, canvas.width, canvas.height).data;
          let painted = 0;
          for (let i = 3; i < pixels.length; i += 4) if (pixels[i] > 0) painted++;
          return painted;
        }
        """, canvasId);
}
