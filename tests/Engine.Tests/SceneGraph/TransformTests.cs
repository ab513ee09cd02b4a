/*
 * Checks how Transform converts between local and world space, through scaled and rotated parents,
 * reparenting, Euler angles and LookAt. The objects are created detached, so no host or frame is
 * needed and each result is read straight after the change. Expected vectors are worked out by
 * hand and compared through AssertClose, because rotations in floats leave small errors.
 */
using System.Numerics;

namespace Engine.Tests.SceneGraph;

public class TransformTests
{
    private static void AssertClose(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    [Fact]
    public void World_and_local_points_follow_a_rotated_non_uniformly_scaled_parent()
    {
        var parent = SceneObject.CreateDetached("parent").Transform;
        parent.LocalPosition = new Vector3(1, 2, 3);
        parent.LocalRotation = MathX.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 3, 4);
        var child = SceneObject.CreateDetached("child").Transform;
        child.SetParent(parent, false);
        // Traced through the parent, (1, 1, 1) scales to (2, 3, 4), yaws to (4, 3, -2) and moves
        // to (5, 5, 1).
        child.LocalPosition = new Vector3(1, 1, 1);

        // Scale (2, 3, 4), then yaw 90° (z→x, x→-z), then move.
        AssertClose(new Vector3(1 + 4, 2 + 3, 3 - 2), child.Position);
        AssertClose(new Vector3(1, 1, 1), parent.InverseTransformPoint(child.Position));
        AssertClose(child.Position, parent.TransformPoint(new Vector3(1, 1, 1)));
        // A direction takes the rotation only: the z scale of 4 and the parent's position leave
        // its length at 1.
        AssertClose(Vector3.UnitX, parent.TransformDirection(Vector3.UnitZ));

        // Setting the world position has to solve for the local one, which the last check compares
        // with the inverse transform.
        child.Position = new Vector3(0, 0, 0);
        AssertClose(Vector3.Zero, child.Position);
        AssertClose(parent.InverseTransformPoint(Vector3.Zero), child.LocalPosition);
    }

    [Fact]
    public void Moving_a_parent_moves_cached_descendants()
    {
        var a = SceneObject.CreateDetached("a").Transform;
        var b = SceneObject.CreateDetached("b").Transform;
        var c = SceneObject.CreateDetached("c").Transform;
        b.SetParent(a, false);
        c.SetParent(b, false);
        c.LocalPosition = Vector3.UnitX;
        // Reading the position before the ancestors move gives a cached value the chance to go
        // stale, which the later checks would catch.
        AssertClose(Vector3.UnitX, c.Position);
        a.LocalPosition = new Vector3(0, 5, 0);
        AssertClose(new Vector3(1, 5, 0), c.Position);
        b.LocalRotation = MathX.Euler(0, 0, 90);
        // The roll turns c's offset (1, 0, 0) into (0, 1, 0), and a's height of 5 is added on top.
        AssertClose(new Vector3(0, 6, 0), c.Position);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void SetParent_keeps_the_world_pose_or_the_local_pose(bool keepWorld)
    {
        var parent = SceneObject.CreateDetached("p").Transform;
        parent.LocalPosition = new Vector3(10, 0, 0);
        parent.LocalRotation = MathX.Euler(0, 0, 45);
        parent.LocalScale = new Vector3(2, 2, 2);
        var t = SceneObject.CreateDetached("t").Transform;
        t.LocalPosition = new Vector3(1, 2, 3);
        t.LocalRotation = MathX.Euler(10, 20, 30);

        t.SetParent(parent, keepWorld);

        if (keepWorld)
        {
            AssertClose(new Vector3(1, 2, 3), t.Position);
            Assert.True(MathX.Angle(MathX.Euler(10, 20, 30), t.Rotation) < 0.01f);
            // Under a parent scaled by 2 the world scale stays 1 only if the local scale is
            // adjusted to 0.5.
            AssertClose(Vector3.One, t.LossyScale);
        }
        else
        {
            AssertClose(new Vector3(1, 2, 3), t.LocalPosition);
            AssertClose(parent.TransformPoint(new Vector3(1, 2, 3)), t.Position);
        }
        Assert.Same(parent, t.Parent);
        // The parent may not be placed under its own child, since that would close a loop in the
        // hierarchy.
        Assert.Throws<InvalidOperationException>(() => parent.SetParent(t));
    }

    [Fact]
    public void Euler_angles_of_a_transform_read_back_in_0_to_360()
    {
        var t = SceneObject.CreateDetached("t").Transform;
        // Each angle wraps by a full turn: -10 reads as 350, -90 as 270 and 370 as 10.
        t.LocalEulerAngles = new Vector3(-10, -90, 370);
        var e = t.LocalEulerAngles;
        Assert.Equal(350f, e.X, 2);
        Assert.Equal(270f, e.Y, 2);
        Assert.Equal(10f, e.Z, 2);
    }

    [Fact]
    public void LookAt_points_forward_at_the_target()
    {
        var t = SceneObject.CreateDetached("t").Transform;
        t.LocalPosition = new Vector3(0, 0, -5);
        t.LookAt(new Vector3(5, 0, -5), Vector3.UnitY);
        AssertClose(Vector3.UnitX, t.Forward);
        AssertClose(Vector3.UnitY, t.Up);
        // With y up and x forward, up × forward gives -z as the right-hand side.
        AssertClose(-Vector3.UnitZ, t.Right);
    }
}
