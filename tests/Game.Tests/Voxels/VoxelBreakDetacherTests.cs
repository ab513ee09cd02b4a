/*
 * Checks how a VoxelBreakDetacher releases a robot part once the voxel body it watches breaks. Rig
 * builds the scene of level, robot, arm and detacher, and records each OnDetached call in
 * Detached. A test then breaks the body with BreakBody or calls Detach directly, and inspects the
 * arm's parent, its Rigidbody and the after effect. The hit-effect setting decides whether the
 * part is pushed or just drops.
 */
using System.Numerics;
using Engine;
using Engine.Physics;
using static Game.Tests.Voxels.VoxelFixtures;
using static Game.Tests.Voxels.VoxelScenes;

namespace Game.Tests.Voxels;

public class VoxelBreakDetacherTests
{
    /// <summary>A level holding a robot whose arm (a voxel body of one chunk, 10 voxels) a detacher watches.</summary>
    private sealed class Rig
    {
        public readonly SceneObject Level = new("Level");
        public readonly SceneObject Robot = new("Robot");
        public readonly SceneObject Arm;
        public readonly SceneObject AfterEffect = new("Sparks");
        public readonly VoxelGenerator Body;
        public readonly VoxelBreakDetacher Detacher;
        public readonly List<Rigidbody> Detached = new();

        public Rig(EngineHost host, bool hitEffect, bool armHasRigidbody = false)
        {
            var settings = host.GetOrAddSystem<VoxelSettings>();
            settings.HitEffect = () => hitEffect;
            // Matches an object two levels below the level, as the arm is while it hangs on the
            // robot; other objects get null.
            settings.FindLevel = o => o.Transform.Parent?.Parent?.SceneObject == Level ? Level.Transform : null;
            Robot.Transform.SetParent(Level.Transform, false);
            Robot.AddComponent<Rigidbody>().IsKinematic = true;
            Arm = new SceneObject("Arm");
            Arm.Transform.SetParent(Robot.Transform, false);
            Arm.Transform.LocalPosition = new Vector3(1f, 2f, 0f);
            Arm.AddComponent<BoxCollider>();
            if (armHasRigidbody) Arm.AddComponent<Rigidbody>().IsKinematic = true;
            Body = SpawnBody(Row(10), parent: Arm.Transform, name: "ArmBody");
            AfterEffect.Transform.SetParent(Arm.Transform, false);
            AfterEffect.SetActive(!hitEffect); // so the test sees the detacher switch it

            var holder = new SceneObject("Detacher");
            holder.Transform.SetParent(Robot.Transform, false);
            // The holder stays inactive until the fields are set and the listener is attached, so
            // the detacher first becomes active with its body and target in place.
            holder.SetActive(false);
            Detacher = holder.AddComponent<VoxelBreakDetacher>();
            SetField(Detacher, "_watchedGenerator", Body);
            SetField(Detacher, "_targetTransform", Arm.Transform);
            SetField(Detacher, "_mass", 2f);
            Detacher.detachedAfterEffect = AfterEffect;
            Detacher.OnDetached += Detached.Add;
            holder.SetActive(true);
        }

        /// <summary>Strikes away nine of the ten voxels, one at a time: the ninth takes the body below 0.2.</summary>
        public void BreakBody(Vector3 direction)
        {
            // Aims at the centre of voxel x, converted to world space because the arm is offset. A
            // radius of 0.5 misses the neighbouring centres, one unit away. The row has 11 hit
            // points, so eight strikes leave 3/11 (0.27) and the ninth leaves 2/11 (0.18).
            for (int x = 0; x < 9; x++) Body.DestroyVoxelsAt(Body.Transform.TransformPoint(new Vector3(x + 0.5f, 0.5f, 0.5f)), 0.5f, 0.5f, direction);
        }
    }

    [Fact]
    public void Without_hit_effects_the_part_just_drops_and_hides_its_after_effect()
    {
        using var host = TestHost.Create();
        var rig = new Rig(host, hitEffect: false);
        // Taken before the break, to show that moving the arm from the robot to the level keeps
        // its world position.
        var armPosition = rig.Arm.Transform.Position;

        rig.BreakBody(new Vector3(0f, 0f, 1f));

        var rb = Assert.Single(rig.Detached);
        Assert.Same(rig.Arm.GetComponent<Rigidbody>(), rb);
        Assert.Same(rig.Level.Transform, rig.Arm.Transform.Parent);
        Assert.Equal(armPosition, rig.Arm.Transform.Position);
        Assert.Equal(2f, rb.Mass);
        Assert.False(rb.IsKinematic);
        Assert.True(rb.UseGravity);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
        Assert.False(rig.AfterEffect.ActiveSelf);
        Assert.True(rig.Detacher.IsDetached);

        host.StepSeconds(0.5, 0.02);
        Assert.True(rig.Arm.Transform.Position.Y < armPosition.Y - 0.5f); // falling under gravity
        Assert.Equal(armPosition.X, rig.Arm.Transform.Position.X, 3);
    }

    [Fact]
    public void With_hit_effects_the_part_is_pushed_along_the_last_hit_and_spun_and_shows_its_after_effect()
    {
        using var host = TestHost.Create();
        var rig = new Rig(host, hitEffect: true, armHasRigidbody: true);
        var existing = rig.Arm.GetComponent<Rigidbody>();

        // The direction has length 3 on purpose: without normalising, the z velocity would be 3 /
        // 2 = 1.5 instead of 0.5.
        rig.BreakBody(new Vector3(0f, 0f, 3f));

        var rb = Assert.Single(rig.Detached);
        Assert.Same(existing, rb); // reused, not replaced
        Assert.False(rb.IsKinematic);
        // Impulse (normalised hit direction + 5 up) on 2 kg.
        Assert.True(Vector3.Distance(new Vector3(0f, 2.5f, 0.5f), rb.Velocity) < 1e-4f, $"velocity {rb.Velocity}");
        Assert.True(rb.AngularVelocity.Length() > 1f);
        Assert.True(rig.AfterEffect.ActiveSelf);
    }

    [Fact]
    public void With_hit_effects_but_no_directed_hit_the_part_gets_no_push()
    {
        using var host = TestHost.Create();
        var rig = new Rig(host, hitEffect: true);

        rig.BreakBody(Vector3.Zero); // grinding with no direction

        var rb = Assert.Single(rig.Detached);
        Assert.Equal(Vector3.Zero, rb.Velocity);
        Assert.Equal(Vector3.Zero, rb.AngularVelocity);
    }

    [Fact]
    public void A_part_comes_off_once_and_a_disabled_detacher_does_not_listen()
    {
        using var host = TestHost.Create();
        var rig = new Rig(host, hitEffect: false);
        // Disabled before the break, so the body breaks while nothing listens and the arm stays on
        // the robot.
        rig.Detacher.Enabled = false;

        rig.BreakBody(Vector3.Zero);
        Assert.Empty(rig.Detached);
        Assert.Same(rig.Robot.Transform, rig.Arm.Transform.Parent);

        // A direct call works even while the component is disabled; the second call must not raise
        // OnDetached again.
        rig.Detacher.Detach();
        rig.Detacher.Detach();
        Assert.Single(rig.Detached);
    }

    [Fact]
    public void A_detacher_without_target_never_detaches()
    {
        using var host = TestHost.Create();
        var rig = new Rig(host, hitEffect: false);
        // The target is cleared while the detacher is off, so that switching it on again happens
        // with a null target.
        rig.Detacher.Enabled = false;
        SetField(rig.Detacher, "_targetTransform", null);
        rig.Detacher.Enabled = true;

        rig.BreakBody(Vector3.Zero);

        // Shows that the body really broke, so the empty list is due to the missing target and not
        // to a strike that did too little.
        Assert.True(rig.Body.HasBroken);
        Assert.Empty(rig.Detached);
        Assert.False(rig.Detacher.IsDetached);
    }
}
