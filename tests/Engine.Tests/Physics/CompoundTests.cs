/*
 * Checks rigid bodies built from several colliders: where their centre of mass lies, how they move
 * about it, and how it follows changes to the colliders. Most tests start from Dumbbell, whose
 * centre of mass is half a unit from its origin, so code that mistakes one for the other gives a
 * visibly different result. Changes to collider components must show at once, while moved or
 * reparented transforms are taken up by SyncTransforms.
 */
using System.Numerics;
using Engine.Physics;
using Phys = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

public class CompoundTests
{
    /// <summary>A body with two equal slabs side by side, at local x = 0 and x = 1: the centre of mass is at x = 0.5.</summary>
    private static Rigidbody Dumbbell(Vector3 position)
    {
        var root = new SceneObject("Dumbbell");
        root.Transform.Position = position;
        root.AddComponent<BoxCollider>().Size = new Vector3(1, 0.2f, 1);
        var arm = new SceneObject("Arm");
        arm.Transform.SetParent(root.Transform, false);
        arm.Transform.LocalPosition = new Vector3(1, 0, 0);
        arm.AddComponent<BoxCollider>().Size = new Vector3(1, 0.2f, 1);
        // The 4 units of mass are for the whole body; equal slabs share it equally, which puts the
        // centre midway between them.
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 4f;
        return rb;
    }

    [Fact]
    public void A_compound_with_an_offset_box_balances_about_its_true_centre_of_mass()
    {
        using var host = TestHost.Create();
        // A narrow post under x = 0.5; the body's own origin (x = 0) lies well beside it.
        PhysicsScenes.StaticBox(new Vector3(0.5f, 0.5f, 0), new Vector3(0.3f, 1, 0.3f), name: "Post");
        // The post's top is at y = 1 and the slabs are 0.2 thick, so the body starts at rest on it
        // at 1.1. The post spans x = 0.35 to 0.65, so a body balanced about its origin would tip
        // off.
        var body = Dumbbell(new Vector3(0, 1.1f, 0));
        Assert.Equal(new Vector3(0.5f, 1.1f, 0), body.WorldCenterOfMass);
        Assert.Equal(new Vector3(0.5f, 0, 0), body.CenterOfMass);

        host.StepPhysics(150);
        Assert.True(MathX.Angle(Quaternion.Identity, body.Transform.Rotation) < 1f, $"tipped to {body.Transform.EulerAngles}");
        Assert.Equal(1.1f, body.Transform.Position.Y, 1);
        Assert.Equal(0f, body.Transform.Position.X, 2);
    }

    [Fact]
    public void A_push_through_the_centre_of_mass_does_not_spin_a_compound_and_a_push_at_its_origin_does()
    {
        using var host = TestHost.Create();
        var body = Dumbbell(new Vector3(0, 5, 0));
        body.UseGravity = false;
        // An impulse of 1 on a mass of 4 gives a speed of 0.25, readable without a physics step.
        body.AddForceAtPosition(new Vector3(0, 0, 1), body.WorldCenterOfMass, ForceMode.Impulse);
        RigidbodyTests.AssertNear(Vector3.Zero, body.AngularVelocity, 1e-6f);
        RigidbodyTests.AssertNear(new Vector3(0, 0, 0.25f), body.Velocity, 1e-6f);
        // The same push now has a lever arm of 0.5 to the centre of mass, so it also turns the
        // body.
        body.AddForceAtPosition(new Vector3(0, 0, 1), body.Transform.Position, ForceMode.Impulse);
        Assert.True(body.AngularVelocity.Length() > 0.1f);
    }

    [Fact]
    public void A_spinning_compound_turns_about_its_centre_of_mass()
    {
        using var host = TestHost.Create();
        var body = Dumbbell(new Vector3(0, 5, 0));
        body.UseGravity = false;
        // Without drag the spin keeps its speed, so the origin gets well away from where it began.
        body.AngularDrag = 0f;
        body.AngularVelocity = new Vector3(0, 3, 0);
        var center = body.WorldCenterOfMass;
        host.StepPhysics(40);
        RigidbodyTests.AssertNear(center, body.WorldCenterOfMass, 1e-3f);
        // The origin circles the centre at radius 0.5.
        Assert.Equal(0.5f, Vector3.Distance(center, body.Transform.Position), 3);
        // Rules out a body that never turned, which would pass both checks above.
        Assert.True(Vector3.Distance(body.Transform.Position, new Vector3(0, 5, 0)) > 0.3f);
    }

    [Fact]
    public void Colliders_added_removed_disabled_or_made_triggers_update_the_compound_at_once()
    {
        using var host = TestHost.Create();
        var body = Dumbbell(new Vector3(0, 5, 0));
        var arm = body.Transform.GetChild(0).SceneObject.GetComponent<BoxCollider>()!;
        Assert.Same(body, arm.AttachedRigidbody);
        Assert.Equal(0.5f, body.WorldCenterOfMass.X, 4);

        // A disabled collider leaves the body: only the root's slab at x = 0 counts.
        arm.Enabled = false;
        Assert.Equal(0f, body.WorldCenterOfMass.X, 4);
        Assert.Null(arm.AttachedRigidbody);

        arm.Enabled = true;
        arm.IsTrigger = true; // triggers carry no mass
        // As a trigger the arm stays enabled but adds no mass, so the centre is again that of the
        // root's slab.
        Assert.Equal(0f, body.WorldCenterOfMass.X, 4);
        arm.IsTrigger = false;

        var extra = new SceneObject("Extra");
        extra.Transform.SetParent(body.Transform, false);
        extra.Transform.LocalPosition = new Vector3(-1, 0, 0);
        var extraBox = extra.AddComponent<BoxCollider>();
        extraBox.Size = new Vector3(1, 0.2f, 1);
        Assert.Same(body, extraBox.AttachedRigidbody);
        // Slabs at x = -1, 0 and 1 balance at 0.
        Assert.Equal(0f, body.WorldCenterOfMass.X, 4);

        host.Scene.Destroy(extra);
        // A frame of no length lets the destruction take effect without moving the body.
        host.Step(0);
        Assert.Equal(0.5f, body.WorldCenterOfMass.X, 4);
    }

    [Fact]
    public void Moving_or_reparenting_a_collider_under_a_body_is_picked_up_by_the_next_sync()
    {
        using var host = TestHost.Create();
        var body = Dumbbell(new Vector3(0, 5, 0));
        body.UseGravity = false;
        var arm = body.Transform.GetChild(0);
        arm.LocalPosition = new Vector3(4, 0, 0);
        Phys.SyncTransforms();
        // The slabs are now at x = 0 and 4, so the centre is at 2; the sync alone does it, with no
        // physics step.
        Assert.Equal(2f, body.WorldCenterOfMass.X, 4);

        // Keeping the world position leaves the arm at (4, 5, 0), where the ray below looks for
        // it.
        arm.SetParent(null, true);
        Phys.SyncTransforms();
        Assert.Null(arm.SceneObject.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Assert.Equal(0f, body.WorldCenterOfMass.X, 4);

        // Now static: the cast finds it where it stands.
        var hits = new RaycastHit[2];
        // The ray runs from y = 10 down to -10 at x = 4, clear of the body's remaining slab; room
        // for two hits shows that there is just one.
        Assert.Equal(1, Phys.RaycastNonAlloc(new Vector3(4, 10, 0), -Vector3.UnitY, hits, 20f));
        Assert.Same(arm, hits[0].Transform);
    }

    [Fact]
    public void Disabling_a_rigid_body_makes_its_colliders_static_and_keeps_its_motion_for_later()
    {
        using var host = TestHost.Create();
        var body = Dumbbell(new Vector3(0, 5, 0));
        body.UseGravity = false;
        body.Velocity = new Vector3(1, 0, 0);
        host.StepPhysics(5);
        body.Enabled = false;
        // The body was moving at 1 unit a second, so a position that stays put shows that
        // disabling stopped it.
        var frozen = body.Transform.Position;
        host.StepPhysics(5);
        Assert.Equal(frozen, body.Transform.Position);
        Assert.Null(body.GetComponent<BoxCollider>()!.AttachedRigidbody);
        body.Enabled = true;
        host.StepPhysics(5);
        // The old velocity is back: five steps of 0.02 s at speed 1 add 0.1, and the disabled
        // steps add nothing.
        Assert.Equal(frozen.X + 0.1f, body.Transform.Position.X, 3);
    }
}
