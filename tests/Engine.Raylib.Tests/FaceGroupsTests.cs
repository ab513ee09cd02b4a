/*
 * Checks how FaceGroups sorts triangles by the axis they face and decides which groups an eye
 * could see. Sort fills a caller's index buffer, after which Start and Count give each group's
 * range in it, and MayFace answers for a whole group at once. The tests recompute normals and
 * facing from the positions and compare them with those answers. Groups 0 to 5 are +x, +y, +z, -x,
 * -y and -z, and triangles facing along no axis go to Other.
 */
using System.Numerics;

namespace Engine.Raylib.Tests;

public class FaceGroupsTests
{
    /// <summary>
    /// An eye with W = 0 is a direction, the same for every triangle; otherwise it is a position,
    /// and the vector runs from the triangle's first corner to it. The strict comparison means a
    /// triangle seen exactly edge-on, with a dot product of 0, does not face the eye.
    /// </summary>
    private static bool Faces(Vector3 a, Vector3 b, Vector3 c, Vector4 eye)
    {
        var n = Vector3.Cross(b - a, c - a);
        var towards = eye.W == 0f ? new Vector3(eye.X, eye.Y, eye.Z) : new Vector3(eye.X, eye.Y, eye.Z) - a;
        return Vector3.Dot(n, towards) > 0f;
    }

    [Fact]
    public void Sorting_keeps_every_triangle_and_groups_them_by_the_axis_they_face()
    {
        var (positions, indices) = VoxelQuads.Blob();
        var groups = new FaceGroups();
        var sorted = new ushort[indices.Length];
        groups.Sort(indices, positions, sorted, new byte[indices.Length / 3]);

        static IEnumerable<(ushort, ushort, ushort)> Triangles(ushort[] i) => Enumerable.Range(0, i.Length / 3).Select(t => (i[3 * t], i[3 * t + 1], i[3 * t + 2]));
        // Ordering the triples makes the comparison ignore where a triangle was moved. The order
        // inside a triple still counts, so a changed winding fails.
        Assert.Equal(Triangles(indices).OrderBy(t => t), Triangles(sorted).OrderBy(t => t));
        // Counts are in indices, not triangles, which is why they add up to the index length and
        // the loop below steps by 3.
        Assert.Equal(indices.Length, Enumerable.Range(0, FaceGroups.GroupCount).Sum(groups.Count));
        var normals = new[] { Vector3.UnitX, Vector3.UnitY, Vector3.UnitZ, -Vector3.UnitX, -Vector3.UnitY, -Vector3.UnitZ };
        for (int g = 0; g < 6; g++)
        {
            Assert.True(groups.Count(g) > 0, $"group {g} is empty");
            for (int i = groups.Start(g); i < groups.Start(g) + groups.Count(g); i += 3)
            {
                var n = Vector3.Normalize(Vector3.Cross(positions[sorted[i + 1]] - positions[sorted[i]], positions[sorted[i + 2]] - positions[sorted[i]]));
                Assert.Equal(normals[g], n);
            }
        }
        // Three indices are one triangle: the blob holds exactly one that faces along no axis.
        Assert.Equal(3, groups.Count(FaceGroups.Other));
    }

    public static TheoryData<Vector4> Eyes => new()
    {
        new Vector4(20f, 0.5f, 0.5f, 1f),    // far out along +x
        new Vector4(-3f, 9f, -7f, 1f),       // above, behind, to the left
        new Vector4(1.5f, 0.5f, 0.5f, 1f),   // inside a voxel: its own faces all turn away, others face it
        new Vector4(1f, 1f, 0.5f, 1f),       // on a face's plane
        new Vector4(0.3f, -0.8f, 0.52f, 0f), // a light's view: the direction towards the light
        new Vector4(0f, 0f, -1f, 0f),        // edge-on to four of the six axes
    };

    [Theory]
    [MemberData(nameof(Eyes))]
    public void A_group_left_out_holds_no_face_that_faces_the_eye_and_a_group_kept_holds_one(Vector4 eye)
    {
        var (positions, indices) = VoxelQuads.Blob();
        var groups = new FaceGroups();
        var sorted = new ushort[indices.Length];
        groups.Sort(indices, positions, sorted, new byte[indices.Length / 3]);
        for (int g = 0; g < FaceGroups.GroupCount; g++)
        {
            bool anyFaces = false;
            for (int i = groups.Start(g); i < groups.Start(g) + groups.Count(g); i += 3)
                anyFaces |= Faces(positions[sorted[i]], positions[sorted[i + 1]], positions[sorted[i + 2]], eye);
            // This direction is strict for every group, Other included: leaving out a group with a
            // visible face would make a hole in the picture.
            if (anyFaces) Assert.True(groups.MayFace(g, eye), $"group {g} holds a face towards {eye} but would be left out");
            // An axis group is kept only when one of its planes lies in front of the eye (or the eye is on it).
            if (!anyFaces && g != FaceGroups.Other && eye.W == 1f)
            {
                // Opposite groups are three apart, so the remainder gives the axis: group 4 (-y)
                // gives 1, which picks the eye's y below.
                int axis = g % 3;
                float e = eye.X * (axis == 0 ? 1 : 0) + eye.Y * (axis == 1 ? 1 : 0) + eye.Z * (axis == 2 ? 1 : 0);
                // With the eye on one of the group's planes, as (1, 1, 0.5) is for a face at x =
                // 1, rounding could tip the answer either way, so both are accepted.
                bool onAPlane = Enumerable.Range(groups.Start(g), groups.Count(g)).Any(i => Math.Abs(positions[sorted[i]][axis] - e) < 1e-3f);
                if (!onAPlane) Assert.False(groups.MayFace(g, eye), $"group {g} faces away from {eye} but is kept");
            }
        }
    }

    [Fact]
    public void Only_faces_along_an_axis_are_grouped()
    {
        // The normal need not have unit length. A stray 1e-6 beside -0.5 still counts as -y, but
        // 0.01 beside 1 is too far off the axis. Zero, the normal of a triangle without area, and
        // NaN have no direction and must land in Other.
        Assert.Equal(0, FaceGroups.Classify(new Vector3(2f, 0f, 0f)));
        Assert.Equal(4, FaceGroups.Classify(new Vector3(0f, -0.5f, 1e-6f)));
        Assert.Equal(FaceGroups.Other, FaceGroups.Classify(new Vector3(1f, 0.01f, 0f)));
        Assert.Equal(FaceGroups.Other, FaceGroups.Classify(Vector3.Zero));
        Assert.Equal(FaceGroups.Other, FaceGroups.Classify(new Vector3(float.NaN, 0f, 0f)));
    }
}
