/*
 * Ties the asset generator, VoxWriter and VoxReader together. Generated files are read back and
 * compared with the canvas and colour scheme they were built from, then written again to the same
 * bytes. Another test compares the generator's output with the files under assets/Vox, found by
 * walking up from the test binaries. The last checks that the writer rejects invalid models.
 */
using AssetForge.Vox;
using Engine.Voxels;

namespace Engine.Tests.Voxels;

public class VoxWriterTests
{
    /// <summary>
    /// Passes file names alone; the test looks the bytes up again by name.
    /// </summary>
    public static TheoryData<string> GeneratedFiles()
    {
        var data = new TheoryData<string>();
        foreach (var (name, _) in VoxForge.Generate()) data.Add(name);
        return data;
    }

    [Theory]
    [MemberData(nameof(GeneratedFiles))]
    public void Generated_models_read_back_as_built_and_rewrite_to_the_same_bytes(string fileName)
    {
        // File names have the form part_scheme.vox. The prefix alone could fit two parts when one
        // name extends another, so the whole name must match as well, and Single throws unless
        // exactly one part is left.
        var part = VoxForge.Parts.Single(p => fileName.StartsWith(p.Name + "_", StringComparison.Ordinal) && ColorScheme.All.Any(s => fileName == $"{p.Name}_{s.Name}.vox"));
        var scheme = ColorScheme.All.Single(s => fileName == $"{part.Name}_{s.Name}.vox");
        var canvas = part.Build();
        var bytes = VoxForge.Generate().Single(f => f.FileName == fileName).Bytes;

        var file = VoxReader.Read(bytes);

        var model = Assert.Single(file.Models);
        Assert.Equal((canvas.SizeX, canvas.SizeY, canvas.SizeZ), (model.SizeX, model.SizeY, model.SizeZ));
        Assert.Equal(canvas.Count, model.Voxels.Count);
        // Keeps the loop below from passing on an empty model.
        Assert.True(model.Voxels.Count > 0);
        foreach (var v in model.Voxels)
        {
            var role = canvas[v.X, v.Y, v.Z];
            Assert.NotNull(role);
            // The cell's role doubles as the palette index, and the scheme gives the colour for
            // that role.
            Assert.Equal((byte)role.Value, v.ColorIndex);
            Assert.Equal(scheme[role.Value], v.Color);
        }
        Assert.Equal(bytes, VoxWriter.Write(file.Models, file.Palette));
    }

    [Fact]
    public void Generation_is_byte_identical_between_runs_and_matches_the_committed_assets()
    {
        var first = VoxForge.Generate();
        var second = VoxForge.Generate();
        Assert.Equal(first.Select(f => f.FileName), second.Select(f => f.FileName));
        // Pairing by index is valid because the names were just found equal in number and order.
        for (int i = 0; i < first.Count; i++) Assert.Equal(first[i].Bytes, second[i].Bytes);

        string dir = Path.Combine(RepoRoot(), "assets", "Vox");
        // Both sides are sorted since GetFiles promises no order. Comparing the full lists also
        // catches a committed file that is no longer generated.
        Assert.Equal(first.Select(f => f.FileName).Order(StringComparer.Ordinal), Directory.GetFiles(dir, "*.vox").Select(Path.GetFileName).Order(StringComparer.Ordinal));
        foreach (var (name, bytes) in first)
        {
            Assert.True(bytes.AsSpan().SequenceEqual(File.ReadAllBytes(Path.Combine(dir, name))), $"{name} is stale: rerun AssetForge vox");
        }
    }

    [Fact]
    public void Writer_refuses_models_the_format_cannot_hold()
    {
        var palette = VoxPalette.Default;
        Assert.Throws<ArgumentException>(() => VoxWriter.Write([new VoxModel(257, 1, 1, [])], palette));
        // In a model of edge 2 the coordinates run from 0 to 1, so x = 2 lies outside. The next
        // case uses colour index 0, which is refused as well.
        Assert.Throws<ArgumentException>(() => VoxWriter.Write([new VoxModel(2, 2, 2, [new VoxVoxel(2, 0, 0, 1, default)])], palette));
        Assert.Throws<ArgumentException>(() => VoxWriter.Write([new VoxModel(2, 2, 2, [new VoxVoxel(0, 0, 0, 0, default)])], palette));
    }

    private static string RepoRoot()
    {
        // Climbs from the binaries' folder until the solution file is found; past the drive's
        // root, Parent is null and the loop ends in the exception.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir is not null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Moltgrip.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("Moltgrip.slnx not found above the test binaries.");
    }
}
