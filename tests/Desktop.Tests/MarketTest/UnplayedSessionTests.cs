using EventServer.Tests;
using Moltgrip.Desktop.Simulation;
using Moltgrip.Desktop.Tests.Simulation;
using Tarvo.HyperCasual;

namespace Moltgrip.Desktop.Tests.MarketTest;

/// <summary>
/// The fights nobody plays — the warm-up at every start of the game, the playtest bot's runs — in a process set up
/// for a market test (no analytics service, the kit pointed at a real event server): none of them may reach the
/// server, or every start of the game would add a made-up installation to the market test's figures.
/// </summary>
[Collection(ProcessEnvironmentCollection.Name)]
public sealed class UnplayedSessionTests
{
    [Fact]
    public async Task A_game_session_posts_nothing_to_the_event_server_the_environment_names()
    {
        await using var server = await LoopbackEventServer.StartAsync();
        using var environment = new MarketTestEnvironment(server);
        // The session's host belongs to the thread that runs it. It plays on for two seconds of real time, far
        // longer than a post to loopback takes, so whatever its kit posted has arrived by the end.
        await Task.Factory.StartNew(() =>
        {
            using var session = new GameSession(RepositoryAssets.Root, "04", WarmUp.LevelIndex, seed: 1);
            var player = new ScriptedPlayer(session.Backend, 1);
            var until = DateTime.UtcNow.AddSeconds(2);
            while (DateTime.UtcNow < until)
            {
                session.Step(player);
                Thread.Sleep(5);
            }
        }, TaskCreationOptions.LongRunning);

        Assert.Empty(await server.AllEventsAsync());
    }
}
