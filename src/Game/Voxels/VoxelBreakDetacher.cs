using System.Numerics;
using Engine;
using Engine.Physics;
using Random = Engine.Random;

/// <summary>
/// Tears a part of a robot (an arm, a head) off the moment the voxel body it watches breaks: the part becomes a
/// free rigid body under the level, pushed and spun along the last hit when hit effects are on, and
/// <see cref="OnDetached"/> tells the robot. A part comes off at most once.
/// </summary>
/// <remarks>
/// Listens to <see cref="VoxelGenerator.OnBroken"/> only while enabled. Without a watched body or a target it never
/// detaches. Main thread only.
/// </remarks>
public sealed class VoxelBreakDetacher : Behaviour
{
    /// <summary>The body whose breaking triggers the detachment.</summary>
    [Serialized] private VoxelGenerator? _watchedGenerator = null;

    /// <summary>The object that comes off.</summary>
    [Serialized] private Transform? _targetTransform = null;

    /// <summary>Switched on when the part comes off with hit effects on, off otherwise.</summary>
    public SceneObject? detachedAfterEffect;

    /// <summary>Mass in kilograms given to the part's rigid body when it comes off.</summary>
    [Serialized] private float _mass = 1f;

    private bool _detached;
    private readonly Action _onBroken;

    public VoxelBreakDetacher() => _onBroken = OnGeneratorBroken;

    /// <summary>Raised once, with the part's rigid body, after the part came off.</summary>
    public event Action<Rigidbody>? OnDetached;

    /// <summary>Whether the part has come off.</summary>
    public bool IsDetached => _detached;

    protected override void OnEnable()
    {
        if (_watchedGenerator is not null) _watchedGenerator.OnBroken += _onBroken;
    }

    protected override void OnDisable()
    {
        if (_watchedGenerator is not null) _watchedGenerator.OnBroken -= _onBroken;
    }

    private void OnGeneratorBroken()
    {
        if (!_detached && _targetTransform is not null) Detach();
    }

    /// <summary>
    /// Takes the target off: shows or hides the after-effect by the hit-effect setting, re-parents the target to the
    /// level (keeping its world pose), makes its rigid body (reused, or added) dynamic with gravity and
    /// <c>_mass</c>, pushes and spins it along the watched body's last hit when hit effects are on, and raises
    /// <see cref="OnDetached"/>. Does nothing when the part is already off.
    /// </summary>
    public void Detach()
    {
        if (_detached) return;
        var target = _targetTransform ?? throw new InvalidOperationException($"{Name}: VoxelBreakDetacher has no target transform to detach.");
        _detached = true;
        bool hitEffect = VoxelSettings.HitEffectOn;
        detachedAfterEffect?.SetActive(hitEffect);

        if (VoxelSettings.Current.FindLevel(SceneObject) is { } level)
            target.SetParent(level, keepWorldPose: true);

        var rigidbody = target.SceneObject.GetComponent<Rigidbody>() ?? target.SceneObject.AddComponent<Rigidbody>();
        rigidbody.Mass = _mass;
        rigidbody.IsKinematic = false;
        rigidbody.UseGravity = true;

        var lastHit = _watchedGenerator?.LastHitDirection ?? Vector3.Zero;
        if (hitEffect && lastHit.LengthSquared() > 0.01f)
        {
            float length = lastHit.Length();
            var direction = length > 0.00001f ? lastHit / length : Vector3.Zero;
            rigidbody.AddForce(direction + new Vector3(0f, 5f, 0f), ForceMode.Impulse);
            rigidbody.AddTorque(Random.OnUnitSphere * 70000f, ForceMode.Impulse);
        }
        OnDetached?.Invoke(rigidbody);
    }
}
