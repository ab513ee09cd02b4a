using System.Numerics;

/// <summary>
/// An integer grid cell of a voxel body, in the units of the body's grid frame (one unit is one voxel edge).
/// The voxel at (x, y, z) fills the cube from (x, y, z) to (x + 1, y + 1, z + 1).
/// </summary>
public readonly record struct VoxelCoord(int X, int Y, int Z)
{
    /// <summary>The centre of the cell: the coordinate plus 0.5 on each axis.</summary>
    public Vector3 Center => new(X + 0.5f, Y + 0.5f, Z + 0.5f);

    public static VoxelCoord operator +(VoxelCoord a, VoxelCoord b) => new(a.X + b.X, a.Y + b.Y, a.Z + b.Z);

    public Vector3 ToVector3() => new(X, Y, Z);

    // Spreads the three axes over the hash so neighbouring cells do not collide in the maps' buckets.
    public override int GetHashCode() => unchecked((X * 73856093) ^ (Y * 19349663) ^ (Z * 83492791));

    public bool Equals(VoxelCoord other) => X == other.X && Y == other.Y && Z == other.Z;
}
