/*
 * Checks the casts and overlap queries for what they find, in which order and at what distance.
 * Most tests use the row of three boxes from Row, and run once per cast kind through Cast, with
 * Lead correcting the expected distance for the shape's size. The random test instead compares the
 * engine with plain geometry worked out by the helpers at the end, first for static colliders and
 * then for triggers carried by a body. Colliders placed by moving a transform need a step or a
 * SyncTransforms call before the random test relies on them.
 */
using System.Numerics;
using Engine.Physics;
using Phys = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

public class QueryTests
{
    public enum CastKind { Ray, Sphere, Capsule, Box }

    /// <summary>Every cast leads with a face 0.25 in front of its origin, except the ray.</summary>
    private static int Cast(CastKind kind, Vector3 origin, Vector3 direction, RaycastHit[] hits, float maxDistance = float.PositiveInfinity,
        int mask = -1, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal) => kind switch
    {
        CastKind.Ray => Phys.RaycastNonAlloc(origin, direction, hits, maxDistance, mask, triggers),
        CastKind.Sphere => Phys.SphereCastNonAlloc(origin, 0.25f, direction, hits, maxDistance, mask, triggers),
        CastKind.Capsule => Phys.CapsuleCastNonAlloc(origin - new Vector3(0, 0.3f, 0), origin + new Vector3(0, 0.3f, 0), 0.25f, direction, hits, maxDistance, mask, triggers),
        _ => Phys.BoxCastNonAlloc(origin, new Vector3(0.25f), direction, hits, Quaternion.Identity, maxDistance, mask, triggers),
    };

    /// <summary>
    /// A moving shape touches a face when its own front does, so its distance is 0.25 less than the
    /// ray's from the same origin.
    /// </summary>
    private static float Lead(CastKind kind) => kind == CastKind.Ray ? 0f : 0.25f;

    /// <summary>Unit boxes centred at x = 3, 6 and 9 (faces at 2.5, 5.5, 8.5), on layers 0, 8 and 0.</summary>
    private static BoxCollider[] Row()
    {
        // Created out of order, so that sorting by distance is what puts them in order.
        var far = PhysicsScenes.StaticBox(new Vector3(9, 0, 0), Vector3.One, name: "Far");
        var near = PhysicsScenes.StaticBox(new Vector3(3, 0, 0), Vector3.One, name: "Near");
        var middle = PhysicsScenes.StaticBox(new Vector3(6, 0, 0), Vector3.One, layer: 8, name: "Middle");
        // Returned nearest first, whatever the creation order, so tests can use row[i] as the
        // expected i-th hit.
        return [near, middle, far];
    }

    [Theory]
    [InlineData(CastKind.Ray)]
    [InlineData(CastKind.Sphere)]
    [InlineData(CastKind.Capsule)]
    [InlineData(CastKind.Box)]
    public void Casts_report_every_collider_on_the_way_nearest_first(CastKind kind)
    {
        using var host = TestHost.Create();
        var row = Row();
        var hits = new RaycastHit[8];
        // The direction has length 2 on purpose: distances must still come out in world units, 2.5
        // to the first face for a ray and not 1.25.
        int n = Cast(kind, Vector3.Zero, new Vector3(2, 0, 0), hits);
        Assert.Equal(3, n);
        for (int i = 0; i < 3; i++)
        {
            Assert.Same(row[i], hits[i].Collider);
            // Gives 2.5, 5.5 and 8.5 for the ray and 2.25, 5.25 and 8.25 for the shapes.
            Assert.Equal(2.5f + 3 * i - Lead(kind), hits[i].Distance, 3);
            RigidbodyTests.AssertNear(-Vector3.UnitX, hits[i].Normal, 1e-3f);
            // The contact point lies on the box's face, so unlike the distance it takes no lead.
            Assert.Equal(2.5f + 3 * i, hits[i].Point.X, 2);
        }
    }

    [Theory]
    [InlineData(CastKind.Ray)]
    [InlineData(CastKind.Sphere)]
    [InlineData(CastKind.Capsule)]
    [InlineData(CastKind.Box)]
    public void Casts_keep_the_nearest_hits_that_fit_and_stop_at_their_distance(CastKind kind)
    {
        using var host = TestHost.Create();
        var row = Row();
        var two = new RaycastHit[2];
        // The result counts the hits written, not the three on the way. The box left out must be
        // the farthest, although it was created first.
        Assert.Equal(2, Cast(kind, Vector3.Zero, Vector3.UnitX, two));
        Assert.Same(row[0], two[0].Collider);
        Assert.Same(row[1], two[1].Collider);

        var hits = new RaycastHit[8];
        // Only the first box is within 4; the second is met at 5.5, or 5.25 for the shapes.
        Assert.Equal(1, Cast(kind, Vector3.Zero, Vector3.UnitX, hits, maxDistance: 4f));
        Assert.Equal(0, Cast(kind, Vector3.Zero, -Vector3.UnitX, hits));
        // An empty buffer is allowed and yields no hits.
        Assert.Equal(0, Cast(kind, Vector3.Zero, Vector3.UnitX, []));
    }

    [Theory]
    [InlineData(CastKind.Ray)]
    [InlineData(CastKind.Sphere)]
    [InlineData(CastKind.Capsule)]
    [InlineData(CastKind.Box)]
    public void Casts_honour_the_layer_mask_and_the_trigger_switch(CastKind kind)
    {
        using var host = TestHost.Create();
        var row = Row();
        var hits = new RaycastHit[8];
        // Clearing bit 8 drops the middle box, so the far one moves up to index 1.
        Assert.Equal(2, Cast(kind, Vector3.Zero, Vector3.UnitX, hits, mask: ~(1 << 8)));
        Assert.Same(row[2], hits[1].Collider);
        Assert.Equal(1, Cast(kind, Vector3.Zero, Vector3.UnitX, hits, mask: 1 << 8));
        Assert.Same(row[1], hits[0].Collider);

        row[1].IsTrigger = true;
        Assert.Equal(2, Cast(kind, Vector3.Zero, Vector3.UnitX, hits, triggers: QueryTriggerInteraction.Ignore));
        Assert.Equal(3, Cast(kind, Vector3.Zero, Vector3.UnitX, hits, triggers: QueryTriggerInteraction.Collide));
        // The casts above name their trigger handling; the next one leaves it at UseGlobal, which
        // follows this switch.
        Phys.QueriesHitTriggers = false;
        Assert.Equal(2, Cast(kind, Vector3.Zero, Vector3.UnitX, hits));
    }

    [Fact]
    public void A_layer_change_reaches_the_colliders_an_object_keeps_after_losing_one()
    {
        using var host = TestHost.Create();
        var first = PhysicsScenes.StaticBox(new Vector3(3, 0, 0), Vector3.One, name: "Pair");
        var second = first.SceneObject.AddComponent<BoxCollider>();
        second.Center = new Vector3(3, 0, 0); // the object sits at x = 3: this box is at x = 6
        var hits = new RaycastHit[8];
        Assert.Equal(2, Cast(CastKind.Ray, Vector3.Zero, Vector3.UnitX, hits));

        second.Enabled = false;
        // The layer changes while only one of the object's two colliders is enabled. That one must
        // move to layer 8 at once, and the other must come back on layer 8 when it is enabled
        // again.
        first.SceneObject.Layer = 8;
        Assert.Equal(0, Cast(CastKind.Ray, Vector3.Zero, Vector3.UnitX, hits, mask: ~(1 << 8)));
        second.Enabled = true;
        Assert.Equal(2, Cast(CastKind.Ray, Vector3.Zero, Vector3.UnitX, hits, mask: 1 << 8));
        // Now both are enabled, and one change must reach both.
        first.SceneObject.Layer = 0;
        Assert.Equal(2, Cast(CastKind.Ray, Vector3.Zero, Vector3.UnitX, hits, mask: 1));
    }

    [Theory]
    [InlineData(CastKind.Ray)]
    [InlineData(CastKind.Sphere)]
    [InlineData(CastKind.Capsule)]
    [InlineData(CastKind.Box)]
    public void A_cast_starting_inside_a_collider_hits_it_at_distance_zero(CastKind kind)
    {
        using var host = TestHost.Create();
        var row = Row();
        var hits = new RaycastHit[8];
        // The near box spans 2.5 to 3.5, so each shape overlaps it from the start.
        int n = Cast(kind, new Vector3(3.2f, 0, 0), Vector3.UnitX, hits);
        Assert.Equal(3, n);
        Assert.Same(row[0], hits[0].Collider);
        Assert.Equal(0f, hits[0].Distance);
        // Only the length of the normal is checked; its direction for a start inside is left open.
        Assert.Equal(1f, hits[0].Normal.Length(), 3);
        // The next face is 2.3 away for the ray and 2.05 for the shapes.
        Assert.Equal(5.5f - 3.2f - Lead(kind), hits[1].Distance, 3);
    }

    [Fact]
    public void Casts_see_rotated_and_moving_colliders_where_they_are()
    {
        using var host = TestHost.Create();
        PhysicsScenes.Floor();
        // A box turned 45° about y: its corner points at the cast, √2/2 in front of its centre.
        PhysicsScenes.StaticBox(new Vector3(0, 0.5f, 5), Vector3.One, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4));
        var crate = PhysicsScenes.DynamicBox(new Vector3(0, 0.5f, -5), Vector3.One);
        host.StepPhysics(30);
        var hits = new RaycastHit[4];
        Assert.Equal(1, Phys.RaycastNonAlloc(new Vector3(0, 0.5f, 0), Vector3.UnitZ, hits, 10f));
        // The corner is √0.5 ≈ 0.707 in front of the centre, so the ray meets it at about 4.293.
        Assert.Equal(5f - MathF.Sqrt(0.5f), hits[0].Distance, 3);
        Assert.Equal(1, Phys.RaycastNonAlloc(new Vector3(0, 0.5f, 0), -Vector3.UnitZ, hits, 10f));
        Assert.Same(crate, hits[0].Rigidbody);
        // The crate's near face is at z = -4.5. Two decimals, as the crate has been simulated and
        // may have settled slightly.
        Assert.Equal(4.5f, hits[0].Distance, 2);
    }

    [Fact]
    public void Bad_cast_arguments_are_refused()
    {
        using var host = TestHost.Create();
        var hits = new RaycastHit[1];
        // Assert.Throws wants the exact exception type, so the derived out-of-range and null
        // exceptions would not pass here, nor a plain ArgumentException in the two checks that
        // follow.
        Assert.Throws<ArgumentException>(() => Phys.SphereCastNonAlloc(Vector3.Zero, 1f, Vector3.Zero, hits));
        Assert.Throws<ArgumentOutOfRangeException>(() => Phys.SphereCastNonAlloc(Vector3.Zero, -1f, Vector3.UnitX, hits));
        Assert.Throws<ArgumentNullException>(() => Phys.SphereCastNonAlloc(Vector3.Zero, 1f, Vector3.UnitX, null!));
        Assert.Throws<ArgumentException>(() => Phys.RaycastNonAlloc(new Vector3(float.NaN, 0, 0), Vector3.UnitX, hits));
    }

    [Theory]
    [InlineData(false)] // static solids
    [InlineData(true)] // triggers of one kinematic body, turned and moved after its first step
    public void Overlaps_match_an_analytic_reference_on_random_poses(bool triggersOnABody)
    {
        using var host = TestHost.Create();
        // A fixed seed repeats the same poses on each run, so a failure can be reproduced. Adding
        // or reordering draws changes all the cases after them.
        var rng = new System.Random(7);
        var boxes = new List<BoxCollider>();
        var spheres = new List<SphereCollider>();
        var carrier = new SceneObject("Carrier");
        carrier.Transform.SetPositionAndRotation(RandomPoint(rng, 2f), RandomRotation(rng));
        for (int i = 0; i < 12; i++)
        {
            // Each side comes out between 0.5 and 2.5, never zero or negative.
            var box = PhysicsScenes.StaticBox(RandomPoint(rng, 6f), new Vector3(0.5f) + RandomPoint(rng, 1f) + new Vector3(1f), RandomRotation(rng));
            boxes.Add(box);
            var s = new SceneObject("Ball");
            s.Transform.Position = RandomPoint(rng, 6f);
            var sphere = s.AddComponent<SphereCollider>();
            sphere.Radius = 0.3f + (float)rng.NextDouble();
            spheres.Add(sphere);
            if (!triggersOnABody) continue;
            foreach (var c in new Collider[] { box, sphere })
            {
                // Keeps the world pose, so the colliders stay where they were drawn although the
                // carrier is already turned.
                c.Transform.SetParent(carrier.Transform, true);
                c.IsTrigger = true;
            }
        }
        if (triggersOnABody)
        {
            carrier.AddComponent<Rigidbody>().IsKinematic = true;
            host.StepPhysics(1);
            // The step placed the triggers at the first pose. Moving the body afterwards and only
            // syncing checks that queries follow it without another step. The reference reads the
            // transforms, so it moves along.
            carrier.Transform.SetPositionAndRotation(RandomPoint(rng, 2f), RandomRotation(rng));
            Phys.SyncTransforms();
        }

        // Larger than the 24 colliders in the scene, so no result is cut off and a missing
        // collider is a real miss.
        var results = new Collider[64];
        int checkedCases = 0;
        for (int q = 0; q < 300; q++)
        {
            var p = RandomPoint(rng, 7f);
            float r = 0.2f + 1.5f * (float)rng.NextDouble();
            var he = new Vector3(0.2f) + RandomPoint(rng, 0.8f) + new Vector3(0.8f);
            var rot = RandomRotation(rng);
            // The capsule's second end is always 1.2 from the first, so SegmentDistance never
            // divides by zero.
            var p2 = p + Vector3.Transform(new Vector3(0, 1.2f, 0), rot);

            var sphereHits = results.AsSpan(0, Phys.OverlapSphereNonAlloc(p, r, results)).ToArray();
            foreach (var box in boxes)
            {
                // Negative means overlap. With the centre inside the box the closest point is the
                // centre itself, and the gap is -r.
                float gap = Vector3.Distance(p, ClosestOnBox(box, p)) - r;
                // Within 0.01 of touching, rounding could decide either way, so the case is
                // skipped.
                if (MathF.Abs(gap) < 1e-2f) continue;
                Assert.Equal(gap < 0, sphereHits.Contains(box));
                checkedCases++;
            }
            foreach (var sphere in spheres)
            {
                float gap = Vector3.Distance(p, sphere.Transform.Position) - r - sphere.Radius;
                if (MathF.Abs(gap) < 1e-2f) continue;
                Assert.Equal(gap < 0, sphereHits.Contains(sphere));
            }

            var boxHits = results.AsSpan(0, Phys.OverlapBoxNonAlloc(p, he, results, rot)).ToArray();
            foreach (var box in boxes)
            {
                float sep = BoxSeparation(p, rot, he, box.Transform.Position, box.Transform.Rotation, box.Size * 0.5f);
                if (MathF.Abs(sep) < 1e-2f) continue;
                Assert.Equal(sep < 0, boxHits.Contains(box));
                checkedCases++;
            }

            var capsuleHits = results.AsSpan(0, Phys.OverlapCapsuleNonAlloc(p, p2, r, results)).ToArray();
            foreach (var sphere in spheres)
            {
                float gap = SegmentDistance(p, p2, sphere.Transform.Position) - r - sphere.Radius;
                if (MathF.Abs(gap) < 1e-2f) continue;
                Assert.Equal(gap < 0, capsuleHits.Contains(sphere));
                checkedCases++;
            }
        }
        // Guards against a test that passes because it skipped nearly everything: at most 300 × 36
        // = 10800 cases are counted.
        Assert.True(checkedCases > 5000);

        // Rays: every box they pass through, at the distance where they enter it.
        var hits = new RaycastHit[64];
        int rayCases = 0;
        for (int q = 0; q < 200; q++)
        {
            var origin = RandomPoint(rng, 9f);
            // The small offset gives a draw of exactly zero a direction to normalise.
            var direction = Vector3.Normalize(RandomPoint(rng, 1f) + new Vector3(1e-3f));
            var found = hits.AsSpan(0, Phys.RaycastNonAlloc(origin, direction, hits, 30f)).ToArray();
            foreach (var box in boxes)
            {
                var t = box.Transform;
                var inverse = Quaternion.Conjugate(t.Rotation);
                // Turning the ray into the box's frame makes the box axis-aligned about the
                // origin. Rotation keeps lengths, so the entry distance needs no conversion back.
                bool enters = RayEntersBox(Vector3.Transform(origin - t.Position, inverse), Vector3.Transform(direction, inverse), box.Size * 0.5f, out float entry, out float margin);
                // Besides grazing rays, this leaves out entries near the cast's limit of 30, where
                // rounding could decide.
                if (margin < 1e-2f || entry > 29f) continue;
                var hit = found.Where(h => h.Collider == box).ToArray();
                Assert.Equal(enters, hit.Length == 1);
                if (hit.Length == 1) Assert.Equal(MathF.Max(entry, 0f), hit[0].Distance, 2); // 0 from inside
                rayCases++;
            }
        }
        Assert.True(rayCases > 1000, $"{rayCases} ray cases");
    }

    /// <summary>Slab test of a ray from <paramref name="o"/> along <paramref name="d"/> against a box about the origin; the margin is how far from grazing it is.</summary>
    private static bool RayEntersBox(Vector3 o, Vector3 d, Vector3 half, out float entry, out float margin)
    {
        // The stretch of the ray inside all slabs seen so far; it starts unbounded and each axis
        // can only narrow it.
        float near = float.NegativeInfinity, far = float.PositiveInfinity;
        for (int i = 0; i < 3; i++)
        {
            // An axis the ray runs parallel to divides by zero. Between the faces that gives minus
            // and plus infinity, which narrows nothing. From (-3, 0, 0) along +x with half size
            // 0.5, x gives 2.5 and 3.5, and y and z leave that as it is.
            float t1 = (-half[i] - o[i]) / d[i], t2 = (half[i] - o[i]) / d[i];
            near = MathF.Max(near, MathF.Min(t1, t2));
            far = MathF.Min(far, MathF.Max(t1, t2));
        }
        entry = near;
        // A short stretch means the ray clips an edge or only just misses; a small entry means it
        // starts close to a face. Both are too close to call.
        margin = MathF.Min(MathF.Abs(far - near), MathF.Abs(near));
        // An empty stretch is a miss, and one that ends before 0 lies behind the origin. A
        // negative near with a positive far means the ray starts inside.
        return near <= far && far >= 0f;
    }

    [Fact]
    public void Overlaps_honour_mask_triggers_and_buffer_size()
    {
        using var host = TestHost.Create();
        var row = Row();
        row[2].IsTrigger = true;
        var results = new Collider[8];
        // Reaches from x = 2.8 to 9.2, so it overlaps the outer boxes at 3.5 and 8.5. The far one
        // counts although it is a trigger, since triggers are hit by default.
        Assert.Equal(3, Phys.OverlapBoxNonAlloc(new Vector3(6, 0, 0), new Vector3(3.2f, 0.1f, 0.1f), results));
        Assert.Equal(2, Phys.OverlapBoxNonAlloc(new Vector3(6, 0, 0), new Vector3(3.2f, 0.1f, 0.1f), results, queryTriggerInteraction: QueryTriggerInteraction.Ignore));
        Assert.Equal(1, Phys.OverlapBoxNonAlloc(new Vector3(6, 0, 0), new Vector3(3.2f, 0.1f, 0.1f), results, Quaternion.Identity, 1 << 8));
        Assert.Same(row[1], results[0]);
        var one = new Collider[1];
        // The sphere touches all three boxes, but the result is what fitted.
        Assert.Equal(1, Phys.OverlapSphereNonAlloc(new Vector3(6, 0, 0), 3.2f, one));
    }

    [Fact]
    public void Overlaps_list_the_nearest_colliders_first_and_a_short_buffer_keeps_them()
    {
        // Static solids and the triggers of a body moved and turned after its first step, made in no order of distance.
        using var host = TestHost.Create();
        var solidFar = PhysicsScenes.StaticBox(new Vector3(2.5f, 0, 0), new Vector3(0.5f), name: "SolidFar");
        var carrier = new SceneObject("Carrier");
        carrier.Transform.Position = new Vector3(0, 5, 0);
        var triggers = new BoxCollider[2];
        for (int i = 0; i < 2; i++)
        {
            var part = new SceneObject($"Trigger{i + 1}");
            part.Transform.SetParent(carrier.Transform, false);
            // Placed along z at first, so that the body's later turn changes which axis they lie
            // on.
            part.Transform.LocalPosition = new Vector3(0, 0, i + 1f);
            triggers[i] = part.AddComponent<BoxCollider>();
            triggers[i].Size = new Vector3(0.5f);
            triggers[i].IsTrigger = true;
        }
        carrier.AddComponent<Rigidbody>().IsKinematic = true;
        var solidNear = PhysicsScenes.StaticBox(new Vector3(0.2f, 0, 0), new Vector3(0.5f), name: "SolidNear");
        host.StepPhysics(1);
        // A quarter turn about y takes the body's +z to the world's +x: the triggers now stand at x = 1 and 2.
        carrier.Transform.SetPositionAndRotation(Vector3.Zero, Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 2));
        Phys.SyncTransforms();

        var results = new Collider[8];
        int n = Phys.OverlapSphereNonAlloc(Vector3.Zero, 3f, results, queryTriggerInteraction: QueryTriggerInteraction.Collide);
        // Ordered by the distance to each box, not to its centre alone: 0 (the origin is inside
        // SolidNear), 0.75, 1.75 and 2.25. Solids and triggers are merged into one order.
        Assert.Equal(["SolidNear", "Trigger1", "Trigger2", "SolidFar"], results.Take(n).Select(c => c.Name));
        var two = new Collider[2];
        Assert.Equal(2, Phys.OverlapSphereNonAlloc(Vector3.Zero, 3f, two, queryTriggerInteraction: QueryTriggerInteraction.Collide));
        Assert.Equal([solidNear, triggers[0]], two);
        n = Phys.OverlapSphereNonAlloc(Vector3.Zero, 3f, results, queryTriggerInteraction: QueryTriggerInteraction.Ignore);
        Assert.Equal([solidNear, solidFar], results.Take(n));

        // The triggers' boxes went with the body: hit from above where they stand now, not where they stood.
        var hits = new RaycastHit[4];
        Assert.Equal(1, Phys.RaycastNonAlloc(new Vector3(2, 3, 0), -Vector3.UnitY, hits, queryTriggerInteraction: QueryTriggerInteraction.Collide));
        Assert.Same(triggers[1], hits[0].Collider);
        // The trigger's top is at y = 0.25, 2.75 below the ray's start at 3.
        Assert.Equal(2.75f, hits[0].Distance, 3);
        // The second trigger would stand at x = 0, z = 2 if the body's move had arrived without
        // its turn.
        Assert.Equal(0, Phys.RaycastNonAlloc(new Vector3(0, 3, 2), -Vector3.UnitY, hits, queryTriggerInteraction: QueryTriggerInteraction.Collide));
    }

    private static Vector3 ClosestOnBox(BoxCollider box, Vector3 p)
    {
        var t = box.Transform;
        // Clamping works in the box's own frame, where its faces are axis-aligned; a point inside
        // is left unchanged. Position and Size are used directly, so the box must have no centre
        // offset and no scale, as here.
        var local = Vector3.Transform(p - t.Position, Quaternion.Conjugate(t.Rotation));
        var he = box.Size * 0.5f;
        return t.Position + Vector3.Transform(Vector3.Clamp(local, -he, he), t.Rotation);
    }

    /// <summary>Largest separation over the 15 separating axes of two boxes: negative when they overlap.</summary>
    private static float BoxSeparation(Vector3 ca, Quaternion ra, Vector3 ha, Vector3 cb, Quaternion rb, Vector3 hb)
    {
        Span<Vector3> a = [Vector3.Transform(Vector3.UnitX, ra), Vector3.Transform(Vector3.UnitY, ra), Vector3.Transform(Vector3.UnitZ, ra)];
        Span<Vector3> b = [Vector3.Transform(Vector3.UnitX, rb), Vector3.Transform(Vector3.UnitY, rb), Vector3.Transform(Vector3.UnitZ, rb)];
        var d = cb - ca;
        float best = float.NegativeInfinity;
        // Projects both boxes on the axis and keeps the largest gap. Centres 3 apart along x with
        // half sizes of 0.5 give 3 - 0.5 - 0.5 = 2. One positive gap proves the boxes apart; they
        // overlap when all are negative.
        void Test(Vector3 axis, Span<Vector3> a, Span<Vector3> b)
        {
            float l = axis.Length();
            // Parallel edges have a cross product near zero, which gives no usable direction; the
            // face axes cover that case.
            if (l < 1e-4f) return;
            axis /= l;
            float pa = ha.X * MathF.Abs(Vector3.Dot(a[0], axis)) + ha.Y * MathF.Abs(Vector3.Dot(a[1], axis)) + ha.Z * MathF.Abs(Vector3.Dot(a[2], axis));
            float pb = hb.X * MathF.Abs(Vector3.Dot(b[0], axis)) + hb.Y * MathF.Abs(Vector3.Dot(b[1], axis)) + hb.Z * MathF.Abs(Vector3.Dot(b[2], axis));
            best = MathF.Max(best, MathF.Abs(Vector3.Dot(d, axis)) - pa - pb);
        }
        for (int i = 0; i < 3; i++)
        {
            Test(a[i], a, b);
            Test(b[i], a, b);
            // Three face axes of each box and nine edge pairs make up the 15.
            for (int j = 0; j < 3; j++) Test(Vector3.Cross(a[i], b[j]), a, b);
        }
        return best;
    }

    private static float SegmentDistance(Vector3 a, Vector3 b, Vector3 p)
    {
        var ab = b - a;
        // Clamping keeps the closest point on the segment. From (0, 0, 0) to (0, 1.2, 0), the
        // point (1, 3, 0) gives 2.5, clamped to 1, so the distance is measured to the upper end.
        // The ends must differ.
        float t = Math.Clamp(Vector3.Dot(p - a, ab) / ab.LengthSquared(), 0f, 1f);
        return Vector3.Distance(a + ab * t, p);
    }

    private static Vector3 RandomPoint(System.Random rng, float extent) =>
        new((float)(rng.NextDouble() * 2 - 1) * extent, (float)(rng.NextDouble() * 2 - 1) * extent, (float)(rng.NextDouble() * 2 - 1) * extent);

    /// <summary>
    /// Normalised because the reference uses the conjugate as the inverse, which holds only for
    /// unit quaternions.
    /// </summary>
    private static Quaternion RandomRotation(System.Random rng) =>
        Quaternion.Normalize(new Quaternion((float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f, (float)rng.NextDouble() - 0.5f));
}
