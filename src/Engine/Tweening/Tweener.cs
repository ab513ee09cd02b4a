namespace Engine.Tweening;

/// <summary>
/// A tween of one value over a duration: reads the start value when it starts, then writes the value at each update
/// through its setter, the elapsed time shaped by its <see cref="Ease"/>. The last write of a finished loop is the exact
/// end value (for punch and shake tweens: the exact start value).
/// </summary>
/// <remarks>Created by the factories on <see cref="Tween"/> and the transform shortcuts. Main thread only.</remarks>
public abstract class Tweener : Tween
{
    private protected Tweener(TweenSystem system, float duration, Ease ease)
        : base(system)
    {
        if (!(duration >= 0) || float.IsInfinity(duration))
            throw new ArgumentOutOfRangeException(nameof(duration), duration, "A tween's duration is 0 or more seconds.");
        DurationSeconds = duration;
        Ease = ease;
    }

    public Ease Ease { get; private set; }

    /// <summary>Elastic amplitude or back overshoot; NaN for the ease's default.</summary>
    public float EaseAmplitude { get; private set; } = float.NaN;

    /// <summary>Elastic period in seconds; NaN for the default of 0.3 × duration.</summary>
    public float EasePeriod { get; private set; } = float.NaN;

    internal override void SetEaseCore(Ease ease, float amplitude, float period)
    {
        if (!Enum.IsDefined(ease)) throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease.");
        if (period < 0) throw new ArgumentOutOfRangeException(nameof(period), period, "An ease period is 0 (default) or more seconds.");
        Ease = ease;
        EaseAmplitude = amplitude;
        EasePeriod = period;
    }

    private protected sealed override void OnStarted() => CaptureStart();

    private protected sealed override void Advance(double from, double to, bool first, bool callbacks)
    {
        if (!first && to == from) return;
        double d = DurationSeconds;
        bool backwards = LoopType == LoopType.Yoyo && (CompletedLoops & 1) == 1;
        if (to >= d)
        {
            if (backwards) ApplyStart();
            else ApplyEnd();
            return;
        }
        double time = backwards ? d - to : to;
        ApplyAt(Easing.Evaluate(Ease, time, d, EaseAmplitude, EasePeriod));
    }

    /// <summary>Reads the start value from the getter.</summary>
    private protected abstract void CaptureStart();

    /// <summary>Writes the value for an eased fraction of the way (may leave [0, 1] for elastic and back eases).</summary>
    private protected abstract void ApplyAt(double eased);

    /// <summary>Writes the exact value of the end of a forward loop.</summary>
    private protected abstract void ApplyEnd();

    /// <summary>Writes the exact value of the start of a forward loop.</summary>
    private protected virtual void ApplyStart() => ApplyAt(0);
}
