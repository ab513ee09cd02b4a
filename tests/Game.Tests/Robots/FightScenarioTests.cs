/*
 * Plays complete fights between a player robot and a HammerBot and checks how the level ends.
 * World builds a temporary asset folder with the real robot files and a small generated level,
 * then starts the game on it. One test wins by sending pointer input strike after strike, the
 * other taps once and lets the enemy win. Both loops stop when the level leaves Playing or a fixed
 * limit is reached.
 */
using System.Numerics;
using Engine;
using NewGame;

namespace Game.Tests.Robots;

/// <summary>Whole fights in the real main scene: input through the input surface, the level's outcome through the game loop.</summary>
public class FightScenarioTests
{
    /// <summary>
    /// The overrides text is pasted into the level as it stands, so it must be a complete JSON
    /// object. Its keys name components of the enemy template, such as #EnemyAI.
    /// </summary>
    private static GameWorld World(string player, string enemyOverrides)
    {
        GameLayers.EnsureDefined();
        var world = new GameWorld();
        // The robots come from the repository's own assets, so a change to a shipped template can
        // change how these fights end.
        foreach (var folder in new[] { "Robots", "Vox", "Materials" })
        {
            var source = Path.Combine(GameWorld.RepositoryAssets, folder);
            var target = Path.Combine(world.Root, folder);
            Directory.CreateDirectory(target);
            foreach (var file in Directory.GetFiles(source)) File.Copy(file, Path.Combine(target, Path.GetFileName(file)), overwrite: true);
        }
        // With two dollar signs only double braces are filled in, so the single braces of the JSON
        // stay literal.
        string level = $$"""
            { "components": [ { "type": "Level", "_player": "@Player#Robot" } ],
              "children": [
                { "name": "Floor", "layer": "Ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [40, 1, 40] } ] },
                { "template": "Robots/{{player}}", "name": "Player", "position": [0, 0, -0.8] },
                { "template": "Robots/HammerBot", "name": "Enemy", "position": [0, 0, 0.8], "rotation": [0, 180, 0],
                  "overrides": {{enemyOverrides}} } ] }
            """;
        // Both levels have the same content, so the fight is the same whichever one is loaded.
        world.Write("Levels/A.json", level).Write("Levels/B.json", level);
        world.WriteSettings("""
            { "type": "GameSettings",
              "adsSettings": { "skipInitialLevels": 0, "intervalCleared": 30, "intervalFailed": 45 },
              "levelSettings": { "completeDelay": 0.5, "completeDuration": 1, "failedDuration": 1 },
              "robotSettings": { "aimMotion": true, "attackCooldown": 0.3 } }
            """);
        return world.Start();
    }

    [Fact]
    public void ThePlayerHammersTheEnemysHeadUntilItBreaksAndTheLevelIsWon()
    {
        // An enemy that sways in front of the player but does not strike back within the test.
        using var world = World("PlayerHammerBot", """
            { "#EnemyAI": { "_minAttackCooldown": 600, "_maxAttackCooldown": 600, "_moveRangeMin": [-0.1, -0.2], "_moveRangeMax": [0.1, 0] },
              "#Robot": { "_moveRangeMin": [-0.1, -0.2], "_moveRangeMax": [0.1, 0] } }
            """);
        Assert.Empty(world.Errors);
        var level = world.Level;
        var player = level.Player!;
        var enemy = Assert.Single(level.Enemies)!;
        Assert.True(enemy.IsEnemy);
        var centre = new Vector2(270, 480);

        int strikes = 0;
        float[] sway = [0f, 18f, -18f, 9f, -9f]; // pixels: the player's robot shifts a little between strikes
        // The cap ends a fight that is never won after 40 rounds of about 1.5 s, roughly a minute
        // of game time, and the asserts below then report it.
        while (level.CurrentState == Level.State.Playing && strikes < 40)
        {
            world.Backend.PointerDown(0, centre);
            // A frame passes between press and move, so the drag starts from a finger that is
            // already down.
            world.Step();
            world.Backend.PointerMove(0, centre + new Vector2(sway[strikes % sway.Length], 0));
            world.StepSeconds(0.6); // the hammer winds up while the robot moves
            world.Backend.PointerUp(0);
            world.StepSeconds(0.9); // strike, hit stop, recovery
            strikes++;
        }

        Assert.True(enemy.IsDead, $"enemy alive after {strikes} strikes, head at {enemy.HeadVoxelGenerator!.HealthRatio}");
        Assert.True(enemy.HeadVoxelGenerator!.HasBroken);
        Assert.False(enemy.EnemyAI!.EnableAI);
        Assert.False(player.IsDead);
        Assert.Equal(Level.State.Completed, level.CurrentState);
        // Each round ends in one release, so a lower count would mean that input got lost on its
        // way to the robot.
        Assert.True(player.PointerUpCount >= strikes);
    }

    [Fact]
    public void AnEnemyBeatsAnIdlePlayerAndTheLevelIsLost()
    {
        // The enemy stays in front (its range, and its robot's, narrowed to the centre) and strikes often.
        const string pinned = """
            { "#EnemyAI": { "_moveRangeMin": [-0.2, -0.2], "_moveRangeMax": [0.2, 0], "_minAttackCooldown": 0.4, "_maxAttackCooldown": 0.6,
                            "_minPostIntervalTime": 0.2, "_maxPostIntervalTime": 0.3 },
              "#Robot": { "_moveRangeMin": [-0.2, -0.2], "_moveRangeMax": [0.2, 0] } }
            """;
        using var world = World("PunchBot", pinned);
        Assert.Empty(world.Errors);
        var level = world.Level;
        var enemy = level.Enemies[0]!;
        world.Tap(new Vector2(270, 480)); // the first release switches the enemies on; then the player does nothing
        Assert.True(enemy.EnemyAI!.EnableAI);

        var head = level.Player!.HeadVoxelGenerator!;
        var trace = new System.Text.StringBuilder();
        // Allows at most 18 × 5 = 90 s of game time.
        for (int i = 0; i < 18 && level.CurrentState == Level.State.Playing; i++)
        {
            world.StepSeconds(5);
            // Collected for the failure message only: it shows whether the enemy was out of reach,
            // had lost its striking parts or was just too slow.
            trace.Append($"[{i}: head {head.HealthRatio:0.00} body {level.Player!.BodyHealthRatio:0.00} parts {string.Join('/', level.Player.AttackParts.Select(p => p!.IsBreakHitDetector))} enemy {enemy.Transform.Find("Body")!.Position}] ");
        }
        // Checked before the outcome, so a fight that ran out of time reports its trace instead of
        // a bare state mismatch.
        Assert.True(level.CurrentState != Level.State.Playing, trace.ToString());
        Assert.Equal(Level.State.Failed, level.CurrentState);
        Assert.True(level.Player!.IsDead);
        Assert.False(enemy.IsDead);
    }
}
