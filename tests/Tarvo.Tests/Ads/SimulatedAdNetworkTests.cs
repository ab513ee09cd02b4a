/*
 * Checks the simulated ad network against the ad service, the analytics events and the attribution
 * records. Shell starts a game host with the network in it; tests then let simulated time pass
 * with Play or Step and act as the user through Close, ClickAd or ClickBanner. Results of such a
 * call arrive in a later frame, so a test steps the host before it reads them. Callback timing and
 * settings validation are tested on a network built without the shell.
 */
using Engine;
using Tarvo.HyperCasual;

namespace Tarvo.Tests.Ads;

public class SimulatedAdNetworkTests
{
    /// <summary>
    /// The network is handed over as the SDK and also added as a host system before Start, since
    /// its delays run on the host's frames. Changes from configure go in before the constructor
    /// checks the settings. The 0.5 s initialization is over when Start returns.
    /// </summary>
    private static (ShellFixture F, SimulatedAdNetwork Net) Shell(Action<SimulatedAdNetworkSettings>? configure = null)
    {
        var settings = new SimulatedAdNetworkSettings { initializeDelaySeconds = 0.5f, loadDelaySeconds = 1f, adDurationSeconds = 3f, revenuePerImpression = 0.015, countryCode = "DE" };
        configure?.Invoke(settings);
        var net = new SimulatedAdNetwork(settings);
        var f = new ShellFixture(sdk: net);
        f.Host.AddSystem(net);
        f.Start();
        return (f, net);
    }

    [Fact]
    public void Start_up_loads_and_shows_an_interstitial_that_closes_after_its_countdown_and_pays()
    {
        var (f, net) = Shell();
        using var _ = f;
        Assert.True(net.IsInitialized);
        Assert.Equal("DE", net.CountryCode);
        f.Play(1.5);
        var unit = net.Units.Single(u => u.Format == SimulatedAdFormat.Interstitial);
        Assert.Equal(SimulatedAdUnitState.Loaded, unit.State);
        f.Play(1);
        Assert.True(f.Service.InterstitialReady);

        // The 3 s ad refuses to close in its first frame but takes a click. After Play(3) the
        // close is accepted, and two more frames bring the hidden callback and let the waiting
        // coroutine end.
        var task = f.Service.StartTask(f.Ads!.CoShowInterstitial("menu"));
        f.Step();
        Assert.Same(unit, net.ShowingAd);
        Assert.False(net.CanClose);
        Assert.False(net.Close());
        Assert.True(net.ClickAd());
        f.Play(3);
        Assert.True(net.CanClose);
        Assert.True(net.Close());
        f.StepFrames(2);

        Assert.False(task.IsRunning);
        Assert.True(f.Ads.LastAdShown);
        Assert.Equal(AdService.ReloadDelay, f.Ads.InterstitialLoadTimer, 2);
        Assert.Equal(("revenue", (object)0.015), f.Params("tv_revenue")[1]);
        Assert.Equal("interstitial", f.Params("tv_ad_click").Single().Value);
        Assert.Equal("menu", f.Attribution.AdRevenues.Single(r => r.AdRevenueUnit == TestAdKeys.Interstitial).AdRevenuePlacement);
        // The interstitial reloads by itself: within these two frames its reload wait runs out and
        // the same unit starts a second load.
        f.StepFrames(2);
        Assert.Equal(2, unit.Loads);
    }

    /// <summary>
    /// With a fill rate of 0 a load takes its 1 s and then fails. The 4.4 s played hold two
    /// failures and the wait between them but no third load, so Loads stays at 2.
    /// </summary>
    [Fact]
    public void A_network_without_fill_reports_load_failures_and_the_service_backs_off()
    {
        var (f, net) = Shell(s => s.fillRate = 0f);
        using var _ = f;
        f.Play(1.2);
        Assert.Equal(1, f.Ads!.InterstitialLoadFailCount);
        f.Play(3.2);
        Assert.Equal(2, f.Ads.InterstitialLoadFailCount);
        Assert.Equal(2, net.Units.Single(u => u.Format == SimulatedAdFormat.Interstitial).Loads);
        Assert.False(f.Service.InterstitialReady);
    }

    /// <summary>
    /// With neverCloses the ad leaves the view but the hidden callback is held back, and
    /// CoShowInterstitial goes on waiting for it. The emergency button ends that wait, and the ad
    /// still counts as shown.
    /// </summary>
    [Fact]
    public void An_ad_that_never_closes_is_left_through_the_emergency_button()
    {
        var (f, net) = Shell(s => s.neverCloses = true);
        using var _ = f;
        f.Play(2.5);
        var task = f.Service.StartTask(f.Ads!.CoShowInterstitial(null));
        f.Play(6);
        Assert.True(net.CanClose);
        Assert.True(net.Close()); // the view goes, but the network never reports the ad closed
        Assert.Null(net.ShowingAd);
        f.Play(1);
        Assert.True(task.IsRunning);
        Assert.True(f.Ads.AnyVisible);
        f.Ads.OnClickEmergencyNextButton();
        f.Step();
        Assert.False(task.IsRunning);
        Assert.True(f.Ads.LastAdShown);
    }

    [Fact]
    public void A_display_failure_is_reported_as_an_error_event()
    {
        var (f, _) = Shell(s => s.displayFailureRate = 1f);
        using var __ = f;
        f.Play(2.5);
        f.Run(f.Ads!.CoShowInterstitial(null));
        f.Step();
        Assert.False(f.Ads.LastAdShown);
        Assert.Equal("AddService.InterstitialDisplayFailed", f.Params("tv_error").Single().Value);
    }

    [Fact]
    public void A_rewarded_ad_watched_to_the_end_pays_its_reward_and_goes_idle()
    {
        var (f, net) = Shell();
        using var _ = f;
        f.Service.LoadRewarded();
        f.Play(2.5);
        Assert.True(f.Service.RewardedReady);
        // Close is tried in the frames after index 200, past the 180 frames that 3 s take at 60
        // frames a second, so the reward is earned before the ad goes.
        f.Run(f.Service.CoShowRewarded(), eachFrame: i => { if (i > 200) net.Close(); });
        Assert.True(f.Service.LastRewardedReceived);
        Assert.Equal(AdService.IdleTimer, f.Ads!.RewardedLoadTimer);
        Assert.Equal("rewarded", f.Params("tv_revenue")[0].Value);
    }

    [Fact]
    public void Offline_the_banner_does_not_load_and_it_shows_once_the_connection_is_back()
    {
        var (f, net) = Shell();
        using var _ = f;
        // The connection is cut right after start, before the 1 s banner load can end. Back
        // online, 1.5 s are enough for the load and the first impression.
        f.Host.Application.InternetReachability = InternetReachability.NotReachable;
        f.Play(5);
        Assert.NotEqual(SimulatedAdUnitState.Loaded, net.Banner!.State);
        Assert.False(net.ClickBanner());
        Assert.Equal(0, net.Banner.Impressions);

        f.Host.Application.InternetReachability = InternetReachability.ViaLocalAreaNetwork;
        f.Play(1.5);
        Assert.Equal(SimulatedAdUnitState.Loaded, net.Banner.State);
        Assert.True(net.Banner.Visible);
        Assert.Equal(1, net.Banner.Impressions);
    }

    /// <summary>
    /// Both clicks in the first impression return true but raise only one event. Playing 10.1 s
    /// passes the 10 s refresh, which counts as impression 2 and lets the third click raise the
    /// second event.
    /// </summary>
    [Fact]
    public void The_banner_is_shown_when_loaded_earns_per_refresh_and_can_be_clicked_once_per_impression()
    {
        var (f, net) = Shell(s => s.bannerRefreshSeconds = 10f);
        using var _ = f;
        f.Play(1.5);
        var banner = net.Banner!;
        Assert.True(banner.Visible);
        Assert.Equal(BannerPosition.BottomCenter, net.BannerPosition);
        Assert.Equal(new Color(0.75f, 0.75f, 0.75f, 0.75f), net.BannerBackground);
        Assert.True(net.ClickBanner());
        Assert.True(net.ClickBanner());
        f.Play(10.1);
        Assert.True(net.ClickBanner());
        f.Step();
        Assert.Equal(2, banner.Impressions);
        Assert.Equal(2, f.EventNames.Count(n => n == "tv_ad_click"));

        f.Service.HideBanner();
        f.Step();
        Assert.False(banner.Visible);
        Assert.False(net.ClickBanner());
    }

    [Fact]
    public void Callbacks_come_in_the_next_frame_never_inside_the_call()
    {
        var net = new SimulatedAdNetwork(new SimulatedAdNetworkSettings { loadDelaySeconds = 0f, initializeDelaySeconds = 0f });
        using var host = TestHostFactory.Create();
        host.AddSystem(net);
        net.Initialize();
        host.Step();
        int failed = 0;
        net.InterstitialDisplayFailed += (_, _, _) => failed++;
        // Showing a unit before any load call raises nothing, not even a frame later. With a load
        // call just before it the show does fail, as the load has had no frame to finish, and the
        // failure is counted in the next Step.
        net.ShowInterstitial("0123456789abcdef", null);
        Assert.Equal(0, failed);
        host.Step();
        Assert.Equal(0, failed);
        net.LoadInterstitial("0123456789abcdef");
        net.ShowInterstitial("0123456789abcdef", null);
        host.Step();
        Assert.Equal(1, failed);
    }

    [Fact]
    public void The_debugger_screens_list_the_units_and_the_latest_impressions()
    {
        var (f, net) = Shell();
        using var _ = f;
        f.Play(1.5);
        f.Service.ShowMediationDebugger();
        f.Service.ShowCreativeDebugger();
        Assert.True(net.MediationDebuggerOpen && net.CreativeDebuggerOpen);
        var lines = net.MediationDebuggerLines;
        Assert.Equal("Initialized: yes  Country: DE", lines[1]);
        Assert.Contains(lines, l => l.StartsWith("Interstitial " + TestAdKeys.Interstitial + ": Loaded", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("Banner " + TestAdKeys.Banner + ": Loaded (visible)", StringComparison.Ordinal));
        Assert.Contains(net.CreativeDebuggerLines, l => l.StartsWith("Banner " + TestAdKeys.Banner, StringComparison.Ordinal));
        net.CloseDebuggers();
        Assert.False(net.MediationDebuggerOpen || net.CreativeDebuggerOpen);
    }

    /// <summary>
    /// Each string picks the field to spoil and is also the expected ParamName, so it must match
    /// the settings field exactly. A name without a case would leave the settings valid and fail
    /// the test, as nothing would be thrown.
    /// </summary>
    [Theory]
    [InlineData("fillRate")]
    [InlineData("loadDelaySeconds")]
    [InlineData("bannerRefreshSeconds")]
    public void Settings_out_of_range_are_rejected_naming_the_field(string field)
    {
        var s = new SimulatedAdNetworkSettings { Name = "Broken" };
        switch (field)
        {
            case "fillRate": s.fillRate = 1.5f; break;
            case "loadDelaySeconds": s.loadDelaySeconds = -1f; break;
            case "bannerRefreshSeconds": s.bannerRefreshSeconds = 0f; break;
        }
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => new SimulatedAdNetwork(s));
        Assert.Equal(field, e.ParamName);
        Assert.Contains("'Broken'", e.Message);
    }
}
