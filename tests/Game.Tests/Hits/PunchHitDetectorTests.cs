/*
 * Tests how a punch detector sweeps its shape through the arena, chooses what it strikes, and
 * grinds voxels afterwards. The cone and cylinder helpers are checked as plain arithmetic. The
 * other tests set up robots in a RobotArena, let it run for half a second, and call SweepDetect
 * with chosen end points in place of an animated punch. Results are read from voxel health, the
 * body's voxel map, PunchLanded and the camera's hit stop; private detector fields are set by name
 * through RobotArena.Set, so renaming them breaks these tests.
 */
using System.Numerics;
using Engine;
using Game.Tests.Robots;

namespace Game.Tests.Hits;

public class PunchHitDetectorTests
{
    [Fact]
    public void AConeIsAGrowingSeriesOfSpheres()
    {
        float[] radii = new float[5], along = new float[5];
        // With radius 0.1 and length 0.3, sphere i has radius 0.1 * (i + 1) / 5 and its centre at
        // 0.2 * (i + 1) / 5. The last one sits at 0.2, so its far side ends exactly at the cone's
        // length of 0.3.
        for (int i = 0; i < 5; i++) PunchHitDetector.ConeSphere(i, 5, 0.1f, 0.3f, out along[i], out radii[i]);
        Assert.Equal([0.02f, 0.04f, 0.06f, 0.08f, 0.1f], radii.Select(r => MathF.Round(r, 4)));
        Assert.Equal([0.04f, 0.08f, 0.12f, 0.16f, 0.2f], along.Select(a => MathF.Round(a, 4)));
    }

    /// <summary>
    /// The end spheres stay inside the span: 0.3 / 2 - 0.1 leaves centres from -0.05 to 0.05. A
    /// single sphere has no spacing to work out and sits in the middle.
    /// </summary>
    [Theory]
    [InlineData(3, new[] { -0.05f, 0f, 0.05f })]
    [InlineData(1, new[] { 0f })]
    public void ACylinderSpreadsFullSpheresEvenlyOverItsSpan(int count, float[] expected)
    {
        var along = new float[count];
        for (int i = 0; i < count; i++)
        {
            PunchHitDetector.CylinderSphere(i, count, 0.1f, 0.3f, out along[i], out float radius);
            Assert.Equal(0.1f, radius);
        }
        Assert.Equal(expected, along.Select(a => MathF.Round(a, 4)));
    }

    /// <summary>
    /// The caller takes over the arena and must dispose it. The detector returned belongs to the
    /// player's first attack part.
    /// </summary>
    private static (RobotArena Arena, Robot Player, Robot Enemy, PunchHitDetector Detector) Fight(string enemy)
    {
        var arena = new RobotArena();
        var (player, foe) = arena.Duel("PunchBot", enemy, 1.5f);
        arena.Run(0.5);
        var detector = player.AttackParts[0]!.GetComponentInChildren<PunchHitDetector>()!;
        return (arena, player, foe, detector);
    }

    /// <summary>
    /// Looks the torso up by its path in the robot template, so the hierarchy there must keep these
    /// names.
    /// </summary>
    private static VoxelGenerator Torso(Robot r) => r.Transform.Find("Body/Torso")!.GetComponent<VoxelGenerator>()!;

    [Fact]
    public void TheNearerOfBlockerAndVoxelBodyDecides()
    {
        var (arena, player, enemy, detector) = Fight("ShieldBot");
        using var _ = arena;
        var shield = enemy.GetComponentInChildren<AttackBlocker>()!.Transform.Position;
        var torso = Torso(enemy);
        float hp = torso.CurrentHP;

        // From the front: the shield comes first and the strike is blocked.
        detector.SweepDetect(shield - new Vector3(0, 0, 0.8f), shield + new Vector3(0, 0, 1.2f));
        // A blocked strike still counts as landed; only the unchanged torso health tells it from a
        // real hit.
        Assert.True(detector.PunchLanded);
        Assert.Equal(hp, torso.CurrentHP);
        Assert.True(arena.Camera.IsHitStopRunning);
        // A block stops time for 0.3 s of real time, against 0.5 s for the body hit below, so the
        // hit stop also shows which of the two was chosen.
        Assert.Equal(arena.RealTime + 0.3f, arena.Camera.HitStopEndRealtime, 3);

        // From behind, along the same line: the body comes first and the strike lands.
        arena.Run(1.0);
        detector.SweepDetect(shield + new Vector3(0, 0, 1.6f), shield - new Vector3(0, 0, 0.6f));
        Assert.True(torso.CurrentHP < hp);
        Assert.Equal(arena.RealTime + 0.5f, arena.Camera.HitStopEndRealtime, 3);
    }

    [Fact]
    public void OwnSideCollidersAreNeverStruckWhateverTheLayers()
    {
        using var arena = new RobotArena();
        var (player, enemy) = arena.Duel("PunchBot", "HammerBot", 1.5f);
        var second = arena.Spawn("ShieldBot", new Vector3(2.5f, 0, 1.5f), facingBack: true);
        arena.Run(0.5);
        var enemyDetector = enemy.GetComponentInChildren<PunchHitDetector>()!;
        var playerDetector = player.GetComponentInChildren<PunchHitDetector>()!;
        // With the masks opened to everything, layers can no longer filter out friends, so the
        // detector itself has to tell the sides apart.
        RobotArena.Set(enemyDetector, "_hitLayers", LayerMask.Everything);
        RobotArena.Set(playerDetector, "_hitLayers", LayerMask.Everything);

        var enemyHead = enemy.HeadVoxelGenerator!;
        var secondHead = second.HeadVoxelGenerator!;
        var playerHead = player.HeadVoxelGenerator!;
        float e = enemyHead.CurrentHP, s = secondHead.CurrentHP, p = playerHead.CurrentHP;

        enemyDetector.SweepDetect(Centre(enemyHead) - Vector3.UnitX, Centre(secondHead) + Vector3.UnitX); // through itself and another enemy
        playerDetector.SweepDetect(Centre(playerHead) - Vector3.UnitX, Centre(playerHead) + Vector3.UnitX);
        Assert.False(enemyDetector.PunchLanded);
        Assert.False(playerDetector.PunchLanded);
        // Health is compared as well as PunchLanded, since a hit on a friend could do damage
        // without being reported as landed.
        Assert.Equal((e, s, p), (enemyHead.CurrentHP, secondHead.CurrentHP, playerHead.CurrentHP));

        enemyDetector.SweepDetect(Centre(playerHead) - Vector3.UnitX, Centre(playerHead) + Vector3.UnitX); // the opponent
        // The same detector and the same open mask do strike the opponent, which shows that the
        // misses above came from the side rule and not from a detector that hits nothing.
        Assert.True(enemyDetector.PunchLanded);
        Assert.True(playerHead.CurrentHP < p);
    }

    [Fact]
    public void AShapeStartingInsideStrikesAtTheColliderPointNearestTheDetector()
    {
        var (arena, _, enemy, detector) = Fight("HammerBot");
        using var _ = arena;
        var head = enemy.HeadVoxelGenerator!;
        var inside = Centre(head) + new Vector3(0.0123f, 0.0071f, -0.0052f); // off the cell grid's planes
        detector.Transform.Position = inside;
        // A point-like shape, so that only the box holding the point is met at distance 0, and radii smaller than a
        // voxel: only the cell around the contact point goes.
        RobotArena.Set(detector, "_castRadius", 0.005f);
        RobotArena.Set(detector, "_profile", new AttackProfile { overrideInitialDestroyRadius = true, initialDestroyInnerRadius = 0.03f, initialDestroyOuterRadius = 0.03f });
        var grid = head.Transform.Find("Grid")!;
        var cell = grid.InverseTransformPoint(inside);
        // Grid space has one unit per cell, so flooring gives the cell index. It has to be a floor
        // and not a plain cast: -0.3 belongs to cell -1, while a cast would give 0.
        var coord = new VoxelCoord((int)MathF.Floor(cell.X), (int)MathF.Floor(cell.Y), (int)MathF.Floor(cell.Z));
        int before = head.Body.AllVoxels.Count;
        // The cell must be filled beforehand, or finding it missing after the strike would prove
        // nothing.
        Assert.True(head.Body.AllVoxels.ContainsKey(coord));

        detector.SweepDetect(inside, inside); // no movement: 0.001 along the detector's forward
        Assert.True(detector.PunchLanded);
        Assert.False(head.Body.AllVoxels.ContainsKey(coord)); // removed around the detector itself, deep inside
        // At least the contact cell goes, and the small upper bound shows that the damage stayed
        // local.
        Assert.InRange(before - head.Body.AllVoxels.Count, 1, 8);
    }

    /// <summary>
    /// A budget of 15 is used up during the first tick. A budget of 0 means no limit, so grinding
    /// then goes on until grindDuration runs out.
    /// </summary>
    [Theory]
    [InlineData(15, true)]
    [InlineData(0, false)]
    public void GrindingStopsWithinTheTickThatSpendsTheBudget(int budget, bool stopsAtOnce)
    {
        var (arena, _, enemy, detector) = Fight("HammerBot");
        using var _ = arena;
        var profile = new AttackProfile { enableGrind = true, maxGrindVoxels = budget, grindDuration = 0.5f, grindInnerRadius = 0.12f, grindOuterRadius = 0.15f };
        RobotArena.Set(detector, "_profile", profile);
        RobotArena.Set(detector, "_castRadius", 0.3f);
        // At the neck: the sphere overlaps both the head and the torso.
        var head = enemy.HeadVoxelGenerator!;
        var neck = head.Transform.Position;
        detector.Transform.Position = neck;
        detector.SweepDetect(neck - new Vector3(0, 0, 0.6f), neck);
        Assert.True(detector.PunchLanded);
        Assert.True(detector.IsGrinding);
        var torso = Torso(enemy);
        // Taken after the landing strike, so that its own damage is not mistaken for grinding.
        float headHp = head.CurrentHP, torsoHp = torso.CurrentHP;

        arena.Step(); // the first tick
        int bodiesGround = (head.CurrentHP < headHp ? 1 : 0) + (torso.CurrentHP < torsoHp ? 1 : 0);
        if (stopsAtOnce)
        {
            Assert.False(detector.IsGrinding);
            Assert.Equal(1, bodiesGround); // the second body of the tick was never reached
            // The total may overshoot the budget, because voxels are removed in batches; only
            // reaching it matters.
            Assert.True(detector.GrindDestroyedTotal >= budget);
        }
        else
        {
            Assert.True(detector.IsGrinding);
            Assert.Equal(2, bodiesGround);
            arena.Run(0.1);
            Assert.True(detector.IsGrinding);
            Assert.True(arena.RunUntil(() => !detector.IsGrinding, 2.0)); // ends with its game-time duration
        }
    }

    /// <summary>
    /// Assumes the body still has bounds; for one without them the null value makes the test throw.
    /// </summary>
    private static Vector3 Centre(VoxelGenerator body) => body.GetWorldBounds()!.Value.Center;
}
