namespace Engine;

/// <summary>A binary file from the resource store (.bytes, .vox), held whole in memory.</summary>
public sealed class BytesAsset : Asset
{
    public BytesAsset(byte[] bytes) => Bytes = bytes;

    public byte[] Bytes { get; }
}
