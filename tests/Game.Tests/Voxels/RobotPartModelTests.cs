/*
 * Runs each .vox file of the repository's asset folder through reading, body building, meshing and
 * box merging, and checks that the totals agree. PartFiles supplies the file names as theory data,
 * and RepoRoot locates the folder for both the data and the test.
 */
using Engine.Voxels;

namespace Game.Tests.Voxels;

/// <summary>The committed robot part models build into bodies the way a level builds them.</summary>
public class RobotPartModelTests
{
    /// <summary>
    /// Passes bare file names in ordinal order, so case names do not depend on the checkout path or
    /// culture.
    /// </summary>
    public static TheoryData<string> PartFiles()
    {
        var data = new TheoryData<string>();
        foreach (var path in Directory.GetFiles(Path.Combine(RepoRoot(), "assets", "Vox"), "*.vox").Order(StringComparer.Ordinal))
            data.Add(Path.GetFileName(path));
        return data;
    }

    [Theory]
    [MemberData(nameof(PartFiles))]
    public void Part_model_builds_into_chunks_whose_meshes_and_boxes_account_for_every_voxel(string fileName)
    {
        var model = VoxReader.Read(File.ReadAllBytes(Path.Combine(RepoRoot(), "assets", "Vox", fileName))).Models[0];
        var body = VoxelFixtures.Body(model.Voxels);
        var meshes = new ChunkMeshBuilder();
        var merger = new GreedyBoxMerger();
        var boxes = new List<VoxelBox>();

        Assert.Equal(VoxelBody.SeedCount(model.Voxels.Count, 6), body.ChunkToVoxels.Count);
        Assert.Empty(VoxelFixtures.InvariantViolations(body));
        int boxVolume = 0;
        foreach (var chunk in body.ChunkToVoxels.Values)
        {
            var mesh = meshes.Build(body.AllVoxels, chunk);
            Assert.True(mesh.VertexCount >= 24);
            // Four vertices and six indices per quad: 24 vertices make 6 quads and 36 indices.
            Assert.Equal(mesh.VertexCount / 4 * 6, mesh.IndexCount);
            merger.Merge(chunk, boxes);
            boxVolume += boxes.Sum(b => b.Volume);
        }
        // Summed over the chunks, a missed voxel lowers the volume and an overlap raises it.
        Assert.Equal(body.AllVoxels.Count, boxVolume);
    }

    private static string RepoRoot()
    {
        // Climbs from the test binaries until a folder holds the solution file.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Moltgrip.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("Moltgrip.slnx not found above the test binaries.");
    }
}
