using System.Numerics;

namespace Engine;

/// <summary>
/// Writable views of every stream of a <see cref="Mesh"/> during an in-place edit opened by
/// <see cref="Mesh.BeginEdit"/>. All vertex streams have the same length.
/// </summary>
/// <remarks>
/// Valid until the mesh is next resized or set; main thread only. What is written here is not checked or seen by
/// the bounds until <see cref="Mesh.EndEdit"/>.
/// </remarks>
public readonly ref struct MeshEdit
{
    internal MeshEdit(Span<Vector3> positions, Span<Color> colors, Span<Vector2> uvs, Span<Vector3> normals, Span<Vector4> tangents, Span<int> indices)
    {
        Positions = positions;
        Colors = colors;
        Uvs = uvs;
        Normals = normals;
        Tangents = tangents;
        Indices = indices;
    }

    public Span<Vector3> Positions { get; }
    public Span<Color> Colors { get; }
    public Span<Vector2> Uvs { get; }
    public Span<Vector3> Normals { get; }
    public Span<Vector4> Tangents { get; }
    public Span<int> Indices { get; }
}
