namespace Engine.Tweening;

/// <summary>A float driven from its value at the tween's start to a fixed end value.</summary>
internal sealed class FloatTweener : Tweener
{
    private readonly Func<float> _getter;
    private readonly Action<float> _setter;
    private readonly float _end;
    private float _start;

    internal FloatTweener(TweenSystem system, Func<float> getter, Action<float> setter, float end, float duration)
        : base(system, duration, DefaultEase)
    {
        _getter = getter;
        _setter = setter;
        _end = end;
    }

    private protected override void CaptureStart() => _start = _getter();

    // Weighted form, so that 0 and 1 give the start and end values exactly.
    private protected override void ApplyAt(double eased) => _setter((float)(_start * (1.0 - eased) + _end * eased));

    private protected override void ApplyEnd() => _setter(_end);

    private protected override void ApplyStart() => _setter(_start);
}
