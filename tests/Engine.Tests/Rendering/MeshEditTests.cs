/*
 * Checks editing a mesh in place, where BeginEdit sets the new vertex and index counts and hands
 * out writable streams, and EndEdit validates the triangles and updates bounds and version. Both
 * tests start from the same small triangle with its streams filled. The first grows it, shrinks it
 * and supplies ready-made bounds; the second breaks the indices and reads the error that EndEdit
 * throws.
 */
using System.Numerics;

namespace Engine.Tests.Rendering;

public class MeshEditTests
{
    /// <summary>
    /// The corners run clockwise when seen from -z, the side the normals face. Its bounds reach up
    /// to (1, 1, 0), which the shrink check relies on.
    /// </summary>
    private static Mesh Triangle()
    {
        var mesh = new Mesh();
        mesh.SetVertices(new[] { new Vector3(0, 0, 0), new Vector3(0, 1, 0), new Vector3(1, 0, 0) });
        mesh.SetColors(new[] { Color.White, Color.White, Color.White });
        mesh.SetUvs(new Vector2[3]);
        mesh.SetNormals(new[] { -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ });
        mesh.SetTangents(new[] { Vector4.UnitX, Vector4.UnitX, Vector4.UnitX });
        mesh.SetTriangles(new[] { 0, 1, 2 });
        return mesh;
    }

    [Fact]
    public void An_edit_keeps_what_it_does_not_write_and_ends_with_new_bounds_and_version()
    {
        var mesh = Triangle();
        int version = mesh.Version;

        var edit = mesh.BeginEdit(4, 6);
        Assert.Equal(4, edit.Positions.Length);
        Assert.Equal(4, edit.Tangents.Length);
        edit.Positions[3] = new Vector3(3, 2, 0);
        // Writes only the second triangle; indices 0 to 2 must survive from before the edit.
        new[] { 0, 2, 3 }.CopyTo(edit.Indices[3..]);
        mesh.EndEdit(3);

        Assert.Equal(new Vector3(0, 1, 0), mesh.Positions[1]);
        Assert.Equal(Color.White, mesh.Colors[2]);
        Assert.Equal(new[] { 0, 1, 2, 0, 2, 3 }, mesh.Indices.ToArray());
        Assert.Equal(new Vector3(3, 2, 0), mesh.Bounds.Max);
        Assert.True(mesh.Version > version);

        // Shrinking keeps the front of every stream.
        mesh.BeginEdit(3, 3);
        mesh.EndEdit();
        Assert.Equal(new Vector3(1, 0, 0), mesh.Positions[2]);
        Assert.Equal(new Vector3(1, 1, 0), mesh.Bounds.Max);

        // Bounds the caller already knows are taken as given.
        mesh.BeginEdit(3, 3);
        // The given maximum of 5 is far outside the triangle, so bounds computed from the vertices
        // would be noticed.
        mesh.EndEdit(3, Bounds.FromMinMax(Vector3.Zero, new Vector3(5f)));
        Assert.Equal(new Vector3(5f), mesh.Bounds.Max);
    }

    [Theory]
    [InlineData(3, 6, 0, "outside its 3 vertices")]
    [InlineData(3, 4, 0, "whole triangles")]
    [InlineData(2, 3, 0, "outside its 2 vertices")]
    public void Ending_an_edit_that_broke_the_triangles_says_what_is_wrong(int vertices, int indices, int firstWritten, string message)
    {
        var mesh = Triangle();
        var edit = mesh.BeginEdit(vertices, indices);
        if (indices > 3) edit.Indices[3..].Fill(7);

        var e = Assert.Throws<InvalidOperationException>(() => mesh.EndEdit(firstWritten));
        Assert.Contains(message, e.Message);
    }
}
