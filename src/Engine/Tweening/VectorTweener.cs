namespace Engine.Tweening;

/// <summary>
/// A vector (2- or 3-component: anchored positions, positions, scales) driven from its value at the tween's start to
/// a fixed end value, blended by a weighting function that gives the start at 0 and the end at 1.
/// </summary>
internal sealed class VectorTweener<T>(TweenSystem system, Func<T> getter, Action<T> setter, T end, float duration, Func<T, T, float, T> blend)
    : Tweener(system, duration, DefaultEase)
    where T : struct
{
    private T _start;

    private protected override void CaptureStart() => _start = getter();

    private protected override void ApplyAt(double eased) => setter(blend(_start, end, (float)eased));

    private protected override void ApplyEnd() => setter(end);

    private protected override void ApplyStart() => setter(_start);
}
