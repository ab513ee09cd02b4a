using System.Numerics;

/// <summary>
/// An axis-aligned block of whole voxels in grid units: it covers the cells from <see cref="Min"/> to
/// <see cref="Min"/> + <see cref="Size"/> − 1 on each axis. A chunk's colliders are made from these boxes.
/// </summary>
public readonly record struct VoxelBox(VoxelCoord Min, VoxelCoord Size)
{
    /// <summary>Centre of the block in grid units.</summary>
    public Vector3 Center => new(Min.X + Size.X / 2f, Min.Y + Size.Y / 2f, Min.Z + Size.Z / 2f);

    /// <summary>Edge lengths of the block in grid units.</summary>
    public Vector3 Extent => Size.ToVector3();

    public int Volume => Size.X * Size.Y * Size.Z;
}
