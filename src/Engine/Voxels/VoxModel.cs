namespace Engine.Voxels;

/// <summary>
/// One model of a VOX file: its declared size in cells (1–256 on each axis) and its voxels in file order.
/// Immutable after construction; the voxel list is shared, not copied, by readers of the model.
/// </summary>
public sealed class VoxModel
{
    public VoxModel(int sizeX, int sizeY, int sizeZ, IReadOnlyList<VoxVoxel> voxels)
    {
        SizeX = sizeX;
        SizeY = sizeY;
        SizeZ = sizeZ;
        Voxels = voxels;
    }

    public int SizeX { get; }

    public int SizeY { get; }

    public int SizeZ { get; }

    /// <summary>Voxels in the order the file lists them; positions may repeat if the file repeats them.</summary>
    public IReadOnlyList<VoxVoxel> Voxels { get; }
}
