/*
 * Feeds VoxReader files assembled by VoxBytes and checks models, palettes, skipped chunks and
 * errors. Valid files are compared field by field with what went in. Broken ones must raise
 * VoxFormatException with the chunk name and byte offset listed in MalformedFiles. The last test
 * damages a generated model, first by cutting it at each length and then by random byte changes,
 * to show that no other exception escapes.
 */
using Engine.Voxels;
using static Engine.Tests.Voxels.VoxBytes;

namespace Engine.Tests.Voxels;

public class VoxReaderTests
{
    [Fact]
    public void Reads_models_in_file_order_with_voxels_in_file_order_and_repeats_kept()
    {
        // The first model sets cell (2, 1, 3) twice with different colours, so merging or sorting
        // voxels would show up below.
        var bytes = File(
            Size(3, 2, 4), Xyzi((2, 1, 3, 5), (0, 0, 0, 1), (2, 1, 3, 7)),
            Size(1, 1, 1), Xyzi((0, 0, 0, 9)));

        var file = VoxReader.Read(bytes);

        Assert.Equal(150, file.Version);
        Assert.Equal(2, file.Models.Count);
        var first = file.Models[0];
        Assert.Equal((3, 2, 4), (first.SizeX, first.SizeY, first.SizeZ));
        Assert.Equal(
            new[] { (2, 1, 3, 5), (0, 0, 0, 1), (2, 1, 3, 7) },
            first.Voxels.Select(v => (v.X, v.Y, v.Z, (int)v.ColorIndex)));
        Assert.Equal(9, file.Models[1].Voxels.Single().ColorIndex);
    }

    [Fact]
    public void Palette_index_i_takes_entry_i_minus_1_of_the_rgba_chunk()
    {
        // Each entry's red and green depend on its position, so an off-by-one lookup gives a
        // different colour. Entry 0 also has its own alpha.
        var bytes = File(
            Size(2, 1, 1), Xyzi((0, 0, 0, 1), (1, 0, 0, 255)),
            Rgba(i => ((byte)i, (byte)(255 - i), 7, (byte)(i == 0 ? 200 : 255))));

        var file = VoxReader.Read(bytes);

        Assert.True(file.HasPaletteChunk);
        // Colour index 1 reads entry 0, and index 255 reads entry 254, which is (254, 1, 7, 255).
        Assert.Equal(new VoxColor(0, 255, 7, 200), file.Models[0].Voxels[0].Color);
        Assert.Equal(new VoxColor(254, 1, 7, 255), file.Models[0].Voxels[1].Color);
        // Slot 0 of the palette stays at the default value, since the chunk's entries begin at
        // index 1.
        Assert.Equal(default, file.Palette[0]);
    }

    [Fact]
    public void Without_a_palette_chunk_the_default_palette_colours_the_voxels()
    {
        // The indices sample both ends of the default palette: 1 and 2 in the colour cube, 216 at
        // the start of the red ramp and 255 at the end of the grey one.
        var file = VoxReader.Read(File(Size(4, 1, 1), Xyzi((0, 0, 0, 1), (1, 0, 0, 2), (2, 0, 0, 216), (3, 0, 0, 255))));

        Assert.False(file.HasPaletteChunk);
        Assert.Same(VoxPalette.Default, file.Palette);
        Assert.Equal(
            new[] { new VoxColor(255, 255, 255, 255), new VoxColor(255, 255, 204, 255), new VoxColor(238, 0, 0, 255), new VoxColor(17, 17, 17, 255) },
            file.Models[0].Voxels.Select(v => v.Color));
    }

    [Fact]
    public void Default_palette_is_the_colour_cube_without_black_followed_by_four_ramps()
    {
        var p = VoxPalette.Default;
        Assert.Equal(default, p[0]);
        byte[] levels = [0xFF, 0xCC, 0x99, 0x66, 0x33, 0x00];
        // Red changes slowest, blue fastest through the cube at indices 1-215.
        Assert.Equal(new VoxColor(0xFF, 0xCC, 0xFF, 0xFF), p[7]);
        // The position in the cube is the index minus 1, made of 36 * red + 6 * green + blue
        // steps. Index 37 is position 36, one red step; index 215 is position 214 = 5 * 36 + 5 * 6
        // + 4, so blue is at 0x33.
        Assert.Equal(new VoxColor(0xCC, 0xFF, 0xFF, 0xFF), p[37]);
        Assert.Equal(new VoxColor(0x00, 0x00, 0x33, 0xFF), p[215]);
        var cube = Enumerable.Range(1, 215).Select(i => p[i]).ToList();
        Assert.All(cube, c => Assert.True(levels.Contains(c.R) && levels.Contains(c.G) && levels.Contains(c.B)));
        // Six levels per channel give 216 colours; without black 215 remain, and none may repeat.
        Assert.Equal(215, cube.Distinct().Count());
        // The multiples of 0x11 that are not cube levels, brightest first.
        byte[] ramp = [0xEE, 0xDD, 0xBB, 0xAA, 0x88, 0x77, 0x55, 0x44, 0x22, 0x11];
        // Ten steps per ramp fill 216-225 with red, 226-235 with green, 236-245 with blue and
        // 246-255 with grey.
        for (int k = 0; k < 10; k++)
        {
            Assert.Equal(new VoxColor(ramp[k], 0, 0, 0xFF), p[216 + k]);
            Assert.Equal(new VoxColor(0, ramp[k], 0, 0xFF), p[226 + k]);
            Assert.Equal(new VoxColor(0, 0, ramp[k], 0xFF), p[236 + k]);
            Assert.Equal(new VoxColor(ramp[k], ramp[k], ramp[k], 0xFF), p[246 + k]);
        }
        Assert.All(Enumerable.Range(1, 255), i => Assert.Equal(0xFF, p[i].A));
    }

    [Fact]
    public void Scene_graph_material_and_other_chunks_are_skipped_by_their_sizes()
    {
        // PACK must agree with the number of models, here 2. NOTE is given three child bytes that
        // form no valid chunk, so the reader has to step over them by size instead of parsing
        // them.
        var bytes = File(
            Chunk("PACK", Ints(2)),
            Size(2, 2, 2), Xyzi((1, 1, 1, 3)),
            Chunk("nTRN", Ints(0, 0, 1, -1, -1, 1, 0)),
            Chunk("nGRP", Ints(1, 0, 1, 2)),
            Chunk("nSHP", Ints(2, 0, 1, 0, 0)),
            Size(1, 1, 1),
            Xyzi((0, 0, 0, 4)),
            Chunk("LAYR", Ints(0, 0, -1)),
            Chunk("MATL", Concat(Ints(3, 1, 5), "_type"u8.ToArray(), Ints(5), "_diff"u8.ToArray())),
            Chunk("rOBJ", Ints(0)),
            Chunk("rCAM", Ints(0, 0)),
            Chunk("NOTE", Ints(1, 3), [1, 2, 3]),
            Chunk("IMAP", new byte[256]),
            Chunk("zzzz", [9, 9], Chunk("XYZI", Ints(99))), // unknown chunk whose children must not be read as models
            Rgba(i => (1, 2, 3, 255)));

        var file = VoxReader.Read(bytes);

        Assert.Equal(2, file.Models.Count);
        Assert.Equal((1, 1, 1, 3), file.Models[0].Voxels.Select(v => (v.X, v.Y, v.Z, (int)v.ColorIndex)).Single());
        Assert.Equal(4, file.Models[1].Voxels.Single().ColorIndex);
        Assert.True(file.HasPaletteChunk);
    }

    /// <summary>
    /// Each row holds a label, the input, and the chunk name and offset the error must carry.
    /// "header" means the file header. "chunk" is expected when fewer than four bytes are left for
    /// an id; with a complete id, as in the cut RGBA header, that id is expected instead.
    /// </summary>
    public static TheoryData<string, byte[], string, long> MalformedFiles()
    {
        // SIZE takes 24 bytes and XYZI with one voxel 20, 44 together. An XYZI after a SIZE at 20
        // therefore starts at 44, and a chunk after this model at 20 + 44 = 64. Faults in voxel
        // data are reported at the start of their chunk, not at the voxel.
        var model = Concat(Size(2, 2, 2), Xyzi((0, 0, 0, 1)));
        var validMain = Chunk("MAIN", [], model);
        // Offsets: header 0-7, MAIN at 8, first child at 20.
        return new TheoryData<string, byte[], string, long>
        {
            { "empty input", [], "header", 0 },
            { "short header", "VOX "u8.ToArray(), "header", 0 },
            { "wrong magic", FileWithHeader("VOZ ", 150, validMain), "header", 0 },
            { "unsupported version", FileWithHeader("VOX ", 7, validMain), "header", 4 },
            { "no MAIN chunk header", FileWithHeader("VOX ", 150, [1, 2, 3]), "chunk", 8 },
            { "first chunk not MAIN", FileWithHeader("VOX ", 150, Chunk("SIZE", Ints(1, 1, 1))), "SIZE", 8 },
            { "MAIN children past the file", FileWithHeader("VOX ", 150, Chunk("MAIN", [], model, childrenSize: model.Length + 1)), "MAIN", 8 },
            { "MAIN with huge children size", FileWithHeader("VOX ", 150, Chunk("MAIN", [], model, childrenSize: int.MaxValue)), "MAIN", 8 },
            { "negative content size", FileWithHeader("VOX ", 150, Chunk("MAIN", [], model, contentSize: -4)), "MAIN", 8 },
            { "truncated chunk inside MAIN", File(model, "XYZ"u8.ToArray()), "chunk", 20 + model.Length },
            { "truncated header of a named chunk", File(model, "RGBA\x01\x04"u8.ToArray()), "RGBA", 20 + model.Length },
            { "truncated file", Concat(File(model, Rgba(_ => (9, 9, 9, 255)))[..^100]), "MAIN", 8 },
            { "child content past its parent", File(Chunk("SIZE", Ints(1, 1, 1), contentSize: 400)), "SIZE", 20 },
            { "child's children past its parent", File(Chunk("nTRN", Ints(0), childrenSize: 50)), "nTRN", 20 },
            { "SIZE with no XYZI", File(Size(2, 2, 2)), "SIZE", 20 },
            { "SIZE followed by SIZE", File(Size(2, 2, 2), Size(1, 1, 1), Xyzi((0, 0, 0, 1))), "SIZE", 20 },
            { "XYZI without SIZE", File(Xyzi((0, 0, 0, 1))), "XYZI", 20 },
            { "SIZE content too short", File(Chunk("SIZE", Ints(1, 1)), Xyzi()), "SIZE", 20 },
            { "model edge 0", File(Size(0, 2, 2), Xyzi()), "SIZE", 20 },
            { "model edge beyond 256", File(Size(2, 257, 2), Xyzi()), "SIZE", 20 },
            { "palette index 0", File(Size(2, 2, 2), Xyzi((0, 0, 0, 1), (1, 1, 1, 0))), "XYZI", 44 },
            { "voxel outside the model", File(Size(2, 2, 2), Xyzi((2, 0, 0, 1))), "XYZI", 44 },
            { "huge declared voxel count", File(Size(2, 2, 2), Chunk("XYZI", Concat(Ints(int.MaxValue), [0, 0, 0, 1]))), "XYZI", 44 },
            { "negative voxel count", File(Size(2, 2, 2), Chunk("XYZI", Ints(-1))), "XYZI", 44 },
            { "voxel count past the chunk", File(Size(2, 2, 2), Chunk("XYZI", Concat(Ints(2), [0, 0, 0, 1]))), "XYZI", 44 },
            { "short palette", File(model, Chunk("RGBA", new byte[1020])), "RGBA", 20 + model.Length },
            { "two palettes", File(model, Rgba(_ => (0, 0, 0, 255)), Rgba(_ => (0, 0, 0, 255))), "RGBA", 20 + model.Length + 1036 },
            { "PACK count not matching", File(Chunk("PACK", Ints(3)), model), "PACK", 20 },
            { "PACK with zero models", File(Chunk("PACK", Ints(0))), "PACK", 20 },
        };
    }

    [Theory]
    [MemberData(nameof(MalformedFiles))]
    public void Malformed_input_is_rejected_naming_chunk_and_offset(string _, byte[] bytes, string chunk, long offset)
    {
        // Assert.Throws wants this exact type, so an index or overflow exception fails the row.
        var e = Assert.Throws<VoxFormatException>(() => VoxReader.Read(bytes));
        Assert.Equal(chunk, e.Chunk);
        Assert.Equal(offset, e.Offset);
        // The message has to carry the position too, for example "XYZI at byte 44".
        Assert.Contains($"{chunk} at byte {offset}", e.Message);
    }

    [Fact]
    public void Every_truncation_and_seeded_corruption_of_a_real_model_is_read_or_rejected_cleanly()
    {
        var (_, original) = AssetForge.Vox.VoxForge.Generate().First(f => f.FileName.StartsWith("head_round", StringComparison.Ordinal));
        // Runs from the empty input to one byte short of the whole. Each cut must be rejected,
        // never read as a smaller model.
        for (int length = 0; length < original.Length; length++)
        {
            Assert.Throws<VoxFormatException>(() => VoxReader.Read(original.AsSpan(0, length)));
        }

        // The fixed seed repeats the same damage on each run, so a failure can be reproduced.
        var random = new System.Random(20261223);
        for (int round = 0; round < 2000; round++)
        {
            // Every round starts from a fresh copy, so damage does not pile up.
            var bytes = (byte[])original.Clone();
            int flips = 1 + random.Next(4);
            for (int f = 0; f < flips; f++)
            {
                // Mostly hit the headers and counts, where damage changes structure rather than just colours.
                int at = random.Next(2) == 0 ? random.Next(Math.Min(64, bytes.Length)) : random.Next(bytes.Length);
                // The new byte may equal the old one, so a round can leave the file intact; that
                // is why a successful read is accepted.
                bytes[at] = (byte)random.Next(256);
            }
            // Reading and VoxFormatException both pass. Anything else leaves the try block and
            // fails the test.
            try
            {
                VoxReader.Read(bytes);
            }
            catch (VoxFormatException)
            {
            }
        }
    }
}
