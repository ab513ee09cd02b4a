/*
 * Checks that CasterMeshBuilder simplifies a triangle mesh without changing the surface it covers
 * or the way that surface faces. Each test makes positions and indices, has FaceGroups sort the
 * indices by facing, and passes the sorted indices with their groups to the builder. Coverage then
 * turns a mesh into a set of sample points, so meshes cut into different triangles can be compared
 * as sets. Index and vertex counts show how far the merging went.
 */
using System.Numerics;

namespace Engine.Raylib.Tests;

public class CasterMeshBuilderTests
{
    /// <summary>
    /// Sorting must come before Build, which reads the sorted indices together with the groups. The
    /// sort writes into caller-owned buffers: one the length of the indices and one byte per
    /// triangle. Positions are not rearranged, so the sorted indices still refer to the same array.
    /// </summary>
    private static (FaceGroups Groups, ushort[] Sorted) Grouped(Vector3[] positions, ushort[] indices)
    {
        var groups = new FaceGroups();
        var sorted = new ushort[indices.Length];
        groups.Sort(indices, positions, sorted, new byte[indices.Length / 3]);
        return (groups, sorted);
    }

    /// <summary>
    /// What a triangle list covers, as the rasteriser would see it from every side: per facing (the unit normal), the
    /// centres of a fine grid of sample points in each triangle's plane that lie inside it.
    /// </summary>
    private static HashSet<(Vector3 Normal, Vector3 Point)> Coverage(IReadOnlyList<Vector3> positions, IReadOnlyList<ushort> indices)
    {
        const int Steps = 4;
        var covered = new HashSet<(Vector3, Vector3)>();
        for (int t = 0; t + 2 < indices.Count; t += 3)
        {
            Vector3 a = positions[indices[t]], b = positions[indices[t + 1]], c = positions[indices[t + 2]];
            // The winding decides the sign of this normal, and the normal is part of the set's
            // key, so a triangle flipped over counts as different coverage.
            var n = Vector3.Normalize(Vector3.Cross(b - a, c - a));
            var min = Vector3.Min(a, Vector3.Min(b, c));
            var max = Vector3.Max(a, Vector3.Max(b, c));
            // Steps of a quarter are exact in binary, so from whole-number corners a large
            // rectangle and the unit squares it replaces reach bit-identical points, which the
            // exact set comparison needs. On an axis-aligned face, min equals max along the normal
            // and that loop runs once. For a unit square facing +y the offset is (0.125, 0,
            // 0.125), giving samples at 0.125, 0.375, 0.625 and 0.875 on x and z.
            for (float x = min.X; x <= max.X; x += 1f / Steps)
            for (float y = min.Y; y <= max.Y; y += 1f / Steps)
            for (float z = min.Z; z <= max.Z; z += 1f / Steps)
            {
                // Sample points sit off the grid lines, so no point falls on an edge shared by two triangles.
                var p = new Vector3(x, y, z) + (Vector3.One - Vector3.Abs(n)) * (0.5f / Steps);
                // The offset pushes the last step past the box: x = 1 becomes 1.125 on a unit
                // square and is dropped.
                if (p.X > max.X || p.Y > max.Y || p.Z > max.Z) continue;
                if (Inside(p, a, b, c, n)) covered.Add((n, p));
            }
        }
        return covered;
    }

    /// <summary>
    /// A point is inside when it lies on the inner side of all three edges, judged against the
    /// triangle's own normal. Zero counts as inside, so a point on a square's diagonal, such as
    /// (0.125, 0.125), is found by both halves and the set keeps it once. A strict comparison would
    /// lose it from both, and merging moves the diagonals.
    /// </summary>
    private static bool Inside(Vector3 p, Vector3 a, Vector3 b, Vector3 c, Vector3 n) =>
        Vector3.Dot(Vector3.Cross(b - a, p - a), n) >= 0 && Vector3.Dot(Vector3.Cross(c - b, p - b), n) >= 0 && Vector3.Dot(Vector3.Cross(a - c, p - c), n) >= 0;

    public static TheoryData<string> Shapes => new() { "blob", "plate", "staircase", "ring" };

    private static (Vector3[] Positions, ushort[] Indices) Shape(string name)
    {
        // The plate is 5 by 4 cells in one layer, the staircase has columns 1 to 4 cells high, and
        // the ring is the 16-cell border of a 5 by 5 square around a hole. The blob's empty list
        // goes unused, because its mesh comes ready-made.
        IEnumerable<(int, int, int)> cells = name switch
        {
            "plate" => from x in Enumerable.Range(0, 5) from z in Enumerable.Range(0, 4) select (x, 0, z),
            "staircase" => from x in Enumerable.Range(0, 4) from y in Enumerable.Range(0, x + 1) select (x, y, 0),
            "ring" => from x in Enumerable.Range(-2, 5) from z in Enumerable.Range(-2, 5) where Math.Abs(x) == 2 || Math.Abs(z) == 2 select (x, 1, z),
            _ => [],
        };
        return name == "blob" ? VoxelQuads.Blob() : VoxelQuads.Faces(cells);
    }

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Merged_faces_cover_exactly_what_the_quads_covered_facing_the_same_way(string shape)
    {
        var (positions, indices) = Shape(shape);
        var (groups, sorted) = Grouped(positions, indices);
        var builder = new CasterMeshBuilder();
        Assert.True(builder.Build(positions, sorted, groups));

        var before = Coverage(positions, indices);
        var after = Coverage(builder.Positions, builder.Indices);
        // The differences are taken both ways: the first finds surface that was lost, the second
        // surface that was added, such as a rectangle stretched over the ring's hole.
        Assert.Empty(before.Except(after));
        Assert.Empty(after.Except(before));
        Assert.True(builder.Indices.Count <= indices.Length);
    }

    [Fact]
    public void A_flat_plate_becomes_one_rectangle_a_side()
    {
        var (positions, indices) = Shape("plate");
        var (groups, sorted) = Grouped(positions, indices);
        var builder = new CasterMeshBuilder();
        Assert.True(builder.Build(positions, sorted, groups));
        // Six sides of two triangles each make 36 indices. The 24 positions mean four corners per
        // side, not shared between sides.
        Assert.Equal(6 * 6, builder.Indices.Count);
        Assert.Equal(6 * 4, builder.Positions.Count);
    }

    [Fact]
    public void Half_squares_and_slanted_triangles_are_kept_as_they_are()
    {
        // One whole square, one lone half of another, one slanted triangle.
        var positions = new[]
        {
            new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(0, 1, 1), new Vector3(0, 0, 1),
            new Vector3(0, 0, 2), new Vector3(0, 1, 2), new Vector3(0, 1, 3),
            new Vector3(4, 0, 0), new Vector3(4, 1, 1), new Vector3(5, 0, 1),
        };
        // The first six indices are the whole square and the next three the lone half, both facing
        // +x but apart in z. The last three have a normal along (1, 1, -1), which is no axis.
        // Nothing can merge, so the count stays at 6 + 3 + 3 = 12.
        ushort[] indices = [0, 1, 2, 0, 2, 3, 4, 5, 6, 7, 8, 9];
        var (groups, sorted) = Grouped(positions, indices);
        var builder = new CasterMeshBuilder();
        Assert.True(builder.Build(positions, sorted, groups));
        Assert.Equal(12, builder.Indices.Count);
        var kept = Coverage(builder.Positions, builder.Indices);
        Assert.Equal(Coverage(positions, indices), kept);
    }
}
