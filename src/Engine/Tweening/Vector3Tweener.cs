/*
 * The base class captures the start once, at the first update, then picks for each update a blend
 * or an exact endpoint to pass to the setter.
 */
using System.Numerics;

namespace Engine.Tweening;

/// <summary>A 3-vector driven from its value at the tween's start to a fixed end value (positions, scales).</summary>
internal sealed class Vector3Tweener : Tweener
{
    private readonly Func<Vector3> _getter;
    private readonly Action<Vector3> _setter;
    private readonly Vector3 _end;
    /// <summary>
    /// Kept across loops and rewinds, so each loop replays from the same value.
    /// </summary>
    private Vector3 _start;

    internal Vector3Tweener(TweenSystem system, Func<Vector3> getter, Action<Vector3> setter, Vector3 end, float duration)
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
        // The weights are not clamped: from 0 to 10, an eased 1.1 writes 11.
        _setter(_start * (1f - e) + _end * e);
    }

    private protected override void ApplyEnd() => _setter(_end);

    /// <summary>
    /// Reached when a backward yoyo loop ends.
    /// </summary>
    private protected override void ApplyStart() => _setter(_start);
}
