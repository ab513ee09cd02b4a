using System.Numerics;
using Engine;

/// <summary>
/// The small marker that shows where an aiming arm points: while shown it floats at a fixed distance along its
/// target's forward direction, upright in world space. It starts hidden; the attack part shows it when it aims and
/// the arm kinds hide it again around the strike.
/// </summary>
/// <remarks>
/// Placed in LateUpdate, after the arm tweens of the frame, so the marker follows this frame's pose rather than the
/// last one. Main thread only. A reticle without a target stays where it is, with a warning at its first frame.
/// </remarks>
public sealed class Reticle : Behaviour
{
    /// <summary>The transform whose forward direction the marker follows (the arm's pointing piece).</summary>
    [Serialized] private Transform? _target = null;

    /// <summary>World units from the target along its forward direction.</summary>
    [Serialized] private float _reticleDirectionDistance = 3f;

    protected override void Start()
    {
        if (_target == null) Log.Warning($"{Name}: Reticle has no target (_target is empty); the marker will not move.");
        SceneObject.SetActive(false);
    }

    protected override void LateUpdate()
    {
        if (_target == null) return;
        Transform.SetPositionAndRotation(_target.Position + _target.Forward * _reticleDirectionDistance, Quaternion.Identity);
    }
}
