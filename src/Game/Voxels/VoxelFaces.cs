using System.Numerics;

/// <summary>
/// The fixed tables every voxel body shares: the six face-neighbour offsets and, per face, its four corners and
/// their texture coordinates. Face i looks along <see cref="directions"/>[i]; in every face
/// (corner 1 − corner 0) × (corner 2 − corner 0) points out of the cube, the engine's front-face winding.
/// </summary>
public static class VoxelFaces
{
    private static readonly VoxelCoord[] Directions =
    [
        new(1, 0, 0), new(-1, 0, 0), new(0, 1, 0), new(0, -1, 0), new(0, 0, 1), new(0, 0, -1),
    ];

    private static readonly Vector3[] Corners =
    [
        new(1, 0, 0), new(1, 1, 0), new(1, 1, 1), new(1, 0, 1), // +x
        new(0, 0, 1), new(0, 1, 1), new(0, 1, 0), new(0, 0, 0), // -x
        new(0, 1, 0), new(0, 1, 1), new(1, 1, 1), new(1, 1, 0), // +y
        new(0, 0, 0), new(1, 0, 0), new(1, 0, 1), new(0, 0, 1), // -y
        new(1, 0, 1), new(1, 1, 1), new(0, 1, 1), new(0, 0, 1), // +z
        new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0), // -z
    ];

    private static readonly Vector2[] Uvs = [new(0, 0), new(1, 0), new(1, 1), new(0, 1)];

    /// <summary>The six face-neighbour offsets: +x, −x, +y, −y, +z, −z.</summary>
    public static ReadOnlySpan<VoxelCoord> directions => Directions;

    /// <summary>The corner offsets of the six faces, four per face in face order: corner j of face i is entry 4i + j.</summary>
    public static ReadOnlySpan<Vector3> faceVertices => Corners;

    /// <summary>Texture coordinates of corners 0 to 3 of every face.</summary>
    public static ReadOnlySpan<Vector2> faceUVs => Uvs;
}
