/*
 * Runs the shipped main scene from start-up through wins, losses, restarts, debug tools, ads and
 * the review prompt, and checks both the live objects and what was stored. RealGame supplies the
 * headless host and runs the first frame in its constructor; the tests then cause an event, step
 * until its effect shows, and assert. Restarts are made by disposing one RealGame and building
 * another on the same folder. Analytics are checked by reading the database file, which the tests
 * do only after the host is disposed and has closed it.
 */
using System.Numerics;
using Engine.UI;
using NewGame;
using Tarvo;
using Tarvo.HyperCasual;

namespace Game.Tests.Scenario;

/// <summary>The shipped main scene with its shell on the desktop services: start-up, a win, a restart, the debug tools.</summary>
public sealed class MainSceneScenarioTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("moltgrip-main-scenario-").FullName;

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
    /// The analytics database lies in the game's data folder, so the runs of one test add to the
    /// same file.
    /// </summary>
    private string Database => Path.Combine(dataDir, SqliteAnalyticsService.DefaultFileName);

    [Fact]
    public void The_game_starts_level_1_records_it_saves_a_win_and_a_restart_resumes_at_the_saved_level()
    {
        // Kept outside the block so the restarted game can be compared with the level this run
        // reached.
        string second;
        using (var game = new RealGame(dataDir))
        {
            Assert.NotNull(game.Platform.AdNetwork);
            Assert.NotNull(SoundManager.Instance);
            Assert.Same(game.Platform.Analytics, game.Service.AnalyticsService);
            Assert.Equal(0, game.LevelIndex);
            Assert.Equal(game.TemplateName(0), game.Level.SceneObject.Name);
            Assert.Equal(Level.State.Playing, game.Level.CurrentState);
            Assert.Equal(0, game.StoredLevelIndex);
            game.WaitForAnalytics();

            // Level looks up the manager's current level on each access, so the won level is held
            // here to tell it from its successor.
            var won = game.Level;
            foreach (var enemy in won.Enemies) enemy!.BreakHead();
            game.StepUntil(() => game.Find("Canvas/LevelComplete").ActiveSelf);
            Assert.Same(won, game.Level);
            Assert.Equal(1, game.StoredLevelIndex); // saved when the win was decided
            // Both conditions are needed: a null current level also differs from the won one, but
            // is not the next level yet.
            game.StepUntil(() => game.Manager.CurrentLevel != won && game.Manager.CurrentLevel != null);
            Assert.Equal(1, game.LevelIndex);
            Assert.Equal(1, game.StoredLevelIndex);
            second = game.TemplateName(1);
            Assert.Equal(second, game.Level.SceneObject.Name);
            game.Host.StepFrames(30);
            Assert.Empty(game.Errors);
        }

        // Queried after the using block, because disposing the game closes the database.
        var table = RealGame.Query(Database, "SELECT value FROM user_properties WHERE key = 'test_group_0'");
        Assert.Single(table);
        Assert.StartsWith("LevelTable_", table[0]);
        Assert.Equal(["tv_first_open", "level_start", "level_end", "level_start"],
            RealGame.Query(Database, "SELECT name FROM events WHERE name LIKE 'level_%' OR name = 'tv_first_open' ORDER BY id"));
        // One row with value 1 means that a single level_end was recorded and that it was a
        // success.
        Assert.Equal(["1"], RealGame.Query(Database, "SELECT p.int_value FROM events e JOIN event_params p ON p.event_id = e.id AND p.name = 'success' WHERE e.name = 'level_end'"));

        using (var again = new RealGame(dataDir))
        {
            Assert.Equal(1, again.LevelIndex);
            Assert.Equal(second, again.Level.SceneObject.Name);
            again.WaitForAnalytics();

            // A loss plays the failure presentation and replays the same level.
            var lost = again.Level;
            // Breaking the player's head is the loss, as breaking all the enemies' heads was the
            // win.
            lost.Player!.BreakHead();
            again.StepUntil(() => again.Find("Canvas/LevelFailed").ActiveSelf);
            Assert.True(again.Find("Canvas/LevelFailed/Panel/FailedText_Failed").ActiveSelf);
            again.StepUntil(() => again.Manager.CurrentLevel != lost && again.Manager.CurrentLevel != null);
            Assert.Equal(1, again.LevelIndex);
            Assert.Equal(second, again.Level.SceneObject.Name);
            Assert.Empty(again.Errors);
        }
        // The second run found its record: no new first-open event, a start, a failure and the replay's start.
        Assert.Equal(["tv_first_open", "level_start", "level_end", "level_start", "level_start", "tv_level_fail", "level_start"],
            RealGame.Query(Database, "SELECT name FROM events WHERE name LIKE 'level_%' OR name IN ('tv_first_open', 'tv_level_fail') ORDER BY id"));
        // Takes the newest row, so a group assigned afresh on the second run would show up as a
        // difference.
        Assert.Equal(table, RealGame.Query(Database, "SELECT value FROM user_properties WHERE key = 'test_group_0' ORDER BY rowid DESC LIMIT 1"));
    }

    [Fact]
    public void The_first_level_is_on_the_first_frame_before_the_analytics_check_or_the_ad_network_has_answered()
    {
        using var game = new RealGame(dataDir); // the constructor runs the first frame
        Assert.NotNull(game.Manager.CurrentLevel);
        Assert.Equal(Level.State.Playing, game.Level.CurrentState);
        // The check's answer can only arrive through the main-thread queue at the start of a later frame.
        Assert.False(game.Service.AnalyticsServiceWrapper is { Ready: true });
        // Steps frames until the check has been delivered, after which the ad service must be
        // ready as well.
        game.WaitForAnalytics();
        Assert.True(game.Service.adService!.Ready);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Closing_the_game_during_the_completion_keeps_the_win()
    {
        using (var game = new RealGame(dataDir))
        {
            foreach (var enemy in game.Level.Enemies) enemy!.BreakHead();
            // Leaving the block while the completion panel is up is the early close; the next
            // level has not been waited for.
            game.StepUntil(() => game.Find("Canvas/LevelComplete").ActiveSelf);
        }
        using var again = new RealGame(dataDir);
        Assert.Equal(1, again.LevelIndex);
        Assert.Equal(again.TemplateName(1), again.Level.SceneObject.Name);
    }

    [Fact]
    public void A_stored_group_that_names_no_table_plays_the_default_table_and_the_record_keeps_the_group()
    {
        // A returning player at level index 2 whose stored group matches no table. The index must
        // still be honoured in the default table.
        var record = new SystemService.SaveData { testGroupAssigned = true, testGroupValues = ["LevelTable_05_removed"], userData = """{"levelIndex":2}""" };
        using var game = new RealGame(dataDir, storedRecord: record);

        Assert.Contains(game.Messages, m => m.Type == Engine.LogType.Warning
            && m.Text == "A/B group '05_removed' has no level table that loads; playing the default group '02_disarmed'.");
        Assert.Equal("LevelTable_02_disarmed", game.Manager.LevelTable!.Name);
        Assert.Equal(Level.State.Playing, game.Level.CurrentState);
        Assert.Equal(game.TemplateName(2), game.Level.SceneObject.Name);
        game.Host.StepFrames(10);
        // Ten frames later the stored group is still the unknown one: falling back must not
        // overwrite the assignment.
        Assert.Equal(["LevelTable_05_removed"], game.StoredRecord.testGroupValues);
        Assert.Empty(game.Errors);
    }

    /// <summary>
    /// The last two cases pin the rounding: 30.5 goes down to 30 and 31.5 goes up to 32, where
    /// rounding halves away from zero would turn 30.5 into 31.
    /// </summary>
    [Theory]
    [InlineData(60.0, 60)]
    [InlineData(59.94, 60)]
    [InlineData(120.0, 120)]
    [InlineData(30.5, 30)]
    [InlineData(31.5, 32)]
    public void The_target_frame_rate_is_the_refresh_rate_rounded_half_to_even(double refreshRate, int expected)
    {
        using var game = new RealGame(dataDir, refreshRate: refreshRate);
        Assert.Equal(expected, Engine.Application.TargetFrameRate);
    }

    [Fact]
    public void The_hidden_code_opens_the_debug_menu_whose_level_switch_shows_the_buttons_and_next_skips_a_level()
    {
        using var game = new RealGame(dataDir);
        var canvas = game.Service.canvas!;
        Assert.False(canvas.Enabled);
        var first = game.Level;

        // TapCode turns digits into cells of a 3 × 3 grid. On the 540 × 960 screen a 7 is column
        // 0, row 2, tapped at (90, 800).
        game.TapCode("793179");
        var menu = game.Service.DebugMenu;
        Assert.NotNull(menu);
        Assert.True(menu!.Visible);
        Assert.Same(game.Service.canvasTransform, menu.Transform.Parent);
        game.Host.Step();
        Assert.True(canvas.Enabled);

        game.Tap(menu.Transform, "VisibleRoot/LvMoveToggle");
        Assert.True(game.Service.levelButtonsRoot!.ActiveSelf);
        game.Tap(menu.Transform, "VisibleRoot/Close");
        Assert.False(menu.Visible);
        // Neither the code nor the menu taps may have replaced the level being played.
        Assert.Same(first, game.Level);

        game.Tap(game.Service.canvasTransform!, "LevelButtons/NextLevelButton");
        game.StepUntil(() => game.Manager.CurrentLevel != first && game.Manager.CurrentLevel != null);
        Assert.Equal(1, game.LevelIndex);
        Assert.Equal(1, game.StoredLevelIndex);
        Assert.Equal(game.TemplateName(1), game.Level.SceneObject.Name);
        Assert.True(canvas.Enabled); // the buttons stay until switched off

        game.Tap(game.Service.canvasTransform!, "LevelButtons/PrevLevelButton");
        // Waits for the index and the level object together, since the index alone does not show
        // that the matching level is loaded. The null-conditional access covers frames without a
        // level.
        game.StepUntil(() => game.LevelIndex == 0 && game.Manager.CurrentLevel?.SceneObject.Name == game.TemplateName(0));
        Assert.Empty(game.Errors);
    }

    [Theory]
    [InlineData(600, 800)] // a window made wider than the portrait default
    [InlineData(1280, 1000)] // a landscape window
    public void In_a_window_wider_than_the_portrait_default_every_row_of_the_debug_menu_is_on_screen_and_close_closes_it(int width, int height)
    {
        using var game = new RealGame(dataDir, width: width, height: height);
        game.TapCode("793179");
        var menu = game.Service.DebugMenu!;
        Assert.True(menu.Visible);
        // Allocated once outside the loop, since stack memory is not released until the method
        // returns; each row overwrites the corners.
        Span<Vector3> c = stackalloc Vector3[4];
        foreach (var row in menu.Transform.Find("VisibleRoot")!.Children.Where(r => r.SceneObject.ActiveSelf))
        {
            ((RectTransform)row).GetWorldCorners(c);
            const float Rounding = 0.01f;
            // Corner 0 is the bottom left and corner 2 the top right, so these two bound the row.
            // The tolerance absorbs float error at the screen's edge.
            Assert.True(c[0].X >= -Rounding && c[0].Y >= -Rounding && c[2].X <= width + Rounding && c[2].Y <= height + Rounding, $"{row.SceneObject.Name} leaves the {width} x {height} screen: {c[0]} to {c[2]}");
        }
        // The tap lands on the button's computed centre, so it also proves that the button can be
        // reached in this window.
        game.Tap(menu.Transform, "VisibleRoot/Close");
        Assert.False(menu.Visible);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void An_interstitial_and_the_review_prompt_are_drawn_on_their_views_and_closed_by_taps()
    {
        using var game = new RealGame(dataDir);
        var overlay = game.Platform.adOverlay!;
        Assert.Same(game.Platform.AdNetwork, overlay.Network);
        game.WaitForAnalytics();
        game.StepUntil(() => game.Service.InterstitialReady);

        var level = game.Level;
        // The task is kept so the test can tell when the whole ad sequence has ended, not just
        // when the view has gone.
        var ad = game.Service.StartTask(game.Service.CoTryShowInterstitial(0f, null));
        game.StepUntil(() => overlay.fullScreenAd!.Showing);
        Assert.True(game.Service.AdPlaying);
        // The close button is tapped only once the network permits closing.
        game.StepUntil(() => game.Platform.AdNetwork!.CanClose);
        game.Tap(overlay.Transform, "FullScreenAd/Panel/Close");
        game.StepUntil(() => !ad.IsRunning);
        Assert.True(game.Service.LastInterstitialShown);
        Assert.False(overlay.fullScreenAd!.Showing);
        // The ad must leave the running level in place.
        Assert.Same(level, game.Level);

        var dialog = game.Platform.ratingDialogView!;
        game.Service.RequestInAppReviewForDebug();
        game.StepUntil(() => dialog.Showing);
        game.Tap(dialog.Transform, "Panel/Card/Stars/Star4");
        game.StepUntil(() => !dialog.Showing);
        Assert.Equal(4, game.Platform.RatingDialog!.LastStars);
        Assert.Empty(game.Errors);

        // Shuts the host down early so that the database is closed before it is read. The using
        // declaration disposes the game again at the end of the method.
        game.Host.Dispose();
        // Exactly one row is expected, so the single ad shown must be recorded as revenue once.
        Assert.Equal(["interstitial"], RealGame.Query(Database,
            "SELECT p.string_value FROM events e JOIN event_params p ON p.event_id = e.id AND p.name = 'placement' WHERE e.name = 'tv_revenue' AND p.string_value = 'interstitial'"));
    }
}
