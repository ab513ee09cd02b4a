/*
 * Checks how a level decides between won, lost and still playing, when it switches enemy AI on,
 * how it scales pointer input, and what a few static helpers return. The level tests build a
 * GameWorld, optionally overwrite its level or settings JSON, and then call Start, which loads the
 * scene and runs the first frame; documents must be written before that call. A test then changes
 * robots directly and steps frames, because the outcome is read from CurrentState only after the
 * level has updated. Disposing the world deletes its temporary assets folder.
 */
using System.Numerics;
using Engine;
using NewGame;

namespace Game.Tests.Flow;

public sealed class LevelTests
{
    /// <summary>
    /// Replaces the whole settings document, so the durations are given again. The default settings
    /// leave enableDisarmedFail out and a disarmed player still loses with them, so the rule has to
    /// be turned off explicitly here.
    /// </summary>
    private const string NoDisarmedFail = """
        { "type": "GameSettings", "levelSettings": { "completeDelay": 0, "completeDuration": 1, "failedDuration": 1, "enableDisarmedFail": false } }
        """;

    /// <summary>
    /// The rows fix the priority: dead enemies beat a dead player, and a dead player beats a
    /// disarmed one. If the checks were reordered, the first two rows would report Failed or
    /// DisarmedFailed instead.
    /// </summary>
    [Theory]
    [InlineData(true, true, false, Level.State.Completed)]  // the last enemy and the player die in the same frame
    [InlineData(false, true, true, Level.State.Failed)]     // dead and disarmed
    [InlineData(false, false, true, Level.State.DisarmedFailed)]
    [InlineData(false, false, false, Level.State.Playing)]
    public void OutcomeRulesApplyInTheirOrder(bool enemiesDie, bool playerDies, bool playerDisarmed, Level.State expected)
    {
        using var world = new GameWorld().Start();
        var level = world.Level;
        if (enemiesDie) world.KillEnemies();
        if (playerDies) level.Player!.BreakHead();
        if (playerDisarmed) level.Player!.Disarm();
        // One frame is enough for a verdict, even for Completed: the 0.5 completeDelay of the
        // default settings does not hold back the state change.
        world.Step();
        Assert.Equal(expected, level.CurrentState);
    }

    [Fact]
    public void WithDisarmedFailOffADisarmedPlayerKeepsPlayingUntilSomeoneDies()
    {
        using var world = new GameWorld().WriteSettings(NoDisarmedFail).Start();
        var level = world.Level;
        level.Player!.Disarm();
        // Ten frames rather than one, so a disarmed verdict that came a little late would show
        // too.
        world.Step(10);
        Assert.Equal(Level.State.Playing, level.CurrentState);

        level.Player!.BreakHead();
        world.Step();
        Assert.Equal(Level.State.Failed, level.CurrentState);
    }

    [Fact]
    public void ARobotWithoutAttackPartsIsNotDisarmed()
    {
        using var world = new GameWorld();
        // The player here is a bare Robot with no template, so it has no attack parts at all. "All
        // parts lost" is trivially true of an empty set, and under the default settings it would
        // end the level at once; the robot must therefore report false.
        world.Write("Levels/A.json", """
            { "components": [ { "type": "Level", "_player": "@Player#Robot" } ],
              "children": [ { "name": "Player", "components": [ { "type": "Robot" } ] }, { "template": "Robots/HammerBot", "name": "Enemy" } ] }
            """).Start();
        Assert.False(world.Level.Player!.IsLostAllAttackParts);
        world.Step(3);
        Assert.Equal(Level.State.Playing, world.Level.CurrentState);
    }

    [Fact]
    public void ALevelWithoutEnemiesWarnsAndCannotBeWonButCanBeLost()
    {
        using var world = new GameWorld();
        world.Write("Levels/A.json", """
            { "components": [ { "type": "Level", "_player": "@Player#Robot" } ],
              "children": [ { "template": "Robots/PunchBot", "name": "Player" } ] }
            """).Start();
        // Contains compares whole messages, so the warning must be exactly the level's name
        // followed by the constant.
        Assert.Contains("A" + Level.NoEnemyWarning, world.Warnings);
        world.Step(5);
        // With no enemies, "every enemy is dead" would hold from the first frame; the level must
        // stay in Playing instead of counting as won.
        Assert.Equal(Level.State.Playing, world.Level.CurrentState);
        world.Level.Player!.BreakHead();
        world.Step();
        Assert.Equal(Level.State.Failed, world.Level.CurrentState);
    }

    [Fact]
    public void ALevelWithoutAPlayerRobotWarnsAndStaysInPlay()
    {
        using var world = new GameWorld();
        // The _player reference is left out, while an enemy is present so that only the player
        // warning is expected.
        world.Write("Levels/A.json", """
            { "components": [ { "type": "Level" } ],
              "children": [ { "template": "Robots/HammerBot", "name": "Enemy" } ] }
            """).Start();
        Assert.Contains("A" + Level.NoPlayerWarning, world.Warnings);
        Assert.DoesNotContain("A" + Level.NoEnemyWarning, world.Warnings);
        world.Step(5);
        Assert.Equal(Level.State.Playing, world.Level.CurrentState);
        // Five updates with a null player must not log an error either.
        Assert.Empty(world.Errors);
    }

    [Fact]
    public void ADestroyedEnemyCountsAsDead()
    {
        using var world = new GameWorld();
        world.Write("Levels/A.json", """
            { "components": [ { "type": "Level", "_player": "@Player#Robot" } ],
              "children": [
                { "template": "Robots/PunchBot", "name": "Player", "position": [0, 0, -0.8] },
                { "template": "Robots/HammerBot", "name": "E1", "position": [-1, 0, 0.8], "rotation": [0, 180, 0] },
                { "template": "Robots/ScissorBot", "name": "E2", "position": [1, 0, 0.8], "rotation": [0, 180, 0] } ] }
            """).Start();
        var level = world.Level;
        Assert.Equal(2, level.Enemies.Count);
        // The two enemies go in different ways, one by a broken head and one by losing its scene
        // object. The level completes only if both count as dead, so a destroyed entry in Enemies
        // must neither block the win nor throw.
        level.Enemies[0]!.BreakHead();
        world.Host.Scene.Destroy(level.Enemies[1]!.SceneObject);
        world.Step(2);
        Assert.Equal(Level.State.Completed, level.CurrentState);
    }

    [Fact]
    public void APointerDownAloneLeavesTheEnemiesOffAndEachLevelSwitchesThemOnAtItsOwnFirstRelease()
    {
        using var world = new GameWorld().Start();
        var first = world.Level;
        var ai = first.Enemies[0]!.GetComponent<EnemyAI>()!;

        // The handlers are called directly, which leaves the input system out and lets the test
        // look at the AI between pointer down and pointer up.
        first.OnPointerDown(new Vector3(10, 10, 0));
        Assert.False(ai.EnableAI);
        first.OnPointerUp(new Vector3(10, 10, 0));
        Assert.True(ai.EnableAI);
        // Switched off by hand so that a second activation by the later drag would be visible.
        ai.EnableAI = false;
        first.OnDrag(new Vector3(20, 10, 0));
        Assert.False(ai.EnableAI); // once per level

        world.Manager.OnRetryButton();
        world.Step();
        // Read again after the retry and a frame, because world.Level follows the manager's
        // current level and the variable first still holds the earlier one.
        var second = world.Level;
        var secondAI = second.Enemies[0]!.GetComponent<EnemyAI>()!;
        Assert.False(secondAI.EnableAI);
        second.OnPointerUp(new Vector3(10, 10, 0));
        Assert.True(secondAI.EnableAI);
    }

    /// <summary>
    /// Normalized input is scaled by 1080 / width on both axes: at 720 pixels the factor is 1.5, so
    /// (360, 640) becomes (540, 960). The height takes no part in the factor.
    /// </summary>
    [Theory]
    [InlineData(null, 360f, 640f, 360f, 640f)]                                   // no input settings: raw pixels
    [InlineData("\"RawPixels\"", 360f, 640f, 360f, 640f)]
    [InlineData("\"ScreenWidthNormalized\"", 360f, 640f, 540f, 960f)]
    public void ScaleInputFollowsTheInputSettings(string? mode, float x, float y, float ex, float ey)
    {
        using var world = new GameWorld(width: 720, height: 1280);
        // A null mode omits inputSettings altogether, which must leave InputSettings null. The
        // other modes bring their own JSON quotes, so they are inserted as they stand.
        world.WriteSettings(mode == null
            ? """{ "type": "GameSettings" }"""
            : $$"""{ "type": "GameSettings", "inputSettings": { "dragScaling": {{mode}} } }""").Start();
        Assert.Equal(mode == null, world.Manager.Settings!.InputSettings == null);
        Assert.Equal(new Vector3(ex, ey, 0), Level.ScaleInput(new Vector3(x, y, 0)));
    }

    [Fact]
    public void UtilsFollowTheirFormulas()
    {
        Assert.True(Utils.InRange(5, 5, 5));
        Assert.False(Utils.InRange(5.01f, 5, 5));
        // Halfway through 0..10 maps to 1.5 in 0..3, and the integer overload drops the fraction.
        // The next case lies outside the source range and gives -1.5, so input is not clamped, and
        // flooring would wrongly give -2.
        Assert.Equal(1, Utils.Remap(5, 0, 10, 0, 3));
        Assert.Equal(-1, Utils.Remap(-5, 0, 10, 0, 3)); // truncated toward zero
        // A source range of zero width returns the lower target bound instead of dividing by zero.
        Assert.Equal(7, Utils.Remap(3, 4, 4, 7, 9));
        Assert.Equal(2.5f, Utils.Remap(5f, 0f, 10f, 0f, 5f));
        Assert.Equal("[<color=cyan>Tag</color>] hello", Utils.FormatLogText("Tag", "hello"));

        var d = new Dictionary<string, int> { ["a"] = 1 };
        Utils.SetOrAdd(d, "a", 2);
        Utils.SetOrAdd(d, "b", 3);
        Assert.Equal(2, d["a"]);
        Assert.Equal(3, d["b"]);

        using var host = new EngineHost(new HeadlessBackend(), new EngineHostOptions { LogConsole = null, AssetsRoot = Path.GetTempPath() });
        var obj = new SceneObject("o");
        var robot = Utils.GetThoroughlyComponent<Robot>(obj);
        // The object starts without a Robot, so the second call must find the instance from the
        // first call and not add another.
        Assert.Same(robot, Utils.GetThoroughlyComponent<Robot>(obj));
        Robot? cache = null;
        Assert.Same(robot, Utils.ReturnOrGet(robot, ref cache));
        Assert.Same(robot, cache);
    }
}
