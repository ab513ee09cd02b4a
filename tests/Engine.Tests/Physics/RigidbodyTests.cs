/*
 * Exercises rigid bodies through a real stepped engine host and compares their motion with values
 * worked out by hand from mass, inertia and elapsed time. A test creates a host, builds its scene
 * with the shared helpers, sets up the body, advances by a number of fixed steps and then reads
 * back transform and velocity. The host comes first because the scene is built and stepped under
 * it, and it is disposed at the end of the test. The expected numbers rest on a fixed step of 0.02
 * s, so 50 steps make one second.
 */
using System.Numerics;
using Engine.Physics;
using Phys = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

public class RigidbodyTests
{
    [Fact]
    public void A_dropped_box_comes_to_rest_on_the_floor_and_its_transform_follows()
    {
        using var host = TestHost.Create();
        PhysicsScenes.Floor();
        var crate = PhysicsScenes.DynamicBox(new Vector3(0, 3, 0), Vector3.One);
        host.StepPhysics(150);
        // A unit box at rest has its centre half its height above the floor. Falling 2.5 m takes
        // about 0.7 s of the 3 s stepped, which leaves the rest for settling.
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.55f);
        Assert.InRange(crate.Velocity.Length(), 0f, 0.05f);
    }

    [Fact]
    public void Moving_a_dynamic_body_transform_teleports_it()
    {
        using var host = TestHost.Create();
        var crate = PhysicsScenes.DynamicBox(new Vector3(0, 3, 0), Vector3.One);
        // Without gravity nothing else moves the crate, so the positions below can be compared
        // exactly.
        crate.UseGravity = false;
        host.StepPhysics(1);
        crate.Transform.Position = new Vector3(5, 1, 0);
        host.StepPhysics(1);
        Assert.Equal(new Vector3(5, 1, 0), crate.Transform.Position);
        // The transform alone would read back what was just written; the centre of mass shows that
        // the physics body moved with it.
        Assert.Equal(new Vector3(5, 1, 0), crate.WorldCenterOfMass);
    }

    /// <summary>
    /// Force and Impulse are divided by the mass, Acceleration and VelocityChange are not. The
    /// first two rows also build up over the step: 4 / 2 × 0.02 = 0.04 m/s, against 4 / 2 = 2 m/s
    /// at once for the impulse.
    /// </summary>
    public static TheoryData<ForceMode, bool, Vector3> LinearModes => new()
    {
        // mode, shows before the step, expected velocity after one step for (4, 0, 0) on a 2 kg body
        { ForceMode.Force, false, new Vector3(4f / 2f * 0.02f, 0, 0) },
        { ForceMode.Acceleration, false, new Vector3(4f * 0.02f, 0, 0) },
        { ForceMode.Impulse, true, new Vector3(2f, 0, 0) },
        { ForceMode.VelocityChange, true, new Vector3(4f, 0, 0) },
    };

    [Theory]
    [MemberData(nameof(LinearModes))]
    public void Force_modes_change_velocity_by_the_right_amount_at_the_right_time(ForceMode mode, bool atOnce, Vector3 expected)
    {
        using var host = TestHost.Create();
        var body = PhysicsScenes.DynamicBox(new Vector3(0, 5, 0), Vector3.One, mass: 2f);
        body.UseGravity = false;
        host.StepPhysics(1);
        body.AddForce(new Vector3(4, 0, 0), mode);
        Assert.Equal(atOnce ? expected : Vector3.Zero, body.Velocity);
        host.StepPhysics(1);
        // For the modes that act at once, this also shows that the step does not apply them a
        // second time.
        AssertNear(expected, body.Velocity, 1e-4f);
        host.StepPhysics(1);
        AssertNear(expected, body.Velocity, 1e-4f); // a force acts for one step only
    }

    [Fact]
    public void An_impulse_at_a_point_spins_the_body_so_that_the_point_moves_with_the_push()
    {
        using var host = TestHost.Create();
        var body = PhysicsScenes.DynamicBox(new Vector3(0, 5, 0), Vector3.One, mass: 1f);
        body.UseGravity = false;
        host.StepPhysics(1);
        // Unit cube of 1 kg: I = 1/6 about every axis. Impulse +z at the +x face: L = r × J = (0, -1, 0).
        body.AddForceAtPosition(new Vector3(0, 0, 1), new Vector3(0.5f, 5, 0), ForceMode.Impulse);
        AssertNear(new Vector3(0, 0, 1), body.Velocity, 1e-5f);
        // The lever arm is 0.5 m, so the angular momentum about y is -0.5 × 1 = -0.5, and divided
        // by 1/6 that gives -3 rad/s.
        AssertNear(new Vector3(0, -3f, 0), body.AngularVelocity, 1e-4f);

        // Subtracting the position leaves only the turning, as the body also drifts along +z at 1
        // m/s. Five steps at 3 rad/s turn it 0.3 rad, which swings the point by about 0.5 × sin
        // 0.3 ≈ 0.15 m.
        var before = body.Transform.TransformPoint(new Vector3(0.5f, 0, 0)) - body.Transform.Position;
        host.StepPhysics(5);
        var after = body.Transform.TransformPoint(new Vector3(0.5f, 0, 0)) - body.Transform.Position;
        Assert.True(after.Z > before.Z + 0.05f, $"the pushed side should swing towards +z: {before} -> {after}");
    }

    [Fact]
    public void Angular_impulses_go_through_the_inverse_world_inertia()
    {
        using var host = TestHost.Create();
        // A long box turned 90° about z: its long axis (local x) lies along world y, so spinning about world y is easy.
        var body = PhysicsScenes.DynamicBox(new Vector3(0, 5, 0), new Vector3(4, 1, 1), mass: 1f);
        body.UseGravity = false;
        body.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        host.StepPhysics(1);
        // If the turn were left out of the inertia, world y would count as a short axis and the
        // result would be 12/17 ≈ 0.71 rather than 6.
        body.AddTorque(new Vector3(0, 1, 0), ForceMode.Impulse);
        // About the long axis: I = m (1 + 1) / 12 = 1/6.
        AssertNear(new Vector3(0, 6f, 0), body.AngularVelocity, 1e-3f);
        // Impulses add to the spin already there, so it is cleared before the second axis is
        // measured.
        body.AngularVelocity = Vector3.Zero;
        body.AddTorque(new Vector3(1, 0, 0), ForceMode.Impulse);
        // About a short axis: I = m (16 + 1) / 12.
        AssertNear(new Vector3(12f / 17f, 0, 0), body.AngularVelocity, 1e-3f);
    }

    [Fact]
    public void Kinematic_bodies_ignore_forces_and_follow_their_transform()
    {
        using var host = TestHost.Create();
        var body = PhysicsScenes.DynamicBox(new Vector3(0, 5, 0), Vector3.One);
        body.IsKinematic = true;
        // A body that took this up would rise about 20 m in the ten steps below.
        body.AddForce(new Vector3(0, 100, 0), ForceMode.VelocityChange);
        host.StepPhysics(10);
        Assert.Equal(new Vector3(0, 5, 0), body.Transform.Position);
        body.Transform.Position = new Vector3(1, 2, 3);
        host.StepPhysics(1);
        Assert.Equal(new Vector3(1, 2, 3), body.WorldCenterOfMass);
    }

    [Fact]
    public void Gravity_is_settable()
    {
        using var host = TestHost.Create();
        // Gravity is set through a static member, so this fails if a value set earlier carries
        // over into a new host.
        Assert.Equal(new Vector3(0, -9.81f, 0), Phys.Gravity);
        Phys.Gravity = new Vector3(0, 0, 5);
        var body = PhysicsScenes.DynamicBox(new Vector3(0, 5, 0), Vector3.One);
        host.StepPhysics(50);
        // Height must not change: the new vector replaces the downward pull instead of adding to
        // it. Along z, 5 m/s² for one second gives 5 m/s.
        Assert.Equal(5f, body.Transform.Position.Y, 3);
        Assert.InRange(body.Velocity.Z, 4.9f, 5.1f);
    }

    /// <summary>
    /// NaN needs its own case because it compares false with everything, so a plain "mass &lt;= 0"
    /// check would let it through.
    /// </summary>
    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_mass_that_is_not_positive_is_refused_with_the_object_named(float mass)
    {
        using var host = TestHost.Create();
        var body = PhysicsScenes.DynamicBox(new Vector3(0, 5, 0), Vector3.One, name: "Heavy");
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => body.Mass = mass);
        Assert.Contains("'Heavy'", e.Message);
    }

    /// <summary>
    /// Compares by straight-line distance, bound included. A NaN component fails the check, since
    /// the comparison is then false.
    /// </summary>
    internal static void AssertNear(Vector3 expected, Vector3 actual, float tolerance)
    {
        Assert.True(Vector3.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");
    }
}

public class KinematicMoveTests
{
    private sealed class Pusher : Behaviour
    {
        /// <summary>
        /// Must be assigned before the next fixed step, because FixedUpdate uses it unchecked.
        /// </summary>
        public Rigidbody Body = null!;
        public float Speed = 2f;
        /// <summary>
        /// The target is taken from the current position, 2 × 0.02 = 0.04 m ahead, so the full
        /// distance is covered only if the transform reaches the previous target before the next
        /// call.
        /// </summary>
        protected internal override void FixedUpdate() =>
            Body.MovePosition(Body.Transform.Position + new Vector3(Speed * Time.FixedDeltaTime, 0, 0));
    }

    [Fact]
    public void A_kinematic_body_driven_by_MovePosition_reaches_its_targets_and_pushes_what_is_in_its_way()
    {
        using var host = TestHost.Create();
        PhysicsScenes.Floor();
        var crate = PhysicsScenes.DynamicBox(new Vector3(2, 0.5f, 0), Vector3.One, name: "Crate");
        var paddle = PhysicsScenes.DynamicBox(new Vector3(0, 0.5f, 0), new Vector3(0.5f, 1, 2), name: "Paddle");
        paddle.IsKinematic = true;
        host.StepPhysics(20);
        var pusher = paddle.SceneObject.AddComponent<Pusher>();
        pusher.Body = paddle;
        host.StepPhysics(50); // 2 m at 2 m/s
        Assert.Equal(2f, paddle.Transform.Position.X, 2);
        Assert.Equal(0.5f, paddle.Transform.Position.Y, 3);
        // The paddle's front face ends at 2 + 0.25 = 2.25, which puts the centre of a crate
        // touching it at 2.75; 2.6 leaves some slack.
        Assert.True(crate.Transform.Position.X > 2.6f, $"the crate should be pushed ahead: {crate.Transform.Position}");

        pusher.Enabled = false;
        host.StepPhysics(10);
        Assert.Equal(2f, paddle.Transform.Position.X, 2); // stops when no more moves are asked for
    }

    [Fact]
    public void MoveRotation_turns_a_kinematic_body_about_its_centre_of_mass()
    {
        using var host = TestHost.Create();
        var paddle = PhysicsScenes.DynamicBox(new Vector3(0, 3, 0), Vector3.One);
        paddle.IsKinematic = true;
        host.StepPhysics(1);
        var target = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.5f);
        paddle.MoveRotation(target);
        host.StepPhysics(1);
        Assert.True(MathX.Angle(target, paddle.Transform.Rotation) < 0.5f);
        // The box is centred on its transform, so turning about any other point would shift the
        // position.
        RigidbodyTests.AssertNear(new Vector3(0, 3, 0), paddle.Transform.Position, 1e-4f);
    }

    /// <summary>
    /// A null limit leaves the property untouched and so tests the default; infinity switches the
    /// limit off.
    /// </summary>
    [Theory]
    [InlineData(null, Rigidbody.DefaultMaxAngularVelocity)]
    [InlineData(2f, 2f)]
    [InlineData(float.PositiveInfinity, float.PositiveInfinity)]
    public void A_huge_angular_impulse_spins_a_light_body_no_faster_than_its_limit(float? limit, float expected)
    {
        using var host = TestHost.Create();
        var chunk = PhysicsScenes.DynamicBox(new Vector3(0, 5, 0), new Vector3(0.1f), mass: 1f);
        chunk.UseGravity = false;
        chunk.AngularDrag = 0f;
        if (limit is { } l) chunk.MaxAngularVelocity = l;
        var axis = Vector3.Normalize(new Vector3(1, 2, -2));
        // A 0.1 m cube of 1 kg has I = 0.01 / 6 = 1/600, so unlimited this gives 20000 × 600 = 12
        // million rad/s.
        chunk.AddTorque(axis * 20000f, ForceMode.Impulse);
        host.StepPhysics(1);
        var spin = chunk.AngularVelocity;
        if (float.IsPositiveInfinity(expected)) Assert.True(spin.Length() > 1e6f, $"spins at {spin.Length()} rad/s");
        else Assert.Equal(expected, spin.Length(), 3);
        // The axis is slanted on purpose: clamping component by component would bend it, while
        // scaling the whole vector keeps its direction.
        RigidbodyTests.AssertNear(axis, Vector3.Normalize(spin), 1e-3f);

        // It holds on later steps too, whatever sets the spin.
        chunk.AngularVelocity = axis * 1e5f;
        host.StepPhysics(2);
        if (!float.IsPositiveInfinity(expected)) Assert.Equal(expected, chunk.AngularVelocity.Length(), 3);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_limit_on_spin_that_is_not_positive_is_refused_with_the_object_named(float limit)
    {
        using var host = TestHost.Create();
        var crate = PhysicsScenes.DynamicBox(new Vector3(0, 1, 0), Vector3.One, name: "Spinner");
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => crate.MaxAngularVelocity = limit);
        Assert.Contains("'Spinner'", e.Message);
        // A refused value must leave the earlier limit in place.
        Assert.Equal(Rigidbody.DefaultMaxAngularVelocity, crate.MaxAngularVelocity);
    }

    [Theory]
    [InlineData(float.PositiveInfinity, 50f)] // the default: no limit
    [InlineData(12f, 12f)]
    public void A_large_impulse_moves_a_body_no_faster_than_its_speed_limit(float limit, float expected)
    {
        using var host = TestHost.Create();
        var foot = PhysicsScenes.DynamicBox(new Vector3(0, 5, 0), new Vector3(0.4f), mass: 6f);
        foot.UseGravity = false;
        foot.MaxVelocity = limit;
        var direction = Vector3.Normalize(new Vector3(0, 1, 2));
        // 300 / 6 = 50 m/s without a limit. Clamping each axis to 12 would give (0, 12, 12), which
        // is both too fast and off direction.
        foot.AddForce(direction * 300f, ForceMode.Impulse);
        host.StepPhysics(1);
        Assert.Equal(expected, foot.Velocity.Length(), 3);
        RigidbodyTests.AssertNear(direction, Vector3.Normalize(foot.Velocity), 1e-4f);
        Assert.Throws<ArgumentOutOfRangeException>(() => foot.MaxVelocity = 0f);
    }

    /// <summary>
    /// The wall fills z from 2.9 to 3.1. Unswept, the box centre goes 0, 2, 4, covering 1.85 to
    /// 2.15 and then 3.85 to 4.15, so it never overlaps the wall at the end of a step.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void A_box_thrown_at_a_thin_wall_stops_at_it_only_when_its_motion_is_swept(bool swept, bool stops)
    {
        using var host = TestHost.Create();
        PhysicsScenes.StaticBox(new Vector3(0, 0, 3f), new Vector3(10f, 10f, 0.2f), name: "Wall");
        var box = PhysicsScenes.DynamicBox(Vector3.Zero, new Vector3(0.3f), mass: 1f);
        box.UseGravity = false;
        box.ContinuousCollision = swept;
        box.Velocity = new Vector3(0, 0, 100f); // two units per step: clean across the wall between two steps
        host.StepPhysics(10);
        Assert.Equal(stops, box.WorldCenterOfMass.Z < 3f);
    }
}
