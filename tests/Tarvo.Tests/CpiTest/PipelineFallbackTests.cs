using Engine;
using Tarvo.HyperCasual;

namespace Tarvo.Tests.CpiTest;

public sealed class PipelineFallbackTests
{
    [Fact]
    public async Task Without_the_analytics_service_the_pipelines_events_reach_the_server_through_the_kit()
    {
        await using var f = await KitFixture.StartAsync();
        var keys = Path.Combine(f.AssetsRoot, AdKeysMoltgrip.ResourcePath + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(keys)!);
        File.Copy(Path.Combine(ResourceStore.FindAssetsRoot(), AdKeysMoltgrip.ResourcePath + ".json"), keys);
        var host = f.NewHost();
        var kit = KitFixture.AddKit(host);

        // Wired as the shell does it: the desktop attribution service, the game's keys, no analytics service.
        var pipeline = new HyperCasual.Analytics(kit);
        var attribution = new SceneObject("Attribution").AddComponent<AttributionWrapper>();
        attribution.Service = new SettingsAttributionService(null);
        attribution.CreateKeys = AdKeys.Instantiate;
        attribution.ManualStart();
        pipeline.Start(new AnalyticsServiceWrapper(isDummy: true, service: null), attribution);

        pipeline.AddEvent(HyperCasual.Analytics.EventType.LevelStart);
        pipeline.AddEvent("tv_level_fail", [new HyperCasual.Analytics.Param("level_name", "L3")]);
        KitFixture.StepUntilSent(host, kit);

        // The pipeline hands over event names only: a typed event by its type's name, parameters dropped.
        Assert.Equal(["first_open", "session_start", "LevelStart", "tv_level_fail"], (await f.EventsOf(kit.UserId)).Select(e => e.EventName));
        Assert.DoesNotContain(f.Messages, m => m.Type is LogType.Error or LogType.Exception);
    }
}
