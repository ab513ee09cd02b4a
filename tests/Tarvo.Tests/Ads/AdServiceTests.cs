/*
 * Drives AdService through a ShellFixture whose ad SDK is a FakeAdSdk. A test sets the fake's
 * readiness flags or raises its callbacks, advances the game with Step, StepFrames or Play, and
 * then checks the recorded SDK calls, the analytics events and the load timers, which count in
 * seconds. Order matters: settings that affect the first load must be made before Start, and a
 * requested load reaches the SDK only when a later frame runs.
 */
using Engine;
using Tarvo.HyperCasual;

namespace Tarvo.Tests.Ads;

public class AdServiceTests
{
    private const string I = TestAdKeys.Interstitial;
    private const string R = TestAdKeys.Rewarded;
    private const string B = TestAdKeys.Banner;

    /// <summary>
    /// The beforeStart action runs between construction and Start, so its settings are in place
    /// before the first ad load. The caller owns the fixture and must dispose it.
    /// </summary>
    private static ShellFixture Started(IAdKeys? keys = null, Action<ShellFixture>? beforeStart = null)
    {
        var f = new ShellFixture(keys: keys);
        beforeStart?.Invoke(f);
        f.Start();
        return f;
    }

    [Fact]
    public void Load_failures_retry_after_2_4_8_s_and_a_success_resets_the_count()
    {
        using var f = Started();
        var ads = f.Ads!;
        Assert.Equal(1, f.Fake.Count("LoadInterstitial"));
        float[] delays = new float[3];
        for (int i = 0; i < 3; i++)
        {
            f.Fake.RaiseInterstitialLoadFailed(I);
            delays[i] = ads.InterstitialLoadTimer;
            // The extra 0.05 s carries the clock past the end of the delay, so the retry has
            // happened when the calls are counted.
            f.Play(delays[i] + 0.05);
            // One load came from Start and each pass adds one retry, so the first pass expects 2
            // and the third 4.
            Assert.Equal(i + 2, f.Fake.Count("LoadInterstitial"));
        }
        Assert.Equal([2f, 4f, 8f], delays);
        Assert.Contains("Interstitial Load Failed: 3 t=8", f.Infos);

        f.Fake.InterstitialReady = true;
        // The fake has no event for a loaded interstitial, so the service has to ask for
        // readiness; this gives it time to do so.
        f.Play(1.1);
        Assert.True(ads.InterstitialReady);
        Assert.Equal(0, ads.InterstitialLoadFailCount);
        // The SDK must stop answering ready before the show, or the used ad could be taken for a
        // new one. The hidden callback then leads to the fifth load: one at start, three retries
        // and one after the show.
        f.Fake.InterstitialReady = false;
        f.Run(ads.CoShowInterstitial(null), eachFrame: i => { if (i == 1) f.Fake.RaiseInterstitialHidden(I); });
        f.Step();
        Assert.Equal(5, f.Fake.Count("LoadInterstitial"));
        f.Fake.RaiseInterstitialLoadFailed(I);
        // Had the fail count not been reset, a fourth failure in a row would give 16 s.
        Assert.Equal(2f, ads.InterstitialLoadTimer);
    }

    [Fact]
    public void The_retry_delay_doubles_up_to_64_s()
    {
        using var f = Started();
        var delays = new List<float>();
        for (int i = 0; i < 8; i++)
        {
            // No time passes between the failures, so each one overwrites the timer. The delay is
            // 2 to the power of the fail count until the sixth failure gives 64; the count itself
            // goes on to 8.
            f.Fake.RaiseRewardedLoadFailed(R);
            delays.Add(f.Ads!.RewardedLoadTimer);
        }
        Assert.Equal([2f, 4f, 8f, 16f, 32f, 64f, 64f, 64f], delays);
        Assert.Contains("Rewarded Load Failed: 8 t=64", f.Infos);
    }

    [Fact]
    public void While_a_rewarded_ad_loads_the_interstitial_countdown_stands_still()
    {
        using var f = Started();
        var ads = f.Ads!;
        f.Fake.RaiseInterstitialLoadFailed(I);
        f.Service.LoadRewarded();
        f.Step();
        Assert.Equal(1, f.Fake.Count("LoadRewardedAd"));
        Assert.True(ads.IsRewardedLoading);
        Assert.Contains("LoadRewarded", f.Infos);
        f.Play(5);
        // Five seconds would have used up the 2 s delay, but the timer has not moved because the
        // rewarded ad is still loading.
        Assert.Equal(2f, ads.InterstitialLoadTimer);
        Assert.Equal(1, f.Fake.Count("LoadInterstitial"));

        f.Fake.RewardedReady = true;
        f.Play(1);
        Assert.True(ads.RewardedReady);
        // With the rewarded ad ready, the interstitial countdown runs again and its retry becomes
        // the second load.
        f.Play(2.2);
        Assert.Equal(2, f.Fake.Count("LoadInterstitial"));
    }

    [Fact]
    public void LoadRewarded_changes_nothing_while_a_rewarded_ad_is_loaded_or_loading()
    {
        using var f = Started();
        var ads = f.Ads!;
        // The timer shows the state: IdleTimer means no load is planned, ReloadDelay that one is
        // due, and 0 that it was handed to the SDK. Calls made while loading or loaded must leave
        // the state alone, hence the single load counted at the end.
        Assert.Equal(AdService.IdleTimer, ads.RewardedLoadTimer);
        ads.LoadRewarded();
        Assert.Equal(AdService.ReloadDelay, ads.RewardedLoadTimer);
        f.Step();
        Assert.Equal(0f, ads.RewardedLoadTimer);
        ads.LoadRewarded();
        Assert.Equal(0f, ads.RewardedLoadTimer);
        f.Fake.RewardedReady = true;
        f.Play(1.1);
        ads.LoadRewarded();
        Assert.True(ads.RewardedReady);
        Assert.Equal(1, f.Fake.Count("LoadRewardedAd"));
    }

    [Fact]
    public void A_full_screen_ad_click_is_reported_once_and_a_new_banner_impression_allows_a_new_click()
    {
        using var f = Started();
        f.Fake.InterstitialReady = true;
        f.Play(1.1);
        var task = f.Service.StartTask(f.Ads!.CoShowInterstitial("p"));
        f.Fake.RaiseInterstitialClicked(I);
        f.Fake.RaiseInterstitialClicked(I);
        f.Fake.RaiseInterstitialHidden(I);
        f.Fake.RaiseBannerClicked(B);
        f.Fake.RaiseBannerClicked(B);
        // The revenue callback marks a new banner impression and so allows one more click. Of the
        // three banner clicks the first and third are reported, and the second is dropped as a
        // repeat.
        f.Fake.RaiseBannerRevenuePaid(B, 0.001);
        f.Fake.RaiseBannerClicked(B);
        f.StepFrames(2);
        Assert.False(task.IsRunning);

        var clicks = f.Analytics.Events.Where(e => e.Name == "tv_ad_click").Select(e => e.Parameters!.Single().StringValue!).ToArray();
        Assert.Equal(["interstitial", "banner", "banner"], clicks);
    }

    [Fact]
    public void Revenue_of_zero_sends_nothing_and_positive_revenue_reaches_analytics_and_attribution()
    {
        using var f = Started();
        f.Fake.RaiseInterstitialRevenuePaid(I, 0);
        // Negative revenue is dropped in the same way as zero.
        f.Fake.RaiseRewardedRevenuePaid(R, -1);
        f.Step();
        Assert.DoesNotContain("tv_revenue", f.EventNames);
        Assert.Empty(f.Attribution.AdRevenues);

        f.Fake.RaiseInterstitialRevenuePaid(I, 0.02, "level_end");
        f.Step();
        var p = f.Params("tv_revenue");
        // The analytics placement is the ad format, while the SDK's own placement, "level_end",
        // goes to the attribution record.
        Assert.Equal(("placement", (object)"interstitial"), p[0]);
        Assert.Equal(("revenue", (object)0.02), p[1]);
        var rev = Assert.Single(f.Attribution.AdRevenues);
        Assert.Equal(0.02, rev.Revenue);
        Assert.Equal("level_end", rev.AdRevenuePlacement);
        Assert.Equal(I, rev.AdRevenueUnit);
    }

    [Fact]
    public void Hidden_interstitials_are_never_loaded_and_showing_ends_at_once_without_an_event()
    {
        // The setting has to be made before Start, because Start leads to the first interstitial
        // load.
        using var f = Started(beforeStart: f => f.Service.SetHideInterstitial());
        f.Fake.InterstitialReady = true;
        f.Play(5);
        Assert.Equal(0, f.Fake.Count("LoadInterstitial"));
        var task = f.Service.StartTask(f.Ads!.CoShowInterstitial(null));
        // The task ends inside StartTask, before any frame runs, so a game waiting on it is not
        // delayed.
        Assert.False(task.IsRunning);
        f.Step();
        Assert.DoesNotContain("tv_interstitial_not_ready", f.EventNames);
    }

    [Fact]
    public void An_empty_interstitial_unit_subscribes_nothing_loads_nothing_and_sends_nothing()
    {
        using var f = Started(new TestAdKeys { InterstitialAdUnitId = "" });
        f.Play(5);
        Assert.Equal(0, f.Fake.Subscribers("InterstitialHidden"));
        Assert.Equal(0, f.Fake.Subscribers("InterstitialLoadFailed"));
        Assert.Equal(0, f.Fake.Count("LoadInterstitial"));
        // The button is switched on by hand so that the last assertion proves something: even
        // without an ad unit, the show must leave it hidden.
        f.Ads!.emergencyNextButton!.SetActive(true);
        f.Run(f.Ads.CoShowInterstitial(null));
        f.Step();
        Assert.DoesNotContain("tv_interstitial_not_ready", f.EventNames);
        Assert.False(f.Ads.AnyVisible);
    }

    [Fact]
    public void An_ad_that_never_closes_shows_the_emergency_button_after_five_seconds_which_frees_the_game()
    {
        using var f = Started();
        f.Fake.InterstitialReady = true;
        f.Play(1.1);
        var task = f.Service.StartTask(f.Ads!.CoShowInterstitial(null));
        // 4.8 s and then 0.3 s bracket the five-second limit: hidden at 4.8, visible at 5.1.
        f.Play(4.8);
        Assert.False(f.Ads.AnyVisible);
        f.Play(0.3);
        Assert.True(f.Ads.AnyVisible);
        Assert.True(f.Service.CanvasVisible);
        // The button appearing does not end the wait; only the click below does, and the ad then
        // counts as shown.
        Assert.True(task.IsRunning);

        f.Ads.OnClickEmergencyNextButton();
        f.Step();
        Assert.False(task.IsRunning);
        Assert.True(f.Ads.LastAdShown);
        Assert.False(f.Ads.Playing);
        Assert.False(f.Ads.AnyVisible);
        // The canvas is checked one frame after the button has gone, as its visibility follows on
        // a later step.
        f.Step();
        Assert.False(f.Service.CanvasVisible);
    }

    [Fact]
    public void A_display_failure_sends_an_error_and_reloads()
    {
        using var f = Started();
        f.Fake.InterstitialReady = true;
        f.Play(1.1);
        f.Fake.InterstitialReady = false;
        f.Run(f.Ads!.CoShowInterstitial(null), eachFrame: i => { if (i == 0) f.Fake.RaiseInterstitialDisplayFailed(I); });
        f.Step();
        Assert.False(f.Ads.LastAdShown);
        Assert.Equal(("arg", (object)"AddService.InterstitialDisplayFailed"), f.Params("tv_error").Single());
        // One load came from Start and one follows the failed display.
        Assert.Equal(2, f.Fake.Count("LoadInterstitial"));
    }

    [Theory]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void A_rewarded_ad_goes_idle_after_paying_out_and_reloads_otherwise(bool rewarded, bool idle)
    {
        using var f = Started();
        f.Service.LoadRewarded();
        f.Fake.RewardedReady = true;
        f.Play(1.2);
        // Readiness is cleared before the show so that the used ad does not pass for a loaded one
        // when the reload is decided.
        f.Fake.RewardedReady = false;
        f.Run(f.Service.CoShowRewarded(), eachFrame: i =>
        {
            if (i != 2) return;
            // The reward has to arrive before the hidden callback, since the outcome at closing
            // decides what follows: paid out leaves the timer idle with one load in total, not
            // paid out brings a second load.
            if (rewarded) f.Fake.RaiseRewardReceived(R);
            f.Fake.RaiseRewardedHidden(R);
        });
        Assert.Equal(rewarded, f.Service.LastRewardedReceived);
        Assert.Equal(idle, f.Ads!.RewardedLoadTimer == AdService.IdleTimer);
        f.Step();
        Assert.Equal(idle ? 1 : 2, f.Fake.Count("LoadRewardedAd"));
    }

    [Fact]
    public void A_rewarded_ad_that_is_not_loaded_ends_at_once_without_an_event()
    {
        using var f = Started();
        // Start loads no rewarded ad by itself; without a LoadRewarded call there is nothing to
        // show.
        var task = f.Service.StartTask(f.Service.CoShowRewarded());
        Assert.False(task.IsRunning);
        f.Step();
        Assert.Equal(0, f.Fake.Count("ShowRewardedAd"));
        Assert.False(f.Service.LastRewardedReceived);
        // Only the first-open event from the start of the service may be present.
        Assert.DoesNotContain(f.EventNames, n => n != "tv_first_open");
    }

    [Fact]
    public void Offline_loads_count_as_failures_and_retry_every_2_s()
    {
        using var f = new ShellFixture();
        // Reachability is set before Start so that the very first load already fails.
        f.Host.Application.InternetReachability = InternetReachability.NotReachable;
        f.Start();
        f.Play(0.1);
        // About 0.1 s of the 2 s delay has already run off, hence a range and not an exact value.
        Assert.InRange(f.Ads!.InterstitialLoadTimer, 1.8f, 2f);
        f.Play(2.1);
        // Retried and failed again: the count starts over, so the delay stays 2 s.
        Assert.InRange(f.Ads.InterstitialLoadTimer, 1.8f, 2f);
        Assert.Equal(1, f.Ads.InterstitialLoadFailCount);
        // Offline, the failure is counted without calling the SDK at all. The first call comes
        // after the connection returns and the current delay ends.
        Assert.Equal(0, f.Fake.Count("LoadInterstitial"));
        f.Host.Application.InternetReachability = InternetReachability.ViaCarrierDataNetwork;
        f.Play(2.1);
        Assert.Equal(1, f.Fake.Count("LoadInterstitial"));
    }

    [Theory]
    [InlineData("cn", true)]
    [InlineData("CHN", true)]
    [InlineData("China", true)]
    [InlineData("JP", false)]
    [InlineData("", false)]
    public void The_country_code_decides_china_and_china_keeps_the_analytics_service_out(string code, bool china)
    {
        var sdk = new FakeAdSdk { CountryCode = code };
        using var f = new ShellFixture(sdk: sdk);
        // In China the analytics check is never made, so Start is told not to wait for it.
        f.Start(waitForAnalytics: false);
        f.StepFrames(3);
        Assert.Equal(china, f.Ads!.IsInChina);
        Assert.Equal(china ? 0 : 1, f.Analytics.CheckCalls);
        if (!china) return;
        f.Service.OnLevelStart(null, true, false, false);
        f.Step();
        Assert.Empty(f.Analytics.Events);
        // Only the analytics service is left out in China; the other kit still receives the level
        // start.
        Assert.Contains("LevelStart", f.Kit.Names);
    }

    [Theory]
    [InlineData(false, 1)]
    [InlineData(true, 0)]
    public void The_first_banner_load_shows_the_banner_unless_asked_not_to_and_later_loads_do_not(bool hideOnLoad, int shows)
    {
        using var f = Started(beforeStart: f => { if (hideOnLoad) f.Service.SetHideBannerOnLoad(); });
        Assert.Contains("CreateBanner:" + B + ":BottomCenter", f.Fake.Calls);
        Assert.Contains("SetBannerBackgroundColor:" + new Color(0.75f, 0.75f, 0.75f, 0.75f), f.Fake.Calls);
        f.Fake.RaiseBannerLoaded(B);
        f.Fake.RaiseBannerLoaded(B);
        Assert.Equal(shows, f.Fake.Count("ShowBanner"));
        // The handler is removed after the first load, which is why the second callback cannot
        // show the banner again.
        Assert.Equal(0, f.Fake.Subscribers("BannerLoaded"));
    }

    [Fact]
    public void A_banner_hide_waits_for_a_banner_unit()
    {
        using var f = Started();
        f.Service.HideBanner();
        f.Step();
        Assert.Equal(1, f.Fake.Count("HideBanner"));
        // HideBanner leaves a request that a later frame carries out and clears. Without a banner
        // unit, as in the second fixture, the request stays set.
        Assert.False(f.Ads!.BannerDisableRequested);

        using var g = Started(new TestAdKeys { BannerAdUnitId = null });
        g.Service.HideBanner();
        g.Step();
        Assert.Equal(0, g.Fake.Count("HideBanner"));
        Assert.True(g.Ads!.BannerDisableRequested);
    }

    [Fact]
    public void A_failing_sdk_start_is_logged_and_the_service_is_ready_without_ads()
    {
        var sdk = new FakeAdSdk { InitializeThrows = new InvalidOperationException("no network stack") };
        using var f = new ShellFixture(sdk: sdk);
        f.Start();
        // The service must report ready even though the SDK threw, so that the game can go on
        // without ads.
        Assert.True(f.Ads!.Ready);
        Assert.Contains(f.Exceptions, m => m.Text == "InvalidOperationException: no network stack");
        f.Play(3);
        Assert.Equal(0, sdk.Count("LoadInterstitial"));
        // The timer stays at 0 and no handler is attached, so no load or retry is ever scheduled.
        Assert.Equal(0f, f.Ads.InterstitialLoadTimer);
        Assert.Equal(0, sdk.Subscribers("InterstitialHidden"));
    }

    [Fact]
    public void The_debugger_screens_are_opened_on_the_sdk()
    {
        using var f = Started();
        f.Service.ShowMediationDebugger();
        f.Service.ShowCreativeDebugger();
        Assert.Contains("ShowMediationDebugger", f.Fake.Calls);
        Assert.Contains("ShowCreativeDebugger", f.Fake.Calls);
    }

    [Fact]
    public void LoadRewarded_without_a_rewarded_unit_does_not_hold_back_interstitials()
    {
        using var f = Started(new TestAdKeys { RewardedAdUnitId = null });
        f.Fake.RaiseInterstitialLoadFailed(I);
        f.Service.LoadRewarded();
        // A request without a unit must not count as loading, since that would freeze the
        // interstitial countdown; 2.2 s is enough for the 2 s retry.
        f.Play(2.2);
        Assert.Equal(2, f.Fake.Count("LoadInterstitial"));
        Assert.Equal(0, f.Fake.Count("LoadRewardedAd"));
    }
}
