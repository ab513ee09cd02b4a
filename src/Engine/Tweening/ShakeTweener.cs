using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// A shake: the value jumps between <c>vibrato</c> random offsets from its start and ends exactly on the start value.
/// Each offset points away from the previous one, turned by a random angle of up to <c>randomness</c> degrees, and is
/// scaled per axis by the strength (shrinking linearly toward the end with fade-out). A strength with no z component
/// shakes in the x-y plane only. Offsets come from the host's seeded random source when the shake starts.
/// </summary>
internal sealed class ShakeTweener : Tweener
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3 _strength;
    private readonly float _randomness;
    private readonly bool _snapping;
    private readonly bool _fadeOut;
    private readonly Vector3[] _offsets;
    private Vector3 _start;

    internal ShakeTweener(TweenSystem system, Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato,
        float randomness, bool snapping, bool fadeOut)
        : base(system, duration, Ease.Linear)
    {
        _getter = getter;
        _setter = setter;
        _strength = strength;
        _randomness = randomness;
        _snapping = snapping;
        _fadeOut = fadeOut;
        _offsets = new Vector3[Math.Max(1, vibrato)];
    }

    private protected override void CaptureStart()
    {
        _start = _getter();
        var random = Owner.Host.Random;
        bool planar = _strength.Z == 0;
        Vector3 direction = planar ? PlanarDirection(random.Range(0f, 360f)) : random.OnUnitSphere;
        for (int k = 0; k < _offsets.Length; k++)
        {
            if (k > 0) direction = Turn(-direction, random.Range(-_randomness, _randomness), planar, random);
            float fade = _fadeOut ? (float)(_offsets.Length - k) / _offsets.Length : 1f;
            _offsets[k] = direction * _strength * fade;
        }
    }

    private protected override void ApplyAt(double eased)
    {
        int segments = _offsets.Length + 1;
        double x = Math.Clamp(eased, 0.0, 1.0) * segments;
        int segment = Math.Min((int)x, segments - 1);
        float w = (float)(x - segment);
        Write(_start + Offset(segment) * (1f - w) + Offset(segment + 1) * w);
    }

    private protected override void ApplyEnd() => _setter(_start);

    private protected override void ApplyStart() => _setter(_start);

    private Vector3 Offset(int k) => k <= 0 || k > _offsets.Length ? Vector3.Zero : _offsets[k - 1];

    private void Write(Vector3 value)
    {
        if (_snapping) value = new Vector3(MathF.Round(value.X), MathF.Round(value.Y), MathF.Round(value.Z));
        _setter(value);
    }

    private static Vector3 PlanarDirection(float degrees)
    {
        float r = degrees * (MathF.PI / 180f);
        return new Vector3(MathF.Cos(r), MathF.Sin(r), 0f);
    }

    private static Vector3 Turn(Vector3 direction, float degrees, bool planar, RandomSource random)
    {
        float r = degrees * (MathF.PI / 180f);
        if (planar) return Vector3.Transform(direction, Quaternion.CreateFromAxisAngle(Vector3.UnitZ, r));
        // Any axis at right angles to the direction: turning about it tilts the direction by exactly the angle.
        var axis = Vector3.Cross(direction, random.OnUnitSphere);
        if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(direction, MathF.Abs(direction.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY);
        return Vector3.Transform(direction, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), r));
    }
}
