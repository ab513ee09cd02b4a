/*
 * Plays the shipped scene with simulated pointer input and checks when the tutorial's hand and
 * caption appear, change and stay away. The tests build a RealGame on a temporary folder, step
 * frames until the state they need is reached, then read the tutorial component and the scene
 * objects it drives. xUnit makes a new instance of the class for each test, so progress carries
 * over only where a test opens a second RealGame on the same folder. Input counts only once a
 * frame has run, so pointer calls are followed by steps.
 */
using System.Numerics;
using NewGame;
using Tarvo.HyperCasual;

namespace Game.Tests.Scenario;

/// <summary>The first level teaches a new player: drag, then strike, once for good.</summary>
public sealed class FirstLevelTutorialTests : IDisposable
{
    private readonly string dataDir = Directory.CreateTempSubdirectory("moltgrip-tutorial-").FullName;

    public void Dispose()
    {
        try
        {
            // Runs after the test's using scopes have shut the game down, so the analytics
            // database is closed by the time its folder goes.
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    private static FirstLevelTutorial Tutorial(RealGame game) => game.Find("Canvas").GetComponent<FirstLevelTutorial>()!;

    [Fact]
    public void A_new_player_is_shown_the_drag_then_the_tap_and_after_the_first_strike_never_again()
    {
        // The block ends this run before the second one opens the same folder, which is what makes
        // the second a restart.
        using (var game = new RealGame(dataDir))
        {
            game.StepUntil(() => game.Manager.CurrentLevel != null);
            // One more frame with the level present, so the tutorial can react to it before its
            // state is read.
            game.Host.Step();
            var tutorial = Tutorial(game);
            var hand = game.Find("Canvas/Hand").GetComponent<TutorialHand>()!;
            var caption = game.Find("Canvas/TutorialCaption").GetComponent<Engine.UI.Text>()!;
            Assert.Equal(FirstLevelTutorial.Step.Drag, tutorial.Showing);
            Assert.True(hand.IsShown);
            Assert.NotNull(hand.CurrentTween);
            Assert.Equal(FirstLevelTutorial.DragCaption, caption.Value);

            // The hand keeps showing the drag until the player drags.
            game.Host.StepSeconds(3);
            Assert.Equal(FirstLevelTutorial.Step.Drag, tutorial.Showing);

            game.Backend.PointerDown(0, new Vector2(270, 400));
            game.Host.Step();
            for (int i = 1; i <= 5; i++)
            {
                // Moves 12 pixels a frame to the right, from x = 270 (the middle of the 540 wide
                // screen) to 330 at i = 5, with y held at 400.
                game.Backend.PointerMove(0, new Vector2(270 + 12 * i, 400));
                game.Host.Step();
            }
            game.Host.Step();
            Assert.Equal(FirstLevelTutorial.Step.Tap, tutorial.Showing);
            Assert.True(hand.IsShown);
            Assert.Equal(FirstLevelTutorial.TapCaption, caption.Value);

            // Letting go after the drag is the strike that finishes the tutorial.
            game.Backend.PointerUp(0);
            game.Host.Step();
            game.Host.Step();
            Assert.Equal(FirstLevelTutorial.Step.None, tutorial.Showing);
            Assert.False(hand.IsShown);
            Assert.False(caption.SceneObject.ActiveSelf);
            Assert.True(Main.UserData!.TutorialDone);
            // Reads the store rather than memory. The user data is JSON held as a string inside
            // the record, so the outer record is decoded first and the flag is then matched as
            // plain text.
            Assert.Contains("\"tutorialDone\":true", SystemService.SaveData.FromJson(game.Host.Prefs.GetString(SystemService.SaveDataKey))!.userData);
            Assert.Empty(game.Errors);
        }

        // Restarted on the same level: the player has struck before, so the hand stays away.
        using (var again = new RealGame(dataDir))
        {
            again.StepUntil(() => again.Manager.CurrentLevel != null);
            again.Host.StepSeconds(1);
            // Still the first level, so the hand is absent because of the stored flag and not
            // because the player moved on.
            Assert.Equal(0, again.LevelIndex);
            Assert.Equal(FirstLevelTutorial.Step.None, Tutorial(again).Showing);
            Assert.False(again.Find("Canvas/Hand").ActiveSelf);
        }
    }

    [Fact]
    public void After_a_resize_the_hand_demonstrates_inside_the_new_window()
    {
        using var game = new RealGame(dataDir);
        game.StepUntil(() => game.Manager.CurrentLevel != null);
        game.Host.Step();
        var hand = game.Find("Canvas/Hand").Transform;
        Assert.Equal(FirstLevelTutorial.Step.Drag, Tutorial(game).Showing);

        // From 540 × 960 down to 300 × 900: the drag runs between 35 % and 65 % of the new width.
        game.Host.Screen.SetResolution(300, 900);
        // Reversed start values let the first sampled position replace both.
        float least = float.MaxValue, most = float.MinValue;
        for (int i = 0; i < 150; i++)
        {
            game.Host.Step();
            least = Math.Min(least, hand.Position.X);
            most = Math.Max(most, hand.Position.X);
        }
        Assert.True(game.Find("Canvas/Hand").ActiveInHierarchy);
        // The ends are 105 and 195, so the accepted ranges are 104 to 115 and 185 to 196. The
        // inner slack is wider because sampling once a frame can miss the turning points. A drag
        // still laid out for 540 pixels would run from 189 to 351 and fail.
        Assert.InRange(least, 300 * 0.35f - 1f, 300 * 0.35f + 10f);
        Assert.InRange(most, 300 * 0.65f - 10f, 300 * 0.65f + 1f);
    }

    [Fact]
    public void A_returning_player_past_the_first_level_sees_no_hand()
    {
        // The record has no tutorialDone entry, so the level index alone has to keep the hand
        // away.
        using var game = new RealGame(dataDir, storedRecord: new SystemService.SaveData { testGroupAssigned = true, userData = "{\"levelIndex\":1}" });
        game.StepUntil(() => game.Manager.CurrentLevel != null);
        game.Host.StepSeconds(1);
        Assert.Equal(1, game.LevelIndex);
        Assert.Equal(FirstLevelTutorial.Step.None, Tutorial(game).Showing);
        Assert.False(game.Find("Canvas/Hand").ActiveSelf);
    }
    [Fact]
    public void A_first_level_that_cannot_be_loaded_shows_why_and_nothing_fails_each_frame()
    {
        // A copy of the shipped assets whose first level of the default table is gone.
        string assets = Path.Combine(dataDir, "assets");
        foreach (var file in Directory.EnumerateFiles(GameWorld.RepositoryAssets, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(assets, Path.GetRelativePath(GameWorld.RepositoryAssets, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            File.Copy(file, target);
        }
        File.Delete(Path.Combine(assets, "Levels", "Level_01.json"));

        // Data and assets are sibling folders below the temporary one, so Dispose removes both.
        using var game = new RealGame(Path.Combine(dataDir, "data"), assetsRoot: assets);
        game.Host.StepSeconds(2);

        Assert.Null(game.Manager.CurrentLevel);
        Assert.Contains("Levels/Level_01", game.Manager.ErrorMessage);
        Assert.Equal(FirstLevelTutorial.Step.None, Tutorial(game).Showing);
        // The missing level is the one error: the tutorial has no level to look at and stays out of the way.
        Assert.DoesNotContain(game.Messages, m => m.Type == Engine.LogType.Exception);
        // The failed load must not advance the player's progress.
        Assert.Equal(0, game.LevelIndex);
    }
}
