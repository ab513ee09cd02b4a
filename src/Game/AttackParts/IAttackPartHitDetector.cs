using Engine;

/// <summary>
/// The hit detector on an attack part's striking piece, as the part sees it: where it sits in the hierarchy (to
/// tell whether the piece has been broken off) and who owns it (so that a blocked strike can interrupt the part).
/// </summary>
/// <remarks>
/// Implemented by a component on the striking piece; <see cref="Transform"/> is that component's own transform.
/// Main thread only.
/// </remarks>
public interface IAttackPartHitDetector
{
    /// <summary>The transform of the piece that carries the detector.</summary>
    Transform Transform { get; }

    /// <summary>Records the part that owns the detector; called once, when the part is created.</summary>
    void SetOwner(AttackPartsBase parts);
}
