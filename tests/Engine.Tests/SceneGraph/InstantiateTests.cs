/*
 * Checks what Instantiate makes of a detached template: which references point into the copy,
 * which stay shared, which data is duplicated, and when Awake runs. Wiring is the probe, with one
 * field for each kind of value and a counter for Awake. Templates are built with CreateDetached,
 * so they get no callbacks, and the copies join the host's scene.
 */
using System.Numerics;

namespace Engine.Tests.SceneGraph;

public class InstantiateTests
{
    /// <summary>
    /// A plain class, neither a component nor an asset, so the copy must get its own instance,
    /// including the list inside it.
    /// </summary>
    public sealed class Gains
    {
        public float P;
        public List<float> History = new();
    }

    public sealed class Wiring : Behaviour
    {
        public Transform? Target;
        public SceneObject? External;
        /// <summary>
        /// Private, so it takes part in copying through the attribute. The test sees it through
        /// Peer.
        /// </summary>
        [Serialized] private Wiring? _peer;
        public List<Transform> Parts = new();
        public Gains Gains = new();
        public TextAsset? Asset;
        public int Counter; // serialized: copied
        /// <summary>
        /// Skipped by copying: the template is set to 99, yet the copy keeps the initializer's 7.
        /// </summary>
        [NotSerialized] public int Runtime = 7;
        /// <summary>
        /// Public like Counter, so the template's value is a starting point for the copy. The
        /// expected count of 1 relies on the template still being at 0.
        /// </summary>
        public int AwakeCount;

        public Wiring? Peer { get => _peer; set => _peer = value; }

        protected internal override void Awake() => AwakeCount++;
    }

    [Fact]
    public void Internal_references_are_remapped_external_ones_kept_and_plain_data_copied()
    {
        using var host = TestHost.Create();
        var outside = new SceneObject("outside");
        var asset = new TextAsset("shared");

        var template = SceneObject.CreateDetached("Bot");
        var arm = SceneObject.CreateDetached("Arm");
        arm.Transform.SetParent(template.Transform, false);
        arm.Transform.LocalPosition = new Vector3(1, 0, 0);
        var w = template.AddComponent<Wiring>();
        var armWiring = arm.AddComponent<Wiring>();
        // Target, Peer and Parts point inside the template and must lead to the copy's own arm.
        // External and Asset point outside it and must stay the same objects.
        w.Target = arm.Transform;
        w.External = outside;
        w.Peer = armWiring;
        w.Parts.Add(arm.Transform);
        w.Gains.P = 3;
        w.Gains.History.Add(1);
        w.Asset = asset;
        w.Counter = 5;
        w.Runtime = 99;
        Assert.Equal(0, w.AwakeCount); // templates get no callbacks

        var copy = host.Scene.Instantiate(template, null, false);
        var cw = copy.GetComponent<Wiring>()!;
        var carm = copy.Transform.Find("Arm")!;
        Assert.NotSame(w, cw);
        // Assert.Same compares identity, so a reference still leading to the template's arm would
        // fail although the two arms look alike.
        Assert.Same(carm, cw.Target);
        Assert.Same(carm.SceneObject.GetComponent<Wiring>(), cw.Peer);
        Assert.Same(carm, Assert.Single(cw.Parts));
        Assert.Same(outside, cw.External);
        Assert.Same(asset, cw.Asset);
        Assert.NotSame(w.Gains, cw.Gains);
        Assert.Equal(3, cw.Gains.P);
        // A new Gains that shared the old History list would pass the check on Gains alone.
        Assert.NotSame(w.Gains.History, cw.Gains.History);
        Assert.Equal(5, cw.Counter);
        Assert.Equal(7, cw.Runtime);
        Assert.Equal(1, cw.AwakeCount);
        Assert.Equal(new Vector3(1, 0, 0), carm.LocalPosition);
        Assert.Equal(host.Scene, copy.Scene);
        Assert.True(carm.SceneObject.ActiveInHierarchy);

        // The copy is independent of the template.
        cw.Gains.History.Add(2);
        Assert.Single(w.Gains.History);
    }

    [Fact]
    public void Instantiate_under_a_parent_keeps_local_or_world_pose()
    {
        using var host = TestHost.Create();
        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new Vector3(0, 10, 0);
        var template = SceneObject.CreateDetached("t");
        template.Transform.LocalPosition = new Vector3(1, 0, 0);

        // The local position (1, 0, 0) is kept, so under a parent at height 10 the world position
        // becomes (1, 10, 0).
        var local = host.Scene.Instantiate(template, parent.Transform, keepWorldPose: false);
        Assert.Equal(new Vector3(1, 10, 0), local.Transform.Position);
        // Here the world position stays (1, 0, 0), which means a local position of (1, -10, 0)
        // under this parent.
        var world = host.Scene.Instantiate(template, parent.Transform, keepWorldPose: true);
        Assert.Equal(new Vector3(1, 0, 0), world.Transform.Position);
        Assert.Equal(2, parent.Transform.ChildCount);
    }

    [Fact]
    public void Instantiating_a_component_returns_the_matching_copy_and_inactive_templates_stay_inactive()
    {
        using var host = TestHost.Create();
        var template = SceneObject.CreateDetached("t");
        var child = SceneObject.CreateDetached("c");
        child.Transform.SetParent(template.Transform, false);
        template.AddComponent<Wiring>();
        // The second of two components of one type, so returning the first match by type would be
        // wrong.
        var target = template.AddComponent<Wiring>();
        var childWiring = child.AddComponent<Wiring>();
        template.SetActive(false);

        // Passing a component on the root copies the whole object with its child and returns the
        // counterpart of that component.
        var copy = host.Scene.Instantiate(target);
        Assert.Same(copy.SceneObject.GetComponents<Wiring>()[1], copy);
        Assert.False(copy.SceneObject.ActiveInHierarchy);
        var copiedChild = copy.Transform.GetChild(0).SceneObject.GetComponent<Wiring>()!;
        // The child is active itself but sits under an inactive root, so its Awake waits as well.
        // Activating the root below wakes both, once each.
        Assert.Equal(0, copiedChild.AwakeCount);
        copy.SceneObject.SetActive(true);
        Assert.Equal(1, copy.AwakeCount);
        Assert.Equal(1, copiedChild.AwakeCount);

        // A component below the root copies just its own object, as the root of the copy.
        var single = host.Scene.Instantiate(childWiring);
        Assert.Equal("c", single.Name);
        Assert.Null(single.Transform.Parent);
        // The object "c" was inactive only through its parent. Copied without that parent, it is
        // active at once.
        Assert.True(single.SceneObject.ActiveInHierarchy);
    }
}
