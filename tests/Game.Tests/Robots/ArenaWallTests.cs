using System.Numerics;
using Engine;
using Engine.Physics;
using NewGame;

namespace Game.Tests.Robots;

/// <summary>
/// The shipped levels' walls with real physics: a robot driven against a wall by the drag and the foot slide, or
/// knocked against one by a strike, stays inside, and a piece torn off an arm is left to physics.
/// </summary>
public class ArenaWallTests
{
    /// <summary>Level 2's mat: 6 units square, centred 0.3 forward of the origin (x from −3 to 3, z from −2.7 to 3.3).</summary>
    private const float MatHalf = 3f, MatZ = 0.3f;

    private static (RobotArena Arena, Level Level) LoadLevel(string path = "Levels/Level_02")
    {
        var arena = new RobotArena(s => RobotArena.Set(s, "slideMove", true));
        var template = arena.Host.Resources.Load<SceneObject>(path) ?? throw new InvalidOperationException(path + " did not load");
        var level = arena.Host.Scene.Instantiate(template, null, keepWorldPose: false).GetComponent<Level>()!;
        arena.Step();
        level.Initialize();
        foreach (var robot in level.GetComponentsInChildren<Robot>())
        {
            robot.RobotSettings = arena.Settings;
            robot.CameraOverride = arena.Camera;
        }
        arena.Step();
        return (arena, level);
    }

    private static Rigidbody BodyOf(Robot robot) => robot.Transform.Find("Body")!.SceneObject.GetComponent<Rigidbody>()!;

    [Theory]
    [InlineData(1f, 0f)]   // right, into the side wall
    [InlineData(-1f, 0f)]  // left
    [InlineData(0f, -1f)]  // back, into the wall behind the player
    public void A_player_held_against_a_wall_by_the_drag_stays_inside_and_comes_away_at_once(float dx, float dy)
    {
        var (arena, level) = LoadLevel();
        using var _ = arena;
        var player = level.Player!;
        var body = BodyOf(player);

        // Drag far past the range and hold: the feet slide until the wall stops them, the drag keeps pulling.
        player.OnPointerDown(new Vector3(500, 500, 0));
        for (int i = 1; i <= 20; i++) player.OnDrag(new Vector3(500 + dx * 40 * i, 500 + dy * 40 * i, 0));
        float deepest = float.NegativeInfinity;
        for (int f = 0; f < 6 * 60; f++)
        {
            arena.Step();
            var p = body.WorldCenterOfMass;
            deepest = MathF.Max(deepest, MathF.Max(MathF.Abs(p.X) - MatHalf, -(p.Z - MatZ) - MatHalf));
        }
        Assert.True(deepest < 0f, $"the body's centre went {deepest:0.00} past the mat's edge");

        // The offset was taken back at the wall, so the first drag the other way moves the robot off it.
        var before = body.WorldCenterOfMass;
        player.OnDrag(new Vector3(500 + dx * 760, 500 + dy * 760, 0)); // 40 px back: 0.32 units of offset
        arena.Run(1.0);
        var moved = body.WorldCenterOfMass - before;
        // The player's offset x is the world's x and its offset y the world's z.
        float away = -(moved.X * dx + moved.Z * dy);
        Assert.True(away > 0.15f, $"the body moved {moved} after the drag turned back");
        Assert.Empty(arena.Errors);
    }

    [Theory]
    [InlineData(false)] // the living robot's body, 52 mass units with its feet: some 6 units per second
    [InlineData(true)]  // a dead robot's loose foot, 6 mass units: 50 units per second, the content's hardest blow
    public void A_robot_struck_against_the_back_wall_stays_inside(bool dead)
    {
        var (arena, level) = LoadLevel();
        using var _ = arena;
        var enemy = level.Enemies[0]!;
        if (dead)
        {
            enemy.HeadVoxelGenerator!.breakVoxelRate = 2f; // any health counts as broken
            enemy.NotifyVoxelsDestroyed(null);
            Assert.True(enemy.IsDead);
            arena.Step();
        }
        var struck = dead ? enemy.Transform.Find("FootL")!.SceneObject.GetComponent<Rigidbody>()! : BodyOf(enemy);

        // Strike after strike drives it back (+z for an enemy) into the wall behind it, each as hard as the template's.
        float furthest = float.NegativeInfinity;
        for (int hit = 0; hit < 12; hit++)
        {
            enemy.ReceiveHit(null, struck, struck.WorldCenterOfMass, -1f, -1f);
            for (int f = 0; f < 15; f++)
            {
                arena.Step();
                furthest = MathF.Max(furthest, struck.WorldCenterOfMass.Z);
            }
        }
        Assert.True(furthest < MatZ + MatHalf, $"'{struck.Name}' reached z {furthest:0.00}, past the wall's face at {MatZ + MatHalf}");
        Assert.InRange(struck.WorldCenterOfMass.Y, -0.1f, 4f);
        Assert.Empty(arena.Errors);
    }
}
