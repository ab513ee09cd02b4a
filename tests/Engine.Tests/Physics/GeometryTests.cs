using System.Numerics;
using Engine.Physics;
using Phys = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

public class GeometryTests
{
    [Fact]
    public void The_box_test_agrees_with_the_narrow_phase_wherever_that_is_decisive_and_counts_touching_as_overlapping()
    {
        // The narrow phase is decisive for boxes that interpenetrate (overlapping) and for boxes more than its
        // tolerance of 0.1 mm apart (apart). Between, from touching to 0.1 mm, its answer hangs on the path its
        // iteration takes; the box test counts all of those as overlapping.
        var rng = new System.Random(5);
        int apart = 0, overlapping = 0, unsure = 0, touching = 0, nearTolerance = 0;
        for (int i = 0; i < 20000; i++)
        {
            // Every other pair stands on one voxel grid with its partner, as the boxes of robots side by side do.
            var pair = i % 2 == 0 ? GridPair(rng, out var distance, out float slack) : RandomPair(rng, out distance, out slack);
            var result = BoxOverlap.Test(pair.HalfA, pair.RotationA, pair.CentreA, pair.HalfB, pair.RotationB, pair.CentreB);
            bool? narrow = DecisiveNarrowPhase(pair);
            bool inBand = distance is { } d && d + slack >= 0f && d - slack < 1.2e-4f;
            switch (result)
            {
                case BoxOverlap.Result.Apart:
                    Assert.True(narrow != true, $"case {i}: apart, the narrow phase says overlapping");
                    apart++;
                    break;
                case BoxOverlap.Result.Overlapping:
                    Assert.True(inBand || narrow != false, $"case {i}: overlapping, the narrow phase says apart");
                    overlapping++;
                    break;
                default: unsure++; break;
            }
            if (distance is { } nominal && slack == 0f)
            {
                // Square pairs are answered unless their distance is within rounding of the tolerance: touching and
                // anything nearer than 0.1 mm overlaps.
                if (nominal < 0.8e-4f) Assert.True(result == BoxOverlap.Result.Overlapping, $"case {i}: {nominal * 1e3f} mm apart, {result}");
                else if (nominal > 1.2e-4f) Assert.True(result == BoxOverlap.Result.Apart, $"case {i}: {nominal * 1e3f} mm apart, {result}");
                else nearTolerance++;
                if (nominal == 0f) touching++;
            }
        }
        Assert.True(apart > 3000 && overlapping > 3000 && touching > 1000, $"{apart} apart, {overlapping} overlapping, {touching} touching");
        Assert.True(nearTolerance > 0);
        // Left open: the square pairs within rounding of the tolerance, and few others.
        Assert.InRange(unsure, 0, nearTolerance + 200);
    }

    public static TheoryData<string, Vector3, float, bool> TouchingCases => new()
    {
        // Unit cube B against the unit cube A at the origin, B's centre at (1, 0, 0) + offset; both square to the axes
        // unless turned. The narrow phase counts shapes nearer than 0.1 mm as overlapping.
        { "faces in one plane", Vector3.Zero, 0f, true },
        { "0.05 mm gap", new Vector3(5e-5f, 0, 0), 0f, true },
        { "0.2 mm gap", new Vector3(2e-4f, 0, 0), 0f, false },
        { "0.01 mm deep", new Vector3(-1e-5f, 0, 0), 0f, true },
        { "edge on edge", new Vector3(0, 1, 0), 0f, true },
        // 0.08 mm on two axes is 0.113 mm away, 0.05 mm on two is 0.071 mm.
        { "0.08 mm off an edge", new Vector3(8e-5f, 1 + 8e-5f, 0), 0f, false },
        { "0.05 mm off an edge", new Vector3(5e-5f, 1 + 5e-5f, 0), 0f, true },
        // Turned a quarter about y: still square, faces still in one plane.
        { "turned a quarter", new Vector3(0, 0.3f, 0.2f), MathF.PI / 2, true },
        // Tilted 0.1 mrad about y: B's corners reach 0.05 mm past the plane of its face, into A.
        { "tilted, touching", Vector3.Zero, 1e-4f, true },
        { "tilted, 0.3 mm gap", new Vector3(3e-4f, 0, 0), 1e-4f, false },
    };

    [Theory]
    [MemberData(nameof(TouchingCases))]
    public void Boxes_nearer_than_the_contact_tolerance_overlap_and_touching_ones_do(string name, Vector3 offset, float turnAboutY, bool overlapping)
    {
        var half = new Vector3(0.5f);
        var turn = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turnAboutY);
        // Far from the origin, where positions round as in an arena.
        var at = new Vector3(3.7f, 0.45f, -2.15f);
        var expected = overlapping ? BoxOverlap.Result.Overlapping : BoxOverlap.Result.Apart;
        var result = BoxOverlap.Test(half, Quaternion.Identity, at, half, turn, at + Vector3.UnitX + offset);
        Assert.True(expected == result, $"{name}: {result}");
        // The same answer with the boxes' roles swapped.
        Assert.True(expected == BoxOverlap.Test(half, turn, at + Vector3.UnitX + offset, half, Quaternion.Identity, at), name);
    }

    private readonly record struct BoxPair(Vector3 HalfA, Quaternion RotationA, Vector3 CentreA, Vector3 HalfB, Quaternion RotationB, Vector3 CentreB);

    /// <summary>
    /// Two boxes of whole 5 cm cells on one grid (turned as a whole, B sometimes a quarter turn about one of the grid's
    /// axes or tilted by up to 0.2 mrad), side by side along one grid axis with faces in one plane or a gap, and
    /// sometimes set off diagonally along a second axis too.
    /// </summary>
    /// <param name="distance">
    /// The boxes' distance by construction (0 for touching, less for interpenetrating boxes: the negated depth), for B
    /// square to A; for a tilted B, the distance it had before the tilt, which moved it by up to <paramref name="slack"/>.
    /// </param>
    private static BoxPair GridPair(System.Random rng, out float? distance, out float slack)
    {
        float[] gaps = [0f, 0f, 0f, 2e-5f, 5e-5f, 8e-5f, 9.5e-5f, 1.05e-4f, 1.2e-4f, 2e-4f, 5e-4f, 2e-3f, -3e-5f, -2e-3f];
        const float cell = 0.05f;
        var grid = rng.Next(3) == 0 ? Quaternion.Identity : Quaternion.Normalize(new Quaternion(SphereSweepTests.Rand(rng, 1f), (float)rng.NextDouble() - 0.5f));
        var cellsA = new Vector3(rng.Next(1, 8), rng.Next(1, 8), rng.Next(1, 8));
        var cellsB = new Vector3(rng.Next(1, 8), rng.Next(1, 8), rng.Next(1, 8));
        var halfB = cellsB * cell / 2f;
        var local = Quaternion.Identity;
        int turn = rng.Next(4);
        if (turn == 1)
        {
            local = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2);
            (cellsB.X, cellsB.Z) = (cellsB.Z, cellsB.X); // from here on B's extent along the grid's axes
        }
        else if (turn == 2)
        {
            local = Quaternion.CreateFromAxisAngle(Vector3.Normalize(SphereSweepTests.Rand(rng, 1f)), (float)rng.NextDouble() * 2e-4f);
        }
        int axis = rng.Next(3);
        int side = rng.Next(2) * 2 - 1;
        float gap = gaps[rng.Next(gaps.Length)];
        // Along the other two grid axes B's cells overlap A's by at least one, or (diagonally) end where A's end.
        var offsetCells = new Vector3(rng.Next(-(int)cellsB.X + 1, (int)cellsA.X), rng.Next(-(int)cellsB.Y + 1, (int)cellsA.Y), rng.Next(-(int)cellsB.Z + 1, (int)cellsA.Z));
        var offset = offsetCells * cell + (cellsB - cellsA) * cell / 2f; // between the centres, for B's cells starting at A's + offsetCells
        var gapVector = Vector3.Zero;
        SetComponent(ref offset, axis, side * ((Component(cellsA, axis) + Component(cellsB, axis)) * cell / 2f));
        SetComponent(ref gapVector, axis, side * gap);
        var gapsOnAxes = new Vector2(gap, float.NegativeInfinity);
        if (rng.Next(4) == 0)
        {
            int second = (axis + 1 + rng.Next(2)) % 3;
            SetComponent(ref offset, second, (Component(cellsA, second) + Component(cellsB, second)) * cell / 2f);
            gapsOnAxes.Y = gaps[rng.Next(gaps.Length)];
            SetComponent(ref gapVector, second, gapsOnAxes.Y);
        }
        var centreA = SphereSweepTests.Rand(rng, 3f);
        var centreB = centreA + Vector3.Transform(offset + gapVector, grid);
        distance = gapsOnAxes.X > 0f || gapsOnAxes.Y > 0f ? Vector2.Max(gapsOnAxes, Vector2.Zero).Length() : MathF.Max(gapsOnAxes.X, gapsOnAxes.Y);
        // A tilt of at most 0.2 mrad moves B's corners by at most that times B's half extents summed.
        slack = turn == 2 ? 2e-4f * (halfB.X + halfB.Y + halfB.Z) : 0f;
        return new BoxPair(cellsA * cell / 2f, grid, centreA, halfB, grid * local, centreB);
    }

    /// <summary>Two boxes turned and placed at random, near each other; their distance is not known.</summary>
    private static BoxPair RandomPair(System.Random rng, out float? distance, out float slack)
    {
        distance = null;
        slack = 0f;
        var halfA = new Vector3(0.05f) + SphereSweepTests.Rand(rng, 0.6f).Abs();
        var halfB = new Vector3(0.05f) + SphereSweepTests.Rand(rng, 0.6f).Abs();
        var rotationA = Quaternion.Normalize(new Quaternion(SphereSweepTests.Rand(rng, 1f), (float)rng.NextDouble() - 0.5f));
        var rotationB = Quaternion.Normalize(new Quaternion(SphereSweepTests.Rand(rng, 1f), (float)rng.NextDouble() - 0.5f));
        var centreA = SphereSweepTests.Rand(rng, 1f);
        return new BoxPair(halfA, rotationA, centreA, halfB, rotationB, centreA + SphereSweepTests.Rand(rng, 0.8f));
    }

    /// <summary>
    /// The narrow phase's answer if it stays the same with B moved 2 µm along any axis, else null (within rounding of
    /// its tolerance).
    /// </summary>
    private static bool? DecisiveNarrowPhase(in BoxPair pair)
    {
        var a = ConvexShape.Box(pair.HalfA);
        var b = ConvexShape.Box(pair.HalfB);
        bool? answer = null;
        for (int k = 0; k < 7; k++)
        {
            var nudge = k == 0 ? Vector3.Zero : (k % 2 == 0 ? 2e-6f : -2e-6f) * (k <= 2 ? Vector3.UnitX : k <= 4 ? Vector3.UnitY : Vector3.UnitZ);
            bool overlap = Jitter2.Collision.NarrowPhase.Overlap(in a, in b, pair.RotationA.ToJ(), pair.RotationB.ToJ(), pair.CentreA.ToJ(), (pair.CentreB + nudge).ToJ());
            if (answer != null && answer != overlap) return null;
            answer = overlap;
        }
        return answer;
    }

    private static float Component(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    private static void SetComponent(ref Vector3 v, int axis, float value)
    {
        if (axis == 0) v.X = value;
        else if (axis == 1) v.Y = value;
        else v.Z = value;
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
