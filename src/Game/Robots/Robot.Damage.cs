using System.Numerics;
using Engine;
using Engine.Physics;
using Random = Engine.Random;

public sealed partial class Robot
{
    /// <summary>Hit stop of an ordinary hit or a piece broken off without hit effects, real seconds.</summary>
    public const float HitStopSeconds = 0.5f;

    /// <summary>Hit stop of a killing hit, or of a hit that broke a piece off with hit effects on.</summary>
    public const float HeavyHitStopSeconds = 1.2f;

    /// <summary>Hit stop of a blocked strike.</summary>
    public const float BlockHitStopSeconds = 0.3f;

    /// <summary>
    /// This robot was struck at <paramref name="hitPoint"/> (world). Pushes <paramref name="hitRigidbody"/> along the
    /// side direction at the head, removes voxels from <paramref name="voxelGenerator"/> (when given) with the given
    /// radii (a negative radius means this robot's default), plays the hit and burst sounds, checks for death and
    /// starts a hit stop; the body follower is off until it ends. A hit within 0.1 real seconds of the last accepted
    /// hit or block is dropped without any effect.
    /// </summary>
    public void ReceiveHit(VoxelGenerator? voxelGenerator, Rigidbody hitRigidbody, Vector3 hitPoint, float destroyInnerRadius, float destroyOuterRadius)
    {
        float now = Time.RealtimeSinceStartup;
        if (now - _lastReceiveHitTime < ReceiveHitGuardSeconds) return;
        _lastReceiveHitTime = now;
        SetFollowerEnabled(false);

        var side = SideDirection;
        if (hitRigidbody != null && _head != null) hitRigidbody.AddForceAtPosition(side * _hitForce, _head.Position, ForceMode.Impulse);

        _detachedThisHit = false;
        float inner = destroyInnerRadius < 0f ? _voxelDestroyInnerRadius : destroyInnerRadius;
        float outer = destroyOuterRadius < 0f ? _voxelDestroyOuterRadius : destroyOuterRadius;
        int removed = voxelGenerator != null && !voxelGenerator.IsDestroyed
            ? voxelGenerator.DestroyVoxelsAt(hitPoint, inner, outer, side)
            : 0;

        PlayOneShot(_hitSound, 0.5f, 1.1f);
        int bursts = Math.Min(removed, 3);
        for (int i = 0; i < bursts; i++) PlayOneShot(_hitBlockSound, 1f, Random.Range(_hitBlockSoundPitchMin, _hitBlockSoundPitchMax));

        NotifyVoxelsDestroyed(hitPoint + side * 3f);

        if (IsEnemy && !_isDead) _enemyAI!.StartHitCooldown();

        bool heavy = _isDead || (_robotSettings.HitEffect && _detachedThisHit);
        Camera?.HitStop(heavy ? HeavyHitStopSeconds : HitStopSeconds, _resumeAfterHit);
    }

    /// <summary>
    /// This robot's strike met an opponent's attack blocker: the same guard as a hit, the body pushed back along the
    /// side direction, the block sound and a short hit stop. No voxels are removed.
    /// </summary>
    public void ReceiveBlock()
    {
        float now = Time.RealtimeSinceStartup;
        if (now - _lastReceiveHitTime < ReceiveHitGuardSeconds) return;
        _lastReceiveHitTime = now;
        SetFollowerEnabled(false);
        if (_head != null)
        {
            var body = _head.SceneObject.GetComponentInParent<Rigidbody>();
            body?.AddForceAtPosition(SideDirection * _hitForce, _head.Position, ForceMode.Impulse);
        }
        PlayOneShot(_hitBlockSound, 1f, 1f);
        Camera?.HitStop(BlockHitStopSeconds, _resumeAfterBlock);
    }

    /// <summary>
    /// Voxels of this robot were removed: when the head body has broken, the robot dies (once): the follower stops,
    /// the head vanishes, the feet's joints go so that the body collapses, an enemy's controller stops and the camera
    /// zooms on <paramref name="deathFocusPoint"/> (or the head), and a long hit stop follows.
    /// </summary>
    public void NotifyVoxelsDestroyed(Vector3? deathFocusPoint)
    {
        if (_isDead || _headVoxelGenerator == null || !_headVoxelGenerator.HasBroken) return;
        _isDead = true;
        SetFollowerEnabled(false);
        _headVoxelGenerator.Break();
        foreach (var joint in _foots)
        {
            if (joint == null || joint.IsDestroyed) continue;
            joint.Enabled = false; // frees the bodies now; the destroy itself waits for the end of the frame
            // A loose foot is light: a strike's knock-back would send it off at a unit per physics step, through
            // the arena's walls. Its speed is held down and its motion swept from now on.
            if (joint.SceneObject.GetComponent<Rigidbody>() is { } foot)
            {
                foot.MaxVelocity = LooseFootMaxSpeed;
                foot.ContinuousCollision = true;
            }
            SceneObject.Scene?.Destroy(joint);
        }
        var camera = Camera;
        if (IsEnemy)
        {
            _enemyAI!.EnableAI = false;
            var point = deathFocusPoint ?? _head?.Position ?? Transform.Position;
            camera?.FocusZoom(point, 0.85f, 0.2f, 1.0f, 0.3f);
        }
        camera?.HitStop(HeavyHitStopSeconds, null);
    }

    /// <summary>A break detacher below the robot tore a piece off: zoom on it with hit effects, and a hit stop.</summary>
    private void OnPartDetached(Rigidbody detachedRb)
    {
        _detachedThisHit = true;
        bool effects = _robotSettings.HitEffect;
        if (effects && detachedRb != null) Camera?.FocusZoom(detachedRb.Transform.Position, 0.75f, 0.2f, 0.7f, 0.15f);
        Camera?.HitStop(effects ? HeavyHitStopSeconds : HitStopSeconds, null);
    }

    private void ResumeFollowerUnlessDead()
    {
        if (!_isDead && !IsDestroyed) SetFollowerEnabled(true);
    }

    private void ResumeFollowerUnlessHeadBroken()
    {
        if (IsDestroyed) return;
        if (_headVoxelGenerator == null || !_headVoxelGenerator.HasBroken) SetFollowerEnabled(true);
    }
}
