/*
 * Exercises how a robot chooses the part that strikes next: in turn, shuffled, past broken parts,
 * and while the attack cooldown runs. The tests build a RobotArena through Arena, put a robot in
 * it, step at least one frame and then drive the robot through its pointer handlers or by calling
 * Attack directly. CurrentAttackPart tells which part is up, and Break makes a part count as
 * broken by detaching its hit detector.
 */
using System.Numerics;
using Engine;
using static AttackPartsBase.PartState;
using Random = Engine.Random;

namespace Game.Tests.Robots;

public class RobotAttackTests
{
    /// <summary>
    /// The switches are set by field name before any robot is spawned, and Spawn hands the same
    /// settings object to each robot. A field name that no longer exists throws an
    /// ArgumentException instead of leaving the default in place.
    /// </summary>
    private static RobotArena Arena(bool skipBroken = false, float cooldown = 0.3f) => new(s =>
    {
        RobotArena.Set(s, "aimMotion", true);
        RobotArena.Set(s, "attackCooldown", cooldown);
        RobotArena.Set(s, "skipBrokenAttackParts", skipBroken);
    });

    [Fact]
    public void CooldownPostponesTheAimAndDropsARelease()
    {
        using var arena = Arena();
        var robot = arena.Spawn("PunchBot", Vector3.Zero);
        arena.Run(0.3);
        var right = robot.AttackParts[0]!;
        var left = robot.AttackParts[1]!;

        robot.OnPointerDown(Vector3.Zero);
        Assert.Equal(Aiming, right.State);
        robot.OnPointerUp(Vector3.Zero);
        Assert.Equal(Attacking, right.State);
        Assert.Same(left, robot.CurrentAttackPart());

        robot.OnPointerDown(Vector3.Zero); // within the 0.3 s cooldown: no aim yet
        Assert.Equal(RetractIdle, left.State);
        arena.Step();
        Assert.Equal(RetractIdle, left.State);
        // The press is still held, so the aim has to begin without another press once the 0.3 s
        // are over; 0.4 s leaves a small margin.
        Assert.True(arena.RunUntil(() => left.State == Aiming, 0.4));
        Assert.False(robot.IsActiveAttackCooldown);

        arena.Run(0.5);
        robot.OnPointerUp(Vector3.Zero);
        Assert.Equal(Attacking, left.State);
        // No frame runs between the strike, this press and the release, so the cooldown started by
        // the left part has not moved on.
        robot.OnPointerDown(Vector3.Zero);
        robot.OnPointerUp(Vector3.Zero); // released inside the cooldown: lost, and the order stays
        Assert.NotEqual(Attacking, right.State);
        Assert.Same(right, robot.CurrentAttackPart());
    }

    [Fact]
    public void OrderModeStrikesInTurnAndWraps()
    {
        using var arena = Arena(cooldown: 0f);
        var robot = arena.Spawn("PunchBot", Vector3.Zero);
        arena.Step();
        var struck = new List<AttackPartsBase?>();
        for (int i = 0; i < 5; i++)
        {
            // Read before Attack, which advances the order. With no cooldown and no step in
            // between, five calls give indices 0, 1, 0, 1, 0, even while earlier strikes are still
            // playing.
            struck.Add(robot.CurrentAttackPart());
            robot.Attack();
        }
        var parts = robot.AttackParts;
        Assert.Equal([parts[0], parts[1], parts[0], parts[1], parts[0]], struck);
    }

    [Fact]
    public void RandomModeShufflesFromTheTopWithTheSharedGenerator()
    {
        using var arena = Arena(cooldown: 0f);
        var robot = arena.Spawn("PunchBot", Vector3.Zero);
        arena.Step();
        RobotArena.Set(robot, "_attackLoopType", Robot.AttackLoopType.Random);
        var parts = RobotArena.Get<List<AttackPartsBase?>>(robot, "_attackParts");
        // This is the robot's own list, so the added entry joins what it shuffles. Three entries
        // take two draws, which makes the direction of the loop matter.
        parts.Add(parts[0]); // three entries: indices 0, 1, 2
        Random.InitState(99);
        var first = robot.CurrentAttackPart();

        // The same seed replays the draws the robot made. The loop swaps from the last index down:
        // draws of j = 0 and then j = 1 turn 0, 1, 2 into 2, 1, 0, so parts[2] would come first.
        // An extra draw on either side would break the match.
        Random.InitState(99);
        var expected = new List<int> { 0, 1, 2 };
        for (int i = 2; i >= 1; i--)
        {
            int j = Random.Range(0, i + 1);
            (expected[i], expected[j]) = (expected[j], expected[i]);
        }
        Assert.Same(parts[expected[0]], first);
    }

    [Fact]
    public void SkippingBrokenPartsPassesOverThemAndAllBrokenMeansNone()
    {
        using var arena = Arena(skipBroken: true, cooldown: 0f);
        var robot = arena.Spawn("PunchBot", Vector3.Zero);
        arena.Step();
        var right = robot.AttackParts[0]!;
        var left = robot.AttackParts[1]!;
        Break(right);
        Assert.True(right.IsBreakHitDetector);
        Assert.False(robot.IsLostAllAttackParts);
        // The order still advances with each attack, but the broken right part is passed over, so
        // the left one comes up three times running.
        for (int i = 0; i < 3; i++)
        {
            Assert.Same(left, robot.CurrentAttackPart());
            robot.Attack();
        }

        Break(left);
        Assert.True(robot.IsLostAllAttackParts);
        Assert.Null(robot.CurrentAttackPart());
        arena.Run(0.5); // the earlier strikes play out
        robot.Attack(); // strikes nothing; only advances the order
        Assert.False(robot.IsPunching);
    }

    [Fact]
    public void WithoutSkippingABrokenPartStillComesUp()
    {
        using var arena = Arena(skipBroken: false, cooldown: 0f);
        var robot = arena.Spawn("PunchBot", Vector3.Zero);
        arena.Step();
        // Being broken is not enough to lose a turn; the skip switch decides, and the first part
        // keeps its place.
        Break(robot.AttackParts[0]!);
        Assert.Same(robot.AttackParts[0], robot.CurrentAttackPart());
    }

    [Fact]
    public void ARobotWithoutAttackPartsIsNotDisarmed()
    {
        using var arena = Arena();
        // Made without Spawn, so it has neither the arena's settings nor its camera, and no parts
        // or voxels. An empty part list must not read as "all lost", Attack must not throw, and
        // the health ratio must be 1 with no body to measure.
        var bare = new SceneObject("Bare").AddComponent<Robot>();
        arena.Step();
        Assert.False(bare.IsLostAllAttackParts);
        Assert.False(bare.IsPunching);
        Assert.Null(bare.CurrentAttackPart());
        bare.Attack();
        Assert.Equal(1f, bare.BodyHealthRatio);
    }

    /// <summary>Knocks the striking piece off its part, as a break detacher does: the detector leaves the part's hierarchy.</summary>
    private static void Break(AttackPartsBase part)
    {
        // The search covers only what hangs below the part, so breaking a part whose sole detector
        // is already gone finds null and throws on the next line.
        var detector = part.GetComponentInChildren<PunchHitDetector>()!;
        detector.Transform.SetParent(null, keepWorldPose: true);
    }
}
