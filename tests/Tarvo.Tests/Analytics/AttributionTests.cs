using Engine;
using Tarvo.HyperCasual;

namespace Tarvo.Tests.Analytics;

public class AttributionTests
{
    private static readonly AttributionReport FullReport = new()
    {
        Network = "net",
        AdGroup = "group",
        Campaign = "camp",
        Creative = "cre",
        ClickLabel = "click",
        TrackerName = "tracker",
        TrackerToken = "tok",
        CostType = "cpi",
        CostAmount = 0.5,
        CostCurrency = "USD",
        FbInstallReferrer = "fb",
    };

    [Fact]
    public void Start_configures_the_service_and_asks_for_the_attribution()
    {
        using var f = new PipelineFixture();
        f.Attribution.ManualStart();
        Assert.Equal(new AttributionConfig("abcdefghijkl", AttributionEnvironment.Production, true), f.AttributionService.Config);
        Assert.Equal(1, f.AttributionService.GetAttributionCalls);
        Assert.Contains(f.Env.Of(LogType.Info), m => m.Text == "AttributionService.GetAttribution requested");
    }

    [Theory]
    [InlineData(null, null)]
    [InlineData("", "")]
    [InlineData(null, "")]
    public void A_report_without_campaign_and_network_is_ignored(string? campaign, string? network)
    {
        using var f = new PipelineFixture();
        f.Attribution.ManualStart();
        f.AttributionService.Report(FullReport with { Campaign = campaign, Network = network });
        Assert.Null(f.Attribution.Attribution);

        f.AttributionService.Report(FullReport with { Campaign = "c2", Network = null });
        Assert.Equal("c2", f.Attribution.Attribution!.Campaign);
        // A later empty report does not clear what is known.
        f.AttributionService.Report(new AttributionReport());
        Assert.Equal("c2", f.Attribution.Attribution!.Campaign);
    }

    [Fact]
    public void A_report_is_copied_and_its_text_form_logged()
    {
        using var f = new PipelineFixture();
        f.AttributionService.Current = FullReport;
        f.Attribution.ManualStart();
        var info = f.Attribution.Attribution!;
        Assert.Null(info.AdId);
        const string expected = "[AttributeionInfo]\n\tAdId: \n\tNetwork: net\n\tAdGroup: group\n\tCampaign: camp\n\tCreative: cre\n"
            + "\tClickLabel: click\n\tTrackerName: tracker\n\tTrackerToken: tok\n\tCostType: cpi\n\tCostAmount: 0.5\n"
            + "\tCostCurrency: USD\n\tFbInstallReferrer: fb\n";
        Assert.Equal(expected, info.ToString());
        Assert.Contains(f.Env.Of(LogType.Info), m => m.Text == expected);
        Assert.Contains("\tCostAmount: 0\n", new AttributionWrapper.AttributionInfo().ToString());
    }

    [Fact]
    public void Events_by_token_skip_empty_tokens_and_a_missing_service_is_logged_not_thrown()
    {
        using var f = new PipelineFixture();
        f.Attribution.ManualStart();
        f.Attribution.SendEvent((string?)null);
        f.Attribution.SendEvent("");
        f.Attribution.SendEvent("tok123");
        Assert.Equal(["tok123"], f.AttributionService.Events.Select(e => e.EventToken));

        var bare = new SceneObject("Bare").AddComponent<AttributionWrapper>();
        bare.ManualStart();
        bare.SendAdRevenueEvent(1, "n", "u", "p");
        Assert.Contains(f.Env.Of(LogType.Exception), m => m.Text.Contains("no attribution service is set"));
    }

    [Fact]
    public void The_desktop_service_reports_its_settings_in_the_next_frame_or_nothing()
    {
        using var env = new AnalyticsTestHost();
        var settings = new AttributionSettings { campaign = "spring", network = "", costAmount = -1 };
        var service = new SettingsAttributionService(settings);
        var wrapper = new SceneObject("Attribution").AddComponent<AttributionWrapper>();
        wrapper.Service = service;
        wrapper.CreateKeys = () => new TestKeys();
        wrapper.ManualStart();
        Assert.Null(wrapper.Attribution);
        env.Step();
        Assert.Equal("spring", wrapper.Attribution!.Campaign);
        Assert.Null(wrapper.Attribution.Network);
        Assert.Null(wrapper.Attribution.CostAmount);

        var none = new SettingsAttributionService(null);
        AttributionReport? got = FullReport;
        Assert.Throws<InvalidOperationException>(() => none.GetAttribution(r => got = r));
        none.Initialize(new AttributionConfig("abcdefghijkl", AttributionEnvironment.Production, true), _ => throw new InvalidOperationException("no report expected"));
        none.GetAttribution(r => got = r);
        env.Step();
        Assert.Null(got);
        Assert.Null(new AttributionSettings().ToReport());
    }
}
