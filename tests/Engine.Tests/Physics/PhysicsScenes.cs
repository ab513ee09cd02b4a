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
}
