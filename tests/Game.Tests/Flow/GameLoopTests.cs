/*
 * Plays the whole loop headlessly, from start-up through wins, losses, retries, skips and input,
 * and checks what the player sees against what the service is told. A test starts a GameWorld,
 * acts on the level, the manager's buttons or the backend's pointer and keys, then steps frames
 * until the loop has reacted. Actions only take effect as frames pass, so asserts placed between
 * steps pin the order of events. Files and settings have to be written before Start.
 */
using System.Numerics;
using Engine;
using Engine.UI;
using NewGame;

namespace Game.Tests.Flow;

public sealed class GameLoopTests
{
    /// <summary>
    /// The two intervals differ so that a recorded 30 can only come from a win and a 45 from a
    /// loss. The delay and durations are short to keep the stepped time low.
    /// </summary>
    private const string SkipTwoSettings = """
        { "type": "GameSettings",
          "adsSettings": { "skipInitialLevels": 2, "intervalCleared": 30, "intervalFailed": 45 },
          "levelSettings": { "completeDelay": 0.5, "completeDuration": 1, "failedDuration": 1 } }
        """;

    [Fact]
    public void StartUpRunsInOrderAndTheFirstLevelStartsWithItsIndexSaved()
    {
        using var world = new GameWorld().Start();

        Assert.Empty(world.Errors);
        // The whole list is compared, so an extra or reordered call fails here, such as a hide
        // call outside recording mode.
        Assert.Equal(["ManualStart", "OnLevelStart"], world.Services.Calls);
        Assert.Equal("T", Main.AbTests!.LevelTableName);
        Assert.NotNull(world.Services.StartedWith![(int)AbTests.TestGroups.LevelTable]);
        // Compares the raw text, which pins the property name that stored records depend on.
        Assert.Equal("{\"levelIndex\":0}", world.Services.StoredUserData);
        Assert.Equal(Level.State.Playing, world.Level.CurrentState);
        Assert.False(Input.MultiTouchEnabled);
        Assert.NotNull(world.Services.OnNextLevelButton);
        Assert.Contains("<color=cyan> LevelTable：LevelTable_T </color>", world.Messages.Select(m => m.Text));
        Assert.Contains("<color=cyan> GameSetting：T </color>", world.Messages.Select(m => m.Text));
        Assert.False(world.Find("Canvas/LevelComplete").ActiveSelf);
        Assert.False(world.Find("Canvas/LevelFailed").ActiveSelf);

        world.Step(3);
        Assert.True(world.Services.UpdateCount >= 3);
    }

    [Fact]
    public void AWinSavesTheAdvancedIndexAtOnceThenPlaysThePresentationAndTheNextLevel()
    {
        using var world = new GameWorld().Start();
        // A positive length keeps the ad open over many frames, giving the test a point to stop at
        // between the level's end and the next level.
        world.Services.InterstitialSeconds = 2f;
        var first = world.Level;

        world.KillEnemies();
        world.Step(2);
        Assert.Equal(Level.State.Completed, first.CurrentState);
        Assert.False(world.Find("Canvas/LevelComplete").ActiveSelf); // the complete delay (0.5 s) has not passed
        Assert.Equal(1, world.Services.StoredIndex); // closing the game now keeps the win

        // The kill's hit stop slows the game clock, so the delay runs out later in real frames.
        world.StepUntil(() => world.Find("Canvas/LevelComplete").ActiveSelf, maxSeconds: 5);
        var complete = world.Find("Canvas/LevelComplete").GetComponent<PresentationAnimation>()!;
        Assert.True(complete.SceneObject.ActiveSelf);
        Assert.True(complete.IsPlaying);
        // The level end is reported after the completion panel has played, not when the win is
        // detected.
        Assert.Equal(0, world.Services.Count("OnLevelEnd"));

        world.StepUntil(() => world.Services.InInterstitial);
        Assert.Equal(1, world.Services.Count("OnLevelEnd"));
        Assert.Equal(1, Main.UserData!.LevelIndex);
        Assert.Equal(1, world.Services.StoredIndex);
        Assert.Equal([30f], world.Services.InterstitialIntervals);
        // The won level stays current behind the ad and is replaced only once the ad is over.
        Assert.Same(first, world.Manager.CurrentLevel);

        world.StepUntil(() => world.Manager.CurrentLevel != first);
        // The first start saves 0, the win saves 1, and the start of the next level saves 1 again.
        Assert.Equal([0, 1, 1], world.Services.SavedIndices);
        Assert.Equal("B", world.Level.Name);
        Assert.False(world.Find("Canvas/LevelComplete").ActiveSelf);
        // The old level is gone one frame after the switch, so the check needs this step.
        world.Step();
        Assert.True(first.IsDestroyed);
        Assert.Equal(2, world.Services.Count("OnLevelStart"));
    }

    [Fact]
    public void TheLevelLabelShowsTheLevelOnScreenNotTheAdvancedIndex()
    {
        using var world = new GameWorld().Start();
        var label = world.Find("Canvas/LevelLabel").GetComponent<Text>()!;
        world.Step();
        Assert.Equal("LEVEL 1", label.Value);

        var first = world.Level;
        world.Services.InterstitialSeconds = 2f;
        world.KillEnemies();
        world.StepUntil(() => world.Services.InInterstitial);
        world.Step();
        // The record already points at the next level while the won one is still on screen. A
        // label fed from the record would read "LEVEL 2" here.
        Assert.Equal(1, Main.UserData!.LevelIndex);
        Assert.Same(first, world.Manager.CurrentLevel);
        Assert.Equal("LEVEL 1", label.Value);

        world.StepUntil(() => world.Manager.CurrentLevel != first);
        world.Step();
        Assert.Equal("LEVEL 2", label.Value);
    }

    /// <summary>
    /// Breaking the head gives the plain failure and disarming gives its own state; each has its
    /// own text on the same panel.
    /// </summary>
    [Theory]
    [InlineData(false, "Canvas/LevelFailed/Panel/FailedText_Failed", Level.State.Failed)]
    [InlineData(true, "Canvas/LevelFailed/Panel/FailedText_Disarmed", Level.State.DisarmedFailed)]
    public void ALossReportsTheFailureShowsItsTextAndReplaysTheSameIndex(bool disarm, string shownText, Level.State expected)
    {
        using var world = new GameWorld().Start();
        var first = world.Level;
        if (disarm) first.Player!.Disarm();
        else first.Player!.BreakHead();

        world.Step(2);
        Assert.Equal(expected, first.CurrentState);
        Assert.Equal(1, world.Services.Count("OnLevelFail"));
        Assert.True(world.Find("Canvas/LevelFailed").ActiveSelf);
        Assert.True(world.Find(shownText).ActiveSelf);
        // Picks the text that must stay hidden: a path ending in "Failed" pairs with the Disarmed
        // text, and the path ending in "Disarmed" with the Failed one.
        var other = shownText.EndsWith("Failed") ? "Canvas/LevelFailed/Panel/FailedText_Disarmed" : "Canvas/LevelFailed/Panel/FailedText_Failed";
        Assert.False(world.Find(other).ActiveSelf);

        world.StepUntil(() => world.Manager.CurrentLevel != first);
        // A loss leaves the index at 0, so a new instance of A is played. The 45 below is the
        // interval for failures.
        Assert.Equal(0, Main.UserData!.LevelIndex);
        Assert.Equal("A", world.Level.Name);
        Assert.Equal(Level.State.Playing, world.Level.CurrentState);
        Assert.Equal([45f], world.Services.InterstitialIntervals);
        Assert.Equal(0, world.Services.Count("OnLevelEnd"));
    }

    [Fact]
    public void ARetryReplaysTheSameIndexWithoutOutcomeEventsOrAds()
    {
        using var world = new GameWorld().Start();
        var first = world.Level;

        // The button only raises a request; the loop acts on it in the following step and then
        // clears the flag.
        world.Manager.OnRetryButton();
        world.Step();

        Assert.NotSame(first, world.Level);
        Assert.Equal("A", world.Level.Name);
        Assert.Equal(0, world.Services.Count("OnLevelEnd") + world.Services.Count("OnLevelFail") + world.Services.Count("CoTryShowInterstitial"));
        Assert.Equal(2, world.Services.Count("OnLevelStart"));
        Assert.False(world.Manager.IsRetryRequested);
        // A retry starts a level like any other start, so index 0 is saved a second time.
        Assert.Equal([0, 0], world.Services.SavedIndices);
    }

    /// <summary>Counts, at each frame's draw, the levels that are switched on in the scene.</summary>
    private sealed class ActiveLevelsAtDraw : EngineSystem
    {
        public List<int> Counts { get; } = new();

        /// <summary>
        /// Runs in each frame just before drawing, so it counts what that frame will show, after
        /// the frame's game logic has changed the scene.
        /// </summary>
        protected override void OnBeforeRender() => Counts.Add(Host.Scene.FindObjectsOfType<Level>().Count);
    }

    [Fact]
    public void ExactlyOneLevelIsOnAtEveryDrawThroughARetryAWinAndALoss()
    {
        using var world = new GameWorld().Start();
        // Added after Start, so counting begins with a level already in play.
        var draws = world.Host.AddSystem(new ActiveLevelsAtDraw());

        var first = world.Level;
        world.Manager.OnRetryButton();
        world.StepUntil(() => world.Manager.CurrentLevel != first);
        world.Step();
        world.WinAndAdvance();
        world.Step();
        world.LoseAndAdvance();
        world.Step();

        // Assert.All passes on an empty list, so this makes sure that frames were really counted.
        Assert.True(draws.Counts.Count > 100);
        // A count of 0 would be a frame without a level, and 2 would show the old and new levels
        // together.
        Assert.All(draws.Counts, count => Assert.Equal(1, count));
    }

    [Fact]
    public void TheRetryButtonInTheSceneIsWiredToTheLoop()
    {
        using var world = new GameWorld().Start();
        var first = world.Level;
        var button = world.Find("Canvas/RetryButton");
        // GetWorldCorners fills the four corners in order around the rectangle, so 0 and 2 lie
        // opposite each other and their average is the centre.
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)button.Transform).GetWorldCorners(corners);
        var centre = (corners[0] + corners[2]) / 2f;

        world.Tap(new Vector2(centre.X, centre.Y));
        world.Step();

        Assert.NotSame(first, world.Level);
        // The replaced level's player object can still be read, and its counter shows whether the
        // tap also passed through to the input surface.
        Assert.Equal(0, first.Player!.PointerDownCount); // the button took the press, not the input surface
    }

    [Fact]
    public void ARetryDuringTheCompletionStillCountsTheWinAndIsClearedAfterwards()
    {
        using var world = new GameWorld().Start();
        var first = world.Level;
        world.KillEnemies();
        // Lands after the win has been recorded but before the next level is up, so the retry
        // arrives in the middle of the completion.
        world.StepSeconds(0.8);
        world.Manager.OnRetryButton();

        world.StepUntil(() => world.Manager.CurrentLevel != first);
        Assert.Equal(1, world.Services.Count("OnLevelEnd"));
        // The win keeps its effect, so the index goes to 1 and does not fall back to 0.
        Assert.Equal(1, Main.UserData!.LevelIndex);
        Assert.False(world.Manager.IsRetryRequested);

        var second = world.Level;
        // A request left over from the completion would restart the second level within these
        // frames.
        world.Step(5);
        Assert.Same(second, world.Level);
    }

    [Fact]
    public void TheNextLevelButtonDuringTheCompletionSkipsOneLevel()
    {
        using var world = new GameWorld().Start();
        var first = world.Level;
        world.KillEnemies();
        world.StepSeconds(0.8);

        world.Services.OnNextLevelButton!();
        Assert.Equal(2, world.Services.StoredIndex); // the win and then the skip, each saved at once

        // The switch that ends the completion must not advance the index again: it stays at 2 and
        // does not become 3.
        world.StepUntil(() => world.Manager.CurrentLevel != first);
        Assert.Equal(2, Main.UserData!.LevelIndex);
        Assert.Equal("A", world.Level.Name); // index 2 of a table of 2 plays its first entry
    }

    /// <summary>
    /// The index of the level just played decides, not the advanced one. With two levels skipped,
    /// indices 0 and 1 show no ad and index 2 is the first that can.
    /// </summary>
    [Fact]
    public void LevelsBelowSkipInitialLevelsNeverLeadToAnInterstitial()
    {
        using var world = new GameWorld().WriteSettings(SkipTwoSettings).Start();

        world.WinAndAdvance();   // index 0 won
        world.LoseAndAdvance();  // index 1 lost
        Assert.Empty(world.Services.InterstitialIntervals);
        // This win advances the record to 2, but the level played was index 1, so there is still
        // no ad.
        world.WinAndAdvance();   // index 1 won
        Assert.Empty(world.Services.InterstitialIntervals);
        world.LoseAndAdvance();  // index 2 lost
        world.WinAndAdvance();   // index 2 won

        // Index 2 is not below 2: its loss asks with 45 and its later win with 30. The three wins
        // leave the index at 3, as losses do not move it.
        Assert.Equal([45f, 30f], world.Services.InterstitialIntervals);
        Assert.Equal(3, Main.UserData!.LevelIndex);
    }

    /// <summary>
    /// All four switches are on in both cases; only recordMode differs, so any difference in the
    /// result comes from the mode.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void RecordingSwitchesTakeEffectOnlyInRecordingMode(bool recordMode)
    {
        using var world = new GameWorld();
        // With two dollar signs, single braces are plain JSON and only the doubled ones insert a
        // value.
        world.Write("Settings/RecordingSettings.json", $$"""
            { "type": "RecordingSettings", "recordMode": {{(recordMode ? "true" : "false")}},
              "showHand": true, "hideRetryButton": true, "hideBanner": true, "hideInterstitial": true }
            """);
        world.Services.StoredUserData = "{\"levelIndex\":0,\"tutorialDone\":true}"; // the first level's tutorial, which shows the same hand, is over
        world.Start();
        world.Step();

        var retryImage = world.Find("Canvas/RetryButton").GetComponent<Image>()!;
        var hand = world.Find("Canvas/Hand");
        Assert.Equal(recordMode ? 1 : 0, world.Services.Count("SetHideBannerOnLoad"));
        Assert.Equal(recordMode ? 1 : 0, world.Services.Count("SetHideInterstitial"));
        // The button is hidden through its alpha alone: 0 when recording, 0.9 otherwise, compared
        // to two decimals. Its red stays at 1.
        Assert.Equal(recordMode ? 0f : 0.9f, retryImage.Color.A, 2);
        Assert.Equal(1f, retryImage.Color.R);
        Assert.Equal(recordMode, hand.ActiveSelf);

        world.Backend.PointerDown(0, new Vector2(200, 300));
        world.Step();
        if (recordMode)
        {
            // The hand sits at the pointer's own screen position when recording.
            Assert.Equal(new Vector3(200, 300, 0), hand.Transform.Position);
        }
        else
        {
            Assert.False(hand.ActiveSelf);
        }
    }

    [Fact]
    public void PointerInputReachesThePlayerScaledAndTheFirstDragSwitchesTheEnemiesOn()
    {
        // A 720 wide screen against a reference width of 1080 scales positions by 1.5. The press
        // at (360, 640) arrives as (540, 960), and the move to x 400 arrives as 600.
        using var world = new GameWorld(width: 720, height: 1280);
        world.WriteSettings("""
            { "type": "GameSettings", "inputSettings": { "dragScaling": "ScreenWidthNormalized", "referenceScreenWidth": 1080 } }
            """).Start();
        var player = world.Level.Player!;
        var enemyAI = world.Level.Enemies[0]!.GetComponent<EnemyAI>()!;

        world.Backend.PointerDown(0, new Vector2(360, 640));
        world.Step();
        Assert.Equal(1, player.PointerDownCount);
        Assert.Equal(new Vector3(540, 960, 0), player.LastPointerPosition);
        // A press alone leaves the enemies idle; the first drag wakes them.
        Assert.False(enemyAI.EnableAI);

        world.Backend.PointerMove(0, new Vector2(400, 640));
        world.Step();
        Assert.True(player.DragCount > 0);
        Assert.Equal(new Vector3(600, 960, 0), player.LastPointerPosition);
        Assert.True(enemyAI.EnableAI);

        world.Backend.PointerUp(0);
        world.Step();
        Assert.Equal(1, player.PointerUpCount);
        // The whole press, drag and release switches the enemy on once, not again for later
        // events.
        Assert.Equal(1, enemyAI.ActivationCount);
    }

    [Fact]
    public void TheShippedSceneIgnoresTheDebugKeys()
    {
        using var world = new GameWorld().Start();
        var first = world.Level;
        // Polling is off in the scene as loaded, so the three keys pressed below must change
        // neither time, index nor level.
        Assert.False(world.Manager.PollDebugKeys);

        world.Backend.KeyDown(Key.Right);
        world.Backend.KeyDown(Key.Space);
        world.Backend.KeyDown(Key.LeftShift);
        world.Step(2);

        Assert.Equal(1f, Time.TimeScale);
        Assert.Equal(0, Main.UserData!.LevelIndex);
        Assert.Same(first, world.Level);
    }

    [Fact]
    public void DebugKeysSkipRetryAndChangeTheTimeScale()
    {
        using var world = new GameWorld();
        // Polling is switched on from the Start callback, on the manager found in the loaded
        // scene.
        world.Start(_ => world.Host.Scene.FindObjectOfType<GameManager>()!.PollDebugKeys = true);
        var first = world.Level;

        world.Backend.KeyDown(Key.Right);
        world.Step(2);
        Assert.Equal(1, Main.UserData!.LevelIndex);
        Assert.Equal("B", world.Level.Name);

        // Right is released before Left goes down, so that the step back is read on its own: index
        // 1 returns to 0.
        world.Backend.KeyUp(Key.Right);
        world.Backend.KeyDown(Key.Left);
        world.Step(2);
        Assert.Equal(0, Main.UserData.LevelIndex);

        world.Backend.KeyDown(Key.LeftShift);
        world.Step();
        // The faster clock lasts only while Shift is held; letting go brings it back to 1.
        Assert.Equal(3f, Time.TimeScale);
        world.Backend.KeyUp(Key.LeftShift);
        world.Step();
        Assert.Equal(1f, Time.TimeScale);

        world.Backend.KeyDown(Key.Space);
        world.Step();
        // Space stops game time completely, although frames are still being stepped.
        Assert.Equal(0f, Time.TimeScale);
        Assert.NotSame(first, world.Level);
    }
}
