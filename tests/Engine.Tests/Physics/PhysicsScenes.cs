using System.Numerics;
using Engine.Physics;

namespace Engine.Tests.Physics;

/// <summary>Scene builders shared by the physics tests and benchmarks.</summary>
public static class PhysicsScenes
{
    /// <summary>One frame of exactly one fixed step (the default 0.02 s).</summary>
    public const double StepSeconds = 0.02;

    public static void StepPhysics(this EngineHost host, int steps)
    {
        for (int i = 0; i < steps; i++) host.Step(StepSeconds);
    }

    public static BoxCollider StaticBox(Vector3 position, Vector3 size, Quaternion? rotation = null, int layer = 0, string name = "Box")
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.SetPositionAndRotation(position, rotation ?? Quaternion.Identity);
        var box = o.AddComponent<BoxCollider>();
        box.Size = size;
        return box;
    }

    public static Rigidbody DynamicBox(Vector3 position, Vector3 size, float mass = 1f, int layer = 0, string name = "Crate")
    {
        var box = StaticBox(position, size, null, layer, name);
        var rb = box.SceneObject.AddComponent<Rigidbody>();
        rb.Mass = mass;
        return rb;
    }

    public static BoxCollider Floor(float y = 0f, int layer = 0) => StaticBox(new Vector3(0, y - 0.5f, 0), new Vector3(100, 1, 100), layer: layer, name: "Floor");

    /// <summary>
    /// A robot-like compound: a rigid body with <paramref name="boxes"/> child boxes of 0.2 m in a 5-wide, 5-deep
    /// column, standing with its lowest boxes on y = <paramref name="groundY"/>.
    /// </summary>
    public static Rigidbody Robot(Vector3 foot, int boxes = 150, float groundY = 0f, string name = "Robot")
    {
        const float cell = 0.2f;
        var root = new SceneObject(name);
        root.Transform.Position = new Vector3(foot.X, groundY, foot.Z);
        for (int i = 0; i < boxes; i++)
        {
            int x = i % 5, z = i / 5 % 5, y = i / 25;
            var part = new SceneObject($"{name}/Voxel{i}");
            part.Transform.SetParent(root.Transform, false);
            part.Transform.LocalPosition = new Vector3((x - 2) * cell, (y + 0.5f) * cell, (z - 2) * cell);
            part.AddComponent<BoxCollider>().Size = new Vector3(cell);
        }
        var rb = root.AddComponent<Rigidbody>();
        rb.Mass = 80f;
        return rb;
    }

    /// <summary>The benchmark arena: a floor and four robots standing on it, settled for a few steps.</summary>
    public static Rigidbody[] Arena(int robots = 4, int boxesPerRobot = 150)
    {
        Floor();
        var list = new Rigidbody[robots];
        for (int i = 0; i < robots; i++) list[i] = Robot(new Vector3(i * 3f - 4.5f, 0, 0), boxesPerRobot, name: $"Robot{i}");
        return list;
    }

    /// <summary>Side of a voxel in <see cref="VoxelRobot"/>'s grid frames, world units.</summary>
    public const float VoxelCell = 0.05f;

    /// <summary>
    /// A robot as the game builds one: a kinematic rigid body whose grid frame (a child scaled to one voxel,
    /// <see cref="VoxelCell"/>) holds <paramref name="chunks"/> chunk objects of <paramref name="boxesPerChunk"/>
    /// trigger boxes each, as a voxel body does; with <paramref name="arm"/>, also an arm as the game's turning joints
    /// are: a kinematic body "Shoulder" below the body, with a grid frame and one chunk of its own.
    /// </summary>
    public static (Rigidbody Body, Transform[] Chunks, Rigidbody? Shoulder, Transform? ArmChunk) VoxelRobot(
        Vector3 position, int chunks = 20, int boxesPerChunk = 26, bool arm = true, string name = "Robot")
    {
        var robot = new SceneObject(name);
        robot.Transform.Position = position;
        var body = robot.AddComponent<Rigidbody>();
        body.IsKinematic = true;
        var frame = GridFrame(robot.Transform, Vector3.Zero);
        var list = new Transform[chunks];
        for (int c = 0; c < chunks; c++) list[c] = VoxelChunk(frame, $"Chunk{c}", c, boxesPerChunk);
        if (!arm) return (body, list, null, null);

        var shoulder = new SceneObject("Shoulder");
        shoulder.Transform.SetParent(robot.Transform, false);
        shoulder.Transform.LocalPosition = new Vector3(0.6f, 0.4f, 0f);
        var joint = shoulder.AddComponent<Rigidbody>();
        joint.IsKinematic = true;
        var upper = VoxelChunk(GridFrame(shoulder.Transform, new Vector3(-0.05f, -0.5f, -0.05f)), "Upper", 0, boxesPerChunk);
        return (body, list, joint, upper);
    }

    private static Transform GridFrame(Transform parent, Vector3 localPosition)
    {
        var frame = new SceneObject("Grid");
        frame.Transform.SetParent(parent, false);
        frame.Transform.LocalPosition = localPosition;
        frame.Transform.LocalScale = new Vector3(VoxelCell);
        return frame.Transform;
    }

    private static Transform VoxelChunk(Transform frame, string name, int c, int boxes)
    {
        var chunk = new SceneObject(name);
        chunk.Transform.SetParent(frame, false);
        for (int b = 0; b < boxes; b++) PlaceVoxelBox(chunk.AddComponent<BoxCollider>(), c, b, 0);
        return chunk.Transform;
    }

    /// <summary>
    /// Makes <paramref name="box"/> trigger box <paramref name="b"/> of chunk <paramref name="c"/>, in grid units: 1 × 1
    /// × 5 voxels, side by side in the chunk's own block of the grid. <paramref name="variant"/> 1 shifts it half a voxel
    /// along x, so that it lies in no box of variant 0 (nor the other way round).
    /// </summary>
    public static void PlaceVoxelBox(BoxCollider box, int c, int b, int variant)
    {
        box.IsTrigger = true;
        int x = c % 4 * 4 + b % 4, y = c / 4 * 3 + b / 4 % 3, z = b / 12 * 5;
        box.Center = new Vector3(x + 0.5f + variant * 0.5f, y + 0.5f, z + 2.5f);
        box.Size = new Vector3(1f, 1f, 5f);
    }
}
