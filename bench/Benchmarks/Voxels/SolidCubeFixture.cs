using System.Numerics;
using Engine;
using Engine.Voxels;

namespace Benchmarks.Voxels;

/// <summary>
/// What the voxel benchmarks share: a headless host without assets, and a detached template of a solid 16 × 16 × 16
/// voxel body (eight palette colours in diagonal bands) whose voxel edge is the template's scale, in world units.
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
}
