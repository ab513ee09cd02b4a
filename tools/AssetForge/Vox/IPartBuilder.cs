namespace AssetForge.Vox;

/// <summary>
/// Makes the voxels of one kind of robot part (in palette roles, not colours). Builders are pure: the same
/// builder yields the same canvas every time, which keeps the generated files byte-identical between runs.
/// </summary>
/// <remarks>
/// Model axes: +y up, the part's front (face, fist knuckles, shield emblem) toward −z, +x to the part's left
/// as seen from the front. One cell is one voxel edge (0.05 world units on the robots).
/// </remarks>
public interface IPartBuilder
{
    /// <summary>File stem of the part, e.g. "head_round"; the scheme name is appended.</summary>
    string Name { get; }

    VoxelCanvas Build();
}
