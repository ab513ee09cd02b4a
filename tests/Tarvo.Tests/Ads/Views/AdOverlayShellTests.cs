/*
 * Runs one interstitial through the whole chain: the ad service asks for it, the network shows it,
 * the overlay draws it, and real pointer input closes it. A full-screen handler stands for the
 * game and tells whether a press got past the ad.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Tarvo.HyperCasual;
using Tarvo.Tests.Ui;

namespace Tarvo.Tests.Ads.Views;

public class AdOverlayShellTests
{
    [Fact]
    public void An_interstitial_from_the_ad_service_is_drawn_keeps_taps_off_the_game_and_its_close_button_ends_the_wait()
    {
        var network = new SimulatedAdNetwork(new SimulatedAdNetworkSettings { initializeDelaySeconds = 0.2f, loadDelaySeconds = 0.5f, adDurationSeconds = 2f });
        using var f = new ShellFixture(assetsRoot: WidgetFixture.RepositoryAssets, sdk: network);
        f.Host.AddSystem(network);
        f.Start();
        // Attached without a network, the overlay has to find the one added to the host above.
        var overlay = SimulatedAdOverlay.Attach(null);
        Assert.NotNull(overlay);
        var game = new SceneObject("GameInput").AddComponent<FullScreenInputHandler>();
        f.Play(2);
        Assert.True(f.Service.InterstitialReady);

        var task = f.Service.StartTask(f.Ads!.CoShowInterstitial("level_end"));
        f.Step();
        Assert.True(overlay.fullScreenAd!.Showing);
        f.Backend.PointerDown(0, new Vector2(270, 100));
        f.Step();
        Assert.False(game.MainPointer.Down); // the ad's backdrop took the press
        f.Backend.PointerUp(0);
        f.Step();

        f.Play(2.05);
        var close = overlay.Transform.Find("FullScreenAd/Panel/Close")!.SceneObject.GetComponent<RectTransform>()!;
        Span<Vector3> corners = stackalloc Vector3[4];
        close.GetWorldCorners(corners);
        // Corners 0 and 2 lie opposite each other, so their mean is the centre of the button.
        f.Backend.PointerDown(0, new Vector2((corners[0].X + corners[2].X) / 2, (corners[0].Y + corners[2].Y) / 2));
        f.Step();
        f.Backend.PointerUp(0);
        // The release, the hidden callback and the waiting coroutine are handled in turn, which
        // one frame would not cover.
        f.StepFrames(3);

        Assert.False(task.IsRunning);
        Assert.True(f.Ads.LastAdShown);
        Assert.False(f.Ads.Playing);
        Assert.False(overlay.fullScreenAd.Showing);
        f.Backend.PointerDown(0, new Vector2(270, 100));
        f.Step();
        Assert.True(game.MainPointer.Down); // with the ad gone the game gets its taps again
    }
}
