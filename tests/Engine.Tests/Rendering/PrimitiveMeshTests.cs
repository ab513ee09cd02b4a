/*
 * Checks the built-in cube, plane and sphere for consistent winding, normals and size. Make turns
 * a shape name into a mesh, so one theory can walk the triangles of each shape and compare their
 * winding with the stored normals. The other tests cover the cube's exact layout and the sizes
 * that must be refused.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public class PrimitiveMeshTests
{
    public static TheoryData<string> Shapes => new() { "cube", "plane", "sphere" };

    /// <summary>
    /// A name other than cube or plane gives the sphere, so a shape added to Shapes needs its own
    /// arm here.
    /// </summary>
    private static Mesh Make(string shape) => shape switch
    {
        "cube" => PrimitiveMeshes.Cube(2f),
        "plane" => PrimitiveMeshes.Plane(4f, 3),
        _ => PrimitiveMeshes.Sphere(1f, 12, 8),
    };

    [Theory]
    [MemberData(nameof(Shapes))]
    public void Triangles_are_clockwise_seen_from_the_side_their_normals_face(string shape)
    {
        var mesh = Make(shape);
        var p = mesh.Positions;
        var n = mesh.Normals;
        var idx = mesh.Indices;
        Assert.True(idx.Length >= 6);
        Assert.Equal(mesh.VertexCount, n.Length);
        Assert.Equal(mesh.VertexCount, mesh.Colors.Length);
        for (int t = 0; t < idx.Length; t += 3)
        {
            int a = idx[t], b = idx[t + 1], c = idx[t + 2];
            // With clockwise winding in left-handed space this cross product points at the viewer.
            // For (0,0,0), (0,1,0), (1,0,0) it is (0, 0, -1).
            var face = Vector3.Cross(p[b] - p[a], p[c] - p[a]);
            // The length of the cross product is twice the triangle's area, so the limit stands
            // for an area of about 0.000005.
            Assert.True(face.LengthSquared() > 1e-10f, $"{shape}: triangle {t / 3} is degenerate");
            Assert.True(Vector3.Dot(face, n[a] + n[b] + n[c]) > 0, $"{shape}: triangle {t / 3} faces away from its normals");
        }
        // Recomputed normals from the winding agree with the stored ones, so RecalculateNormals keeps the look.
        var stored = n.ToArray();
        mesh.RecalculateNormals();
        for (int i = 0; i < stored.Length; i++)
        {
            if (mesh.Normals[i] == Vector3.Zero) continue; // a seam vertex at a pole that no triangle uses
            // For unit normals 0.9 allows about 26° between the two, which leaves room for the
            // coarse sphere, where averaged face normals differ a little from the stored ones.
            Assert.True(Vector3.Dot(stored[i], mesh.Normals[i]) > 0.9f, $"{shape}: vertex {i}");
        }
    }

    [Fact]
    public void Cube_has_flat_faces_and_the_asked_size()
    {
        var cube = PrimitiveMeshes.Cube(2f);
        // Six faces with four corners of their own make 24 vertices, and two triangles per face
        // make 36 indices. Sharing corners between faces would lose the flat normals.
        Assert.Equal(24, cube.VertexCount);
        Assert.Equal(36, cube.IndexCount);
        Assert.Equal(new Bounds(Vector3.Zero, new Vector3(2f)), cube.Bounds);
        // For a unit normal the absolute components add up to 1 only if it lies along an axis; a
        // diagonal one would give about 1.41.
        foreach (var normal in cube.Normals) Assert.Equal(1f, MathF.Abs(normal.X) + MathF.Abs(normal.Y) + MathF.Abs(normal.Z), 5);
    }

    [Fact]
    public void Sizes_that_make_no_shape_are_rejected()
    {
        Assert.Throws<ArgumentOutOfRangeException>(() => PrimitiveMeshes.Cube(0f));
        Assert.Throws<ArgumentOutOfRangeException>(() => PrimitiveMeshes.Plane(1f, 0));
        Assert.Throws<ArgumentOutOfRangeException>(() => PrimitiveMeshes.Sphere(1f, 2, 8));
    }
}
