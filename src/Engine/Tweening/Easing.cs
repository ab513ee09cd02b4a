namespace Engine.Tweening;

/// <summary>
/// The easing formulas behind <see cref="Ease"/>. They are the classic closed forms: with u = time / duration,
/// InQuad u², OutQuad 1 − (1 − u)², InCubic u³, InCirc 1 − √(1 − u²), and so on; the in-out forms join the in form
/// on the first half to the out form on the second.
/// </summary>
/// <remarks>
/// The elastic curves take an amplitude (values below 1 count as 1, the default) and a period in seconds of the
/// tween's time (0 or NaN: the standard default of 0.3 × duration; 0.45 × duration for InOutElastic). OutBack takes
/// its overshoot through the amplitude (default 1.70158). Pure functions; any thread.
/// </remarks>
public static class Easing
{
    /// <summary>The overshoot of <see cref="Ease.OutBack"/> when none is given.</summary>
    public const float DefaultOvershoot = 1.70158f;

    /// <summary>The eased fraction for an elapsed fraction <paramref name="t"/> (clamped to [0, 1]), with default amplitude and period.</summary>
    public static float Evaluate(Ease ease, float t) => (float)Evaluate(ease, (double)t, 1.0, double.NaN, double.NaN);

    /// <summary>
    /// The eased fraction at <paramref name="time"/> seconds of a tween lasting <paramref name="duration"/> seconds
    /// (time clamped to [0, duration]; a duration of 0 or less gives 1). NaN amplitude or period selects the default.
    /// </summary>
    public static float Evaluate(Ease ease, float time, float duration, float amplitude = float.NaN, float period = float.NaN) =>
        (float)Evaluate(ease, (double)time, duration, amplitude, period);

    internal static double Evaluate(Ease ease, double time, double duration, double amplitude, double period)
    {
        if (!(duration > 0)) return 1.0;
        double u = Math.Clamp(time / duration, 0.0, 1.0);
        switch (ease)
        {
            case Ease.Linear: return u;
            case Ease.InQuad: return u * u;
            case Ease.OutQuad: return u * (2.0 - u);
            case Ease.InOutQuad: return u < 0.5 ? 2.0 * u * u : -1.0 + (4.0 - 2.0 * u) * u;
            case Ease.InCubic: return u * u * u;
            case Ease.OutCubic:
            {
                double v = u - 1.0;
                return v * v * v + 1.0;
            }
            case Ease.InOutCubic:
            {
                if (u < 0.5) return 4.0 * u * u * u;
                double v = 2.0 * u - 2.0;
                return 0.5 * v * v * v + 1.0;
            }
            case Ease.InCirc: return 1.0 - Math.Sqrt(1.0 - u * u);
            case Ease.OutCirc:
            {
                double v = u - 1.0;
                return Math.Sqrt(1.0 - v * v);
            }
            case Ease.InOutCirc:
            {
                double v = 2.0 * u;
                if (v < 1.0) return -0.5 * (Math.Sqrt(1.0 - v * v) - 1.0);
                v -= 2.0;
                return 0.5 * (Math.Sqrt(1.0 - v * v) + 1.0);
            }
            case Ease.InElastic: return InElastic(u, duration, amplitude, period);
            case Ease.OutElastic: return OutElastic(u, duration, amplitude, period);
            case Ease.InOutElastic: return InOutElastic(u, duration, amplitude, period);
            case Ease.OutBack:
            {
                double s = double.IsNaN(amplitude) ? DefaultOvershoot : amplitude;
                double v = u - 1.0;
                return v * v * ((s + 1.0) * v + s) + 1.0;
            }
            case Ease.OutBounce: return OutBounce(u);
            default: throw new ArgumentOutOfRangeException(nameof(ease), ease, "Unknown ease.");
        }
    }

    /// <summary>True for curves that never run backwards (a sequence's time may only be eased by these).</summary>
    public static bool IsMonotonic(Ease ease) => ease is not (Ease.InElastic or Ease.OutElastic or Ease.InOutElastic or Ease.OutBack or Ease.OutBounce);

    // The elastic shift s places the first crest; an amplitude below the change (1) is raised to it, as in the classic form.
    private static (double A, double P, double S) ElasticShape(double duration, double amplitude, double period, double defaultPeriodFactor)
    {
        double p = period > 0 ? period : defaultPeriodFactor * duration;
        double a = amplitude;
        double s;
        if (double.IsNaN(a) || a < 1.0)
        {
            a = 1.0;
            s = p / 4.0;
        }
        else
        {
            s = p / (2.0 * Math.PI) * Math.Asin(1.0 / a);
        }
        return (a, p, s);
    }

    private static double OutElastic(double u, double d, double amplitude, double period)
    {
        if (u <= 0.0) return 0.0;
        if (u >= 1.0) return 1.0;
        var (a, p, s) = ElasticShape(d, amplitude, period, 0.3);
        return a * Math.Pow(2.0, -10.0 * u) * Math.Sin((u * d - s) * (2.0 * Math.PI) / p) + 1.0;
    }

    private static double InElastic(double u, double d, double amplitude, double period)
    {
        if (u <= 0.0) return 0.0;
        if (u >= 1.0) return 1.0;
        var (a, p, s) = ElasticShape(d, amplitude, period, 0.3);
        double v = u - 1.0;
        return -(a * Math.Pow(2.0, 10.0 * v) * Math.Sin((v * d - s) * (2.0 * Math.PI) / p));
    }

    private static double InOutElastic(double u, double d, double amplitude, double period)
    {
        if (u <= 0.0) return 0.0;
        if (u >= 1.0) return 1.0;
        var (a, p, s) = ElasticShape(d, amplitude, period, 0.45);
        double v = 2.0 * u - 1.0;
        double wave = Math.Sin((v * d - s) * (2.0 * Math.PI) / p);
        return v < 0.0
            ? -0.5 * a * Math.Pow(2.0, 10.0 * v) * wave
            : 0.5 * a * Math.Pow(2.0, -10.0 * v) * wave + 1.0;
    }

    private static double OutBounce(double u)
    {
        const double k = 7.5625;
        if (u < 1.0 / 2.75) return k * u * u;
        if (u < 2.0 / 2.75)
        {
            u -= 1.5 / 2.75;
            return k * u * u + 0.75;
        }
        if (u < 2.5 / 2.75)
        {
            u -= 2.25 / 2.75;
            return k * u * u + 0.9375;
        }
        u -= 2.625 / 2.75;
        return k * u * u + 0.984375;
    }
}
