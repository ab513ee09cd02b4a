/*
 * Resizes the window of a running game and checks that UI elements lie wholly inside it, measured
 * as screen rectangles in pixels. The first test compares the HUD's scale with the expected factor
 * for each shape. The other two first bring up dialogs or an ad and then hand their parts to
 * AssertWholeInEveryShape. A new size reaches the layout only through stepped frames, so a step
 * must come between SetResolution and reading a rectangle.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using Tarvo;
using Tarvo.HyperCasual;

namespace Game.Tests.Scenario;

/// <summary>The game's UI in a window the player reshapes while it runs: it fits the new shape, either way.</summary>
public sealed class WindowShapeTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("moltgrip-window-shape-").FullName;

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

    private static (Vector2 Min, Vector2 Max) Rect(RealGame game, string path) => RealGame.ScreenRect(game.Find(path).Transform);

    [Fact]
    public void After_each_resize_the_hud_is_scaled_to_the_new_shape_and_stays_on_screen()
    {
        using var game = new RealGame(dataDir);
        // The HUD is measured with a level loaded, so frames are stepped until there is one.
        game.StepUntil(() => game.Manager.CurrentLevel != null);
        game.Host.Step();

        // Portrait 540 × 960, narrower than 4:5 at start: the UI matches the width, 0.5 pixels per reference unit.
        // Then the player widens the window (1200 × 500, matched on height: 500 / 1920), narrows it (300 × 900, on
        // width: 300 / 1080) and gives it back its first shape. The RETRY button is 160 units square.
        foreach (var (width, height, scale) in new[] { (540, 960, 0.5f), (1200, 500, 500f / 1920f), (300, 900, 300f / 1080f), (540, 960, 0.5f) })
        {
            game.Host.Screen.SetResolution(width, height);
            game.Host.Step();
            game.Host.Step();
            var (min, max) = Rect(game, "Canvas/RetryButton");
            // The button's 160 units become 80 pixels at scale 0.5, about 41.7 at 500 / 1920 and
            // about 44.4 at 300 / 1080. The tolerance takes up float rounding.
            Assert.Equal(160f * scale, max.X - min.X, 0.01f);
            foreach (string path in new[] { "Canvas/RetryButton", "Canvas/LevelLabel", "Canvas/TutorialCaption" })
            {
                var (lo, hi) = Rect(game, path);
                Assert.True(lo.X >= 0 && lo.Y >= 0 && hi.X <= width && hi.Y <= height, $"{path} at {lo}–{hi} leaves the {width} × {height} window");
            }
        }
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void The_shells_dialogs_show_whole_in_a_narrow_and_in_a_wide_window()
    {
        using var game = new RealGame(dataDir);
        game.Host.Step();
        // The key has to be down during a step to be noticed; released before one, the press could
        // be missed and the quit dialog would not open.
        game.Backend.KeyDown(Key.Escape);
        game.Host.Step();
        game.Backend.KeyUp(Key.Escape);
        game.Service.RequestInAppReviewForDebug();
        // The null-conditional lets the wait also cover frames in which no view exists yet.
        game.StepUntil(() => game.Host.Scene.FindObjectOfType<RatingDialogView>()?.Showing == true, 5);
        var quit = game.Host.Scene.FindObjectOfType<QuitConfirm>()!;
        Assert.True(quit.Showing);
        var rating = game.Host.Scene.FindObjectOfType<RatingDialogView>()!;
        AssertWholeInEveryShape(game, quit.Transform.Find("Panel/Card")!, rating.Transform.Find("Panel/Card")!);
    }

    [Fact]
    public void A_full_screen_ad_shows_whole_with_its_close_in_a_narrow_and_in_a_wide_window()
    {
        using var game = new RealGame(dataDir);
        var overlay = game.Platform.adOverlay!;
        game.WaitForAnalytics();
        game.StepUntil(() => game.Service.InterstitialReady);
        game.Service.StartTask(game.Service.CoTryShowInterstitial(0f, null));
        game.StepUntil(() => overlay.fullScreenAd!.Showing);
        // The close button is one of the measured parts, so the test waits until the ad may be
        // closed.
        game.StepUntil(() => game.Platform.AdNetwork!.CanClose);
        var ad = overlay.fullScreenAd!.Transform;
        AssertWholeInEveryShape(game, ad.Find("Panel/Card")!, ad.Find("Panel/Close")!);
    }

    /// <summary>
    /// Checks position only, not visibility, so callers must have the elements showing first. The
    /// shapes run narrow, wide, then 540 × 960, so each layout has to replace a different one.
    /// </summary>
    private static void AssertWholeInEveryShape(RealGame game, params Transform[] elements)
    {
        foreach (var (width, height) in new[] { (300, 900), (1200, 500), (540, 960) })
        {
            game.Host.Screen.SetResolution(width, height);
            game.Host.Step();
            foreach (var element in elements)
            {
                var (lo, hi) = RealGame.ScreenRect(element);
                Assert.True(lo.X >= 0 && lo.Y >= 0 && hi.X <= width && hi.Y <= height, $"{element.Name} at {lo}–{hi} leaves the {width} × {height} window");
            }
        }
        Assert.Empty(game.Errors);
    }
}
