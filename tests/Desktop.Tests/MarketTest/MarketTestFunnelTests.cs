using System.Net.Http.Json;
using Engine;
using EventServer;
using EventServer.Tests;
using Moltgrip.Desktop.Simulation;
using Moltgrip.Desktop.Tests.Simulation;
using NewGame;
using Tarvo.HyperCasual;
using Xunit.Abstractions;

namespace Moltgrip.Desktop.Tests.MarketTest;

/// <summary>
/// The market-test path end to end: the shipped game on the headless backend with the desktop services of its main
/// scene, set up as the README's market-test command does (no analytics service, the kit pointed at the server),
/// played level after level by the playtest bot, posting to the real event server on loopback.
/// </summary>
[Collection(ProcessEnvironmentCollection.Name)]
public sealed class MarketTestFunnelTests(ITestOutputHelper output)
{
    private const double FrameSeconds = LevelRunner.FrameSeconds;

    [Fact]
    public async Task The_funnel_of_stats_counts_the_levels_each_player_cleared_in_the_game()
    {
        await using var server = await LoopbackEventServer.StartAsync();
        using var environment = new MarketTestEnvironment(server);
        var folders = new List<string>();
        try
        {
            // Two installations: one plays four levels in a row, the other one level.
            var played = new List<Session>();
            foreach (var (seed, levels) in new[] { (3, 4), (5, 1) })
            {
                var folder = LoopbackEventServer.NewFolder();
                folders.Add(folder);
                // The game's host belongs to the thread that runs it: play on one thread from start to end.
                played.Add(await Task.Factory.StartNew(() => Play(server, folder, seed, levels), TaskCreationOptions.LongRunning));
            }
            Assert.True(played.Sum(s => s.Won) >= 2, "the bot won fewer than two levels: " + string.Join(", ", played));

            var answer = await server.Client.GetStringAsync("/stats");
            output.WriteLine(string.Join(", ", played));
            output.WriteLine(answer);
            var stats = System.Text.Json.JsonSerializer.Deserialize<StatsReport>(answer, System.Text.Json.JsonSerializerOptions.Web);
            var funnel = Assert.Single(stats!.Funnels);
            Assert.All(played, s => Assert.Equal(s.ApplicationName, funnel.ApplicationName));
            Assert.Equal(2, funnel.Users);
            var expected = Enumerable.Range(1, played.Max(s => s.Won)).Select(k => (k, (long)played.Count(s => s.Won >= k)));
            Assert.Equal(expected, funnel.ClearedAtLeast.Select(s => (s.Levels, s.Users)));
        }
        finally
        {
            foreach (var folder in folders) LoopbackEventServer.DeleteFolder(folder);
        }
    }

    /// <summary>One installation's run: the game's product name, its user id and the levels it won and lost.</summary>
    private sealed record Session(string ApplicationName, string UserId, int Won, int Lost);

    /// <summary>
    /// Starts the game on <paramref name="dataDir"/>, lets the bot play <paramref name="levels"/> levels to their end
    /// and keeps the game running until the server has stored every level outcome the game reported.
    /// </summary>
    private static Session Play(LoopbackEventServer server, string dataDir, int seed, int levels)
    {
        GC.KeepAlive(typeof(Main).Assembly);
        GC.KeepAlive(typeof(SystemService).Assembly);
        var backend = new HeadlessBackend(540, 960);
        using var host = new EngineHost(backend, new EngineHostOptions { Seed = seed, LogConsole = null, AssetsRoot = RepositoryAssets.Root, DataDirectory = dataDir });
        Assert.True(host.LoadScene(LevelRunner.MainScenePath), "the main scene did not load");
        var player = new ScriptedPlayer(backend, seed);
        int won = 0, lost = 0;
        Level? current = null, finished = null;
        // Each level is decided well within two minutes of game time; the cap only stops a broken run.
        for (int frame = 0; frame < levels * 120 / FrameSeconds && won + lost < levels; frame++)
        {
            if (current == null && Main.GameManager?.CurrentLevel is { CurrentState: Level.State.Playing } level && level != finished) current = level;
            if (current != null) player.BeforeFrame(current, (float)FrameSeconds);
            // Between levels an interstitial may show; the player closes it as soon as it lets them.
            if (host.GetSystem<SimulatedAdNetwork>() is { CanClose: true } ads) ads.Close();
            host.Step(FrameSeconds);
            if (current == null || current.CurrentState == Level.State.Playing) continue;
            if (current.CurrentState == Level.State.Completed) won++;
            else lost++;
            finished = current;
            current = null;
        }
        Assert.Equal(levels, won + lost);

        var kit = host.Scene.FindObjectOfType<CpiTestKit>() ?? throw new InvalidOperationException("the game made no market-test kit");
        var userId = kit.UserId;
        // Posts complete on the network's time, not the game's: keep stepping until the server holds the outcomes.
        var deadline = DateTime.UtcNow.AddSeconds(60);
        while (Outcomes(server, userId) < won + lost && DateTime.UtcNow < deadline)
        {
            host.Step(FrameSeconds);
            Thread.Sleep(10);
        }
        Assert.Equal(won + lost, Outcomes(server, userId));
        return new Session(Application.ProductName, userId, won, lost);
    }

    /// <summary>Level ends and failures stored for <paramref name="userId"/>, under the names the game posts them.</summary>
    private static int Outcomes(LoopbackEventServer server, string userId)
    {
        var events = server.AllEventsAsync("userId=" + Uri.EscapeDataString(userId)).GetAwaiter().GetResult();
        return events.Count(e => e.EventName is "LevelEnd" or "tv_level_fail");
    }
}
