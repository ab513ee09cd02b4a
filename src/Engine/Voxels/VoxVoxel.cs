namespace Engine.Voxels;

/// <summary>
/// One voxel of a model as the file lists it: the integer cell position inside the model (as stored, no axis
/// exchange or centring), the palette index (1–255; 0 means empty and never occurs in a read model) and the
/// colour that index selects from the file's palette.
/// </summary>
public readonly record struct VoxVoxel(int X, int Y, int Z, byte ColorIndex, VoxColor Color);
