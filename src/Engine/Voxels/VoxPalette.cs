namespace Engine.Voxels;

/// <summary>
/// The 256 colours a VOX model's palette indices select, indexed by palette index. Index 0 is the empty cell and
/// always transparent black. The file's RGBA chunk stores entry i − 1 for palette index i (its 256th entry is
/// unused), which <see cref="FromFileEntries"/> and <see cref="ToFileEntries"/> translate. Immutable; safe to
/// share between threads.
/// </summary>
public sealed class VoxPalette
{
    /// <summary>Number of palette indices, 0 (empty) to 255.</summary>
    public const int Count = 256;

    private readonly VoxColor[] _colors;

    private VoxPalette(VoxColor[] colors) => _colors = colors;

    /// <summary>
    /// The palette a file without an RGBA chunk uses. The format defines it as a fixed table built from two
    /// families of colours: the 6 × 6 × 6 colour cube on the channel levels FF, CC, 99, 66, 33, 00 (red slowest,
    /// blue fastest, black left out) at indices 1–215, then ten-step ramps of pure red, green, blue and grey on
    /// the levels EE, DD, BB, AA, 88, 77, 55, 44, 22, 11 at indices 216–255. All entries are opaque.
    /// </summary>
    public static VoxPalette Default { get; } = BuildDefault();

    public VoxColor this[int index] => _colors[index];

    /// <summary>Builds a palette from the 256 entries of a file's RGBA chunk, in file order.</summary>
    public static VoxPalette FromFileEntries(ReadOnlySpan<VoxColor> entries)
    {
        if (entries.Length != Count) throw new ArgumentException($"A palette chunk holds {Count} entries, not {entries.Length}.", nameof(entries));
        var colors = new VoxColor[Count];
        entries[..(Count - 1)].CopyTo(colors.AsSpan(1));
        return new VoxPalette(colors);
    }

    /// <summary>
    /// Builds a palette from colours by palette index; entry 0 is ignored (the empty cell has no colour).
    /// Used by tools that author models.
    /// </summary>
    public static VoxPalette FromIndexed(ReadOnlySpan<VoxColor> byIndex)
    {
        if (byIndex.Length != Count) throw new ArgumentException($"A palette has {Count} entries, not {byIndex.Length}.", nameof(byIndex));
        var colors = byIndex.ToArray();
        colors[0] = default;
        return new VoxPalette(colors);
    }

    /// <summary>The 256 entries an RGBA chunk stores for this palette: index i at entry i − 1, the last entry transparent black.</summary>
    public VoxColor[] ToFileEntries()
    {
        var entries = new VoxColor[Count];
        _colors.AsSpan(1).CopyTo(entries);
        return entries;
    }

    private static VoxPalette BuildDefault()
    {
        ReadOnlySpan<byte> cube = [0xFF, 0xCC, 0x99, 0x66, 0x33, 0x00];
        ReadOnlySpan<byte> ramp = [0xEE, 0xDD, 0xBB, 0xAA, 0x88, 0x77, 0x55, 0x44, 0x22, 0x11];
        var colors = new VoxColor[Count];
        int i = 1;
        foreach (byte r in cube)
        {
            foreach (byte g in cube)
            {
                foreach (byte b in cube)
                {
                    if ((r | g | b) == 0) continue;
                    colors[i++] = new VoxColor(r, g, b, 0xFF);
                }
            }
        }
        foreach (byte v in ramp) colors[i++] = new VoxColor(v, 0, 0, 0xFF);
        foreach (byte v in ramp) colors[i++] = new VoxColor(0, v, 0, 0xFF);
        foreach (byte v in ramp) colors[i++] = new VoxColor(0, 0, v, 0xFF);
        foreach (byte v in ramp) colors[i++] = new VoxColor(v, v, v, 0xFF);
        return new VoxPalette(colors);
    }
}
