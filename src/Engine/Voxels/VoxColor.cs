namespace Engine.Voxels;

/// <summary>
/// One palette colour of a VOX file: red, green, blue and alpha as the file stores them, 0–255 each
/// (not premultiplied, not linearised).
/// </summary>
public readonly record struct VoxColor(byte R, byte G, byte B, byte A)
{
    /// <summary>The colour as four floats in [0, 1], each byte divided by 255.</summary>
    public Color ToColor() => new(R / 255f, G / 255f, B / 255f, A / 255f);

    public override string ToString() => $"#{R:X2}{G:X2}{B:X2}{A:X2}";
}
