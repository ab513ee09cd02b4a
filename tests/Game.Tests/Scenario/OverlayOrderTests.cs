/*
 * Checks which overlay is in front by comparing canvas sorting orders and by tapping where
 * overlays cover each other. The tests open overlays through the shell's service and step frames
 * so that layout and input catch up. They then measure elements with the Box and Centre helpers,
 * which return screen pixels. Positions are measured again after a resize, because earlier
 * coordinates no longer match the window.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Tarvo.HyperCasual;

namespace Game.Tests.Scenario;

/// <summary>
/// The stacking order of the shipped main scene's overlays, seen through real taps: the full-screen ad in front of
/// everything with the emergency button under it, dialogs the debug menu opens in front of it or closing it, and the
/// frame-time overlay clear of the HUD's buttons.
/// </summary>
public sealed class OverlayOrderTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("moltgrip-overlays-").FullName;

    public void Dispose()
    {
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    /// <summary>
    /// Uses the nearest canvas on the object or above it, so elements that share a canvas get the
    /// same order.
    /// </summary>
    private static int Order(SceneObject obj) => obj.GetComponentInParent<Canvas>()!.EffectiveSortingOrder;

    private static (Vector2 Min, Vector2 Max) Box(Transform t) => RealGame.ScreenRect(t);

    private static Vector2 Centre(Transform t)
    {
        var (min, max) = Box(t);
        return (min + max) / 2f;
    }

    [Fact]
    public void Every_canvas_that_draws_on_its_own_takes_its_place_from_the_overlay_table_back_to_front()
    {
        using var game = new RealGame(dataDir);
        // The debug overlays are switched on first so that they are part of the scan and the list
        // below.
        game.Service.ShowDebugMenu();
        game.Service.SetEnableFpsView(true);
        game.Service.SetEnableLevelMoveDebug(true);
        game.Host.Step();

        // Inactive canvases are included, so an overlay that is hidden at the moment is checked
        // too.
        foreach (var canvas in game.Host.Scene.FindObjectsOfType<Canvas>(includeInactive: true).Where(c => c.IsSortingCanvas))
        {
            var layer = canvas.SceneObject.GetComponent<OverlayCanvas>();
            Assert.True(layer != null, $"the canvas '{canvas.Name}' draws on its own without a layer of the overlay table");
            Assert.Equal((int)layer!.Layer, canvas.SortingOrder);
        }

        var overlay = game.Platform.adOverlay!.Transform;
        var canvasRoot = game.Service.canvasTransform!;
        // From back to front, by the objects the player sees.
        SceneObject[] backToFront =
        [
            game.Find("Canvas/RetryButton"),
            game.Find("Canvas/LevelComplete"),
            overlay.Find("Banner/Strip")!.SceneObject,
            game.Platform.ratingDialogView!.SceneObject,
            canvasRoot.Find("EmergencyNextButton")!.SceneObject,
            game.Service.DebugMenu!.SceneObject,
            canvasRoot.Find("LevelButtons")!.SceneObject,
            game.Service.FpsView!.SceneObject,
            overlay.Find("Debuggers/Panel")!.SceneObject,
            overlay.Find("FullScreenAd/Panel")!.SceneObject,
        ];
        var orders = backToFront.Select(Order).ToArray();
        // Comparing with a sorted copy allows neighbours to be equal. Where a tie would be wrong,
        // the two checks after it demand a strictly greater order.
        Assert.Equal(orders.Order().ToArray(), orders);
        Assert.True(Order(backToFront[^1]) > Order(backToFront[^2]), "the full-screen ad shares its layer");
        Assert.True(Order(game.Service.DebugMenu.SceneObject) > Order(game.Platform.ratingDialogView.SceneObject));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void An_ad_that_never_reports_closing_covers_the_emergency_button_until_its_view_is_gone_and_a_resized_window_keeps_it_in_front()
    {
        using var game = new RealGame(dataDir);
        var network = game.Platform.AdNetwork!;
        // Set before the ad starts, so that closing its view is never reported and the service
        // goes on counting it as playing.
        network.Settings.neverCloses = true;
        var overlay = game.Platform.adOverlay!;
        game.WaitForAnalytics();
        game.StepUntil(() => game.Service.InterstitialReady);
        var ad = game.Service.StartTask(game.Service.CoTryShowInterstitial(0f, null));
        game.StepUntil(() => overlay.fullScreenAd!.Showing);

        var ads = game.Service.adService!;
        game.StepUntil(() => ads.AnyVisible, maxSeconds: 10); // the emergency button is up after its wait, under the ad
        var button = game.Service.canvasTransform!.Find("EmergencyNextButton")!;
        // Aims at the emergency button while the ad covers it; the ad has to swallow the tap.
        game.Tap(Centre(button));
        game.Host.Step();
        Assert.True(ads.Playing, "the emergency button took a tap through the ad");
        Assert.True(overlay.fullScreenAd!.Showing);

        // A window resized while the ad is up: the ad still covers the screen and its close is still where it shows.
        Screen.SetResolution(800, 600);
        // Two frames let the new size reach the layout before the close button is measured.
        game.Host.Step();
        game.Host.Step();
        game.StepUntil(() => network.CanClose);
        game.Host.Step();
        var close = overlay.Transform.Find("FullScreenAd/Panel/Close")!;
        var (min, max) = Box(close);
        Assert.True(min.X >= 0 && min.Y >= 0 && max.X <= 800 && max.Y <= 600, $"the ad's close lies off the resized window: {min} to {max}");
        game.Tap(Centre(close));
        game.Host.Step();
        Assert.False(overlay.fullScreenAd.Showing);
        Assert.True(ads.Playing); // the view is gone, its close never reported

        // The same button as before, measured again in the 800 × 600 window. With the ad's view
        // gone the tap now reaches it and ends the waiting task.
        game.Tap(Centre(button));
        game.StepUntil(() => !ad.IsRunning);
        Assert.False(ads.Playing);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_review_prompt_from_the_debug_menu_closes_the_menu_and_its_dialog_takes_the_taps()
    {
        using var game = new RealGame(dataDir);
        game.TapCode("793179");
        var menu = game.Service.DebugMenu!;
        Assert.True(menu.Visible);
        game.Tap(menu.Transform, "VisibleRoot/InAppReview");
        var dialog = game.Platform.ratingDialogView!;
        game.StepUntil(() => dialog.Showing);
        // The menu must be gone by the time the dialog shows, otherwise it could take the tap
        // meant for the stars.
        Assert.False(menu.Visible);
        game.Tap(dialog.Transform, "Panel/Card/Stars/Star5");
        game.StepUntil(() => !dialog.Showing);
        Assert.Equal(5, game.Platform.RatingDialog!.LastStars);
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(1280, 720)]
    public void The_frame_time_overlay_covers_none_of_the_HUD(int width, int height)
    {
        using var game = new RealGame(dataDir);
        // Resizes a running game instead of starting at this size, so the overlay is placed after
        // a change of layout.
        Screen.SetResolution(width, height);
        game.Host.Step();
        game.Service.SetEnableFpsView(true);
        game.Host.Step();
        var fps = Box(game.Service.FpsView!.Transform);
        var buttons = game.Service.canvasTransform!;
        // The level buttons are switched on after the overlay was measured, and the following
        // frame lays them out before their boxes are read.
        game.Service.SetEnableLevelMoveDebug(true);
        game.Host.Step();
        foreach (var other in new[] { game.Find("Canvas/RetryButton").Transform, game.Find("Canvas/LevelLabel").Transform,
                     buttons.Find("LevelButtons/PrevLevelButton")!, buttons.Find("EmergencyNextButton")! })
        {
            var box = Box(other);
            // Two boxes overlap only if their ranges cross on both axes. The strict comparisons
            // let touching edges pass: ranges 0 to 100 and 100 to 200 do not overlap, since 100 <
            // 100 is false.
            bool overlap = fps.Min.X < box.Max.X && box.Min.X < fps.Max.X && fps.Min.Y < box.Max.Y && box.Min.Y < fps.Max.Y;
            Assert.False(overlap, $"the frame-time overlay {fps} covers {other.Name} {box}");
        }
    }
}
