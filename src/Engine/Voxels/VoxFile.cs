namespace Engine.Voxels;

/// <summary>
/// The content of one VOX file: its version, its models in file order and the palette their colours came from.
/// Scene-graph, material, layer, camera and note chunks are not kept.
/// </summary>
public sealed class VoxFile
{
    public VoxFile(int version, IReadOnlyList<VoxModel> models, VoxPalette palette, bool hasPaletteChunk)
    {
        Version = version;
        Models = models;
        Palette = palette;
        HasPaletteChunk = hasPaletteChunk;
    }

    public int Version { get; }

    public IReadOnlyList<VoxModel> Models { get; }

    /// <summary>Colours by palette index; <see cref="VoxPalette.Default"/> when the file has no RGBA chunk.</summary>
    public VoxPalette Palette { get; }

    /// <summary>False when the file carried no RGBA chunk and the default palette was used.</summary>
    public bool HasPaletteChunk { get; }
}
