/*
 * Checks fixed joints, the layer collision matrix and the settings that fill it, by stepping small
 * scenes and reading where bodies end up. Each test makes its own host, because the matrix,
 * gravity and trigger switch are reached through the static Phys class and the expected values
 * assume a host's defaults. The scene tests let bodies settle, change a joint, a matrix entry or a
 * layer, then step again and compare heights with the floor's top at y = 0. The settings tests
 * step nothing and read the values back after Apply.
 */
using System.Numerics;
using Engine.Physics;
using Phys = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

public class JointAndMatrixTests
{
    [Fact]
    public void A_fixed_joint_holds_two_bodies_together_and_destroying_it_lets_them_fall_apart()
    {
        using var host = TestHost.Create();
        PhysicsScenes.Floor();
        // Two crates overlapping a little: welded bodies must not push each other apart.
        var upper = PhysicsScenes.DynamicBox(new Vector3(0, 3, 0), Vector3.One, name: "Upper");
        // The upper crate's bottom is at 2.5 and this one's top at 2.55, so they overlap by 0.05.
        var lower = PhysicsScenes.DynamicBox(new Vector3(0.3f, 2.05f, 0), Vector3.One, name: "Lower");
        var joint = upper.SceneObject.AddComponent<FixedJoint>();
        joint.ConnectedBody = lower;
        var hanger = PhysicsScenes.DynamicBox(new Vector3(4, 3, 0), Vector3.One, name: "Hanger");
        hanger.SceneObject.AddComponent<FixedJoint>(); // to the world
        Assert.True(joint.IsFormed);

        // Both crates are still unrotated here, so this world offset equals the offset in the
        // upper crate's own frame, which is what the comparison after the fall uses.
        var offset = lower.Transform.Position - upper.Transform.Position;
        host.StepPhysics(100);
        // Together they fell onto the floor, tilted maybe, but keeping their relative pose.
        var relative = Vector3.Transform(lower.Transform.Position - upper.Transform.Position, Quaternion.Conjugate(upper.Transform.Rotation));
        RigidbodyTests.AssertNear(offset, relative, 0.02f);
        Assert.True(upper.Transform.Position.Y < 2.5f);
        RigidbodyTests.AssertNear(new Vector3(4, 3, 0), hanger.Transform.Position, 0.02f);

        host.Scene.Destroy(joint);
        host.Scene.Destroy(hanger.GetComponent<FixedJoint>());
        host.StepPhysics(100);
        // A unit crate resting on the floor has its centre at 0.5. Falling there from 3 takes
        // about 0.7 s of the 2 s stepped.
        Assert.True(hanger.Transform.Position.Y < 1f, $"the hanger should have dropped: {hanger.Transform.Position}");
        // Freed, the overlapping crates push apart: the upper one no longer rests inside the lower one.
        Assert.False(Phys.ComputePenetration(upper.GetComponent<BoxCollider>()!, upper.Transform.Position, upper.Transform.Rotation,
            lower.GetComponent<BoxCollider>()!, lower.Transform.Position, lower.Transform.Rotation, out _, out float depth) && depth > 0.05f);
    }

    [Fact]
    public void Collision_matrix_changes_apply_to_sleeping_bodies()
    {
        using var host = TestHost.Create();
        // Three different layers, so that ignoring 8 against 9 must drop the crate and leave the
        // bystander on 7 supported.
        PhysicsScenes.Floor(layer: 9);
        var crate = PhysicsScenes.DynamicBox(new Vector3(0, 0.5f, 0), Vector3.One, layer: 8);
        var bystander = PhysicsScenes.DynamicBox(new Vector3(3, 0.5f, 0), Vector3.One, layer: 7);
        host.StepPhysics(150);
        Assert.True(crate.IsSleeping);
        Assert.True(bystander.IsSleeping);

        Phys.IgnoreLayerCollision(8, 9);
        // Asked with the layers swapped: an entry holds in both orders.
        Assert.True(Phys.GetIgnoreLayerCollision(9, 8));
        host.StepPhysics(50);
        Assert.True(crate.Transform.Position.Y < -1f, $"the crate should fall through the floor: {crate.Transform.Position}");
        Assert.Equal(0.5f, bystander.Transform.Position.Y, 2);

        // And back: a crate put inside the floor again is pushed out of it.
        Phys.IgnoreLayerCollision(8, 9, false);
        // After a second of falling the crate moves at almost 10 units per second, which would
        // otherwise carry on from the new position.
        crate.Velocity = Vector3.Zero;
        crate.Transform.Position = new Vector3(0, 0.3f, 0);
        host.StepPhysics(50);
        Assert.InRange(crate.Transform.Position.Y, 0.4f, 0.6f);
    }

    [Fact]
    public void Changing_an_object_layer_takes_effect_for_a_sleeping_body()
    {
        using var host = TestHost.Create();
        Phys.IgnoreLayerCollision(8, 9);
        PhysicsScenes.Floor(layer: 9);
        // Layer 0 still collides with the floor's layer 9, so the crate can come to rest before it
        // is moved to the ignored layer 8.
        var crate = PhysicsScenes.DynamicBox(new Vector3(0, 0.5f, 0), Vector3.One, layer: 0);
        host.StepPhysics(150);
        Assert.True(crate.IsSleeping);
        crate.SceneObject.Layer = 8;
        host.StepPhysics(50);
        Assert.True(crate.Transform.Position.Y < -1f);
    }

    [Fact]
    public void Layers_out_of_range_are_refused()
    {
        using var host = TestHost.Create();
        // Layers run from 0 to 31; the two calls try one past each end, in different argument
        // positions.
        Assert.Throws<ArgumentOutOfRangeException>(() => Phys.IgnoreLayerCollision(32, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => Phys.GetIgnoreLayerCollision(0, -1));
    }
}

public class PhysicsSettingsTests
{
    [Fact]
    public void Applying_settings_sets_gravity_and_makes_the_matrix_exactly_the_listed_pairs()
    {
        using var host = TestHost.Create();
        Phys.IgnoreLayerCollision(0, 1); // not listed: collides again afterwards
        Phys.Apply(new PhysicsSettings
        {
            Name = "Physics",
            Gravity = new Vector3(0, -20, 0),
            QueriesHitTriggers = false,
            IgnoredLayerPairs = ["Water/UI", "Default / Default"],
        });
        Assert.Equal(new Vector3(0, -20, 0), Phys.Gravity);
        Assert.False(Phys.QueriesHitTriggers);
        Assert.True(Phys.GetIgnoreLayerCollision(5, 4));
        Assert.True(Phys.GetIgnoreLayerCollision(0, 0));
        Assert.False(Phys.GetIgnoreLayerCollision(0, 1));
        // The mask has a bit for each layer that collides: all set but bit 5, which is ~32 = -33.
        Assert.Equal(~(1 << 5), Phys.CollisionMatrix.GetCollisionMask(4));
    }

    [Theory]
    [InlineData("Water", "ignoredLayerPairs[0] is \"Water\"; write a pair of layer names as \"A/B\".")]
    [InlineData("Water/Lava", "ignoredLayerPairs[0] (\"Water/Lava\") names no layer \"Lava\".")]
    public void Bad_layer_pairs_are_refused_with_the_entry_named_and_nothing_changed(string pair, string message)
    {
        using var host = TestHost.Create();
        // A valid but different gravity goes along with the bad pair, so the last assertion shows
        // that Apply refuses before it sets gravity.
        var e = Assert.Throws<FormatException>(() => Phys.Apply(new PhysicsSettings { Name = "Physics", Gravity = Vector3.Zero, IgnoredLayerPairs = [pair] }));
        Assert.Equal("PhysicsSettings 'Physics': " + message, e.Message);
        Assert.Equal(new Vector3(0, -9.81f, 0), Phys.Gravity);
    }
}
