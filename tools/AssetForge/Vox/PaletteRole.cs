namespace AssetForge.Vox;

/// <summary>
/// What a voxel is made of, independent of colour scheme. The numeric value is the palette index the role
/// occupies in every generated file, so the same part in two schemes differs only in its palette.
/// </summary>
public enum PaletteRole : byte
{
    Primary = 1,
    Secondary = 2,
    Trim = 3,
    Dark = 4,
    Metal = 5,
    Eye = 6,
    Pupil = 7,
    Glow = 8,
    Rubber = 9,
}
