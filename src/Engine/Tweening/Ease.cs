namespace Engine.Tweening;

/// <summary>
/// The standard easing curves by name. An ease maps the elapsed fraction of a tween (0 at its start, 1 at its end) to
/// the fraction of the way from the start value to the end value; see <see cref="Easing.Evaluate(Ease, float)"/> for
/// the formulas. Elastic, back and bounce curves leave [0, 1] on the way but always end at exactly 1.
/// </summary>
public enum Ease
{
    Linear,
    InQuad,
    OutQuad,
    InOutQuad,
    InCubic,
    OutCubic,
    InOutCubic,
    InCirc,
    OutCirc,
    InOutCirc,
    InElastic,
    OutElastic,
    InOutElastic,
    OutBack,
    OutBounce,
}
