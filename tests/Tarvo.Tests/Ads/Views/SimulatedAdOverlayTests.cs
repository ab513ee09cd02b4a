/*
 * Tests what the overlay draws for the simulated network and how taps on it come back as network
 * callbacks. AdOverlayFixture loads without delay, shows a 3 s ad and records the callbacks in
 * Calls, which the tests compare as a whole so that a stray click also fails them. The overlay
 * changes as frames pass and callbacks come a frame after their cause, so network calls and taps
 * are followed by a Step before their effect is read.
 */
using Engine.UI;
using Tarvo.HyperCasual;

namespace Tarvo.Tests.Ads.Views;

public class SimulatedAdOverlayTests
{
    private const string Panel = "FullScreenAd/Panel";
    private const string Close = Panel + "/Close";
    private const string Countdown = Panel + "/Countdown";

    [Theory]
    [InlineData(true)]
    [InlineData(false)] // placed without a network: the views use the host's network system
    public void An_interstitial_shows_its_countdown_then_a_close_button_that_closes_it_through_a_real_tap(bool passNetwork)
    {
        using var f = new AdOverlayFixture(passNetwork);
        Assert.False(f.Active(Panel));

        f.ShowAd(SimulatedAdFormat.Interstitial);
        Assert.True(f.Overlay.fullScreenAd!.Showing);
        Assert.Equal("Pixel Pond Ads", f.Find<Text>(Panel + "/Card/Hero/Network").Value);
        Assert.Equal("Interstitial ad", f.Find<Text>(Panel + "/Card/Format").Value);
        // The text reads 3, 2 and 1 with about that many seconds left. The last wait brings the
        // total to 3.05 s, just past the ad's length, where the close button takes the countdown's
        // place.
        Assert.Equal("3", f.Find<Text>(Countdown).Value);
        Assert.False(f.Active(Close));

        f.Seconds(1);
        Assert.Equal("2", f.Find<Text>(Countdown).Value);
        f.Seconds(1);
        Assert.Equal("1", f.Find<Text>(Countdown).Value);
        Assert.False(f.Active(Close));
        f.Seconds(1.05);
        Assert.False(f.Active(Countdown));
        Assert.True(f.Active(Close));

        // The tap takes the ad off the network and hides the panel at once, while the hidden
        // callback needs one more frame. Calls then holds nothing else, so the tap on Close did
        // not also click the card beneath.
        f.Tap(Close);
        Assert.Null(f.Network.ShowingAd);
        Assert.False(f.Active(Panel));
        f.Ui.Step();
        Assert.Equal(["interstitial hidden " + AdOverlayFixture.Interstitial], f.Calls);
    }

    [Fact]
    public void A_tap_on_the_card_clicks_the_ad_once_it_has_been_up_half_a_second_and_a_tap_where_the_close_button_will_be_does_nothing()
    {
        using var f = new AdOverlayFixture();
        f.ShowAd(SimulatedAdFormat.Rewarded);
        Assert.StartsWith("Rewarded ad", f.Find<Text>(Panel + "/Card/Format").Value);
        // Taps meant for the game that keep coming as the ad appears: swallowed, never clicks.
        f.Tap(Panel + "/Card");
        f.Ui.Step();
        Assert.Empty(f.Calls);

        f.Seconds(0.5);
        // The countdown sits where the close button comes; the backdrop under it takes the tap and does nothing.
        f.Tap(Countdown);
        f.Tap(Panel + "/Card");
        f.Ui.Step();
        // One entry for three taps: the early one and the one on the countdown left no trace. A
        // click does not end the ad, which is still showing.
        Assert.Equal(["rewarded clicked " + AdOverlayFixture.Rewarded], f.Calls);
        Assert.NotNull(f.Network.ShowingAd);
    }

    /// <summary>
    /// What counts is when the press began, not when it ended. The finger is held for 1 s, so the
    /// release comes well after the first half second, and a check of the release time alone would
    /// report a click.
    /// </summary>
    [Theory]
    [InlineData(false)] // down in the ad's first half second
    [InlineData(true)]  // down before the ad appeared
    public void A_press_that_went_down_before_the_ad_had_been_up_half_a_second_is_no_click_even_when_released_later(bool beforeTheAd)
    {
        using var f = new AdOverlayFixture();
        // The point is taken from the full-screen root before the ad is up, so both cases press
        // the same place.
        var card = Tarvo.Tests.Ui.WidgetFixture.Centre(f.Find<RectTransform>("FullScreenAd"));
        if (beforeTheAd) f.Ui.Press(card);
        f.ShowAd(SimulatedAdFormat.Interstitial);
        if (!beforeTheAd) f.Ui.Press(card);
        f.Seconds(1);
        f.Ui.Release();
        f.Ui.Step();
        Assert.Empty(f.Calls);
    }

    /// <summary>
    /// The card colour is worked out from the network name, the unit and the impression number: the
    /// same three give the same colour, and impression 2 differs from impression 1.
    /// </summary>
    [Fact]
    public void Each_impression_gets_a_card_colour_of_its_own_and_an_ad_that_never_closes_goes_from_view_unreported()
    {
        Assert.Equal(SimulatedFullScreenAdView.CardColor("n", "u", 1), SimulatedFullScreenAdView.CardColor("n", "u", 1));
        Assert.NotEqual(SimulatedFullScreenAdView.CardColor("n", "u", 1), SimulatedFullScreenAdView.CardColor("n", "u", 2));

        using var f = new AdOverlayFixture();
        // Set after the network was built and initialized, so the network has to read this setting
        // while it runs, not copy it at construction.
        f.Network.Settings.neverCloses = true;
        f.ShowAd(SimulatedAdFormat.Interstitial);
        var card = f.Find<Image>(Panel + "/Card");
        Assert.Equal(SimulatedFullScreenAdView.CardColor("Pixel Pond Ads", AdOverlayFixture.Interstitial, 1), card.Color);
        f.Seconds(3.05);
        Assert.True(f.Active(Close));
        f.Tap(Close);
        f.Ui.Step();
        Assert.False(f.Active(Panel));
        Assert.Empty(f.Calls); // the view is gone, but the game never hears that the ad closed
    }

    [Fact]
    public void The_banner_strip_shows_in_the_banner_colour_takes_clicks_and_hides()
    {
        using var f = new AdOverlayFixture();
        const string strip = "Banner/Strip";
        f.Network.CreateBanner(AdOverlayFixture.Banner, BannerPosition.BottomCenter);
        f.Network.SetBannerBackgroundColor(AdOverlayFixture.Banner, new Engine.Color(0.75f, 0.75f, 0.75f, 0.75f));
        f.Ui.Step();
        Assert.False(f.Active(strip)); // loaded but not shown yet
        f.Network.ShowBanner(AdOverlayFixture.Banner);
        f.Ui.Step();
        Assert.True(f.Overlay.banner!.Showing);
        Assert.Equal(new Engine.Color(0.75f, 0.75f, 0.75f, 0.75f), f.Find<Image>(strip).Color);
        Assert.Equal("Pixel Pond Ads · banner", f.Find<Text>(strip + "/Label").Value);
        // Corner 0 at y 0 and corner 3 at x 540, the width of the fixture's screen, show that the
        // strip sits on the bottom edge and reaches the right one.
        var corners = new System.Numerics.Vector3[4];
        f.Find<RectTransform>(strip).GetWorldCorners(corners);
        Assert.Equal(0f, corners[0].Y, 3);
        Assert.Equal(540f, corners[3].X, 3);

        f.Tap(strip);
        f.Ui.Step();
        Assert.Equal(["banner clicked " + AdOverlayFixture.Banner], f.Calls);

        f.Network.HideBanner(AdOverlayFixture.Banner);
        f.Ui.Step();
        Assert.False(f.Active(strip));
    }

    /// <summary>
    /// Both debuggers write into one body text, so its lines are split again after each change. The
    /// rewarded unit is loaded while the interstitial is up, which gives one unit in the Showing
    /// state and one in Loaded.
    /// </summary>
    [Fact]
    public void The_debugger_screens_list_the_units_and_what_is_on_screen_and_lie_under_a_full_screen_ad()
    {
        using var f = new AdOverlayFixture();
        f.Network.CreateBanner(AdOverlayFixture.Banner, BannerPosition.BottomCenter);
        f.Seconds(1.1);
        f.Network.ShowBanner(AdOverlayFixture.Banner);
        f.ShowAd(SimulatedAdFormat.Interstitial);
        f.Network.LoadRewardedAd(AdOverlayFixture.Rewarded);
        f.Network.ShowMediationDebugger();
        f.Ui.Step();
        var body = f.Find<Text>("Debuggers/Panel/Body");
        Assert.True(f.Overlay.debuggers!.Showing);
        var lines = body.Value.Split('\n');
        Assert.Equal("Mediation debugger: Pixel Pond Ads", lines[0]);
        Assert.Contains("Interstitial " + AdOverlayFixture.Interstitial + ": Showing, loads 1, impressions 1", lines);
        Assert.Contains("Rewarded " + AdOverlayFixture.Rewarded + ": Loaded, loads 1, impressions 0", lines);
        Assert.DoesNotContain(lines, l => l.StartsWith("Creative debugger", StringComparison.Ordinal));

        f.Network.ShowCreativeDebugger();
        f.Ui.Step();
        lines = body.Value.Split('\n');
        Assert.Contains("Creative debugger: Pixel Pond Ads", lines);
        Assert.Contains("On screen: Interstitial " + AdOverlayFixture.Interstitial + " placement=menu", lines);
        Assert.Contains(lines, l => l.StartsWith("Banner: " + AdOverlayFixture.Banner + " BottomCenter", StringComparison.Ordinal));

        // The ad is in front of everything: a tap on the debuggers' close lands on the ad and closes nothing.
        f.Tap("Debuggers/Panel/Close");
        Assert.True(f.Network.MediationDebuggerOpen);

        // Once the 3 s ad is closed, the same tap on the debuggers' close button gets through, and
        // it closes both debuggers together.
        f.Seconds(3.05);
        f.Tap(Close);
        f.Ui.Step();
        lines = body.Value.Split('\n');
        Assert.Contains("On screen: no full-screen ad", lines);
        f.Tap("Debuggers/Panel/Close");
        Assert.False(f.Network.MediationDebuggerOpen);
        Assert.False(f.Network.CreativeDebuggerOpen);
        Assert.False(f.Active("Debuggers/Panel"));
    }
}
