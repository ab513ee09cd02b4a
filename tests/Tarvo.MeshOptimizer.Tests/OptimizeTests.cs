/*
 * Runs the whole mesh optimizer on small flat meshes and checks what comes out: vertex and index
 * counts, covered area, and the absence of folded triangles. Most tests go through Run, which
 * fills the output lists of the test instance; a few call MergeVertices and CreateBands directly
 * to see the state in between. The log list receives the optimizer's trace through a static hook
 * that the constructor sets and Dispose clears. Area is signed, so a triangle wound the wrong way
 * counts as negative.
 */
using System.Numerics;
using static Tarvo.Tests.Meshes;

namespace Tarvo.Tests;

public sealed class OptimizeTests : IDisposable
{
    private readonly List<string> log = new();
    private readonly List<Vector3> dstPositions = new();
    private readonly List<Vector3> dstNormals = new();
    private readonly List<int> dstIndices = new();

    /// <summary>
    /// xUnit makes a new instance for each test, so the hook and the output lists start fresh. The
    /// hook is static, which is why Dispose must clear it.
    /// </summary>
    public OptimizeTests() => MeshOptimizer.Log = log.Add;

    public void Dispose() => MeshOptimizer.Log = null;

    /// <summary>
    /// Ten bits give a grid of 1/1024, on which the points of these meshes already lie unless a
    /// test says otherwise.
    /// </summary>
    private void Run(Meshes m, float threshold = 0.999f, int bits = 10)
        => MeshOptimizer.Optimize(m.Positions, m.Normals, m.Indices, dstPositions, dstNormals, dstIndices, threshold, bits);

    [Fact]
    public void Square_of_two_triangles_comes_out_as_two_triangles_over_four_vertices()
    {
        Run(UnitSquare());

        Assert.Equal(4, dstPositions.Count);
        Assert.Equal(4, dstNormals.Count);
        Assert.Equal(6, dstIndices.Count);
        Assert.Equal(1f, Area(dstPositions, dstIndices), 5);
        // The two triangles bring six vertices; (0, 0) and (1, 1) occur twice, which leaves four.
        Assert.Contains("MergeVertices: 6 -> 4", log);
        Assert.All(dstNormals, n => Assert.Equal(Vector3.UnitZ, n));
    }

    [Fact]
    public void Fan_square_loses_its_centre_and_keeps_its_area()
    {
        Run(FanSquare());

        Assert.Equal(4, dstPositions.Count);
        Assert.DoesNotContain(V(0.5f, 0.5f), dstPositions);
        Assert.Equal(6, dstIndices.Count);
        Assert.Equal(1f, Area(dstPositions, dstIndices), 5);
    }

    [Fact]
    public void Fan_square_bands_merge_into_one_ring_with_a_spike_to_the_centre()
    {
        var m = FanSquare();
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        // Merging comes first because CreateBands finds shared edges by vertex index, not by
        // position.
        MeshOptimizer.MergeVertices(m.Positions, m.Normals, m.Indices, positions, normals, indices);
        var bands = new List<MeshOptimizer.Band>();

        MeshOptimizer.CreateBands(positions, indices, bands);

        var band = Assert.Single(bands);
        // Merged numbering: 0 (0,0), 1 (1,0), 2 centre, 3 (1,1), 4 (0,1).
        Assert.Equal("[0, 1, 3, 4, 0, 2]", band.ToString());
        band.Simplify();
        // The ring closes from 2 back to the first 0, so 0, 2, 0 is a spike. The centre and one of
        // the zeros go, which leaves the outline.
        Assert.Equal("[1, 3, 4, 0]", band.ToString());
    }

    [Fact]
    public void Coplanar_triangles_whose_shared_vertices_differ_in_normal_stay_apart()
    {
        var tilted = Vector3.Normalize(new Vector3(0.1f, 0f, 1f));
        var m = new Meshes()
            .Triangle(V(0, 0), V(1, 0), V(1, 1))
            .Triangle(V(0, 0), V(1, 1), V(0, 1), tilted);

        // A vertex merges only if its normal matches too. The two triangles therefore keep
        // separate vertices along the diagonal, share no edge by index and stay two bands.
        Run(m);

        Assert.Equal(6, dstPositions.Count);
        Assert.Equal(6, dstIndices.Count);
    }

    [Fact]
    public void Positions_that_snap_to_one_grid_point_merge()
    {
        // With 4 bits the grid is 1/16: 0.03 × 16 = 0.48 rounds to 0.
        var m = new Meshes()
            .Triangle(V(0, 0), V(1, 0), V(1, 1))
            .Triangle(V(0.03f, 0), V(1, 1), V(0, 1));

        Run(m, bits: 4);

        // Without snapping, (0, 0) and (0.03, 0) would stay apart and five vertices would be left.
        Assert.Contains("MergeVertices: 6 -> 4", log);
        Assert.Equal(4, dstPositions.Count);
        Assert.Equal(1f, Area(dstPositions, dstIndices), 5);
    }

    [Fact]
    public void Grid_of_coplanar_quads_shrinks_and_still_covers_its_area()
    {
        Run(Grid(3), bits: 8);

        // One spike-removal walk leaves a spike of the grown ring behind on a 3 × 3 grid, so two inner
        // points survive; what comes out still tiles the square without folds.
        Assert.Equal(6, dstPositions.Count);
        // Eighteen triangles go in and five come out.
        Assert.Equal(5 * 3, dstIndices.Count);
        Assert.Equal(9f, Area(dstPositions, dstIndices), 4);
        // Zero area is allowed, since a spike left in the ring may be cut into a flat triangle; a
        // negative area would be a fold.
        for (var i = 0; i < dstIndices.Count; i += 3)
        {
            Assert.True(Area(dstPositions, dstIndices.Skip(i).Take(3).ToList()) >= 0f);
        }
    }

    /// <summary>The 14-cell polyomino whose corner contacts pinch the grown ring so that ear clipping stalls.</summary>
    private static readonly (int, int)[] PinchedPolyomino =
        [(2, 0), (4, 0), (2, 1), (3, 1), (4, 1), (1, 2), (2, 2), (4, 2), (0, 3), (2, 3), (3, 3), (4, 3), (1, 4), (3, 4)];

    /// <summary>
    /// The cases are plain strings, so a failing one is reported by its name; FlatMesh turns the
    /// name into the mesh.
    /// </summary>
    public static TheoryData<string> FlatMeshes => new()
    {
        "fan 40", "sliver first", "pinched polyomino",
        // Random flat meshes: 5 and 13 grow rings past the 21-ear cap, 180, 391 and 570 pinched rings; the rest cut cleanly.
        "random 0", "random 1", "random 2", "random 5", "random 13", "random 180", "random 391", "random 570",
    };

    /// <summary>
    /// Names outside the first three must be "random " and a seed: "random 13" is cut to "13" and
    /// parsed.
    /// </summary>
    private static Meshes FlatMesh(string name) => name switch
    {
        "fan 40" => Fan(40),
        "sliver first" => SliverFirst(),
        "pinched polyomino" => Cells(PinchedPolyomino.Select(c => (c.Item1, c.Item2, true))),
        _ => RandomFlat(int.Parse(name["random ".Length..], System.Globalization.CultureInfo.InvariantCulture)),
    };

    [Theory]
    [MemberData(nameof(FlatMeshes))]
    public void No_face_is_lost_the_output_covers_the_input_area_without_folds(string mesh)
    {
        var m = FlatMesh(mesh);
        var area = Area(m.Positions, m.Indices);
        // Guards the test itself: a random mesh that kept no cells would compare zero with zero
        // and prove nothing. One kept cell already has area 1.
        Assert.True(area > 0.9f, $"{mesh} has area {area}");

        Run(m);

        Assert.Equal(area, Area(dstPositions, dstIndices), 4);
        // The number of triangles may stay the same, as when source triangles are given back, but
        // must not grow.
        Assert.True(dstIndices.Count <= m.Indices.Count);
        // The area is a signed sum, in which a folded triangle can cancel the excess of another,
        // so the triangles are checked singly as well.
        for (var i = 0; i < dstIndices.Count; i += 3)
        {
            Assert.True(Area(dstPositions, dstIndices.Skip(i).Take(3).ToList()) >= 0f, $"triangle {i / 3} is folded over");
        }
    }

    [Fact]
    public void Degenerate_triangle_drops_out_and_keeps_no_vertices()
    {
        // The three points lie on the line x = y, so the triangle has no area and no normal.
        var m = UnitSquare().Triangle(V(5, 5), V(6, 6), V(7, 7));

        Run(m);

        // The vertices of the dropped triangle must go too, or there would be seven.
        Assert.Equal(4, dstPositions.Count);
        Assert.Equal(6, dstIndices.Count);
    }

    [Fact]
    public void New_indices_are_appended_and_vertex_lists_replaced()
    {
        // The old contents differ in what should happen to them: the indices stay in front of the
        // new ones, while the vertices are cleared away.
        dstIndices.AddRange([7, 8, 9]);
        dstPositions.Add(new Vector3(42f));
        dstNormals.Add(new Vector3(42f));

        Run(UnitSquare());

        Assert.Equal(9, dstIndices.Count);
        Assert.Equal([7, 8, 9], dstIndices.Take(3));
        Assert.DoesNotContain(new Vector3(42f), dstPositions);
        // New indices count from 0 within the replaced vertex lists and are not shifted by the
        // three older entries.
        Assert.All(dstIndices.Skip(3), i => Assert.InRange(i, 0, 3));
    }

    /// <summary>
    /// 99 bands pass, as the next test shows. The two counts just above that end in different
    /// messages, so both guards are covered.
    /// </summary>
    [Theory]
    [InlineData(100, "BAKANA D")]
    [InlineData(101, "BAKANA E")]
    public void Too_many_bands_fail_the_call_and_leave_the_outputs_untouched(int triangles, string message)
    {
        var m = new Meshes();
        for (var i = 0; i < triangles; i++)
        {
            // Neighbours are three units apart and one unit wide, so they share no vertex and each
            // triangle stays a band of its own.
            m.Triangle(V(3 * i, 0), V(3 * i + 1, 0), V(3 * i, 1));
        }
        // One known entry in each output list shows whether the failed call wrote or cleared
        // anything.
        dstIndices.Add(5);
        dstPositions.Add(Vector3.One);
        dstNormals.Add(Vector3.One);

        var error = Assert.Throws<InvalidOperationException>(() => Run(m));

        Assert.Equal(message, error.Message);
        Assert.Equal([5], dstIndices);
        Assert.Equal([Vector3.One], dstPositions);
        Assert.Equal([Vector3.One], dstNormals);
    }

    [Fact]
    public void Ninety_nine_separate_triangles_pass_the_guards()
    {
        var m = new Meshes();
        for (var i = 0; i < 99; i++)
        {
            m.Triangle(V(3 * i, 0), V(3 * i + 1, 0), V(3 * i, 1));
        }

        Run(m);

        // Nothing can merge here, so all 99 triangles come out with three indices each.
        Assert.Equal(99 * 3, dstIndices.Count);
    }

    [Fact]
    public void Failed_band_building_leaves_the_band_list_untouched()
    {
        var m = new Meshes();
        for (var i = 0; i < 100; i++)
        {
            m.Triangle(V(3 * i, 0), V(3 * i + 1, 0), V(3 * i, 1));
        }
        var bands = new List<MeshOptimizer.Band>();

        // The mesh is passed without merging, which changes nothing because the triangles have no
        // corner in common. The list must not be left holding the bands built before the failure.
        Assert.Throws<InvalidOperationException>(() => MeshOptimizer.CreateBands(m.Positions, m.Indices, bands));

        Assert.Empty(bands);
    }

    [Fact]
    public void Bad_input_is_refused_with_what_is_wrong()
    {
        var m = UnitSquare();

        var lengths = Assert.Throws<ArgumentException>(() => MeshOptimizer.Optimize(m.Positions, m.Normals.Take(5).ToList(), m.Indices, dstPositions, dstNormals, dstIndices, 0.999f, 8));
        Assert.Contains("6 positions but 5 normals", lengths.Message);

        var partial = Assert.Throws<ArgumentException>(() => MeshOptimizer.Optimize(m.Positions, m.Normals, m.Indices.Take(4).ToList(), dstPositions, dstNormals, dstIndices, 0.999f, 8));
        Assert.Contains("not a multiple of 3", partial.Message);

        // Six vertices allow the indices 0 to 5, so 6 is the first value out of range. The message
        // gives both its place in the list and its value.
        var range = Assert.Throws<ArgumentOutOfRangeException>(() => MeshOptimizer.Optimize(m.Positions, m.Normals, [0, 1, 6], dstPositions, dstNormals, dstIndices, 0.999f, 8));
        Assert.Contains("Index 2 of the triangle list names vertex 6 of 6", range.Message);

        var nan = m.Positions.ToList();
        nan[1] = new Vector3(float.NaN, 0f, 0f);
        var notFinite = Assert.Throws<ArgumentException>(() => MeshOptimizer.Optimize(nan, m.Normals, m.Indices, dstPositions, dstNormals, dstIndices, 0.999f, 8));
        Assert.StartsWith("Position 1 is <NaN, 0, 0>: only finite numbers", notFinite.Message);

        var infinite = m.Normals.ToList();
        infinite[4] = new Vector3(0f, 0f, float.PositiveInfinity);
        notFinite = Assert.Throws<ArgumentException>(() => MeshOptimizer.Optimize(m.Positions, infinite, m.Indices, dstPositions, dstNormals, dstIndices, 0.999f, 8));
        Assert.StartsWith("Normal 4 is <0, 0, Infinity>: only finite numbers", notFinite.Message);
        // None of the five refused calls may have written an index.
        Assert.Empty(dstIndices);
    }

    [Fact]
    public void A_square_of_3000_units_keeps_its_size_on_a_20_bit_grid()
    {
        var m = new Meshes()
            .Triangle(V(0, 0), V(3000, 0), V(3000, 3000))
            .Triangle(V(0, 0), V(3000, 3000), V(0, 3000));

        // 3000 × 2^20 is about 3.1 billion steps, beyond the 2.1 billion of a signed 32-bit
        // integer; an overflow would move the far corners.
        Run(m, bits: 20);

        // Compared without a tolerance, as 9,000,000 and the corner coordinates are exact in a
        // float.
        Assert.Equal(9_000_000f, Area(dstPositions, dstIndices));
        Assert.Contains(V(3000, 3000), dstPositions);
    }

    [Fact]
    public void Trace_stays_silent_without_a_log_hook()
    {
        // Replaces the hook set by the constructor. The run must then neither fail on the null nor
        // reach the old list.
        MeshOptimizer.Log = null;

        Run(FanSquare());

        Assert.Empty(log);
        Assert.Equal(6, dstIndices.Count);
    }
}
