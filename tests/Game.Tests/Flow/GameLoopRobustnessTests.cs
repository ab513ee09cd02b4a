/*
 * Feeds the game loop broken or missing content and checks that it falls back, or shows the reason
 * on screen, without an exception ending the run. Each test builds a GameWorld, alters its files
 * or its fake services, and only then calls Start, since tables and the user record are read
 * during start-up. Results are read from the logged warnings, the manager's error message, the
 * error text on the canvas and the level being played.
 */
using NewGame;

namespace Game.Tests.Flow;

/// <summary>
/// The first four tests go from a fallback that works, through failures with nothing to fall back
/// to, to a missing level that the player can skip. The others cover the saved record, a level
/// placed in the scene and an absent service.
/// </summary>
public sealed class GameLoopRobustnessTests
{
    /// <summary>
    /// The first case names a table that does not exist. The second has its table, but that table
    /// points at settings that do not exist; both must end in the default group.
    /// </summary>
    [Theory]
    [InlineData("LevelTable_05_removed", null, "LevelTables/LevelTable_05_removedが存在しません")]
    [InlineData("LevelTable_T", "GameSettings/Gone", "GameSettings/Goneが存在しません")]
    public void AStoredGroupWhoseTableDoesNotLoadPlaysTheDefaultGroup(string stored, string? settingsOfT, string warning)
    {
        using var world = new GameWorld();
        if (settingsOfT != null) world.WriteTable("T", settingsOfT, "Levels/A");
        // The default table lists B before A, so a first level named B proves that this table is
        // the one in play.
        world.WriteTable(AbTests.DefaultLevelTableName, "GameSettings/T", "Levels/B", "Levels/A");
        // Replaces the group the world already assigned; the index assignment would throw on an
        // empty list.
        world.Services.AssignedGroups[0] = stored;
        world.Start();

        // Cuts the prefix off as the warning does: "LevelTable_05_removed" gives "05_removed".
        string group = stored["LevelTable_".Length..];
        Assert.Contains(warning, world.Warnings);
        Assert.Contains($"A/B group '{group}' has no level table that loads; playing the default group '02_disarmed'.", world.Warnings);
        Assert.Equal("LevelTable_02_disarmed", world.Manager.LevelTable!.Name);
        Assert.Equal("B", world.Level.Name);
        Assert.Equal(Level.State.Playing, world.Level.CurrentState);
        Assert.Null(world.Manager.ErrorMessage);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void WhenTheDefaultTableIsMissingTooTheReasonIsShownAndTheWindowKeepsRunning()
    {
        using var world = new GameWorld();
        // No default table is written in this test, so the fallback fails as well and both missing
        // tables are warned about.
        world.Services.AssignedGroups[0] = "LevelTable_nothing";
        world.Start();
        world.Step(10);

        Assert.Contains("LevelTables/LevelTable_nothingが存在しません", world.Warnings);
        Assert.Contains("LevelTables/LevelTable_02_disarmedが存在しません", world.Warnings);
        var error = world.Find("Canvas/ErrorText");
        Assert.True(error.ActiveSelf);
        Assert.Contains("LevelTables/LevelTable_02_disarmed", error.GetComponent<Engine.UI.Text>()!.Value);
        Assert.Null(world.Manager.CurrentLevel);
        // The game task has ended, yet frames are still drawn and the services still updated: a
        // failed start must not freeze the window.
        Assert.True(world.Main.GameTask!.IsDone);
        // Ten frames come from Step and one from Start.
        Assert.Equal(11, world.Backend.RenderedFrames);
        Assert.True(world.Services.UpdateCount >= 10);
    }

    /// <summary>
    /// One table has no settings entry at all, the other names settings that are absent.
    /// </summary>
    [Theory]
    [InlineData("""{ "type": "LevelTable", "levelMetaDataList": [ { "loadPath": "Levels/A" } ] }""", "GameSettingsが設定されていません")]
    [InlineData("""{ "type": "LevelTable", "gameSettingsMetaData": { "loadPath": "GameSettings/Gone" }, "levelMetaDataList": [ { "loadPath": "Levels/A" } ] }""", "GameSettings/Goneが存在しません")]
    public void MissingSettingsOfTheDefaultTableAreWarnedAndShown(string table, string warning)
    {
        using var world = new GameWorld();
        // The assigned group is the default itself, so there is no other table to turn to and the
        // error has to be shown.
        world.Services.AssignedGroups[0] = "LevelTable_" + AbTests.DefaultLevelTableName;
        world.Write($"LevelTables/LevelTable_{AbTests.DefaultLevelTableName}.json", table).Start();
        world.Step(3);

        Assert.Contains(warning, world.Warnings);
        Assert.NotNull(world.Manager.ErrorMessage);
        Assert.True(world.Find("Canvas/ErrorText").ActiveSelf);
        Assert.Null(world.Manager.CurrentLevel);
    }

    [Fact]
    public void AMissingTemplateWaitsForASkipAndThenPlaysTheNextLevel()
    {
        using var world = new GameWorld();
        world.WriteTable("T", "GameSettings/T", "Levels/Gone", "Levels/B").Start();
        world.Step(30);

        Assert.Contains("Levels/Goneが存在しません", world.Warnings);
        Assert.Contains("Levels/Gone", world.Manager.ErrorMessage);
        // The first level is "Level 1" on screen, so the message counts from 1 too.
        Assert.StartsWith("Level 1 (table 'LevelTable_T', entry 0, 'Levels/Gone') is missing.", world.Manager.ErrorMessage);
        Assert.Null(world.Manager.CurrentLevel);
        // A level that could not be built must not be reported as started; the count becomes 1
        // only after the skip reaches B.
        Assert.Equal(0, world.Services.Count("OnLevelStart"));

        // The skip moves index 0 to 1, which is B's entry, and the error text goes away with the
        // new level.
        world.Services.OnNextLevelButton!();
        world.Step();
        Assert.Equal("B", world.Level.Name);
        Assert.Null(world.Manager.ErrorMessage);
        Assert.False(world.Find("Canvas/ErrorText").ActiveSelf);
        Assert.Equal(1, world.Services.Count("OnLevelStart"));
    }

    [Fact]
    public void ANegativeIndexIsKeptAtZero()
    {
        using var world = new GameWorld();
        world.Services.StoredUserData = """{"levelIndex":-3}""";
        world.Start();

        // The corrected index is also written back, so the stored -3 is gone after one start.
        Assert.Equal(0, world.Services.StoredIndex);
        Assert.Equal("A", world.Level.Name);
        Assert.Contains("GameManager: the saved level index -3 is negative; playing from the first level.", world.Warnings);

        // Going back from index 0 stays at 0 and plays A again.
        world.Services.OnPrevLevelButton!();
        world.Step();
        Assert.Equal(0, Main.UserData!.LevelIndex);
        Assert.Equal("A", world.Level.Name);
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void AnUnreadableRecordStartsAtTheFirstLevel()
    {
        using var world = new GameWorld();
        // The fake answers text it cannot parse with a new record, so play begins at index 0 and
        // that index is saved over the bad text.
        world.Services.StoredUserData = "{ not json";
        world.Start();
        Assert.Equal("A", world.Level.Name);
        Assert.Equal(0, world.Services.StoredIndex);
    }

    [Fact]
    public void ASceneLevelWithAnEmptyTableIsPlayedFreshOnEveryPass()
    {
        using var world = new GameWorld();
        // The table has settings but no level list, so the level placed in the scene is all there
        // is to play.
        world.Write("LevelTables/LevelTable_T.json", """{ "type": "LevelTable", "gameSettingsMetaData": { "loadPath": "GameSettings/T" } }""");
        world.Write("Levels/Placed.json", GameWorld.OneEnemyLevel);
        // The level goes into the container inside the Start callback, so that it is there when
        // the loop looks for it.
        world.Start(main =>
        {
            var container = world.Find("GameManager/LevelContainer").Transform;
            var template = world.Host.Resources.Load<Engine.SceneObject>("Levels/Placed")!;
            world.Host.Scene.Instantiate(template, container);
        });
        Assert.Contains(GameManager.ScenePlacedLevelMessage, world.Messages.Select(m => m.Text));

        // Each win must lead to a new instance with a living enemy. Replaying the same object
        // would begin with its enemy already dead.
        for (int pass = 0; pass < 3; pass++)
        {
            var level = world.Level;
            Assert.Equal(Level.State.Playing, level.CurrentState);
            Assert.Single(level.Enemies);
            Assert.False(level.Enemies[0]!.IsDead);
            world.WinAndAdvance();
            Assert.NotSame(level, world.Level);
        }
        // One start at the beginning and one after each of the three wins.
        Assert.Equal(4, world.Services.Count("OnLevelStart"));
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void WithoutTheSystemServiceStartUpStopsWithAnErrorOnScreen()
    {
        using var world = new GameWorld();
        world.Start(main => main.Services = null);
        world.Step(5);

        Assert.True(world.Find("Canvas/ErrorText").ActiveSelf);
        Assert.Contains("system service", world.Manager.ErrorMessage);
        Assert.Null(world.Manager.CurrentLevel);
        // The service was removed before the loop ran, so the fake must not have been called, not
        // even for ManualStart.
        Assert.Empty(world.Services.Calls);
    }
}
