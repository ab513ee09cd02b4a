using Engine;

/// <summary>
/// The two things the voxel effects need from the game around them: whether hit effects are on (the robot
/// settings' <c>hitEffect</c>, read at each use so that switching it takes effect on the next hit) and the level a
/// scene object belongs to (a broken-off part is re-parented to it). One per engine host, made on first use.
/// </summary>
/// <remarks>
/// The defaults (no hit effects, no level) are what a scene without the game flow gets. The game flow points
/// <see cref="HitEffect"/> at its robot settings and <see cref="FindLevel"/> at its level lookup; tests set them per
/// host. Main thread only, like the host.
/// </remarks>
public sealed class VoxelSettings : EngineSystem
{
    /// <summary>Read at each use; true when the robot settings ask for stronger hit feedback.</summary>
    public Func<bool> HitEffect { get; set; } = static () => false;

    /// <summary>The transform of the level at or above the given object, or null when it is in none.</summary>
    public Func<SceneObject, Transform?> FindLevel { get; set; } = static _ => null;

    /// <summary>The settings of the host current on this thread.</summary>
    public static VoxelSettings Current =>
        (EngineHost.Current ?? throw new InvalidOperationException("Voxel effects need a running engine host on this thread.")).GetOrAddSystem<VoxelSettings>();

    /// <summary>Whether hit effects are on for the current host.</summary>
    internal static bool HitEffectOn => Current.HitEffect();
}
