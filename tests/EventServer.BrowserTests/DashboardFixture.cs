using EventServer.Demo;
using EventServer.Reports;
using EventServer.Tests;
using Microsoft.Playwright;

namespace EventServer.BrowserTests;

/// <summary>
/// One event server on loopback over a demo market test (the seed-demo default: 5000 players in two builds, and a
/// third build with a single install), and one headless Debian Chromium driven by Playwright, shared by the tests of
/// a class; each test opens its own browser context, so no session storage leaks between them.
/// </summary>
public sealed class DashboardFixture : IAsyncLifetime
{
    /// <summary>The build whose one install cannot give a drop-off curve.</summary>
    public const string SoloBuild = "Moltgrip_solo";

    private readonly string folder = LoopbackEventServer.NewFolder();
    private IPlaywright? playwright;

    public LoopbackEventServer Server { get; private set; } = null!;

    public IBrowser Browser { get; private set; } = null!;

    /// <summary>Where the tests leave their screenshots.</summary>
    public static string ArtifactFolder => Path.Combine(AppContext.BaseDirectory, "artifacts");

    public async Task InitializeAsync()
    {
        var path = Path.Combine(folder, "events.db");
        var store = new EventServer.Storage.Sqlite.SqliteEventStore(path);
        var end = DateTimeOffset.UtcNow;
        SeedDemoCommand.Write(store, new DemoMarketTest(5000, 2, 14, 1, end).Events());
        SeedDemoCommand.Write(store, [
            new IncomingEvent(end.AddDays(-3), "solo-1", SoloBuild, MarketTestEvents.FirstOpen, null, null),
            new IncomingEvent(end.AddDays(-3), "solo-1", SoloBuild, MarketTestEvents.SessionStart, null, null),
        ]);
        Server = await LoopbackEventServer.StartAsync(path);

        playwright = await Playwright.CreateAsync();
        Browser = await playwright.Chromium.LaunchAsync(new BrowserTypeLaunchOptions
        {
            ExecutablePath = ChromiumPath(),
            Headless = true,
            Args = ["--disable-gpu", "--disable-dev-shm-usage", "--disable-background-networking", "--disable-component-update", "--disable-sync", "--no-first-run"],
        });
    }

    public async Task DisposeAsync()
    {
        if (Browser != null) await Browser.DisposeAsync();
        playwright?.Dispose();
        if (Server != null) await Server.DisposeAsync();
        LoopbackEventServer.DeleteFolder(folder);
    }

    /// <summary>Debian's Chromium (CHROMIUM_PATH overrides); Playwright's own browser downloads are not used.</summary>
    private static string ChromiumPath()
    {
        var given = Environment.GetEnvironmentVariable("CHROMIUM_PATH");
        if (!string.IsNullOrEmpty(given)) return given;
        // The real binary, not the launcher script in /usr/bin, which prints noise of its own.
        foreach (var candidate in new[] { "/usr/lib/chromium/chromium", "/usr/bin/chromium" })
        {
            if (File.Exists(candidate)) return candidate;
        }
        throw new InvalidOperationException("Chromium is not installed: apt-get install chromium, or set CHROMIUM_PATH to its binary.");
    }
}
