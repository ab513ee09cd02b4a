/*
 * Checks what a hit, a block or a broken-off part does to a robot: voxel loss, knock-back,
 * reeling, sounds, hit stop and death. Duel sets up two robots with known sound clips and lets
 * them settle; the tests then call ReceiveHit, ReceiveBlock or Detach directly instead of waiting
 * for a punch to land. Velocities, hit points and the camera's hit stop end can be read right
 * after the call, while sounds are counted after a further step.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using NewGame;

namespace Game.Tests.Robots;

public class RobotDamageTests
{
    /// <summary>
    /// Two separate clip objects, because the recorded sounds are looked up by clip. Sharing them
    /// between tests does no harm to the counts, as each arena has its own recorder.
    /// </summary>
    private static readonly AudioClip HitClip = AudioClip.Silent("hit", 0.05, 1, 1000);
    private static readonly AudioClip BurstClip = AudioClip.Silent("burst", 0.05, 1, 1000);

    /// <summary>
    /// Places the player at z = -1.5 and the enemy at z = +1.5, facing each other. The caller owns
    /// the returned arena and has to dispose it.
    /// </summary>
    private static (RobotArena Arena, Robot Player, Robot Enemy) Duel(Action<RobotSettings>? settings = null)
    {
        var arena = new RobotArena(settings);
        var (player, enemy) = arena.Duel("PunchBot", "HammerBot", 1.5f);
        foreach (var r in new[] { player, enemy })
        {
            RobotArena.Set(r, "_hitSound", HitClip);
            RobotArena.Set(r, "_hitBlockSound", BurstClip);
        }
        // Tests that compare RealTime with fixed numbers count on this half second having passed
        // before the first hit.
        arena.Run(0.5);
        return (arena, player, enemy);
    }

    private static Rigidbody BodyOf(Robot r) => r.Transform.Find("Body")!.GetComponent<Rigidbody>()!;

    /// <summary>
    /// The point lies 0.3 above the head generator's position, with no offset along z.
    /// </summary>
    private static Vector3 HeadFront(Robot r) => r.HeadVoxelGenerator!.Transform.Position + new Vector3(0, 0.3f, 0);

    [Fact]
    public void ASecondHitWithinATenthOfASecondIsDropped()
    {
        var (arena, _, enemy) = Duel();
        using var _ = arena;
        var head = enemy.HeadVoxelGenerator!;
        enemy.ReceiveHit(head, BodyOf(enemy), HeadFront(enemy), -1, -1);
        float hp = head.CurrentHP;
        // Taken before any step, so it shows that the push is in the velocity as soon as
        // ReceiveHit returns.
        var velocity = BodyOf(enemy).Velocity;
        // Half of the 0.1 s guard. The second hit must be dropped whole, with neither damage nor a
        // sound.
        arena.Host.Step(0.05);
        enemy.ReceiveHit(head, BodyOf(enemy), HeadFront(enemy), -1, -1);
        arena.Step();

        Assert.Equal(hp, head.CurrentHP);
        Assert.Single(arena.Audio.Of(HitClip));
        Assert.True(hp < head.MaxHP);
        Assert.True(velocity.Z > 1f); // the first hit pushed

        arena.Host.Step(0.06); // 0.11 s after the first: accepted
        enemy.ReceiveHit(head, BodyOf(enemy), HeadFront(enemy), -1, -1);
        arena.Step();
        Assert.Equal(2, arena.Audio.Of(HitClip).Count());
    }

    [Fact]
    public void BurstSoundsFollowTheVoxelsRemovedUpToThree()
    {
        var (arena, _, enemy) = Duel();
        using var _ = arena;
        enemy.ReceiveHit(enemy.HeadVoxelGenerator, BodyOf(enemy), HeadFront(enemy), -1, -1);
        arena.Step();
        // Confirms first that the blow was big enough for the three bursts expected below.
        Assert.True(enemy.HeadVoxelGenerator!.MaxHP - enemy.HeadVoxelGenerator.CurrentHP >= 10);
        var bursts = arena.Audio.Of(BurstClip).ToList();
        Assert.Equal(3, bursts.Count);
        Assert.All(bursts, b => Assert.InRange(b.Pitch, 0.9f, 1.2f));
        // Each burst needs a voice of its own, so that one does not cut off another. Their pitch
        // may vary, while the hit sound keeps a fixed 1.1.
        Assert.Equal(3, bursts.Select(b => b.Voice).Distinct().Count());
        var hit = Assert.Single(arena.Audio.Of(HitClip));
        Assert.Equal(1.1f, hit.Pitch, 4);

        // Longer than the 0.1 s guard, otherwise the next hit would be dropped and prove nothing.
        arena.Run(0.2);
        enemy.ReceiveHit(null, BodyOf(enemy), HeadFront(enemy), -1, -1); // no voxel body: only the hit sound
        arena.Step();
        Assert.Equal(2, arena.Audio.Of(HitClip).Count());
        Assert.Equal(3, arena.Audio.Of(BurstClip).Count());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void KnockBackGoesAlongTheSideDirectionWhateverTheBlow(bool enemySide)
    {
        var (arena, player, enemy) = Duel();
        using var _ = arena;
        var struck = enemySide ? enemy : player;
        var body = BodyOf(struck);
        // One unit behind the struck robot: the enemy faces -z, so its back is towards +z. A push
        // away from this point would send it to -z, yet +z is expected, which shows that the side
        // and not the hit point sets the direction.
        var fromBehind = struck.Transform.Position + new Vector3(0, 1.6f, enemySide ? 1f : -1f);
        struck.ReceiveHit(null, body, fromBehind, -1, -1);
        Assert.Equal(enemySide ? 1f : -1f, MathF.Sign(body.Velocity.Z));
        Assert.Equal(enemySide ? Vector3.UnitZ : -Vector3.UnitZ, struck.SideDirection);
        Assert.False(struck.GetComponentInChildren<PidSphere>()!.Enabled); // reeling

        Assert.True(arena.RunUntil(() => struck.GetComponentInChildren<PidSphere>()!.Enabled, 1.0));
        Assert.InRange(arena.RealTime, 0.95f, 1.1f); // a 0.5 s hit stop from 0.5 s
    }

    [Fact]
    public void AKillingHitCollapsesTheRobotStopsItsControllerAndHoldsTheHitStopLonger()
    {
        var (arena, _, enemy) = Duel();
        using var _ = arena;
        var ai = enemy.GetComponent<EnemyAI>()!;
        ai.EnableAI = true;
        var head = enemy.HeadVoxelGenerator!;
        // Leaves the break threshold plus 5. With, say, 100 hit points and a rate of 0.3, the
        // damage is 65 and 35 remain, so the next hit crosses 30.
        head.Damage(head.CurrentHP - head.MaxHP * head.breakVoxelRate - 5); // five hit points from breaking
        // Collected before the hit, because one step after it the joints can no longer be found on
        // the robot. The array still allows checking that they let go at once.
        var feet = enemy.GetComponentsInChildren<FixedJoint>();
        Assert.Equal(2, feet.Length);

        float now = arena.RealTime;
        enemy.ReceiveHit(head, BodyOf(enemy), HeadFront(enemy), -1, -1);

        Assert.True(enemy.IsDead);
        Assert.False(enemy.IsBreakable);
        Assert.False(ai.EnableAI);
        // A dead robot gets no hit cooldown; its controller is switched off instead.
        Assert.False(ai.IsHitCooldown);
        Assert.All(feet, j => Assert.False(j.IsFormed));
        Assert.Equal(now + 1.2f, arena.Camera.HitStopEndRealtime, 3);
        Assert.True(arena.Camera.IsFocusZooming || arena.Camera.IsHitStopRunning);
        arena.Step();
        Assert.Empty(enemy.GetComponentsInChildren<FixedJoint>());

        // Hits on the dead robot still push and remove voxels, but start no hit cooldown; each holds 1.2 s again.
        arena.Run(1.5);
        // The 1.5 s outlast the 1.2 s hit stop, after which a survivor would have its sphere
        // enabled again.
        Assert.False(enemy.GetComponentInChildren<PidSphere>()!.Enabled); // stays off after death
        float hp = head.CurrentHP;
        var torso = enemy.Transform.Find("Body/Torso")!.GetComponent<VoxelGenerator>()!;
        float torsoHp = torso.CurrentHP;
        now = arena.RealTime;
        enemy.ReceiveHit(torso, BodyOf(enemy), torso.Transform.Position, -1, -1);
        Assert.True(torso.CurrentHP < torsoHp);
        Assert.False(ai.IsHitCooldown);
        Assert.Equal(now + 1.2f, arena.Camera.HitStopEndRealtime, 3);
        // Damage goes to the voxel body passed to ReceiveHit, so the torso hit leaves the head
        // alone.
        Assert.Equal(hp, head.CurrentHP);
    }

    [Fact]
    public void ASurvivingEnemyFreezesForItsHitCooldown()
    {
        var (arena, _, enemy) = Duel();
        using var _ = arena;
        var ai = enemy.GetComponent<EnemyAI>()!;
        // Without a voxel body the hit takes no hit points, so the enemy is sure to survive it.
        enemy.ReceiveHit(null, BodyOf(enemy), HeadFront(enemy), -1, -1);
        Assert.True(ai.IsHitCooldown);
    }

    [Fact]
    public void ABlockedStrikePushesTheStrikerBackWithTheBlockSound()
    {
        var (arena, player, _) = Duel();
        using var _ = arena;
        float now = arena.RealTime;
        player.ReceiveBlock();
        // The player faces +z, so being pushed back means a negative z velocity.
        Assert.True(BodyOf(player).Velocity.Z < -1f);
        Assert.Equal(now + 0.3f, arena.Camera.HitStopEndRealtime, 3);
        player.ReceiveBlock(); // inside the guard: dropped
        arena.Step();
        // The block plays the same clip field as the voxel bursts; the exact pitch of 1 and the
        // single play identify it as the block.
        var block = Assert.Single(arena.Audio.Of(BurstClip));
        Assert.Equal(1f, block.Pitch);
        Assert.True(arena.RunUntil(() => player.GetComponentInChildren<PidSphere>()!.Enabled, 0.5));
    }

    [Theory]
    [InlineData(false, 0.5f)]
    [InlineData(true, 1.2f)]
    public void ABrokenOffPartStartsAHitStopAndWithHitEffectsAZoom(bool hitEffect, float stop)
    {
        var (arena, player, _) = Duel(s => RobotArena.Set(s, "hitEffect", hitEffect));
        using var _ = arena;
        var detacher = player.GetComponentInChildren<VoxelBreakDetacher>()!;
        float now = arena.RealTime;
        detacher.Detach();
        Assert.Equal(now + stop, arena.Camera.HitStopEndRealtime, 3);
        // Either sign of the effect will do: a running zoom or a stop reaching past one second.
        // With the switch off both must be missing, and the 0.5 s stop stays below that mark.
        Assert.Equal(hitEffect, arena.Camera.IsFocusZooming || arena.Camera.HitStopEndRealtime > now + 1f);
    }
}
