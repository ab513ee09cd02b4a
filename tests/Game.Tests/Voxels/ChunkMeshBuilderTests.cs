/*
 * Checks the meshes that ChunkMeshBuilder makes from voxel chunks, by full builds and by patches
 * after voxels are removed. The first tests compare counts, corners, normals and bounds with
 * values worked out from the voxels. The patch tests build a mesh together with a ChunkSurface,
 * remove cells from the body, patch, and compare the result with a mesh built afresh. Grid,
 * surface and mesh belong together there: the surface describes the quads in that mesh, and the
 * patch relies on it until one of them is changed elsewhere.
 */
using System.Numerics;
using Engine;
using Engine.Voxels;
using static Game.Tests.Voxels.VoxelFixtures;

namespace Game.Tests.Voxels;

public class ChunkMeshBuilderTests
{
    private readonly ChunkMeshBuilder _builder = new();

    [Fact]
    public void One_voxel_gives_six_outward_faces_of_four_vertices_and_six_indices()
    {
        var body = Body([Voxel(3, -2, 5, 4)]);

        var mesh = _builder.Build(body.AllVoxels, body.ChunkToVoxels[0]);

        Assert.Equal(24, mesh.VertexCount);
        Assert.Equal(36, mesh.IndexCount);
        Assert.Equal(24, mesh.Tangents.Length);
        var expectedColor = body.AllVoxels[new VoxelCoord(3, -2, 5)].Color.ToColor();
        Assert.All(mesh.Colors.ToArray(), c => Assert.Equal(expectedColor, c));
        var directions = VoxelFaces.directions;
        for (int face = 0; face < 6; face++)
        {
            var normal = directions[face].ToVector3();
            var idx = mesh.Indices.Slice(face * 6, 6).ToArray();
            // Each face has its own four vertices, so the pattern moves on by four per face: face
            // 2 uses 8, 9, 10, 8, 10, 11.
            Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }.Select(i => i + face * 4), idx);
            var p = mesh.Positions.Slice(face * 4, 4).ToArray();
            // Front-face winding: the triangle's cross product points out of the cube.
            Assert.Equal(normal, Vector3.Normalize(Vector3.Cross(p[1] - p[0], p[2] - p[0])));
            // The centre of cell (3, -2, 5) is half a unit in from its low corner. Project drops a
            // corner's offset within the face, so for the normal +x each of the four corners must
            // give (4, -1.5, 5.5).
            Assert.All(p, v => Assert.Equal(new Vector3(3.5f, -1.5f, 5.5f) + normal * 0.5f, Project(v, normal, new Vector3(3.5f, -1.5f, 5.5f))));
            Assert.All(mesh.Normals.Slice(face * 4, 4).ToArray(), n => Assert.Equal(normal, n));
            Assert.Equal(VoxelFaces.faceUVs.ToArray(), mesh.Uvs.Slice(face * 4, 4).ToArray());
        }
        // A cell reaches from its coordinate to one more on each axis, also for negative
        // coordinates: y runs from -2 to -1.
        Assert.Equal(new Vector3(3, -2, 5), mesh.Bounds.Min);
        Assert.Equal(new Vector3(4, -1, 6), mesh.Bounds.Max);
    }

    [Fact]
    public void Touching_voxels_draw_the_face_between_them_only_when_in_different_chunks()
    {
        var pair = new List<VoxVoxel> { Voxel(0, 0, 0), Voxel(1, 0, 0) };
        var together = Body(pair);
        var apart = Body(pair, chunkSize: 1);

        // Two cubes have 12 faces. The two that touch are left out, and 10 faces of 4 vertices
        // make 40.
        Assert.Equal(40, _builder.Build(together.AllVoxels, together.ChunkToVoxels[0]).VertexCount);
        Assert.Equal(2, apart.ChunkToVoxels.Count);
        foreach (var chunk in apart.ChunkToVoxels.Values)
        {
            // The builder is given the voxels of the whole body, yet must still draw the face
            // towards a neighbour in another chunk, so each cube keeps its 24 vertices.
            var mesh = _builder.Build(apart.AllVoxels, chunk);
            Assert.Equal(24, mesh.VertexCount);
            Assert.Equal(36, mesh.IndexCount);
        }
    }

    [Fact]
    public void A_chunk_mesh_has_one_quad_per_face_not_shared_within_the_chunk()
    {
        var body = Body(Block(9, 7, 5), chunkSize: 3);
        foreach (var chunk in body.ChunkToVoxels.Values)
        {
            // Counts a face as open when the neighbouring cell is missing from this chunk, even if
            // another chunk of the body fills it.
            int open = chunk.Keys.Sum(c => VoxelFaces.directions.ToArray().Count(d => !chunk.ContainsKey(c + d)));
            var mesh = _builder.Build(body.AllVoxels, chunk);
            Assert.Equal(4 * open, mesh.VertexCount);
            Assert.Equal(6 * open, mesh.IndexCount);
        }
    }

    [Fact]
    public void Normals_and_tangents_equal_the_ones_the_mesh_computes_from_its_triangles()
    {
        var body = Body(Block(5, 4, 3), chunkSize: 2);
        foreach (var chunk in body.ChunkToVoxels.Values)
        {
            var mesh = _builder.Build(body.AllVoxels, chunk);
            // Copies are taken first, because the two Recalculate calls overwrite the mesh's own
            // arrays.
            var normals = mesh.Normals.ToArray();
            var tangents = mesh.Tangents.ToArray();
            mesh.RecalculateNormals();
            mesh.RecalculateTangents();
            Assert.Equal(mesh.Normals.ToArray(), normals);
            Assert.Equal(mesh.Tangents.ToArray(), tangents);
        }
    }

    [Fact]
    public void Rebuilding_into_a_mesh_replaces_its_content()
    {
        var body = Body(Block(3, 3, 3));
        var mesh = _builder.Build(body.AllVoxels, body.ChunkToVoxels[0]);
        // Each side of the 3 × 3 × 3 cube shows 9 faces, and 6 × 9 is 54 quads.
        Assert.Equal(54 * 4, mesh.VertexCount);

        // Removing a voxel changes AllVoxels, so the keys are put into a list before the loop. One
        // voxel stays, and the rebuilt mesh must shrink to its 24 vertices with nothing left over
        // from the 216 before.
        foreach (var cell in body.AllVoxels.Keys.Where(c => c != new VoxelCoord(0, 0, 0)).ToList()) body.RemoveVoxel(cell, out _);
        _builder.BuildInto(mesh, body.AllVoxels, body.ChunkToVoxels[0]);

        Assert.Equal(24, mesh.VertexCount);
        Assert.Equal(36, mesh.IndexCount);
        Assert.Equal(24, mesh.Normals.Length);
    }

    // Strikes on a 5 × 4 × 3 block in one chunk, each a list of cells removed before the mesh is patched.
    public static TheoryData<string, VoxelCoord[][]> PatchCases() => new()
    {
        { "a buried voxel: faces only come", [[new(2, 1, 1)]] },
        { "a corner voxel: faces go and come", [[new(0, 0, 0)]] },
        { "the top layer: more faces go than come", [Layer(2)] },
        { "all but one voxel", [Block(5, 4, 3).Select(v => new VoxelCoord(v.X, v.Y, v.Z)).Where(c => c != new VoxelCoord(4, 3, 2)).ToArray()] },
        { "a second strike beside the first", [[new(2, 1, 1)], [new(3, 1, 1), new(2, 2, 1)]] },
        { "the last voxel in build order, then the first ones", [[new(4, 3, 2)], [new(0, 0, 0), new(1, 0, 0)]] },
    };

    /// <summary>
    /// The cells of one horizontal slice of the 5 × 4 × 3 block, 20 in all; z = 2 is its top.
    /// </summary>
    private static VoxelCoord[] Layer(int z) => Block(5, 4, 1, oz: z).Select(v => new VoxelCoord(v.X, v.Y, v.Z)).ToArray();

    [Theory]
    [MemberData(nameof(PatchCases))]
    public void A_patched_mesh_has_the_quads_of_a_mesh_built_afresh(string strikeCase, VoxelCoord[][] strikes)
    {
        var body = Body(Block(5, 4, 3), chunkSize: 8);
        var grid = body.GridOf(0)!;
        var surface = new ChunkSurface();
        var mesh = new Mesh();
        // This overload also fills the surface, which the patches below need in order to find the
        // quads to change.
        _builder.BuildInto(mesh, grid, surface);

        // The strikes work on one mesh in turn, so a second patch starts from a mesh that was
        // itself patched, and errors left by the first would show.
        foreach (var strike in strikes)
        {
            foreach (var cell in strike) Assert.True(body.RemoveVoxel(cell, out _), $"{strikeCase}: {cell}");
            // The patch comes after the removal: it brings the mesh in line with the grid as it
            // stands now.
            _builder.Patch(mesh, grid, surface);

            // A new builder is used, so that nothing kept by the one under test can make the two
            // results agree.
            var fresh = new ChunkMeshBuilder().Build(body.AllVoxels, body.ChunkToVoxels[0]);
            // Compared as sets of quads, since patching may leave them in a different order from a
            // fresh build.
            Assert.Equal(QuadSet(fresh), QuadSet(mesh));
            Assert.Equal(fresh.Bounds, mesh.Bounds);
            Assert.Equal(mesh.VertexCount / 4, surface.QuadCount);
        }
    }

    // The box of a patched mesh, on a chunk as wide as a grid's row masks go (64 cells) and one wider (70).
    [Theory]
    [InlineData(64)]
    [InlineData(70)]
    public void A_patched_wide_chunk_has_the_quads_and_box_of_a_fresh_build(int width)
    {
        var body = Body(Block(width, 3, 3), chunkSize: 12);
        var grid = body.GridOf(0)!;
        var surface = new ChunkSurface();
        var mesh = new Mesh();
        _builder.BuildInto(mesh, grid, surface);

        // The last column first (the box shrinks on +x), then a bite out of the middle (it stays).
        VoxelCoord[][] strikes = [[.. Block(1, 3, 3, ox: width - 1).Select(v => new VoxelCoord(v.X, v.Y, v.Z))], [new(width / 2, 1, 1), new(width / 2, 2, 2)]];
        // At width 64 the first strike takes the nine cells at x = 63, so the box must end at 63
        // instead of 64. The second takes (32, 1, 1) and (32, 2, 2), and the box must stay as it
        // was.
        foreach (var strike in strikes)
        {
            foreach (var cell in strike) Assert.True(body.RemoveVoxel(cell, out _));
            _builder.Patch(mesh, grid, surface);

            var fresh = new ChunkMeshBuilder().Build(body.AllVoxels, body.ChunkToVoxels[0]);
            Assert.Equal(QuadSet(fresh), QuadSet(mesh));
            Assert.Equal(fresh.Bounds, mesh.Bounds);
        }
    }

    [Fact]
    public void A_patch_leaves_the_quads_that_did_not_change_in_their_slots()
    {
        var body = Body(Block(5, 4, 3), chunkSize: 8);
        var grid = body.GridOf(0)!;
        var surface = new ChunkSurface();
        var mesh = new Mesh();
        _builder.BuildInto(mesh, grid, surface);
        // A copy, because the patch changes the mesh in place.
        var before = mesh.Positions.ToArray();

        body.RemoveVoxel(new VoxelCoord(2, 1, 1), out _);
        _builder.Patch(mesh, grid, surface);

        // A buried voxel hides six faces of its neighbours and draws none itself: six quads come, on the end.
        Assert.Equal(before.Length + 24, mesh.VertexCount);
        Assert.Equal(before, mesh.Positions[..before.Length].ToArray());
    }

    [Theory]
    [InlineData("the mesh was changed elsewhere")]
    [InlineData("the grid was filled anew")]
    [InlineData("another mesh")]
    public void A_patch_of_a_mesh_the_surface_does_not_describe_builds_it_whole(string change)
    {
        var body = Body(Block(5, 4, 3), chunkSize: 8);
        var grid = body.GridOf(0)!;
        var surface = new ChunkSurface();
        var mesh = new Mesh();
        _builder.BuildInto(mesh, grid, surface);

        // Both cells are removed before the disturbance and without a patch, so the surface is out
        // of date in each case.
        body.RemoveVoxel(new VoxelCoord(0, 0, 0), out _);
        body.RemoveVoxel(new VoxelCoord(2, 1, 1), out _);
        switch (change)
        {
            case "the mesh was changed elsewhere": mesh.Clear(); break;
            // The grid is refilled from the voxels that are left, so its content is right. Only
            // the surface's account of it no longer holds.
            case "the grid was filled anew": grid.Fill(body.ChunkToVoxels[0], null); break;
            // The new mesh is emptied as well, so the right quads can only come from building it
            // whole. Left filled, it would pass even if the patch did nothing.
            default: mesh = _builder.Build(body.AllVoxels, body.ChunkToVoxels[0]); mesh.Clear(); break;
        }
        _builder.Patch(mesh, grid, surface);

        Assert.Equal(QuadSet(_builder.Build(body.AllVoxels, body.ChunkToVoxels[0])), QuadSet(mesh));
    }

    // The point of the face plane through v that lies on the axis through the centre, to check a corner is on the right face.
    private static Vector3 Project(Vector3 v, Vector3 normal, Vector3 centre) => centre + normal * Vector3.Dot(v - centre, normal);
}
