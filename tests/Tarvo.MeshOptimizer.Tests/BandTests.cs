/*
 * Tests the steps of the mesh optimizer one by one: snapping numbers to a grid, and the Band, a
 * ring of vertex indices with a normal. A band grows by TryMerge, loses repeats and spikes in
 * Simplify and straight-run vertices in RemoveRedundant, and is cut back into triangles by
 * Triangulate. Most tests build a ring by hand and compare its text form, which lists the indices
 * from the ring's first vertex, so the starting vertex matters as well as the cyclic order.
 */
using System.Numerics;
using static Tarvo.Tests.Meshes;

namespace Tarvo.Tests;

public sealed class BandTests
{
    private static readonly Vector3 Up = Vector3.UnitZ;

    /// <summary>
    /// The result is x × precision rounded to a whole step and divided back: 1.26 × 4 = 5.04 goes
    /// to 5, which is 1.25. Half a step goes to a full one on either side of zero, where rounding
    /// to even would give 0.
    /// </summary>
    [Theory]
    [InlineData(0.03f, 16f, 0f)]
    [InlineData(0.5f / 16f, 16f, 1f / 16f)]
    [InlineData(-0.5f / 16f, 16f, -1f / 16f)]
    [InlineData(-0.03f, 16f, 0f)]
    [InlineData(1.26f, 4f, 1.25f)]
    // Beyond 2^31 steps: 3000 × 2^20 and 3000.4 × 2^20 steps need more than 32 bits.
    [InlineData(3000f, 1048576f, 3000f)]
    [InlineData(-3000f, 1048576f, -3000f)]
    [InlineData(1e30f, 2147483648f, 1e30f)]
    public void QuantizeNumber_rounds_half_away_from_zero(float x, float precision, float expected)
        => Assert.Equal(expected, MeshOptimizer.QuantizeNumber(x, precision));

    [Theory]
    [InlineData(float.NaN)]
    [InlineData(float.PositiveInfinity)]
    [InlineData(float.NegativeInfinity)]
    public void QuantizeNumber_refuses_what_is_not_a_finite_number(float x)
        => Assert.Throws<ArgumentOutOfRangeException>(() => MeshOptimizer.QuantizeNumber(x, 16f));

    [Fact]
    public void QuantizeNumbers_takes_the_bit_count_modulo_32()
    {
        // The entry already in the list must be gone afterwards: the output is replaced, not
        // appended to.
        var dst = new List<Vector3> { Vector3.One };

        MeshOptimizer.QuantizeNumbers([new Vector3(0.3f, -0.3f, 0.74f)], dst, 33);

        // 33 mod 32 = 1: a grid of halves.
        Assert.Equal([new Vector3(0.5f, -0.5f, 0.5f)], dst);
    }

    [Fact]
    public void Triangle_band_has_the_unit_normal_or_zero_when_degenerate()
    {
        Vector3[] p = [V(0, 0), V(2, 0), V(0, 2), V(4, 0)];

        Assert.Equal(Up, new MeshOptimizer.Band(0, 1, 2, p).Normal);
        // Vertices 0, 1 and 3 lie on one line, so the cross product is zero and normalizing it
        // would give NaN.
        Assert.Equal(Vector3.Zero, new MeshOptimizer.Band(0, 1, 3, p).Normal);
    }

    [Fact]
    public void TryMerge_splices_the_other_ring_between_the_shared_edge()
    {
        var a = new MeshOptimizer.Band([0, 1, 4], Up);

        // The first ring runs 1 → 4 and the other 4 → 1, so the two lie on opposite sides of that
        // edge and vertex 2 goes between 1 and 4.
        Assert.True(a.TryMerge(new MeshOptimizer.Band([1, 2, 4], Up)));
        Assert.Equal("[0, 1, 2, 4]", a.ToString());
        // Same edge in the same direction is not shared: the second triangle would be folded over.
        Assert.False(a.TryMerge(new MeshOptimizer.Band([2, 4, 9], Up)));
        Assert.False(a.TryMerge(new MeshOptimizer.Band([7, 8, 9], Up)));
        Assert.Equal("[0, 1, 2, 4]", a.ToString());
    }

    [Fact]
    public void TryMerge_guards_fail_before_changing_either_ring()
    {
        var small = new MeshOptimizer.Band([0, 1, 2], Up);
        // Numbered from 1000, so it shares no vertex with the small ring. The message tells which
        // of the two rings was too long.
        var long100 = new MeshOptimizer.Band(Enumerable.Range(1000, 100), Up);

        Assert.Equal("BAKANA 1", Assert.Throws<InvalidOperationException>(() => long100.TryMerge(small)).Message);
        Assert.Equal("BAKANA 2", Assert.Throws<InvalidOperationException>(() => small.TryMerge(long100)).Message);

        // Shares the edge 1 → 0 with small, but has 100 vertices to splice in.
        var huge = new MeshOptimizer.Band(new[] { 1, 0 }.Concat(Enumerable.Range(2000, 100)), Up);
        var before = small.ToString();
        var error = Assert.Throws<InvalidOperationException>(() => small.TryMerge(huge));
        // 102 is the full length of the other ring: the two shared vertices and the 100 after
        // them.
        Assert.Equal("BAKANA 99 102", error.Message);
        Assert.Equal(before, small.ToString());
    }

    /// <summary>
    /// Rings are cyclic. In the second case 0, 4, 0 meets across the end of the list, so the spike
    /// to 4 goes together with one of the two zeros, and the ring then starts at 1.
    /// </summary>
    [Theory]
    [InlineData(new[] { 0, 1, 1, 2 }, "[0, 1, 2]")]
    [InlineData(new[] { 0, 1, 2, 3, 0, 4 }, "[1, 2, 3, 0]")]
    [InlineData(new[] { 0, 1, 5, 1, 2, 3 }, "[0, 1, 2, 3]")]
    [InlineData(new[] { 0, 1, 2 }, "[0, 1, 2]")]
    public void Simplify_removes_repeats_and_spikes(int[] ring, string expected)
    {
        var band = new MeshOptimizer.Band(ring, Up);

        band.Simplify();

        Assert.Equal(expected, band.ToString());
    }

    [Fact]
    public void RemoveRedundant_drops_vertices_on_straight_runs_only()
    {
        // A unit square with midpoints on two edges and a slight bend at vertex 5.
        Vector3[] p = [V(0, 0), V(0.5f, 0), V(1, 0), V(1, 0.5f), V(1, 1), V(0.5f, 1.1f), V(0, 1)];
        var band = new MeshOptimizer.Band([0, 1, 2, 3, 4, 5, 6], Up);

        // At vertex 5 the unit directions of the two edges have a dot product of 0.24 / 0.26,
        // about 0.92, which is below 0.999, so the bend stays. At 1 and 3 it is 1.
        band.RemoveRedundant(p, 0.999f);

        Assert.Equal("[0, 2, 4, 5, 6]", band.ToString());
    }

    [Fact]
    public void Triangulate_cuts_a_convex_polygon_into_size_minus_two_triangles()
    {
        Vector3[] p = [V(0, 0), V(2, 0), V(3, 1), V(2, 2), V(0, 2)];
        var band = new MeshOptimizer.Band([0, 1, 2, 3, 4], Up);
        var dst = new List<int>();

        band.Triangulate(p, dst);

        Assert.Equal(9, dst.Count);
        // The 2 × 2 square has area 4 and the point at (3, 1) adds 1.
        Assert.Equal(5f, Area(p, dst), 5);
    }

    [Fact]
    public void Triangulate_gives_back_the_source_triangles_of_a_ring_it_cannot_finish()
    {
        // A fan of 30 grows into one 30-gon (after its spike to the centre goes): 28 ears would be needed, 21 are cut.
        var fan = Fan(30);
        var positions = new List<Vector3>();
        var normals = new List<Vector3>();
        var indices = new List<int>();
        // The fan's triangles have their own vertices. Until equal ones are merged, no two
        // triangles share an edge by index and no band can grow.
        MeshOptimizer.MergeVertices(fan.Positions, fan.Normals, fan.Indices, positions, normals, indices);
        var bands = new List<MeshOptimizer.Band>();
        MeshOptimizer.CreateBands(positions, indices, bands);
        var band = Assert.Single(bands);
        band.Simplify();
        // The 99 stands for earlier output: a failed cut must keep it and leave none of its own
        // ears behind it.
        var dst = new List<int> { 99 };

        Assert.False(band.Triangulate(positions, dst));

        Assert.Equal(99, dst[0]);
        Assert.Equal(indices, dst.Skip(1));
        Assert.Equal(indices, band.SourceTriangles);
    }

    [Fact]
    public void Triangulate_never_cuts_an_ear_over_the_reflex_vertex_of_a_dart()
    {
        // Arrowhead: tip 1 is convex, but the notch 3 (just before vertex 0) lies inside the ear 0-1-2.
        Vector3[] p = [V(0, 0), V(2, 1), V(0, 2), V(1, 1)];
        var band = new MeshOptimizer.Band([0, 1, 2, 3], Up);
        var dst = new List<int>();

        band.Triangulate(p, dst);

        Assert.Equal(6, dst.Count);
        Assert.Equal(1f, Area(p, dst), 5);
        // The total alone would miss a fold: the wrong ear 0-1-2 has area 2 and the remaining
        // 0-2-3 has −1, which also add up to 1.
        for (var i = 0; i < dst.Count; i += 3)
        {
            Assert.True(Area(p, dst.Skip(i).Take(3).ToList()) > 0f);
        }
    }

    [Fact]
    public void Band_text_forms()
    {
        Vector3[] p = [V(0, 0), V(1, 0), V(0.333f, 1)];
        var band = new MeshOptimizer.Band(0, 1, 2, p);

        Assert.Equal("[0, 1, 2]", band.ToString());
        // The positions are formatted by Vector3 itself to two decimals, so 0.333 shows as 0.33.
        Assert.Equal(
            "[Band n=" + band.Normal + "]\n\t0\t" + V(0, 0).ToString("F2") + "\n\t1\t" + V(1, 0).ToString("F2") + "\n\t2\t" + V(0.333f, 1).ToString("F2"),
            band.ToString(p));
    }
}
