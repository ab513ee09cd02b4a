/*
 * Runs the EnemyAI of a real HammerBot in a RobotArena and checks its choice of positions, its
 * weakening with damage and the timing of its attack cycle. Tests first fix the random ranges by
 * setting private fields by name, then switch EnableAI on and step the arena while watching the
 * AI's deadlines and the robot's state. The field names are plain strings, so a rename shows up
 * only when the tests run.
 */
using System.Numerics;
using Engine;
using NewGame;
using Random = Engine.Random;

namespace Game.Tests.Robots;

public class EnemyAITests
{
    /// <summary>
    /// Returns the AI not yet switched on, so a test can still set its timings before the first
    /// cycle is planned. The caller owns the arena and must dispose it.
    /// </summary>
    private static (RobotArena Arena, Robot Enemy, EnemyAI AI) Enemy(bool weakening = false, bool aimMotion = true)
    {
        var arena = new RobotArena(s =>
        {
            RobotArena.Set(s, "graduallyWeakness", weakening);
            RobotArena.Set(s, "aimMotion", aimMotion);
        });
        var enemy = arena.Spawn("HammerBot", new Vector3(0, 0, 1.5f), facingBack: true);
        // The component's own range (the shipped templates keep their enemies closer), so the draws below span it.
        var ai = enemy.GetComponent<EnemyAI>()!;
        RobotArena.Set(ai, "_moveRangeMin", new Vector2(-2f, -1.2f));
        RobotArena.Set(ai, "_moveRangeMax", new Vector2(2f, 0f));
        arena.Step();
        return (arena, enemy, ai);
    }

    /// <summary>
    /// The rows fit 4 to the power (1 − 2 × bias): 4, 1 and 0.25. An exponent above 1 pulls a draw
    /// between 0 and 1 towards the low end, one below 1 towards the high end.
    /// </summary>
    [Theory]
    [InlineData(0f, 4f)]
    [InlineData(0.5f, 1f)]
    [InlineData(1f, 0.25f)]
    public void TheHeightBiasIsAnExponentOfTheDraw(float bias, float exponent)
    {
        var (arena, _, ai) = Enemy();
        using var _ = arena;
        RobotArena.Set(ai, "_moveYBias", bias);
        Assert.Equal(exponent, ai.MoveYExponent, 4);

        var ys = Enumerable.Range(0, 400).Select(_ => ai.ChooseTargetOffset().Y).ToList();
        Assert.All(ys, y => Assert.InRange(y, -1.2f, 0f));
        // The expected means are −0.96, −0.6 and −0.24 for the three rows.
        float mean = ys.Average();
        // E[v^p] = 1/(p+1): 0.2, 0.5 and 0.8 of the way up a range from −1.2 to 0.
        Assert.Equal(-1.2f + 1.2f / (exponent + 1f), mean, 1);
    }

    [Fact]
    public void WeakeningFollowsBodyHealthOnlyWithTheSwitch()
    {
        var (off, offEnemy, offAI) = Enemy(weakening: false);
        using (off)
        {
            // Half the torso's points are gone, yet ratio, speed and range must stay at their full
            // values because the switch is off.
            Wreck(offEnemy);
            Assert.Equal(1f, offAI.WeakenRatio);
            Assert.Equal(2f, offAI.WeakenedMinMoveSpeed);
            Assert.Equal(0f, offAI.WeakenedMoveRangeMaxY);
        }

        var (on, onEnemy, onAI) = Enemy(weakening: true);
        using (on)
        {
            Assert.Equal(1f, onAI.WeakenRatio);
            Wreck(onEnemy);
            Assert.Equal(onEnemy.BodyHealthRatio, onAI.WeakenRatio);
            // Narrows the robot's body health to the torso alone, so emptying that one generator
            // brings the whole ratio to 0.
            RobotArena.Set(onEnemy, "_bodyVoxelGenerators", new List<VoxelGenerator?> { onEnemy.Transform.Find("Body/Torso")!.GetComponent<VoxelGenerator>() });
            var torso = onEnemy.Transform.Find("Body/Torso")!.GetComponent<VoxelGenerator>()!;
            torso.Damage(torso.CurrentHP); // nothing left
            Assert.Equal(0f, onAI.WeakenRatio);
            // At ratio 0 speeds shrink to 0.3 of their value (2 gives 0.6) and intervals grow
            // threefold (0.3 gives 0.9). The top of the height range drops 0.8 of the way from 0
            // to −1.2, which is −0.96.
            Assert.Equal(2f * 0.3f, onAI.WeakenedMinMoveSpeed, 4);
            Assert.Equal(2.5f * 0.3f, onAI.WeakenedMaxMoveSpeed, 4);
            Assert.Equal(0.3f * 3f, onAI.WeakenedMinIntervalTime, 4);
            Assert.Equal(0.6f * 3f, onAI.WeakenedMaxIntervalTime, 4);
            Assert.Equal(-0.96f, onAI.WeakenedMoveRangeMaxY, 4);
        }
    }

    [Fact]
    public void AHitCooldownStopsTheAttackClock()
    {
        var (arena, enemy, ai) = Enemy();
        using var _ = arena;
        // Equal minimum and maximum take the chance out of the draw, so the deadline lies exactly
        // 2 s ahead.
        RobotArena.Set(ai, "_minAttackCooldown", 2f);
        RobotArena.Set(ai, "_maxAttackCooldown", 2f);
        ai.EnableAI = true;
        float preStart = ai.PreIntervalStartTime;
        arena.Run(1.7); // 0.3 s before the end of wandering
        ai.StartHitCooldown(); // 0.5 s
        Assert.True(arena.RunUntil(() => !ai.IsHitCooldown, 1.0));
        arena.Step();
        // The deadline must move by the length of the cooldown; otherwise it would pass while the
        // robot is still recovering. The margins allow for whole frames of about 0.017 s.
        Assert.InRange(ai.PreIntervalStartTime - preStart, 0.45f, 0.55f);
        Assert.InRange(ai.PreIntervalStartTime - arena.RealTime, 0.25f, 0.32f); // still 0.3 s of wandering to go
    }

    [Fact]
    public void TheCycleWandersAimsStrikesAndPutsTheFingerDownAgain()
    {
        var (arena, enemy, ai) = Enemy();
        using var _ = arena;
        RobotArena.Set(ai, "_minChargeTime", 0.4f);
        RobotArena.Set(ai, "_maxChargeTime", 0.4f);
        RobotArena.Set(ai, "_minPreIntervalTime", 0.2f);
        RobotArena.Set(ai, "_maxPreIntervalTime", 0.2f);
        var hammer = enemy.AttackParts[0]!;
        ai.EnableAI = true;
        // Aiming starts 0.4 s before the deadline and the strike comes 0.2 s after it, so the
        // finger is held for about 0.6 s.
        Assert.Equal(ai.PreIntervalStartTime - 0.4f, ai.ChargeStartTime, 4);
        Assert.Equal(ai.PreIntervalStartTime + 0.2f, ai.PreIntervalEndTime, 4);

        // Either state will do, since the arm may already have finished its aiming move when it is
        // checked.
        Assert.True(arena.RunUntil(() => hammer.State is AttackPartsBase.PartState.Aiming or AttackPartsBase.PartState.AimIdle, 2));
        Assert.True(arena.RealTime >= ai.ChargeStartTime);
        Assert.True(arena.RealTime < ai.PreIntervalStartTime);
        Assert.True(arena.RunUntil(() => enemy.IsPunching, 2));
        Assert.True(arena.RealTime >= ai.PreIntervalEndTime);
        Assert.True(arena.RunUntil(() => hammer.State == AttackPartsBase.PartState.Retracting, 2)); // the finger went down again
        Assert.True(enemy.IsDragging);

        ai.EnableAI = false;
        // Read after switching off, so any later change would mean the loop is still running.
        var pos = ai.VirtualPosition;
        arena.Run(1.0);
        Assert.Equal(pos, ai.VirtualPosition);
    }

    [Fact]
    public void SwitchingOnARunningControllerChangesNothing()
    {
        var (arena, enemy, ai) = Enemy();
        using var _ = arena;
        // A 30 s cooldown keeps strikes out of the two seconds watched here.
        RobotArena.Set(ai, "_minAttackCooldown", 30f);
        RobotArena.Set(ai, "_maxAttackCooldown", 30f);
        ai.EnableAI = true;
        float deadline = ai.PreIntervalStartTime;
        arena.Step();
        ai.EnableAI = true;

        // With a fixed cooldown, a restart one frame later would put the deadline one frame later,
        // so exact equality catches it.
        Assert.Equal(deadline, ai.PreIntervalStartTime);
        Assert.Equal(1, ai.ActivationCount);
        // One loop drags the robot at most once a frame.
        for (int f = 0; f < 120; f++)
        {
            int before = enemy.DragCount;
            arena.Step();
            Assert.InRange(enemy.DragCount - before, 0, 1);
        }
        // Without this, a robot that is never dragged would also pass the check above.
        Assert.True(enemy.DragCount > 40, $"{enemy.DragCount} drags");
    }

    [Fact]
    public void AFeintArrivalStandsStillBeforeTheNextChoice()
    {
        var (arena, _, ai) = Enemy();
        using var _ = arena;
        RobotArena.Set(ai, "_feintProbability", 1f);
        RobotArena.Set(ai, "_minAttackCooldown", 30f);
        RobotArena.Set(ai, "_maxAttackCooldown", 30f);
        ai.EnableAI = true;
        // Every choice is a feint; each arrival is followed by 0.05–0.15 s of standing still.
        var still = new List<int>();
        // Counts consecutive frames without movement. A run is stored only once movement resumes,
        // so a pause cut off by the end of the loop is left out.
        int run = 0;
        var last = ai.VirtualPosition;
        for (int f = 0; f < 600; f++)
        {
            arena.Step();
            if (ai.VirtualPosition == last) run++;
            else
            {
                if (run > 0) still.Add(run);
                run = 0;
            }
            last = ai.VirtualPosition;
        }
        Assert.True(still.Count >= 3, $"only {still.Count} pauses");
        // At 60 frames a second a pause is 3 to 9 frames (the frame of arrival included).
        Assert.All(still.Skip(1), n => Assert.InRange(n, 2, 10));
    }

    [Fact]
    public void AReleaseDuringTheRobotsCooldownIsLostAndTheCycleGoesOn()
    {
        var arena = new RobotArena(s => RobotArena.Set(s, "attackCooldown", 2.5f));
        using var _ = arena;
        var enemy = arena.Spawn("HammerBot", new Vector3(0, 0, 1.5f), facingBack: true);
        arena.Step();
        var ai = enemy.GetComponent<EnemyAI>()!;
        foreach (var (field, value) in new[] { ("_minAttackCooldown", 0.3f), ("_maxAttackCooldown", 0.3f), ("_minPostIntervalTime", 0.2f), ("_maxPostIntervalTime", 0.2f) })
            RobotArena.Set(ai, field, value);
        ai.EnableAI = true;

        var strikes = new List<float>();
        var cycles = new List<float>();
        bool punching = false;
        float cycleStart = ai.PreIntervalStartTime;
        for (int f = 0; f < 240; f++) // 4 s: cycles of about 0.55 s, one accepted strike per 2.5 s
        {
            arena.Step();
            // Only the change from not punching to punching counts, so a strike lasting many
            // frames is recorded once.
            if (enemy.IsPunching && !punching) strikes.Add(arena.RealTime);
            punching = enemy.IsPunching;
            // A changed deadline marks a new cycle, whether or not its release led to a strike.
            if (ai.PreIntervalStartTime != cycleStart) cycles.Add(cycleStart = ai.PreIntervalStartTime);
        }
        Assert.Equal(2, strikes.Count);
        // The second strike waits for the first release after the 2.5 s cooldown, which can add up
        // to one cycle of about 0.55 s.
        Assert.InRange(strikes[1] - strikes[0], 2.5f, 3.2f);
        Assert.True(cycles.Count >= 5, $"{cycles.Count} cycles");
    }

    /// <summary>
    /// Takes half of the torso's remaining points, so the body is damaged but not emptied.
    /// </summary>
    private static void Wreck(Robot enemy)
    {
        var torso = enemy.Transform.Find("Body/Torso")!.GetComponent<VoxelGenerator>()!;
        torso.Damage(torso.CurrentHP / 2);
    }
}
