namespace Tarvo.HyperCasual;

/// <summary>A storage volume as counted by the platform: bytes per block, all blocks, and blocks free for the app.</summary>
public readonly record struct StorageStats(long BlockSize, long BlockCount, long AvailableBlocks)
{
    private const long BytesPerGigabyte = 1L << 30;

    /// <summary>Whole gigabytes (2^30 bytes) of the volume, the fraction dropped.</summary>
    public int TotalGigabytes => ToGigabytes(BlockCount);

    /// <summary>Whole gigabytes free for the app, the fraction dropped.</summary>
    public int AvailableGigabytes => ToGigabytes(AvailableBlocks);

    private int ToGigabytes(long blocks)
    {
        // The product of two longs can overflow a long on huge volumes; a figure out of range is clamped.
        Int128 gigabytes = (Int128)BlockSize * blocks / BytesPerGigabyte;
        return gigabytes <= 0 ? 0 : gigabytes >= int.MaxValue ? int.MaxValue : (int)gigabytes;
    }
}
