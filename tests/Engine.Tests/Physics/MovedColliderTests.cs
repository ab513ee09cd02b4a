using System.Numerics;
using Engine.Physics;
using Phys = Engine.Physics.Physics;

namespace Engine.Tests.Physics;

/// <summary>
/// What moves below a rigid body between two syncs (a chunk, a frame, an arm's joint, boxes added, edited, switched)
/// must be where its transform says after the next sync, and only the colliders it carries are worked out again: a
/// robot's arm turning every frame must not re-place the hundreds of boxes of its body.
/// </summary>
public class MovedColliderTests
{
    private const int Chunks = 6;
    private const int BoxesPerChunk = 4;

    /// <summary>Each collider's shape against the pose, scale and size its transform and component give now.</summary>
    private static void AssertWhereTheTransformSays(EngineHost host)
    {
        var colliders = LiveColliders(host).ToList();
        Assert.NotEmpty(colliders);
        foreach (var c in colliders)
        {
            var t = c.Transform;
            Assert.Same(NearestEnabledBody(t), c.AttachedRigidbody);
            var expected = c.GetWorldShape(t.Position, t.Rotation, t.LossyScale, out var center, out var rotation);
            var shape = c.Shape!;
            shape.GetWorldPose(out var position, out var orientation);
            string name = $"{t.SceneObject.Name} box {Array.IndexOf(t.SceneObject.GetComponents<Collider>(), c)}";
            Assert.True(Vector3.Distance(center, position.ToV()) < 1e-4f, $"{name} is at {position.ToV()}, its transform says {center}");
            Assert.True(MathF.Abs(Quaternion.Dot(rotation, orientation.ToQ())) > 1f - 1e-5f, $"{name} is turned {orientation.ToQ()}, its transform says {rotation}");
            Assert.True(Vector3.Distance(expected.HalfExtents, shape.Geometry.HalfExtents) < 1e-5f, $"{name} has half extents {shape.Geometry.HalfExtents}, not {expected.HalfExtents}");
            Assert.Equal(c.IsTrigger, shape.IsTrigger);
        }
    }

    private static Rigidbody? NearestEnabledBody(Transform t)
    {
        for (; t != null; t = t.Parent!)
        {
            if (t.SceneObject.GetComponent<Rigidbody>() is { Enabled: true } rb) return rb;
        }
        return null;
    }

    private static IEnumerable<Collider> LiveColliders(EngineHost host) =>
        host.Scene.Roots.SelectMany(r => r.GetComponentsInChildren<Collider>()).Where(c => c.Enabled);

    private static int StaticColliders(EngineHost host) => LiveColliders(host).Count(c => c.AttachedRigidbody == null);

    public static TheoryData<string, int> Changes => new()
    {
        // What the change is, and how many colliders the next sync must work out again (the scene has no static ones).
        { "nothing", 0 },
        { "one chunk moved", BoxesPerChunk },
        { "one chunk turned and scaled", BoxesPerChunk },
        { "a chunk's child moved", 1 },
        { "the grid frame moved", Chunks * BoxesPerChunk + 1 },
        { "the arm's joint turned", 0 },
        { "the arm's chunk moved", BoxesPerChunk },
        { "a box re-placed", 1 },
        { "a box added", 1 },
        { "a box switched off", 0 },
        { "a box made solid", 1 },
        { "the arm's joint switched off", BoxesPerChunk }, // the arm's boxes go to the body
        { "a chunk moved under another", Chunks * BoxesPerChunk + 1 }, // something left a subtree: the body is checked whole
        { "a chunk taken off to the root", Chunks * BoxesPerChunk + 1 }, // ... and its boxes become static
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_below_a_body_is_placed_by_the_next_sync_and_nothing_else_is_worked_out_again(string change, int resolved)
    {
        using var host = TestHost.Create();
        var world = host.GetOrAddSystem<PhysicsWorld>();
        var (body, chunks, shoulder, armChunk) = PhysicsScenes.VoxelRobot(new Vector3(0, 2, 0), Chunks, BoxesPerChunk);
        body.Transform.Rotation = MathX.Euler(0, 30, 0);
        var wrist = new SceneObject("Wrist");
        wrist.Transform.SetParent(chunks[2], false);
        wrist.Transform.LocalPosition = new Vector3(1, 1, 0);
        wrist.AddComponent<BoxCollider>().IsTrigger = true;
        host.StepPhysics(2);
        // Moved once already: a second move of the same transform must be seen as well.
        chunks[1].LocalPosition = new Vector3(0.5f, 0, 0);
        shoulder!.Transform.LocalRotation = MathX.Euler(20, 0, 0);
        host.StepPhysics(1);
        AssertWhereTheTransformSays(host);

        long before = world.Profile.CollidersResolved;
        var box = chunks[3].SceneObject.GetComponent<BoxCollider>()!;
        switch (change)
        {
            case "nothing": break;
            case "one chunk moved": chunks[1].LocalPosition = new Vector3(0.5f, 2, -1); break;
            case "one chunk turned and scaled":
                chunks[4].LocalRotation = MathX.Euler(0, 90, 0);
                chunks[4].LocalScale = new Vector3(1, 2, 1);
                break;
            case "a chunk's child moved": wrist.Transform.LocalPosition = new Vector3(3, 0, 1); break;
            case "the grid frame moved": chunks[0].Parent!.LocalPosition = new Vector3(0, 0.3f, 0); break;
            case "the arm's joint turned": shoulder.Transform.LocalRotation = MathX.Euler(-70, 10, 0); break;
            case "the arm's chunk moved": armChunk!.LocalPosition = new Vector3(0, -4, 0); break;
            case "a box re-placed": box.Center = new Vector3(9, 9, 9); break;
            case "a box added": chunks[3].SceneObject.AddComponent<BoxCollider>().IsTrigger = true; break;
            case "a box switched off": box.Enabled = false; break;
            case "a box made solid": box.IsTrigger = false; break;
            case "the arm's joint switched off": shoulder.Enabled = false; break;
            case "a chunk moved under another": chunks[5].SetParent(chunks[0], keepWorldPose: false); break;
            case "a chunk taken off to the root": chunks[5].SetParent(null, keepWorldPose: true); break;
            default: throw new ArgumentException(change);
        }
        Phys.SyncTransforms();
        Assert.Equal(resolved, world.Profile.CollidersResolved - before);
        AssertWhereTheTransformSays(host);

        // Then the body itself and the arm move on, as in a fight: the shapes follow them without being worked out
        // again (static colliders are looked at in every sync).
        int statics = StaticColliders(host);
        before = world.Profile.CollidersResolved;
        body.Transform.Position = new Vector3(1, 2, 0.5f);
        if (shoulder.Enabled) shoulder.Transform.LocalRotation = MathX.Euler(45, 0, 0);
        host.StepPhysics(1);
        Assert.Equal(statics, world.Profile.CollidersResolved - before);
        AssertWhereTheTransformSays(host);
    }

    [Fact]
    public void A_joint_switched_off_and_on_again_between_moves_keeps_its_boxes_where_their_transforms_say()
    {
        using var host = TestHost.Create();
        var (body, _, shoulder, armChunk) = PhysicsScenes.VoxelRobot(new Vector3(0, 2, 0), 2, 3);
        host.StepPhysics(1);
        for (int i = 0; i < 4; i++)
        {
            // While the joint is off its boxes are the body's, and the walks from the body reach them; while it is on
            // they are its own, and the body's walks stop at it.
            shoulder!.Enabled = i % 2 == 1;
            shoulder.Transform.LocalRotation = MathX.Euler(10 * i, 0, 0);
            armChunk!.LocalPosition = new Vector3(i, 0, 0);
            host.StepPhysics(1);
            Assert.Same(i % 2 == 1 ? shoulder : body, armChunk.SceneObject.GetComponent<BoxCollider>()!.AttachedRigidbody);
            AssertWhereTheTransformSays(host);
            armChunk.LocalPosition = new Vector3(i, 1, 0);
            host.StepPhysics(1);
            AssertWhereTheTransformSays(host);
        }
    }
}
