using System.Numerics;
using Engine;
using Engine.Voxels;

namespace Benchmarks.Voxels;

/// <summary>
/// What the voxel benchmarks share: a headless host without assets, and a detached template of a solid 16 × 16 × 16
/// voxel body (eight palette colours in diagonal bands) whose voxel edge is the template's scale, in world units,
/// a debris pool, and fresh copies of the body hanging below kinematic rigid bodies as robot parts do.
/// </summary>
internal static class SolidCubeFixture
{
    public const int Size = 16;

    public static EngineHost CreateHost() => new(new HeadlessBackend(540, 960), new EngineHostOptions
    {
        Seed = 1,
        LogConsole = null,
        AssetsRoot = Path.Combine(Path.GetTempPath(), "moltgrip-bench-no-assets"),
        DataDirectory = null,
    });

    public static SceneObject CreateTemplate(float voxelEdge)
    {
        var voxels = new List<VoxVoxel>();
        for (int z = 0; z < Size; z++)
            for (int y = 0; y < Size; y++)
                for (int x = 0; x < Size; x++)
                    voxels.Add(new VoxVoxel(x, y, z, (byte)(1 + (x + y + z) % 8), default));
        var bytes = VoxWriter.Write([new VoxModel(Size, Size, Size, voxels)], VoxPalette.Default);

        var template = SceneObject.CreateDetached("Body");
        template.Transform.LocalScale = new Vector3(voxelEdge);
        var generator = template.AddComponent<VoxelGenerator>();
        SerializedField.Find(typeof(VoxelGenerator), "_voxDataJson")!.SetValue(generator, new BytesAsset(bytes));
        SerializedField.Find(typeof(VoxelGenerator), "_voxelMaterial")!.SetValue(generator, new Material());
        return template;
    }

    /// <summary>Puts a debris pool (with its material) into <paramref name="host"/>'s scene, as a level has.</summary>
    public static void AddDebrisPool(EngineHost host)
    {
        var pool = SceneObject.CreateDetached("DebrisPool");
        var poolComponent = pool.AddComponent<VoxelDebrisPool>();
        SerializedField.Find(typeof(VoxelDebrisPool), "_debrisMaterial")!.SetValue(poolComponent, new Material());
        host.Scene.Instantiate(pool);
    }

    /// <summary>
    /// Destroys the <paramref name="robots"/> of the last round, lets its debris land back in the pool, and makes
    /// <paramref name="count"/> new kinematic robots 2 units apart, each holding a copy of <paramref name="template"/>,
    /// into <paramref name="robots"/> and <paramref name="bodies"/>; the physics world sees them before returning.
    /// </summary>
    public static void ReplaceBodies(EngineHost host, SceneObject template, int count, List<SceneObject> robots, List<VoxelGenerator> bodies)
    {
        foreach (var robot in robots) host.Scene.Destroy(robot);
        robots.Clear();
        bodies.Clear();
        host.Step(0.3);
        host.Step(0.3);
        for (int i = 0; i < count; i++)
        {
            var robot = new SceneObject("Robot");
            robot.Transform.LocalPosition = new Vector3(i * 2f, 0f, 0f);
            robot.AddComponent<global::Engine.Physics.Rigidbody>().IsKinematic = true;
            var body = host.Scene.Instantiate(template, robot.Transform, keepWorldPose: false);
            robots.Add(robot);
            bodies.Add(body.GetComponent<VoxelGenerator>()!);
        }
        global::Engine.Physics.Physics.SyncTransforms();
    }
}
