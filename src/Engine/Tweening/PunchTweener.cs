using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// A punch: the value swings out to start + punch, back past the start by up to <c>elasticity</c> × the swing, and
/// so on for <c>vibrato</c> swings of linearly falling size, then settles exactly on its start value. Each swing eases
/// in and out between its turning points, so the first turning point is exactly start + punch and no other goes further.
/// </summary>
internal sealed class PunchTweener : Tweener
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3 _punch;
    private readonly int _swings;
    private readonly float _elasticity;
    private Vector3 _start;

    internal PunchTweener(TweenSystem system, Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato, float elasticity)
        : base(system, duration, Ease.Linear)
    {
        _getter = getter;
        _setter = setter;
        _punch = punch;
        _swings = Math.Max(1, vibrato);
        _elasticity = elasticity;
    }

    private protected override void CaptureStart() => _start = _getter();

    private protected override void ApplyAt(double eased)
    {
        int segments = _swings + 1;
        double x = Math.Clamp(eased, 0.0, 1.0) * segments;
        int segment = Math.Min((int)x, segments - 1);
        float w = (float)((1.0 - Math.Cos(Math.PI * (x - segment))) * 0.5);
        _setter(_start + TurningPoint(segment) * (1f - w) + TurningPoint(segment + 1) * w);
    }

    private protected override void ApplyEnd() => _setter(_start);

    private protected override void ApplyStart() => _setter(_start);

    // Offset of turning point k from the start: 0 at both ends, alternating sides in between, shrinking linearly.
    private Vector3 TurningPoint(int k)
    {
        if (k <= 0 || k > _swings) return Vector3.Zero;
        float size = (float)(_swings - k + 1) / _swings;
        return _punch * ((k & 1) == 1 ? size : -size * _elasticity);
    }
}
