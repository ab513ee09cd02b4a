using System.Numerics;
using Engine.Physics;
using Jitter2.Collision;
using Phys = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

public class TriggerTests
{
    private sealed class TriggerLog : Behaviour
    {
        public readonly List<string> Events = new();
        protected internal override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);
        protected internal override void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);
    }

    /// <summary>A weightless dynamic body carrying only a trigger sphere, gliding along +x through x = 0.</summary>
    private static Rigidbody Probe(float y)
    {
        var o = new SceneObject("Probe");
        o.Transform.Position = new Vector3(-4, y, 0);
        var sphere = o.AddComponent<SphereCollider>();
        sphere.Radius = 0.4f;
        sphere.IsTrigger = true;
        var rb = o.AddComponent<Rigidbody>();
        rb.UseGravity = false;
        rb.Drag = 0f;
        rb.Velocity = new Vector3(4, 0, 0);
        return rb;
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_trigger_on_a_moving_body_reports_one_enter_and_one_exit_and_pushes_nothing(bool otherSleeps)
    {
        using var host = TestHost.Create();
        PhysicsScenes.Floor();
        Rigidbody? crate = null;
        BoxCollider target;
        if (otherSleeps)
        {
            crate = PhysicsScenes.DynamicBox(new Vector3(0, 0.5f, 0), Vector3.One, name: "Crate");
            target = crate.GetComponent<BoxCollider>()!;
            host.StepPhysics(150);
            Assert.True(crate.IsSleeping);
        }
        else
        {
            target = PhysicsScenes.StaticBox(new Vector3(0, 0.5f, 0), Vector3.One, name: "Crate");
        }
        var targetLog = target.SceneObject.AddComponent<TriggerLog>();
        var restingAt = target.Transform.Position;

        var probe = Probe(0.6f);
        var probeLog = probe.SceneObject.AddComponent<TriggerLog>();
        host.StepPhysics(100); // 8 m at 4 m/s: in and out again

        Assert.Equal(["enter Crate", "exit Crate"], probeLog.Events);
        Assert.Equal(["enter Probe", "exit Probe"], targetLog.Events);
        Assert.Equal(restingAt, target.Transform.Position);
        RigidbodyTests.AssertNear(new Vector3(4, 0, 0), probe.Velocity, 1e-4f);
        if (crate != null) Assert.True(crate.IsSleeping);
    }

    [Fact]
    public void Reports_go_to_the_collider_object_and_to_its_rigid_body_object()
    {
        using var host = TestHost.Create();
        var root = new SceneObject("Robot");
        var hand = new SceneObject("Hand");
        hand.Transform.SetParent(root.Transform, false);
        var sensor = hand.AddComponent<BoxCollider>();
        sensor.IsTrigger = true;
        var rb = root.AddComponent<Rigidbody>();
        rb.IsKinematic = true;
        var rootLog = root.AddComponent<TriggerLog>();
        var handLog = hand.AddComponent<TriggerLog>();
        var wall = PhysicsScenes.StaticBox(new Vector3(5, 0, 0), Vector3.One, name: "Wall");

        host.StepPhysics(1);
        Assert.Empty(rootLog.Events);
        root.Transform.Position = new Vector3(4.5f, 0, 0); // kinematic: follows its transform
        host.StepPhysics(1);
        Assert.Equal(["enter Wall"], handLog.Events);
        Assert.Equal(["enter Wall"], rootLog.Events);

        // Destroying the wall ends the overlap for the side still there.
        host.Scene.Destroy(wall.SceneObject); // at the end of the next frame
        host.StepPhysics(2);
        Assert.Equal(["enter Wall", "exit Wall"], handLog.Events);
    }

    private sealed class ExitCount : Behaviour
    {
        public int Exits;
        protected internal override void OnTriggerExit(Collider other) => Exits++;
    }

    [Fact]
    public void Listeners_added_during_an_overlap_hear_its_end_even_with_the_exit_callback_alone()
    {
        using var host = TestHost.Create();
        var crate = PhysicsScenes.StaticBox(new Vector3(0, 0.5f, 0), Vector3.One, name: "Crate");
        var probe = Probe(0.6f);
        var gone = probe.SceneObject.AddComponent<TriggerLog>();
        host.StepPhysics(50); // 4 m at 4 m/s: the probe is at the crate's centre
        Assert.Equal(["enter Crate"], gone.Events);
        host.Scene.Destroy(gone);
        // A behaviour with the exit callback alone, on an object that had no listener; one more on the probe.
        var exits = crate.SceneObject.AddComponent<ExitCount>();
        var late = probe.SceneObject.AddComponent<TriggerLog>();
        host.StepPhysics(50);
        Assert.Equal(1, exits.Exits);
        Assert.Equal(["exit Crate"], late.Events);
        Assert.Equal(["enter Crate"], gone.Events);
    }

    [Fact]
    public void A_pair_is_reported_to_whichever_side_listens_and_a_late_listener_hears_the_overlaps_already_there()
    {
        using var host = TestHost.Create();
        var wall = PhysicsScenes.StaticBox(new Vector3(0, 0, 0), Vector3.One, name: "Wall");
        var wallLog = wall.SceneObject.AddComponent<TriggerLog>();
        var sensor = PhysicsScenes.StaticBox(new Vector3(0.5f, 0, 0), Vector3.One, name: "Sensor");
        sensor.IsTrigger = true;
        sensor.SceneObject.AddComponent<Rigidbody>().IsKinematic = true;
        var quiet = PhysicsScenes.StaticBox(new Vector3(5, 0, 0), Vector3.One, name: "Quiet"); // a solid nobody listens on
        host.StepPhysics(2);
        Assert.Equal(["enter Sensor"], wallLog.Events); // the sensor has no listener of its own

        // Over a solid no behaviour listens on, the pair is nobody's to keep until the sensor gets a listener.
        sensor.Transform.Position = new Vector3(5.5f, 0, 0);
        host.StepPhysics(2);
        Assert.Equal(["enter Sensor", "exit Sensor"], wallLog.Events);
        var sensorLog = sensor.SceneObject.AddComponent<TriggerLog>();
        host.StepPhysics(1);
        Assert.Equal(["enter Quiet"], sensorLog.Events);
        quiet.Enabled = false;
        host.StepPhysics(1);
        Assert.Equal(["enter Quiet", "exit Quiet"], sensorLog.Events);
    }

    [Fact]
    public void Triggers_follow_the_collision_matrix()
    {
        using var host = TestHost.Create();
        var zone = PhysicsScenes.StaticBox(Vector3.Zero, new Vector3(4), layer: 3, name: "Zone");
        zone.IsTrigger = true;
        var zoneLog = zone.SceneObject.AddComponent<TriggerLog>();
        Phys.IgnoreLayerCollision(3, 4);
        var crate = PhysicsScenes.DynamicBox(Vector3.Zero, Vector3.One, layer: 4, name: "Crate");
        crate.UseGravity = false;
        host.StepPhysics(2);
        Assert.Empty(zoneLog.Events);
        Phys.IgnoreLayerCollision(3, 4, false);
        host.StepPhysics(1);
        Assert.Equal(["enter Crate"], zoneLog.Events);
    }

    [Fact]
    public void Interpenetrating_trigger_grids_report_every_overlapping_pair_in_the_order_of_each_triggers_own_query()
    {
        // 36 boxes against 36: enough for the trigger pass to sweep the grids rather than try every box on every box.
        // Each B box half-overlaps four A boxes (fewer at the edges), with clear gaps elsewhere: 11 × 11 pairs.
        using var host = TestHost.Create();
        var a = Grid(Vector3.Zero, "A");
        var b = Grid(new Vector3(0.1f, 0.1f, 0), "B");
        var aLog = a.SceneObject.AddComponent<TriggerLog>();
        var bLog = b.SceneObject.AddComponent<TriggerLog>();

        host.StepPhysics(1);

        // A's boxes came first, so each pair is found from its A box: A's boxes in turn, each with the B boxes that a
        // query of its own box lists, in that query's order.
        var expected = new List<string>();
        var hits = new Collider[64];
        foreach (var box in a.GetComponentsInChildren<BoxCollider>())
        {
            int n = Phys.OverlapBoxNonAlloc(box.Bounds.Center, box.Bounds.Extents, hits, -1, QueryTriggerInteraction.Collide);
            expected.AddRange(hits.Take(n).Where(h => h.Name.StartsWith("B/", StringComparison.Ordinal)).Select(h => "enter " + h.Name));
        }
        Assert.Equal(121, expected.Count);
        Assert.Equal(expected, aLog.Events);
        Assert.Equal(121, bLog.Events.Count(e => e.StartsWith("enter A/", StringComparison.Ordinal)));

        b.Transform.Position += new Vector3(5, 0, 0);
        host.StepPhysics(1);
        Assert.Equal(121, aLog.Events.Count(e => e.StartsWith("exit B/", StringComparison.Ordinal)));

        // A kinematic body with a 6 × 6 grid of 0.15 m trigger boxes, 0.2 m apart in x and y.
        Rigidbody Grid(Vector3 at, string name)
        {
            var root = new SceneObject(name);
            root.Transform.Position = at;
            for (int i = 0; i < 36; i++)
            {
                var part = new SceneObject($"{name}/Box{i}");
                part.Transform.SetParent(root.Transform, false);
                part.Transform.LocalPosition = new Vector3(i % 6 * 0.2f, i / 6 * 0.2f, 0);
                var box = part.AddComponent<BoxCollider>();
                box.Size = new Vector3(0.15f);
                box.IsTrigger = true;
            }
            var rb = root.AddComponent<Rigidbody>();
            rb.IsKinematic = true;
            return rb;
        }
    }

    /// <summary>Passes every pair on to the world's own contact filter and keeps a note of those with a trigger.</summary>
    private sealed class PairRecorder(IBroadPhaseFilter inner) : IBroadPhaseFilter
    {
        public int TriggerPairs;
        public int SolidPairs;

        public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
        {
            if (proxyA is not SolidShape a || proxyB is not SolidShape b || a.Owner.IsTrigger || b.Owner.IsTrigger) TriggerPairs++;
            else SolidPairs++;
            return inner.Filter(proxyA, proxyB);
        }
    }

    [Fact]
    public void Overlapping_trigger_boxes_of_two_bodies_are_reported_but_kept_out_of_the_broad_phase_pairs()
    {
        // Jitter2 holds no trigger shapes: neither its pair set nor its contact generation pays for them.
        using var host = TestHost.Create();
        PhysicsScenes.Floor();
        var a = TriggerGrid(new Vector3(-0.3f, 0, 0), "A");
        var b = TriggerGrid(new Vector3(0.3f, 0, 0), "B");
        var log = a.SceneObject.AddComponent<TriggerLog>();
        var world = host.GetOrAddSystem<PhysicsWorld>();
        var recorder = new PairRecorder(world.Jitter.BroadPhaseFilter!);
        world.Jitter.BroadPhaseFilter = recorder;

        host.StepPhysics(5);

        Assert.Equal(9, log.Events.Count(e => e == "enter B/Box"));
        Assert.True(world.Jitter.DynamicTree.HashSetInfo.Count < 9, $"{world.Jitter.DynamicTree.HashSetInfo.Count} potential pairs");
        Assert.Equal(0, recorder.TriggerPairs);
        Assert.True(recorder.SolidPairs > 0); // the feet on the floor: the recorder does see pairs

        // A dynamic body on a solid foot with three stacked, overlapping trigger boxes, 0.8 wide: each meets all three of its neighbour's.
        Rigidbody TriggerGrid(Vector3 at, string name)
        {
            var root = new SceneObject(name);
            root.Transform.Position = at;
            var foot = new SceneObject(name + "/Foot");
            foot.Transform.SetParent(root.Transform, false);
            foot.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
            foot.AddComponent<BoxCollider>().Size = new Vector3(0.2f);
            for (int i = 0; i < 3; i++)
            {
                var part = new SceneObject(name + "/Box");
                part.Transform.SetParent(root.Transform, false);
                part.Transform.LocalPosition = new Vector3(0, 0.6f + i * 0.1f, 0);
                var box = part.AddComponent<BoxCollider>();
                box.Size = new Vector3(0.8f, 0.6f, 0.5f);
                box.IsTrigger = true;
            }
            var rb = root.AddComponent<Rigidbody>();
            rb.Mass = 10f;
            return rb;
        }
    }
}
