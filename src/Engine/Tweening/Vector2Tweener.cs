using System.Numerics;

namespace Engine.Tweening;

/// <summary>A 2-vector driven from its value at the tween's start to a fixed end value (anchored positions, UI sizes).</summary>
internal sealed class Vector2Tweener : Tweener
{
    private readonly Func<Vector2> _getter;
    private readonly Action<Vector2> _setter;
    private readonly Vector2 _end;
    private Vector2 _start;

    internal Vector2Tweener(TweenSystem system, Func<Vector2> getter, Action<Vector2> setter, Vector2 end, float duration)
        : base(system, duration, DefaultEase)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
    }

    private protected override void CaptureStart() => _start = _getter();

    private protected override void ApplyAt(double eased)
    {
        float e = (float)eased;
        _setter(_start * (1f - e) + _end * e);
    }

    private protected override void ApplyEnd() => _setter(_end);

    private protected override void ApplyStart() => _setter(_start);
}
