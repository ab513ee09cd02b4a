/*
 * Edits a kinematic body's box colliders one by one, then checks that the resulting compound
 * cannot be told from one built in a single go. The comparison works on text: the edited body and
 * a freshly laid out twin are each turned into sorted, rounded lines, and the two lists must be
 * equal. Further tests count the trigger events that such edits raise, and compare trigger pairs
 * with plain box arithmetic. Edits gather between physics steps, and the tests step before they
 * take a snapshot or read the event log, so both reflect the latest changes.
 */
using System.Globalization;
using System.Numerics;
using Engine.Physics;
using Phys = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

/// <summary>
/// Compounds kept up to date change by change (trigger boxes swapped in place, solid changes rebuilt, owners tracked
/// through parent changes) must end up as the same compound a body built from scratch gets.
/// </summary>
public class IncrementalCompoundTests
{
    /// <summary>
    /// Keeps events in the order they arrive, as text made during the callback. A later change to
    /// the collider therefore does not alter an entry already logged.
    /// </summary>
    private sealed class TriggerLog : Behaviour
    {
        public readonly List<string> Events = new();
        protected internal override void OnTriggerEnter(Collider other) => Events.Add("enter " + Describe(other));
        protected internal override void OnTriggerExit(Collider other) => Events.Add("exit " + Describe(other));
    }

    private static BoxCollider AddBox(SceneObject obj, Vector3 center, Vector3 size, bool trigger)
    {
        var box = obj.AddComponent<BoxCollider>();
        box.Center = center;
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    /// <summary>
    /// The parent is set without keeping the world pose, and the position after it, so
    /// localPosition is measured in the parent's space, including its scale.
    /// </summary>
    private static SceneObject Child(Transform parent, string name, Vector3 localPosition)
    {
        var o = new SceneObject(name);
        o.Transform.SetParent(parent, false);
        o.Transform.LocalPosition = localPosition;
        return o;
    }

    /// <summary>A kinematic body with a half-scale frame below it, as a voxel body's grid frame.</summary>
    private static (Rigidbody Body, Transform Frame) Body(string name, Vector3 position)
    {
        // The 30° turn keeps the body's axes apart from the world's, so a mix-up of the two frames
        // shows in the snapshot. With the frame at x = 0.25 and scale 0.5, a unit box centred at x
        // = 1 in a chunk at zero is 0.5 wide and centred at 0.75 in the body.
        var root = new SceneObject(name);
        root.Transform.Position = position;
        root.Transform.Rotation = MathX.Euler(0, 30, 0);
        var rb = root.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        rb.Mass = 3f;
        var frame = Child(root.Transform, "Frame", new Vector3(0.25f, 0, 0));
        frame.Transform.LocalScale = new Vector3(0.5f);
        return (rb, frame.Transform);
    }

    /// <summary>
    /// Names a collider by object, centre, size and trigger flag, which is how boxes of two
    /// different bodies are matched. The cast means that only box colliders may reach it.
    /// </summary>
    private static string Describe(Collider c) =>
        string.Create(CultureInfo.InvariantCulture, $"{c.SceneObject.Name}:{((BoxCollider)c).Center}:{((BoxCollider)c).Size}:{(c.IsTrigger ? "T" : "S")}");

    /// <summary>Everything a compound shows: mass properties, shapes in the body's frame, and what queries find around it.</summary>
    private static List<string> Snapshot(Rigidbody rb)
    {
        var lines = new List<string>();
        var j = rb.Body!.Jitter;
        lines.Add(F($"com {V(rb.CenterOfMass)} mass {j.Mass:F4}"));
        var inv = j.InverseInertia;
        // An inertia matrix is symmetric, so these six elements determine it.
        lines.Add(F($"invI {inv.M11:F4} {inv.M12:F4} {inv.M13:F4} {inv.M22:F4} {inv.M23:F4} {inv.M33:F4}"));
        // Shape lines are gathered apart and sorted before they join the rest, because the
        // collider order depends on the edits a body went through.
        var shapes = new List<string>();
        int solids = 0;
        foreach (var c in rb.Body!.Colliders)
        {
            var shape = c.Shape!;
            // The links must hold both ways: a shape that was swapped or traded has to name this
            // body and this very collider, not its earlier one.
            Assert.Same(rb.Body, shape.Body);
            Assert.Same(c, shape.Collider);
            shape.GetWorldPose(out var position, out var orientation);
            var extents = shape.Geometry.WorldExtents(orientation.ToQ());
            if (shape.IsTrigger)
            {
                // Jitter2 does not hold triggers: the body's own set does, with each box in the body's frame.
                Assert.Null(shape.Solid);
                Assert.Contains(shape, shape.Group!.Members);
                var local = shape.LocalBox;
                // Half extents for the rotation within the body, unlike the world extents above,
                // because LocalBox is given in the body's frame.
                var half = shape.Geometry.WorldExtents(shape.LocalRotation);
                RigidbodyTests.AssertNear(shape.LocalPosition - half, local.Min.ToV(), 1e-4f);
                RigidbodyTests.AssertNear(shape.LocalPosition + half, local.Max.ToV(), 1e-4f);
                var group = shape.Group.LocalBox;
                // If taking the minimum with the member's box leaves the group's minimum
                // unchanged, the member does not reach below it, and likewise for the maximum. The
                // group's box may be larger than needed, but never smaller.
                Assert.True(Vector3.Min(group.Min.ToV(), local.Min.ToV()) == group.Min.ToV() && Vector3.Max(group.Max.ToV(), local.Max.ToV()) == group.Max.ToV(),
                    $"{Describe(shape.Collider)} sticks out of its group's box");
            }
            else
            {
                solids++;
                Assert.Contains(shape.Solid!, j.Shapes);
                var box = shape.Solid!.WorldBoundingBox;
                RigidbodyTests.AssertNear(position.ToV() - extents, box.Min.ToV(), 1e-4f);
                RigidbodyTests.AssertNear(position.ToV() + extents, box.Max.ToV(), 1e-4f);
            }
            shapes.Add(F($"{Describe(shape.Collider)} at {V(shape.BodyPosition)} turned {shape.LocalRotation} extents {V(extents)}"));
        }
        shapes.Sort(StringComparer.Ordinal);
        lines.AddRange(shapes);
        // The loop shows that each collider has its shape; these counts show that no shape of a
        // removed or converted box is left behind. After the first round of edits that is 3 solids
        // and 6 triggers for 9 colliders.
        Assert.Equal(solids, j.Shapes.Count);
        Assert.Equal(rb.Body.Colliders.Count - solids, rb.Body.Triggers.Count);

        // The buffers hold more than the nine boxes a compared body ends up with, so no result is
        // cut off.
        var found = new Collider[32];
        var hits = new RaycastHit[32];
        var origin = rb.Transform.Position;
        var rotation = rb.Transform.Rotation;
        // Probes are laid out in the body's frame, so bodies at different places give comparable
        // lines. Steps of 0.25 are exact in binary, so the end values are reached: 17 × 11 × 8
        // overlap probes, and one cast for each x.
        for (float x = -1.5f; x <= 2.5f; x += 0.25f)
        {
            for (float y = -1f; y <= 1.5f; y += 0.25f)
            {
                for (float z = -0.75f; z <= 1f; z += 0.25f)
                {
                    var p = origin + Vector3.Transform(new Vector3(x, y, z), rotation);
                    int n = Phys.OverlapSphereNonAlloc(p, 0.1f, found, queryTriggerInteraction: QueryTriggerInteraction.Collide);
                    var names = found.Take(n).Select(Describe).Order(StringComparer.Ordinal);
                    lines.Add(F($"overlap {x} {y} {z}: {string.Join(", ", names)}"));
                }
            }
            var from = origin + Vector3.Transform(new Vector3(x, 0.1f, -3f), rotation);
            int h = Phys.SphereCastNonAlloc(from, 0.05f, Vector3.Transform(Vector3.UnitZ, rotation), hits, 6f, queryTriggerInteraction: QueryTriggerInteraction.Collide);
            // Hits stay in the order the query returned them, unlike the sorted overlaps, so that
            // order is compared too.
            lines.Add(F($"cast {x}: {string.Join(", ", hits.Take(h).Select(hit => F($"{Describe(hit.Collider)} {hit.Distance:F4}")))}"));
        }
        return lines;
    }

    /// <summary>Rounded to 4 decimals (sums over the shapes in another order differ in the last bits), without negative zeros.</summary>
    private static string F(FormattableString s) => s.ToString(CultureInfo.InvariantCulture).Replace("-0.0000", "0.0000");

    /// <summary>
    /// Leaves negative zeros in; callers pass the text through F, which removes them.
    /// </summary>
    private static string V(Vector3 v) => v.ToString("F4", CultureInfo.InvariantCulture);

    /// <summary>Builds boxes on chunk objects under <paramref name="frame"/>: chunk name and position, then box centre, size and trigger flag.</summary>
    private static void Layout(Transform frame, params (string Chunk, Vector3 At, Vector3 Center, Vector3 Size, bool Trigger)[] boxes)
    {
        var chunks = new Dictionary<string, SceneObject>();
        foreach (var (chunk, at, center, size, trigger) in boxes)
        {
            // A chunk's position counts only where its name first appears; later boxes of that
            // name join the existing object and their position is ignored.
            if (!chunks.TryGetValue(chunk, out var obj)) chunks[chunk] = obj = Child(frame, chunk, at);
            AddBox(obj, center, size, trigger);
        }
    }

    /// <summary>Compares <paramref name="edited"/> with a body built from scratch far away, then takes that body out again.</summary>
    private static void AssertSameAsFresh(EngineHost host, Rigidbody edited, params (string, Vector3, Vector3, Vector3, bool)[] layout)
    {
        // Read before the twin exists and before the extra step below, so neither can influence
        // the edited body's result.
        var editedShot = Snapshot(edited);
        var (fresh, frame) = Body("Fresh", new Vector3(50, 5, 0));
        Layout(frame, layout);
        host.StepPhysics(1);
        var freshShot = Snapshot(fresh);
        // Each call puts its twin at the same spot, so this one has to be out of the queries
        // before the next is built.
        fresh.SceneObject.SetActive(false);
        host.Scene.Destroy(fresh.SceneObject);
        Assert.Equal(freshShot.Count, editedShot.Count);
        for (int i = 0; i < freshShot.Count; i++) Assert.Equal(freshShot[i], editedShot[i]);
    }

    [Fact]
    public void A_compound_edited_box_by_box_equals_one_built_from_scratch()
    {
        using var host = TestHost.Create();
        var (edited, frame) = Body("Edited", new Vector3(0, 5, 0));
        var a = Child(frame, "A", Vector3.Zero);
        AddBox(a, Vector3.Zero, Vector3.One, false);
        var t1 = AddBox(a, new Vector3(1, 0, 0), Vector3.One, true);
        var t2 = AddBox(a, new Vector3(2, 0, 0), Vector3.One, true);
        var b = Child(frame, "B", new Vector3(0, 1, 0));
        var t3 = AddBox(b, Vector3.Zero, Vector3.One, true);
        var t4 = AddBox(b, new Vector3(1, 0, 0), Vector3.One, true);
        var t5 = AddBox(b, new Vector3(-1, 0, 0), new Vector3(1, 1.5f, 1), true);
        AddBox(b, new Vector3(2, 0, 0), new Vector3(1, 0.5f, 1), false);
        var c = Child(frame, "C", new Vector3(0, 2, 0));
        AddBox(c, Vector3.Zero, new Vector3(2, 1, 1), false);
        var d = Child(frame, "D", new Vector3(0, -1, 0));
        var u1 = AddBox(d, Vector3.Zero, new Vector3(2, 1, 1), true);
        var u2 = AddBox(d, new Vector3(3, 0, 0), Vector3.One, true);
        var (other, _) = Body("Other", new Vector3(0, 5, 20));
        // Builds the compound before the first edit; without this step the edits would merely
        // change what the first build sees.
        host.StepPhysics(1);

        // Trigger-only edits, between queries and steps: patched in place.
        t1.Center = new Vector3(1, 0, 0.5f);
        t1.Size = new Vector3(1, 2, 1);
        // Asks for the owner halfway through unstepped edits, when it must still be the same body.
        Assert.Same(edited, t1.AttachedRigidbody);
        AddBox(a, new Vector3(3, 0, 0), new Vector3(0.5f), true);
        t2.Enabled = false;
        t5.Center = new Vector3(-0.9f, 0.2f, 0); // shrunk within its old box: its broad-phase leaf is left as it was
        // The old box spanned x from -1.5 to -0.5 and y from -0.75 to 0.75; the new one spans -1.2
        // to -0.6 and -0.1 to 0.5.
        t5.Size = new Vector3(0.6f, 0.6f, 0.6f);
        // Two boxes of one object re-placed each into the other's old place: their shapes are traded.
        u1.Center = new Vector3(3, 0, 0.2f);
        // Now x from 2.75 to 3.25, within u2's old 2.5 to 3.5; u2 in turn goes to 0.1 to 0.9,
        // within u1's old -1 to 1.
        u1.Size = new Vector3(0.5f);
        u2.Center = new Vector3(0.5f, 0, 0);
        u2.Size = new Vector3(0.8f);
        host.StepPhysics(1);
        // Removed in a step of its own, so the removal meets a compound that has already been
        // patched.
        host.Scene.Destroy(t3);
        host.StepPhysics(1);
        // The expected layout after the edits: t2, disabled, and t3, destroyed, are missing from
        // it.
        AssertSameAsFresh(host, edited,
            ("A", Vector3.Zero, Vector3.Zero, Vector3.One, false),
            ("A", Vector3.Zero, new Vector3(1, 0, 0.5f), new Vector3(1, 2, 1), true),
            ("A", Vector3.Zero, new Vector3(3, 0, 0), new Vector3(0.5f), true),
            ("B", new Vector3(0, 1, 0), new Vector3(1, 0, 0), Vector3.One, true),
            ("B", new Vector3(0, 1, 0), new Vector3(-0.9f, 0.2f, 0), new Vector3(0.6f), true),
            ("B", new Vector3(0, 1, 0), new Vector3(2, 0, 0), new Vector3(1, 0.5f, 1), false),
            ("C", new Vector3(0, 2, 0), Vector3.Zero, new Vector3(2, 1, 1), false),
            ("D", new Vector3(0, -1, 0), new Vector3(3, 0, 0.2f), new Vector3(0.5f), true),
            ("D", new Vector3(0, -1, 0), new Vector3(0.5f, 0, 0), new Vector3(0.8f), true));

        // Solid and structural edits: a chunk moved within the body, a chunk moved to another body, a box added, a
        // trigger made solid.
        b.Transform.LocalPosition = new Vector3(0, 1.5f, 0);
        // Keeping the world pose changes the owner but not the place, so the edited body must drop
        // the box from its mass and shapes while queries there still find it.
        c.Transform.SetParent(other.Transform, keepWorldPose: true);
        host.StepPhysics(1);
        Assert.Same(other, c.GetComponent<BoxCollider>()!.AttachedRigidbody);
        AddBox(a, new Vector3(0, 0, 1), Vector3.One, false);
        t4.IsTrigger = false;
        host.StepPhysics(1);
        // The chunk given to the other body still lies where it was: take it away before comparing.
        other.SceneObject.SetActive(false);
        AssertSameAsFresh(host, edited,
            ("A", Vector3.Zero, Vector3.Zero, Vector3.One, false),
            ("A", Vector3.Zero, new Vector3(1, 0, 0.5f), new Vector3(1, 2, 1), true),
            ("A", Vector3.Zero, new Vector3(3, 0, 0), new Vector3(0.5f), true),
            ("A", Vector3.Zero, new Vector3(0, 0, 1), Vector3.One, false),
            ("B", new Vector3(0, 1.5f, 0), new Vector3(1, 0, 0), Vector3.One, false),
            ("B", new Vector3(0, 1.5f, 0), new Vector3(-0.9f, 0.2f, 0), new Vector3(0.6f), true),
            ("B", new Vector3(0, 1.5f, 0), new Vector3(2, 0, 0), new Vector3(1, 0.5f, 1), false),
            ("D", new Vector3(0, -1, 0), new Vector3(3, 0, 0.2f), new Vector3(0.5f), true),
            ("D", new Vector3(0, -1, 0), new Vector3(0.5f, 0, 0), new Vector3(0.8f), true));
    }

    [Fact]
    public void Trigger_boxes_swapped_in_place_report_each_enter_and_exit_once()
    {
        using var host = TestHost.Create();
        var crate = PhysicsScenes.StaticBox(new Vector3(0, 5, 0), new Vector3(0.5f), name: "Crate");
        var log = crate.SceneObject.AddComponent<TriggerLog>();
        var root = new SceneObject("Robot");
        root.Transform.Position = new Vector3(0, 5, 0);
        root.AddComponent<Rigidbody>().IsKinematic = true;
        var chunk = Child(root.Transform, "Chunk", Vector3.Zero);
        var touching = AddBox(chunk, Vector3.Zero, new Vector3(0.4f), true);
        var far = new List<BoxCollider>();
        // The nearest of these starts at x = 1.6, well clear of the crate, which ends at 0.25.
        for (int i = 0; i < 6; i++) far.Add(AddBox(chunk, new Vector3(2 + i, 0, 0), new Vector3(0.8f), true));
        host.StepPhysics(2);
        // Taken before the box moves, since the text contains its centre.
        var first = Describe(touching);
        Assert.Equal([$"enter {first}"], log.Events);

        // Strikes elsewhere on the body: re-placed, added and removed boxes that touch nothing.
        for (int k = 0; k < 4; k++)
        {
            far[k].Size = new Vector3(0.6f);
            AddBox(chunk, new Vector3(9 + k, 0, 0), new Vector3(0.5f), true);
            // Disables far[5] for k = 0 and 1 and far[4] for k = 2 and 3, so none of the boxes
            // resized here, far[0] to far[3], is switched off.
            far[5 - k / 2].Enabled = false;
            host.StepPhysics(1);
        }
        // Re-placing the touching box, still touching, keeps the pair.
        touching.Center = new Vector3(0.1f, 0, 0);
        host.StepPhysics(2);
        Assert.Single(log.Events);

        // The box now starts at x = 1.3, past the crate's face at 0.25, so the pair must end.
        touching.Center = new Vector3(1.5f, 0, 0);
        host.StepPhysics(2);
        var added = AddBox(chunk, new Vector3(-0.3f, 0, 0), new Vector3(0.3f), true);
        host.StepPhysics(2);
        added.Enabled = false;
        host.StepPhysics(2);
        // The exit entry carries the centre of 1.5, because it was logged after the move.
        Assert.Equal([$"enter {first}", $"exit {Describe(touching)}", $"enter {Describe(added)}", $"exit {Describe(added)}"], log.Events);
    }

    [Theory]
    [InlineData(1f)] // few shapes near the trigger body: each trigger tests the body's shared list
    [InlineData(0.3f)] // many: each trigger asks the broad phase itself
    public void Trigger_pairs_match_box_arithmetic_however_many_shapes_are_near(float spacing)
    {
        using var host = TestHost.Create();
        var grid = new SceneObject("Grid");
        grid.AddComponent<Rigidbody>().IsKinematic = true;
        var cells = new List<Vector3>();
        for (int i = 0; i < 400; i++)
        {
            var at = new Vector3(i % 20, 0, i / 20) * spacing;
            cells.Add(at);
            // Cells are half a spacing wide, which gives the quarter spacing added to the reach in
            // the count below.
            AddBox(Child(grid.Transform, $"Cell{i}", at), Vector3.Zero, new Vector3(spacing * 0.5f), false);
        }
        var probe = new SceneObject("Probe");
        probe.Transform.Position = new Vector3(2f, 0, 2f);
        probe.AddComponent<Rigidbody>().IsKinematic = true;
        var log = probe.AddComponent<TriggerLog>();
        (Vector3 Center, Vector3 Half)[] triggers = [(Vector3.Zero, new Vector3(1.3f, 0.5f, 1.3f)), (new Vector3(1.5f, 0, 1f), new Vector3(0.8f, 0.5f, 0.2f))];
        int expected = 0;
        foreach (var (center, half) in triggers)
        {
            AddBox(probe, center, half * 2f, true);
            var world = probe.Transform.Position + center;
            // Height is left out because all boxes are centred at y = 0. A cell under both
            // triggers counts twice, once per pair: at spacing 1 the first trigger covers 9 cells
            // and the second 2, with Cell63 in both, making 11.
            expected += cells.Count(c => Vector3.Abs(c - world) is var d && d.X < half.X + spacing * 0.25f && d.Z < half.Z + spacing * 0.25f);
        }
        host.StepPhysics(1);
        Assert.True(expected > 10, $"only {expected} cells under the triggers");
        Assert.Equal(expected, log.Events.Count);
        // With the count above, this rules out exits and events from anything but the cells.
        Assert.All(log.Events, e => Assert.StartsWith("enter Cell", e));
    }
}
