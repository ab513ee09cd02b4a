using System.Numerics;
using Engine;

namespace NewGame;

/// <summary>
/// Animates a castor under a sliding robot: the fork swivels towards the direction of travel along the shorter arc,
/// faster the faster it goes, and the wheel spins by the distance rolled. Purely visual; driven each frame the foot
/// anchor slides through <see cref="UpdateMovement"/>.
/// </summary>
/// <remarks>Angles in degrees, speeds in world units per second. Main thread only.</remarks>
public sealed class CasterWheel : Behaviour
{
    [Serialized] private Transform? _pivot = null;
    [Serialized] private Transform? _wheel = null;
    [Serialized] private float _wheelRadius = 0.1f;
    [Serialized] private float _swivelSpeed = 360f;
    [Serialized] private float _swivelSpeedVelocityScale = 2f;
    [Serialized] private float _stopThreshold = 0.01f;
    [Serialized] private float _currentSwivelAngle = 0f;
    [Serialized] private float _spinAngle = 0f;

    /// <summary>The fork's heading, degrees (0 along +z, 90 along +x).</summary>
    public float CurrentSwivelAngle => _currentSwivelAngle;

    /// <summary>The wheel's roll angle, degrees in [0, 360).</summary>
    public float SpinAngle => _spinAngle;

    /// <summary>Swivels and spins for a slide at <paramref name="worldVelocity"/>; slower than the stop threshold leaves the castor as it is.</summary>
    public void UpdateMovement(Vector3 worldVelocity)
    {
        float speed = worldVelocity.Length();
        if (speed < _stopThreshold) return;
        float dt = Time.DeltaTime;

        if (_pivot != null)
        {
            float target = MathF.Atan2(worldVelocity.X, worldVelocity.Z) * (180f / MathF.PI);
            float maxTurn = _swivelSpeed * (1f + _swivelSpeedVelocityScale * speed) * dt;
            float delta = WrapHalfOpen(target - _currentSwivelAngle);
            _currentSwivelAngle = MathF.Abs(delta) < maxTurn ? target : _currentSwivelAngle + MathF.Sign(delta) * maxTurn;
            _pivot.LocalRotation = MathX.Euler(0f, _currentSwivelAngle, 0f);
        }

        if (_wheel != null)
        {
            _spinAngle = Repeat360(_spinAngle + dt * speed / _wheelRadius * 57.29578f);
            _wheel.LocalRotation = MathX.Euler(_spinAngle, 0f, 0f);
        }
    }

    /// <summary>An angle difference wrapped to (−180, 180].</summary>
    internal static float WrapHalfOpen(float degrees)
    {
        float d = degrees % 360f;
        if (d <= -180f) d += 360f;
        else if (d > 180f) d -= 360f;
        return d;
    }

    private static float Repeat360(float degrees)
    {
        float a = degrees % 360f;
        return a < 0f ? a + 360f : a;
    }
}
