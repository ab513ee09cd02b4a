/*
 * Plays the whole game through RealGame and sends it raw key and pointer events, to check what
 * Escape does in each situation: with nothing open, with the quit question up, with one or two
 * dialogs open and during a full-screen ad. PressEscape delivers one complete key press and
 * Confirm looks up the quit question. Each game is disposed before the test class deletes the data
 * folder it wrote to.
 */
using System.Numerics;
using Engine;
using Engine.Replay;
using NewGame;
using Tarvo;
using Tarvo.HyperCasual;

namespace Game.Tests.Scenario;

/// <summary>The Escape key in the shipped scene: it closes the front-most dialog, else asks, and a second Escape quits after saving.</summary>
public sealed class EscapeKeyTests : IDisposable
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so no test starts from a record
    /// that another one saved.
    /// </summary>
    private readonly string dataDir = Directory.CreateTempSubdirectory("moltgrip-escape-").FullName;

    public void Dispose()
    {
        // Only IOException is tolerated; any other failure to delete still surfaces.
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
    /// The release gets a frame of its own, so that a second call counts as a new press and not as
    /// a key still held.
    /// </summary>
    private static void PressEscape(RealGame game)
    {
        game.Backend.KeyDown(Key.Escape);
        game.Host.Step();
        game.Backend.KeyUp(Key.Escape);
        game.Host.Step();
    }

    /// <summary>
    /// Inactive objects are included because the question must also be found while it is hidden, to
    /// assert that it is not showing.
    /// </summary>
    private static QuitConfirm Confirm(RealGame game) => game.Host.Scene.FindObjectOfType<QuitConfirm>(includeInactive: true)!;

    [Fact]
    public void Escape_asks_first_and_a_second_escape_quits_with_the_record_saved()
    {
        // Declared outside the using block, so the comparison runs after the game has been
        // disposed.
        string atQuit;
        using (var game = new RealGame(dataDir))
        {
            game.Host.StepSeconds(5, 1.0 / 60.0);
            PressEscape(game);
            Assert.True(Confirm(game).Showing);
            Assert.False(game.Host.ShouldStop);

            PressEscape(game);
            Assert.True(game.Host.ShouldStop);
            Assert.False(Confirm(game).Showing);
            atQuit = game.Service.Data.ToJson();
            Assert.Empty(game.Errors);
        }
        // A new store reads the file from disk, which proves that the record was written and not
        // just held in memory. It must equal the record as it stood right after the quit, so
        // disposing the game may not change it.
        string stored = new PrefsStore(new Logger { Console = null }, Path.Combine(dataDir, "prefs.json")).GetString(SystemService.SaveDataKey);
        Assert.Equal(atQuit, stored);
        Assert.True(SystemService.SaveData.FromJson(stored)!.totalPlayTime >= 5.0);
    }

    [Fact]
    public void Keep_playing_closes_the_question_and_the_game_goes_on()
    {
        using var game = new RealGame(dataDir);
        PressEscape(game);
        game.Backend.PointerUp(0);
        game.Host.Step();
        game.Tap(Confirm(game).Transform, "Panel/Card/KeepPlaying");
        Assert.False(Confirm(game).Showing);
        // One more frame, in which a quit still pending would show up.
        game.Host.Step();
        Assert.False(game.Host.ShouldStop);
    }

    [Fact]
    public void The_fight_stands_still_while_the_question_is_open_and_goes_on_from_there_after_keep_playing()
    {
        using var game = new RealGame(dataDir);
        game.Host.StepSeconds(1, 1.0 / 60.0);
        // A drag starts the enemies; held on, a few seconds later the fight is on.
        game.Backend.PointerDown(0, new Vector2(270, 300));
        // Twenty small moves take the pointer from (270, 300) to (350, 420). It is not released
        // until the question has been open for a minute, so the pause falls in the middle of a
        // drag.
        for (int i = 1; i <= 20; i++)
        {
            game.Host.Step();
            game.Backend.PointerMove(0, new Vector2(270 + i * 4, 300 + i * 6));
        }
        game.Host.StepSeconds(2, 1.0 / 60.0);
        Assert.Equal(Level.State.Playing, game.Level.CurrentState);

        PressEscape(game);
        Assert.True(Confirm(game).Showing);
        var checksum = new StateChecksum();
        // Compare returns null when two checksums agree, so the Assert.Null after the minute means
        // an unchanged state.
        var asked = checksum.Take(game.Host, 0);
        double playTime = game.Service.Data.totalPlayTime;
        float realtime = game.Host.Time.RealtimeSinceStartup;
        game.Host.StepSeconds(60, 1.0 / 60.0);

        // A minute later nothing has moved, the level is still on and the minute was not play.
        Assert.Null(StateChecksum.Compare(asked, checksum.Take(game.Host, 0)));
        Assert.Equal(Level.State.Playing, game.Level.CurrentState);
        Assert.Equal(playTime, game.Service.Data.totalPlayTime);
        // The realtime clock has to stand still too, otherwise timers that run on it would jump
        // ahead on resuming.
        Assert.Equal(realtime, game.Host.Time.RealtimeSinceStartup);

        game.Backend.PointerUp(0);
        game.Host.Step();
        game.Tap(Confirm(game).Transform, "Panel/Card/KeepPlaying");
        Assert.False(Confirm(game).Showing);
        game.Host.StepSeconds(1, 1.0 / 60.0);
        // The counterpart to the null above: once play resumes the checksum does differ, so it
        // would have noticed movement during the pause.
        Assert.NotNull(StateChecksum.Compare(asked, checksum.Take(game.Host, 0)));
        // One second of play plus the few frames around the tap; the minute spent in the question
        // would push the total far out of this range.
        Assert.InRange(game.Service.Data.totalPlayTime, playTime + 0.9, playTime + 1.2);
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Escape_closes_an_open_dialog_instead_of_asking()
    {
        using var game = new RealGame(dataDir);
        game.Service.RequestInAppReviewForDebug();
        // The dialog does not have to appear at once, so the test steps until it shows before
        // pressing the key.
        game.StepUntil(() => game.Host.Scene.FindObjectOfType<RatingDialogView>()?.Showing == true, 5);

        PressEscape(game);
        Assert.False(game.Host.Scene.FindObjectOfType<RatingDialogView>(includeInactive: true)!.Showing);
        // The key press is used up by the dialog it closes and must not also bring up the
        // question.
        Assert.False(Confirm(game).Showing);

        game.Service.ShowDebugMenu();
        game.Host.Step();
        Assert.True(game.Service.DebugMenu!.Visible);
        PressEscape(game);
        Assert.False(game.Service.DebugMenu.Visible);
        Assert.False(Confirm(game).Showing);
        Assert.False(game.Host.ShouldStop);
    }

    [Fact]
    public void With_two_dialogs_open_escape_closes_the_one_in_front_first()
    {
        using var game = new RealGame(dataDir);
        game.Service.ShowDebugMenu();
        game.Service.RequestInAppReviewForDebug();
        game.StepUntil(() => game.Host.Scene.FindObjectOfType<RatingDialogView>()?.Showing == true, 5);
        // Asked before the key press, since closing the dialog changes which one is in front. The
        // test thereby holds whichever of the two lies on top.
        var front = game.Host.Scene.FindObjectOfType<EscapeKey>()!.FrontMost();
        Assert.NotNull(front);

        PressEscape(game);
        var rating = game.Host.Scene.FindObjectOfType<RatingDialogView>(includeInactive: true)!;
        // Exactly one of the two closed: the one the key named front-most.
        Assert.NotEqual(rating.Showing, game.Service.DebugMenu!.Visible);
        Assert.False(((Engine.UI.ICloseOnEscape)front!).OpenForEscape);
        PressEscape(game);
        Assert.False(rating.Showing);
        Assert.False(game.Service.DebugMenu.Visible);
    }

    [Fact]
    public void A_full_screen_ad_holds_escape_until_its_close_is_offered_and_then_escape_closes_it()
    {
        using var game = new RealGame(dataDir);
        var network = game.Platform.AdNetwork!;
        var overlay = game.Platform.adOverlay!;
        game.WaitForAnalytics();
        game.StepUntil(() => game.Service.InterstitialReady);
        // Starts the ad as a task and does not wait for it; the steps that follow move it along.
        var ad = game.Service.StartTask(game.Service.CoTryShowInterstitial(0f, null));
        game.StepUntil(() => overlay.fullScreenAd!.Showing);

        // The ad is up but cannot be closed yet. Escape has to be swallowed here: it neither
        // closes the ad nor opens the quit question behind it.
        PressEscape(game);
        Assert.True(overlay.fullScreenAd!.Showing);
        Assert.False(Confirm(game).Showing);

        // From here on the ad may be closed, and the same key now closes it, again without asking
        // or quitting.
        game.StepUntil(() => network.CanClose);
        PressEscape(game);
        game.Host.Step();
        Assert.False(overlay.fullScreenAd.Showing);
        Assert.False(Confirm(game).Showing);
        Assert.False(game.Host.ShouldStop);
    }
}
