using System.Numerics;
using Engine;
using Engine.Physics;

/// <summary>
/// Part of a robot's rig: turns the body back to the orientation it had at creation relative to its parent (the
/// robot's root) with a damped angular spring
/// while the robot's body follower (<see cref="PidSphere"/> on the same object) is switched on, so that knock-backs
/// make the body rock and recover. With the follower off (reeling from a hit, dead) the body is left to physics, which
/// lets a dead robot collapse.
/// </summary>
/// <remarks>Runs in the physics step; gains are angular accelerations (rad/s² per radian, per rad/s). Main thread only.</remarks>
public sealed class UprightStabilizer : Behaviour
{
    [Serialized] private float _stiffness = 120f;
    [Serialized] private float _damping = 18f;

    private Rigidbody? _body;
    private PidSphere? _follower;
    private Quaternion _restLocal;

    protected override void Awake()
    {
        _body = GetComponent<Rigidbody>();
        _follower = GetComponent<PidSphere>();
        _restLocal = Transform.LocalRotation;
    }

    protected override void FixedUpdate()
    {
        if (_body == null || _follower == null || !_follower.Enabled) return;
        var parent = Transform.Parent;
        var rest = parent != null ? parent.Rotation * _restLocal : _restLocal;
        var error = Quaternion.Normalize(rest * Quaternion.Inverse(Transform.Rotation));
        if (error.W < 0f) error = -error;
        float sinHalf = MathF.Sqrt(error.X * error.X + error.Y * error.Y + error.Z * error.Z);
        var axisAngle = sinHalf > 1e-6f
            ? new Vector3(error.X, error.Y, error.Z) / sinHalf * (2f * MathF.Atan2(sinHalf, error.W))
            : Vector3.Zero;
        _body.AddTorque(axisAngle * _stiffness - _body.AngularVelocity * _damping, ForceMode.Acceleration);
    }
}
