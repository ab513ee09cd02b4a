using Engine;

/// <summary>
/// How an attack part's strike eats into an opponent: the destroy radii of the landing strike (when they override
/// the struck robot's defaults) and the optional grinding that follows it, removing voxels from every opponent body
/// the striking piece overlaps at a fixed tick rate and up to a voxel budget. Radii are in world units, times in
/// seconds of game time (a hit stop slows grinding).
/// </summary>
/// <remarks>A settings asset, shared read-only by every hit detector that names it.</remarks>
public sealed class AttackProfile : SettingsAsset
{
    /// <summary>Shortest tick interval grinding uses, whatever is authored.</summary>
    public const float MinGrindTickInterval = 0.01f;

    /// <summary>The landing strike uses the two radii below instead of the struck robot's defaults.</summary>
    public bool overrideInitialDestroyRadius;

    public float initialDestroyInnerRadius = 0.2f;
    public float initialDestroyOuterRadius = 0.23f;

    /// <summary>Grinding follows a landing strike.</summary>
    public bool enableGrind;

    /// <summary>Seconds of game time that grinding lasts.</summary>
    public float grindDuration = 0.5f;

    /// <summary>Seconds between grind ticks; values below <see cref="MinGrindTickInterval"/> count as that.</summary>
    public float grindTickInterval = 0.05f;

    public float grindInnerRadius = 0.1f;
    public float grindOuterRadius = 0.13f;

    /// <summary>Voxels one grinding may remove; 0 or less means no budget.</summary>
    public int maxGrindVoxels = 300;

    /// <summary>The tick interval grinding actually uses: <see cref="grindTickInterval"/>, at least <see cref="MinGrindTickInterval"/>.</summary>
    public float EffectiveGrindTickInterval => Math.Max(grindTickInterval, MinGrindTickInterval);

    /// <summary>True when <see cref="maxGrindVoxels"/> limits a grinding.</summary>
    public bool HasGrindBudget => maxGrindVoxels > 0;
}
