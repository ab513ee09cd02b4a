/*
 * Checks how a voxel body turns VOX bytes into chunk objects with meshes, hit points and bounds,
 * and how it behaves when the bytes are missing or broken. Most tests build bytes with File or
 * BlockFile and pass them to Spawn, which wakes a configured body in the current scene, so a host
 * must exist first. The chunks are ready as soon as Spawn returns, without a frame step. Tests
 * that change voxels go through the body's data and then ask for the chunk to be regenerated.
 */
using System.Numerics;
using Engine;
using Engine.Voxels;
using static Game.Tests.Voxels.VoxelFixtures;

namespace Game.Tests.Voxels;

public class VoxelGeneratorTests
{
    /// <summary>
    /// One instance serves all tests, so a chunk's material can be checked by reference.
    /// </summary>
    private static readonly Material VoxelMaterial = new();

    /// <summary>Instantiates a body as a scene document would: fields set on a template, then woken in the scene.</summary>
    private static VoxelGenerator Spawn(byte[]? vox, Action<SceneObject, VoxelGenerator>? configure = null, Transform? parent = null)
    {
        // The template stays outside the scene while its fields are set, because the body builds
        // from them when the instance wakes. Its name matters too: logged errors start with it.
        var template = SceneObject.CreateDetached("Head");
        var generator = template.AddComponent<VoxelGenerator>();
        Set(generator, "_voxDataJson", vox is null ? null : new BytesAsset(vox));
        Set(generator, "_voxelMaterial", VoxelMaterial);
        // Runs after the default fields are set, so a test can override them, and before the
        // instance exists, so the build sees the changes.
        configure?.Invoke(template, generator);
        var instance = Scene.Current!.Instantiate(template, parent);
        return instance.GetComponent<VoxelGenerator>()!;
    }

    /// <summary>
    /// Fields are found by name at run time, so renaming one in VoxelGenerator breaks these tests
    /// without a compile error.
    /// </summary>
    private static void Set(VoxelGenerator generator, string field, object? value) =>
        SerializedField.Find(typeof(VoxelGenerator), field)!.SetValue(generator, value);

    /// <summary>
    /// Called with no arguments it still writes one model, only without voxels, which differs from
    /// a file holding no model at all. The name hides System.IO.File inside this class, so that
    /// type must be written in full here.
    /// </summary>
    private static byte[] File(params VoxVoxel[] voxels) =>
        VoxWriter.Write([new VoxModel(16, 16, 16, voxels)], VoxPalette.Default);

    [Fact]
    public void One_voxel_body_has_one_chunk_object_with_a_closed_cube_and_two_hit_points()
    {
        using var host = TestHost.Create();
        var body = Spawn(File(Voxel(2, 3, 4)));

        var chunk = Assert.Single(body.ChunkVoxelObjects);
        Assert.Equal("Chunk 0", chunk.Name);
        Assert.Same(body.Transform, chunk.Transform.Parent);
        Assert.Equal(Vector3.Zero, chunk.Transform.LocalPosition);
        Assert.Equal(Quaternion.Identity, chunk.Transform.LocalRotation);
        Assert.Equal(Vector3.One, chunk.Transform.LocalScale);
        var mesh = chunk.GetComponent<MeshFilter>()!.SharedMesh!;
        // Six faces of four corners give 24 vertices, and two triangles a face give 36 indices.
        Assert.Equal(24, mesh.VertexCount);
        Assert.Equal(36, mesh.IndexCount);
        Assert.Same(VoxelMaterial, chunk.GetComponent<MeshRenderer>()!.SharedMaterial);
        // One voxel plus one chunk.
        Assert.Equal(2f, body.MaxHP);
        Assert.Equal(2f, body.CurrentHP);
        Assert.Same(chunk, body.ChunkObjects[0]);
    }

    [Fact]
    public void Hit_points_are_voxels_plus_chunks_and_chunks_hang_below_the_voxel_parent()
    {
        using var host = TestHost.Create();
        var root = new SceneObject("Robot");
        var frame = new SceneObject("Grid");
        frame.Transform.SetParent(root.Transform, false);
        frame.Transform.LocalScale = new Vector3(0.05f);
        // The body and the grid are siblings under the root, so chunks found below the grid prove
        // that the field, not the body's own transform, chose the parent.
        var body = Spawn(BlockFile(9, 9, 4), (_, g) => Set(g, "_voxelParent", frame.Transform), root.Transform);

        Assert.Equal(2, body.ChunkVoxelObjects.Count); // 324 voxels at 216 a chunk: 1.5 rounds to 2
        Assert.Equal(324f + 2f, body.MaxHP);
        Assert.Equal(body.MaxHP, body.CurrentHP);
        Assert.All(body.ChunkVoxelObjects, c => Assert.Same(frame.Transform, c.Transform.Parent));
        Assert.Equal(new[] { "Chunk 0", "Chunk 1" }, body.ChunkVoxelObjects.Select(c => c.Name));
    }

    [Fact]
    public void World_bounds_run_through_voxel_centres_in_the_grid_frame_and_vanish_with_the_voxels()
    {
        using var host = TestHost.Create();
        var body = Spawn(BlockFile(3, 2, 1), (o, _) => { o.Transform.LocalPosition = new Vector3(10, 0, 0); o.Transform.LocalScale = new Vector3(2f); });

        var bounds = body.GetWorldBounds()!.Value;
        // Voxel centres run from 0.5 to 2.5 along x; scaled by 2 and moved by 10 they span 11 to
        // 15. The single layer in z has its centre at 0.5, so both ends of z are 1.
        Assert.Equal(new Vector3(10 + 1f, 1f, 1f), bounds.Min);
        Assert.Equal(new Vector3(10 + 5f, 3f, 1f), bounds.Max);

        // The keys are copied first because RemoveVoxel shrinks the collection being walked.
        foreach (var cell in body.Body.AllVoxels.Keys.ToList()) body.Body.RemoveVoxel(cell, out _);
        Assert.Null(body.GetWorldBounds());
    }

    [Fact]
    public void Single_voxel_bounds_have_zero_size()
    {
        using var host = TestHost.Create();
        var body = Spawn(File(Voxel(1, 1, 1)));

        var bounds = body.GetWorldBounds()!.Value;
        Assert.Equal(new Vector3(1.5f), bounds.Center);
        // Bounds join voxel centres, not outer faces, so a lone voxel gives a point at 1.5 on each
        // axis. That differs from the null returned when no voxels are left.
        Assert.Equal(Vector3.Zero, bounds.Size);
    }

    [Fact]
    public void Regenerating_a_chunk_rebuilds_its_mesh_and_an_emptied_chunk_is_switched_off_but_kept()
    {
        using var host = TestHost.Create();
        var body = Spawn(BlockFile(2, 1, 1));
        var chunk = body.ChunkObjects[0];
        var mesh = chunk.GetComponent<MeshFilter>()!.SharedMesh!;
        // Two touching voxels show ten faces, 10 * 4 = 40 vertices. The two faces between them are
        // left out, and neighbouring faces in one plane are not merged, which would give 24.
        Assert.Equal(40, mesh.VertexCount);

        body.Body.RemoveVoxel(new VoxelCoord(1, 0, 0), out _);
        body.RegenerateChunk(0);
        // The removal exposes the face that was hidden, so the remaining voxel is a closed cube
        // again.
        Assert.Equal(24, chunk.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
        Assert.True(chunk.ActiveSelf);

        body.Body.RemoveVoxel(new VoxelCoord(0, 0, 0), out _);
        body.RegenerateChunk(0);
        // No chunk has this number, and the call must pass without throwing.
        body.RegenerateChunk(99);
        Assert.False(chunk.ActiveSelf);
        // An emptied chunk keeps its last mesh; only its active state hides it. The object also
        // stays in both collections, so chunk numbers go on pointing at the same objects.
        Assert.Equal(24, chunk.GetComponent<MeshFilter>()!.SharedMesh!.VertexCount);
        Assert.Same(chunk, Assert.Single(body.ChunkVoxelObjects));
        Assert.Same(chunk, body.ChunkObjects[0]);
    }

    [Fact]
    public void Break_switches_every_chunk_off_and_Reset_back_on()
    {
        using var host = TestHost.Create();
        var body = Spawn(BlockFile(12, 12, 6));
        // With a single chunk the checks below could not tell "every chunk" from "the first
        // chunk". The block has 12 * 12 * 6 = 864 voxels.
        Assert.True(body.ChunkVoxelObjects.Count > 1);

        body.Break();
        Assert.All(body.ChunkVoxelObjects, c => Assert.False(c.ActiveSelf));
        body.Reset();
        Assert.All(body.ChunkVoxelObjects, c => Assert.True(c.ActiveSelf));
    }

    [Fact]
    public void Chunks_go_on_the_robot_layer_when_walls_and_voxels_are_ignored()
    {
        using var host = TestHost.Create();
        // The layer name is defined before the body spawns, since chunks are created during the
        // spawn.
        Layers.Define(9, "Robot");
        var body = Spawn(BlockFile(4, 4, 4), (_, g) => g.ignoreWallAndVoxel = true);

        Assert.All(body.ChunkVoxelObjects, c => Assert.Equal(9, c.Layer));
    }

    /// <summary>
    /// Each row stops the load at a different stage: no asset, bytes that fail to parse, and a
    /// well-formed file without models. The first value only labels the row; the last is text the
    /// error must contain.
    /// </summary>
    public static TheoryData<string, byte[]?, string> BrokenModels() => new()
    {
        { "no bytes", null, "has no VOX data" },
        { "not a VOX file", [1, 2, 3, 4, 5, 6, 7, 8, 9], "VOX header at byte 0" },
        { "no model", VoxWriter.Write([], VoxPalette.Default), "holds no model" },
    };

    [Theory]
    [MemberData(nameof(BrokenModels))]
    public void A_body_whose_model_cannot_be_read_logs_the_error_and_stays_empty(string _, byte[]? bytes, string message)
    {
        using var host = TestHost.Create();
        var log = host.CaptureLog();

        var body = Spawn(bytes);

        var error = Assert.Single(log, l => l.Type == LogType.Error);
        Assert.Contains(message, error.Text);
        Assert.StartsWith("Head", error.Text);
        Assert.Empty(body.ChunkVoxelObjects);
        Assert.Equal(0f, body.MaxHP);
        Assert.Null(body.GetWorldBounds());
        // With no chunks built, both calls must still return without throwing.
        body.RegenerateChunk(0);
        body.Break();
    }

    [Fact]
    public void A_VOX_file_that_cannot_be_read_is_named_in_the_error()
    {
        var assets = Directory.CreateTempSubdirectory("moltgrip-vox-assets-");
        try
        {
            Directory.CreateDirectory(Path.Combine(assets.FullName, "Vox"));
            // Cut short after its header, as a copy that stopped half-way leaves it.
            System.IO.File.WriteAllBytes(Path.Combine(assets.FullName, "Vox", "head_cut.vox"), File(Voxel(1, 1, 1))[..20]);
            // The host is declared inside the try block, so it is disposed before the finally
            // block deletes the folder it reads from.
            using var host = new EngineHost(new HeadlessBackend(540, 960), new EngineHostOptions { LogConsole = null, AssetsRoot = assets.FullName });
            var log = host.CaptureLog();
            var template = SceneObject.CreateDetached("Head");
            var generator = template.AddComponent<VoxelGenerator>();
            // Spawn is not used here because it wraps bare bytes; an asset loaded through the host
            // carries the path that the error has to name.
            Set(generator, "_voxDataJson", host.Resources.Load<BytesAsset>("Vox/head_cut"));
            Set(generator, "_voxelMaterial", VoxelMaterial);

            var body = Scene.Current!.Instantiate(template).GetComponent<VoxelGenerator>()!;

            var error = Assert.Single(log, l => l.Type == LogType.Error);
            Assert.StartsWith("Head: VOX file 'bytes:Vox/head_cut': VOX ", error.Text);
            Assert.Empty(body.ChunkVoxelObjects);
        }
        finally
        {
            assets.Delete(recursive: true);
        }
    }

    [Fact]
    public void An_empty_model_makes_no_chunks_and_no_hit_points()
    {
        using var host = TestHost.Create();
        var body = Spawn(File());

        // A model without voxels gets no chunk, so the sum of voxels and chunks is zero as well.
        Assert.Empty(body.ChunkVoxelObjects);
        Assert.Equal(0f, body.MaxHP);
        Assert.Equal(0f, body.CurrentHP);
    }

    [Fact]
    public void The_same_model_and_seed_build_the_same_chunks_and_meshes()
    {
        using var host = TestHost.Create();
        var bytes = BlockFile(16, 16, 16);
        var a = Spawn(bytes);
        var b = Spawn(bytes);

        // Neither body sets a seed, so both use the same default. The voxel-to-chunk maps are
        // compared first, then each pair of meshes in order, so a change in vertex or index order
        // fails too.
        Assert.Equal(a.Body.VoxelToChunk, b.Body.VoxelToChunk);
        Assert.Equal(a.ChunkVoxelObjects.Count, b.ChunkVoxelObjects.Count);
        for (int i = 0; i < a.ChunkVoxelObjects.Count; i++)
        {
            var ma = a.ChunkVoxelObjects[i].GetComponent<MeshFilter>()!.SharedMesh!;
            var mb = b.ChunkVoxelObjects[i].GetComponent<MeshFilter>()!.SharedMesh!;
            Assert.Equal(ma.Positions.ToArray(), mb.Positions.ToArray());
            Assert.Equal(ma.Indices.ToArray(), mb.Indices.ToArray());
        }
    }
}
