using System.Buffers.Binary;

namespace Engine.Voxels;

/// <summary>
/// Writes models and a palette as a version-150 VOX file that <see cref="VoxReader"/> (and other readers of the
/// format) read back: header, MAIN, one SIZE + XYZI pair per model in order, then the RGBA palette. Voxel colours
/// are not written; each voxel's palette index selects its colour from <c>palette</c>. The output depends only on
/// the arguments, so the same models give the same bytes. Stateless and thread-safe.
/// </summary>
public static class VoxWriter
{
    public const int Version = 150;

    /// <exception cref="ArgumentException">A model size outside 1–256, a voxel outside its model or with palette index 0.</exception>
    public static byte[] Write(IReadOnlyList<VoxModel> models, VoxPalette palette)
    {
        ArgumentNullException.ThrowIfNull(models);
        ArgumentNullException.ThrowIfNull(palette);
        long childrenSize = 0;
        for (int m = 0; m < models.Count; m++)
        {
            Validate(models[m], m);
            childrenSize += 12 + 12 + 12 + 4 + 4L * models[m].Voxels.Count;
        }
        childrenSize += 12 + VoxPalette.Count * 4;
        if (childrenSize > int.MaxValue - 20) throw new ArgumentException("The models are too large for one VOX file.", nameof(models));

        var bytes = new byte[20 + childrenSize];
        var span = bytes.AsSpan();
        "VOX "u8.CopyTo(span);
        BinaryPrimitives.WriteInt32LittleEndian(span[4..], Version);
        int pos = WriteChunkHeader(span, 8, "MAIN"u8, 0, (int)childrenSize);
        foreach (var model in models)
        {
            pos = WriteChunkHeader(span, pos, "SIZE"u8, 12, 0);
            BinaryPrimitives.WriteInt32LittleEndian(span[pos..], model.SizeX);
            BinaryPrimitives.WriteInt32LittleEndian(span[(pos + 4)..], model.SizeY);
            BinaryPrimitives.WriteInt32LittleEndian(span[(pos + 8)..], model.SizeZ);
            pos += 12;
            pos = WriteChunkHeader(span, pos, "XYZI"u8, 4 + 4 * model.Voxels.Count, 0);
            BinaryPrimitives.WriteInt32LittleEndian(span[pos..], model.Voxels.Count);
            pos += 4;
            foreach (var v in model.Voxels)
            {
                span[pos++] = (byte)v.X;
                span[pos++] = (byte)v.Y;
                span[pos++] = (byte)v.Z;
                span[pos++] = v.ColorIndex;
            }
        }
        pos = WriteChunkHeader(span, pos, "RGBA"u8, VoxPalette.Count * 4, 0);
        foreach (var c in palette.ToFileEntries())
        {
            span[pos++] = c.R;
            span[pos++] = c.G;
            span[pos++] = c.B;
            span[pos++] = c.A;
        }
        return bytes;
    }

    private static void Validate(VoxModel model, int m)
    {
        if (model.SizeX is < 1 or > VoxReader.MaxModelEdge || model.SizeY is < 1 or > VoxReader.MaxModelEdge || model.SizeZ is < 1 or > VoxReader.MaxModelEdge)
            throw new ArgumentException($"Model {m} has size {model.SizeX} × {model.SizeY} × {model.SizeZ}; each axis must be 1–{VoxReader.MaxModelEdge}.");
        for (int i = 0; i < model.Voxels.Count; i++)
        {
            var v = model.Voxels[i];
            if ((uint)v.X >= (uint)model.SizeX || (uint)v.Y >= (uint)model.SizeY || (uint)v.Z >= (uint)model.SizeZ)
                throw new ArgumentException($"Model {m} voxel {i} at ({v.X}, {v.Y}, {v.Z}) lies outside its size.");
            if (v.ColorIndex == 0) throw new ArgumentException($"Model {m} voxel {i} uses palette index 0, which marks an empty cell.");
        }
    }

    private static int WriteChunkHeader(Span<byte> span, int pos, ReadOnlySpan<byte> id, int contentSize, int childrenSize)
    {
        id.CopyTo(span[pos..]);
        BinaryPrimitives.WriteInt32LittleEndian(span[(pos + 4)..], contentSize);
        BinaryPrimitives.WriteInt32LittleEndian(span[(pos + 8)..], childrenSize);
        return pos + 12;
    }
}
