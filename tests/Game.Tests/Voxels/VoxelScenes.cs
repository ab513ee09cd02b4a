using System.Numerics;
using Engine;
using Engine.Voxels;

namespace Game.Tests.Voxels;

/// <summary>Voxel bodies and debris pools set up in the current host's scene, as scene documents would make them.</summary>
public static class VoxelScenes
{
    public static readonly Material VoxelMaterial = new() { Color = new Color(0.25f, 0.5f, 0.75f, 1f) };

    /// <summary>A body woken from a template whose fields were set first; <paramref name="configure"/> edits the template.</summary>
    public static VoxelGenerator SpawnBody(IReadOnlyList<VoxVoxel> voxels, Action<SceneObject, VoxelGenerator>? configure = null,
        Transform? parent = null, string name = "Head")
    {
        var template = SceneObject.CreateDetached(name);
        var generator = template.AddComponent<VoxelGenerator>();
        SetField(generator, "_voxDataJson", new BytesAsset(VoxWriter.Write([new VoxModel(256, 256, 256, voxels)], VoxPalette.Default)));
        SetField(generator, "_voxelMaterial", VoxelMaterial);
        configure?.Invoke(template, generator);
        return Scene.Current!.Instantiate(template, parent).GetComponent<VoxelGenerator>()!;
    }

    public static VoxelDebrisPool SpawnPool(int size = 100)
    {
        var template = SceneObject.CreateDetached("DebrisPool");
        var pool = template.AddComponent<VoxelDebrisPool>();
        SetField(pool, "_debrisMaterial", new Material());
        SetField(pool, "_poolSize", size);
        return Scene.Current!.Instantiate(template).GetComponent<VoxelDebrisPool>()!;
    }

    public static void SetField(Component component, string field, object? value) =>
        SerializedField.Find(component.GetType(), field)!.SetValue(component, value);

    /// <summary>The debris cubes of a pool that are in flight.</summary>
    public static List<VoxelDebris> InFlight(VoxelDebrisPool pool) =>
        pool.Transform.Children.Select(c => c.SceneObject).Where(o => o.ActiveSelf).Select(o => o.GetComponent<VoxelDebris>()!).ToList();

    /// <summary>The world point of a grid point of the body.</summary>
    public static Vector3 World(VoxelGenerator body, Vector3 grid) => body.Transform.TransformPoint(grid);
}
