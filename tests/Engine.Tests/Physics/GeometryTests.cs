using System.Numerics;
using Engine.Physics;
using Phys = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

public class GeometryTests
{
    [Fact]
    public void The_box_separating_axis_test_agrees_with_the_narrow_phase_wherever_it_answers()
    {
        var rng = new System.Random(5);
        int apart = 0, overlapping = 0, unsure = 0;
        for (int i = 0; i < 20000; i++)
        {
            var halfA = new Vector3(0.05f) + SphereSweepTests.Rand(rng, 0.6f).Abs();
            var halfB = new Vector3(0.05f) + SphereSweepTests.Rand(rng, 0.6f).Abs();
            // Every fourth pair is axis-aligned on a shared grid, as voxel boxes are, so exact face contacts occur.
            bool aligned = i % 4 == 0;
            var rotationA = aligned ? Quaternion.Identity : Quaternion.Normalize(new Quaternion(SphereSweepTests.Rand(rng, 1f), (float)rng.NextDouble() - 0.5f));
            var rotationB = aligned ? Quaternion.Identity : Quaternion.Normalize(new Quaternion(SphereSweepTests.Rand(rng, 1f), (float)rng.NextDouble() - 0.5f));
            var centreA = SphereSweepTests.Rand(rng, 1f);
            var centreB = aligned ? centreA + new Vector3(halfA.X + halfB.X, rng.Next(-1, 2) * 0.1f, 0f) : centreA + SphereSweepTests.Rand(rng, 0.8f);

            var result = BoxOverlap.Test(halfA, rotationA, centreA, halfB, rotationB, centreB);
            var a = ConvexShape.Box(halfA);
            var b = ConvexShape.Box(halfB);
            bool narrow = Jitter2.Collision.NarrowPhase.Overlap(in a, in b, rotationA.ToJ(), rotationB.ToJ(), centreA.ToJ(), centreB.ToJ());
            switch (result)
            {
                case BoxOverlap.Result.Apart: Assert.False(narrow, $"case {i}"); apart++; break;
                case BoxOverlap.Result.Overlapping: Assert.True(narrow, $"case {i}"); overlapping++; break;
                default: unsure++; break;
            }
        }
        // Both answers are common, and only the pairs within a hair of touching (the aligned contacts) are left open.
        Assert.True(apart > 3000 && overlapping > 3000, $"{apart} apart, {overlapping} overlapping");
        Assert.InRange(unsure, 1, 6000);
    }

    [Theory]
    // Unit box A at x = offset against unit box B at the origin.
    [InlineData(1.5f, false, 0f)]   // separated
    [InlineData(1.0f, false, 0f)]   // touching: nothing to resolve
    [InlineData(0.9f, true, 0.1f)]  // shallow
    [InlineData(0.3f, true, 0.7f)]  // deep
    [InlineData(-0.6f, true, 0.4f)] // from the other side
    public void Penetration_gives_the_direction_and_depth_that_separate_two_boxes(float offset, bool overlaps, float depth)
    {
        using var host = TestHost.Create();
        var a = PhysicsScenes.StaticBox(new Vector3(0, 10, 0), Vector3.One);
        var b = PhysicsScenes.StaticBox(new Vector3(0, 20, 0), Vector3.One);
        bool result = Phys.ComputePenetration(a, new Vector3(offset, 0, 0), Quaternion.Identity, b, Vector3.Zero, Quaternion.Identity, out var direction, out float distance);
        if (offset == 1.0f)
        {
            // Exactly touching may report a zero-depth contact either way.
            Assert.InRange(distance, 0f, 1e-3f);
            return;
        }
        Assert.Equal(overlaps, result);
        if (!overlaps)
        {
            Assert.Equal(Vector3.Zero, direction);
            Assert.Equal(0f, distance);
            return;
        }
        Assert.Equal(depth, distance, 3);
        RigidbodyTests.AssertNear(new Vector3(MathF.Sign(offset), 0, 0), direction, 1e-3f);
        // Moving A by the answer leaves them just touching.
        Assert.False(Phys.ComputePenetration(a, new Vector3(offset, 0, 0) + direction * (distance + 1e-3f), Quaternion.Identity,
            b, Vector3.Zero, Quaternion.Identity, out _, out _));
    }

    [Fact]
    public void Penetration_follows_scale_centre_and_rotation()
    {
        using var host = TestHost.Create();
        var a = PhysicsScenes.StaticBox(Vector3.Zero, Vector3.One);
        a.Transform.LocalScale = new Vector3(2, 1, 1); // 2 wide
        a.Center = new Vector3(0.25f, 0, 0);           // 0.5 to the right once scaled
        var b = new SceneObject("Ball").AddComponent<SphereCollider>();
        b.Radius = 0.5f;
        // A spans x ∈ [-0.5, 1.5]; the ball at x = 1.8 sinks 0.2 into its right face.
        Assert.True(Phys.ComputePenetration(a, Vector3.Zero, Quaternion.Identity, b, new Vector3(1.8f, 0, 0), Quaternion.Identity, out var dir, out float d));
        Assert.Equal(0.2f, d, 3);
        RigidbodyTests.AssertNear(-Vector3.UnitX, dir, 1e-3f);
        // Turned 90° about y, A spans z ∈ [-1.5, 0.5]: the ball is clear.
        Assert.False(Phys.ComputePenetration(a, Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2), b, new Vector3(1.8f, 0, 0), Quaternion.Identity, out _, out _));
    }

    public static TheoryData<string, Vector3, Vector3> ClosestPoints => new()
    {
        { "box", new Vector3(3, 0.2f, 0), new Vector3(1.5f, 0.2f, 0) },        // outside a face
        { "box", new Vector3(3, 3, 3), new Vector3(1.5f, 0.5f, 0.5f) },         // outside a corner
        { "box", new Vector3(0.3f, -0.2f, 0.1f), new Vector3(0.3f, -0.2f, 0.1f) }, // inside: the point itself
        { "sphere", new Vector3(0, 4, 0), new Vector3(0, 1, 0) },
        { "sphere", new Vector3(0.2f, 0.2f, 0), new Vector3(0.2f, 0.2f, 0) },
        // The capsule lies along local x: segment x ∈ [-1.5, 1.5], radius 0.5.
        { "capsule", new Vector3(0.4f, 3, 0), new Vector3(0.4f, 0.5f, 0) },     // beside the straight part
        { "capsule", new Vector3(5, 0, 0), new Vector3(2, 0, 0) },              // past the cap
        { "capsule", new Vector3(1.8f, 0.1f, 0), new Vector3(1.8f, 0.1f, 0) },  // inside the cap
    };

    [Theory]
    [MemberData(nameof(ClosestPoints))]
    public void Closest_point_lies_on_the_surface_outside_and_is_the_point_itself_inside(string kind, Vector3 query, Vector3 expected)
    {
        using var host = TestHost.Create();
        var o = new SceneObject(kind);
        Collider c = kind switch
        {
            "box" => o.AddComponent<BoxCollider>(),
            "sphere" => o.AddComponent<SphereCollider>(),
            _ => o.AddComponent<CapsuleCollider>(),
        };
        if (c is BoxCollider box) box.Size = new Vector3(3, 1, 1);
        if (c is SphereCollider sphere) sphere.Radius = 1f;
        if (c is CapsuleCollider capsule) { capsule.Radius = 0.5f; capsule.Height = 4f; capsule.Direction = 0; }
        // Place it turned and moved, and map the case through the same pose.
        var pose = Matrix4x4.CreateFromQuaternion(MathX.Euler(0, 0, kind == "capsule" ? 90 : 30)) * Matrix4x4.CreateTranslation(1, 2, 3);
        o.Transform.SetPositionAndRotation(pose.Translation, Quaternion.CreateFromRotationMatrix(pose));
        RigidbodyTests.AssertNear(Vector3.Transform(expected, pose), c.ClosestPoint(Vector3.Transform(query, pose)), 1e-4f);
    }
}

public class SphereSweepTests
{
    [Fact]
    public void The_closed_form_sphere_sweep_agrees_with_the_general_support_map_sweep()
    {
        var rng = new System.Random(11);
        int hits = 0, misses = 0;
        for (int i = 0; i < 3000; i++)
        {
            var target = (i % 3) switch
            {
                0 => ConvexShape.Box(new Vector3(0.1f) + Rand(rng, 1f).Abs()),
                1 => ConvexShape.Sphere(0.2f + (float)rng.NextDouble()),
                _ => ConvexShape.Capsule(0.2f + (float)rng.NextDouble() * 0.5f, (float)rng.NextDouble()),
            };
            var position = Rand(rng, 2f);
            var rotation = Quaternion.Normalize(new Quaternion(SphereSweepTests.Rand(rng, 1f), (float)rng.NextDouble() - 0.5f));
            var origin = Rand(rng, 6f);
            // Aim near the target so that grazing edge and corner hits are common.
            var dir = Vector3.Normalize(position + Rand(rng, 1.5f) - origin);
            float radius = i % 4 == 0 ? 0f : 0.05f + (float)rng.NextDouble() * 0.5f;

            bool analytic = SphereSweep.Cast(target, position, rotation, origin, dir, radius, out float t, out var point, out var normal, out bool inside);
            var query = radius == 0f ? ConvexShape.Point() : ConvexShape.Sphere(radius);
            var qo = Quaternion.Identity.ToJ();
            var to = rotation.ToJ();
            var qp = origin.ToJ();
            var tp = position.ToJ();
            var sweep = dir.ToJ();
            var still = Jitter2.LinearMath.JVector.Zero;
            bool general = Jitter2.Collision.NarrowPhase.Sweep(in query, in target, in qo, in to, in qp, in tp, in sweep, in still,
                out _, out var generalPoint, out var generalNormal, out float lambda) && lambda < 100f; // it reports far-off "hits" for near misses

            if (inside)
            {
                Assert.True(general && lambda == 0f, $"case {i}: the general sweep should start inside too");
                continue;
            }
            if (general && analytic)
            {
                Assert.True(MathF.Abs(lambda - t) < 2e-3f, $"case {i}: distance {t} vs {lambda}");
                var info = $"case {i}: {target.Kind} {target.HalfExtents} r={target.Radius} hl={target.HalfLength} t={t} lambda={lambda} n={normal} gn={generalNormal} p={point} gp={generalPoint}";
                Assert.True(Vector3.Distance(generalPoint.ToV(), point) < 1e-2f, info);
                // The iterative sweep blends normals near edges; the closed form gives the exact face or rounding normal.
                Assert.True(Vector3.Distance(-Vector3.Normalize(generalNormal.ToV()), normal) < 0.1f, info);
                hits++;
            }
            else
            {
                // Grazing rays may fall either side of the tolerance of the iterative sweep.
                Assert.True(general == analytic || Graze(target, position, rotation, origin, dir, radius),
                    $"case {i}: hit {analytic} vs {general} {target.Kind} {target.HalfExtents} r={target.Radius} hl={target.HalfLength} at {position} {rotation} from {origin} dir {dir} radius {radius} lambda {lambda}");
                misses += analytic || general ? 0 : 1;
            }
        }
        Assert.True(hits > 500 && misses > 300, $"{hits} hits, {misses} misses");
    }

    /// <summary>Whether the ray passes within a hair of the target, where either answer is fair.</summary>
    private static bool Graze(in ConvexShape target, Vector3 position, Quaternion rotation, Vector3 origin, Vector3 dir, float radius) =>
        SphereSweep.Cast(target, position, rotation, origin, dir, radius + 2e-3f, out _, out _, out _, out _) !=
        SphereSweep.Cast(target, position, rotation, origin, dir, MathF.Max(0f, radius - 2e-3f), out _, out _, out _, out _);

    internal static Vector3 Rand(System.Random rng, float extent) =>
        new((float)(rng.NextDouble() * 2 - 1) * extent, (float)(rng.NextDouble() * 2 - 1) * extent, (float)(rng.NextDouble() * 2 - 1) * extent);
}

internal static class VectorTestExtensions
{
    public static Vector3 Abs(this Vector3 v) => Vector3.Abs(v);
}
