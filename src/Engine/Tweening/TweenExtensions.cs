namespace Engine.Tweening;

/// <summary>
/// Fluent settings for any <see cref="Tween"/>; each returns the tween itself with its own type, so calls chain:
/// <c>Tween.To(...).SetEase(Ease.OutCirc).SetUpdate(true)</c>. Settings apply from the next update on; loops must be
/// set before the tween starts or is placed in a sequence. Callbacks replace any set before (null removes).
/// </summary>
public static class TweenExtensions
{
    /// <summary>Sets the ease; elastic and back curves use their default amplitude and period.</summary>
    public static T SetEase<T>(this T tween, Ease ease) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetEaseCore(ease, float.NaN, float.NaN);
        return tween;
    }

    /// <summary>Sets the ease with an elastic amplitude (below 1 counts as 1) or a back overshoot.</summary>
    public static T SetEase<T>(this T tween, Ease ease, float amplitude) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetEaseCore(ease, amplitude, float.NaN);
        return tween;
    }

    /// <summary>Sets the ease with an elastic amplitude and period (seconds; 0 for the default 0.3 × duration).</summary>
    public static T SetEase<T>(this T tween, Ease ease, float amplitude, float period) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetEaseCore(ease, amplitude, period);
        return tween;
    }

    /// <summary>Plays <paramref name="loops"/> times (-1: without end). Sequences restart only.</summary>
    public static T SetLoops<T>(this T tween, int loops, LoopType loopType = LoopType.Restart) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetLoopsCore(loops, loopType);
        return tween;
    }

    /// <summary>
    /// With true the tween follows real time, unaffected by the time scale; with false (the default) game time. Has no
    /// effect inside a sequence, whose own setting governs.
    /// </summary>
    public static T SetUpdate<T>(this T tween, bool unscaled) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetUnscaledCore(unscaled);
        return tween;
    }

    /// <summary>Ties the tween to an object: destroying the object kills the tween without completing it.</summary>
    public static T SetTarget<T>(this T tween, SceneObject? target) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetTargetCore(target);
        return tween;
    }

    /// <summary>Runs when the tween starts, at its first update, after the start values were read.</summary>
    public static T OnStart<T>(this T tween, Action? action) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetOnStart(action);
        return tween;
    }

    /// <summary>Runs after every update of the tween, its last included, after the values were written.</summary>
    public static T OnUpdate<T>(this T tween, Action? action) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetOnUpdate(action);
        return tween;
    }

    /// <summary>Runs once when the tween reaches the end of its last loop or is <see cref="Tween.Complete"/>d; never on a plain kill.</summary>
    public static T OnComplete<T>(this T tween, Action? action) where T : Tween
    {
        ArgumentNullException.ThrowIfNull(tween);
        tween.SetOnComplete(action);
        return tween;
    }
}
