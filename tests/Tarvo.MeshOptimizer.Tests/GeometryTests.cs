using System.Numerics;
using static Tarvo.Tests.Meshes;

namespace Tarvo.Tests;

public sealed class GeometryTests
{
    private static readonly Vector3 Up = Vector3.UnitZ;
    private static readonly Vector3 T0 = V(0, 0);
    private static readonly Vector3 T1 = V(2, 0);
    private static readonly Vector3 T2 = V(0, 2);

    public static TheoryData<Vector3, bool> InclusionCases => new()
    {
        { V(0.5f, 0.5f), true },
        { V(1, 0), true },          // on an edge
        { V(1, 1), true },          // on the hypotenuse
        { V(0, 0), false },         // a corner
        { V(2.000001f, 0), false }, // within 0.00001 of a corner
        { V(1.5f, 1.5f), false },
        { V(-0.1f, 1), false },
        { new Vector3(0.5f, 0.5f, 3f), true }, // off the plane: projected first
    };

    [Theory]
    [MemberData(nameof(InclusionCases))]
    public void Point_in_triangle(Vector3 p, bool inside)
        => Assert.Equal(inside, MeshOptimizer.TestInclusionPointInTriangle(p, T0, T1, T2, Up));

    public static TheoryData<Vector3, Vector3, Vector3, Vector3, bool> CrossingCases => new()
    {
        { V(0, 0), V(2, 2), V(0, 2), V(2, -2), true },
        { V(0, 0), V(2, 0), V(2, 0), V(0, 2), false },   // touch at an end
        { V(0, 0), V(2, 0), V(1, 0), V(0, 2), false },   // one segment ends on the other
        { V(0, 0), V(2, 0), V(0, 1), V(2, 0), false },   // parallel
        { V(0, 0), V(1, 0), V(2, -1), V(0, 2), false },  // lines cross beyond the first segment
        { V(0, 0), V(2, 2), new Vector3(0, 2, 5), new Vector3(2, -2, -5), true }, // crossing seen along the normal
    };

    [Theory]
    [MemberData(nameof(CrossingCases))]
    public void Segment_crossing(Vector3 p0, Vector3 v0, Vector3 p1, Vector3 v1, bool crosses)
        => Assert.Equal(crosses, MeshOptimizer.TestIntersectionLineSegment(p0, v0, p1, v1, Up));

    [Fact]
    public void CanCut_refuses_an_ear_crossed_by_another_edge_and_allows_small_rings()
    {
        // Vertices 3 → 4 run straight through the ear 0-1-2 without a vertex inside it.
        Vector3[] p = [V(0, 0), V(4, 0), V(0, 4), V(-1, 1), V(3, 3), V(-2, -2)];
        var ring = new LinkedList<int>([0, 1, 2, 3, 4, 5]);
        var n0 = ring.First!;

        Assert.False(MeshOptimizer.CanCut(n0, n0.Next!, n0.Next!.Next!, p, Up));

        var triangle = new LinkedList<int>([0, 1, 2]);
        Assert.True(MeshOptimizer.CanCut(triangle.First!, triangle.First!.Next!, triangle.Last!, p, Up));
    }
}
