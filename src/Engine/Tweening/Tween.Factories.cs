using System.Numerics;

namespace Engine.Tweening;

public abstract partial class Tween
{
    /// <summary>
    /// A tween of a float from its value at the tween's start (read through <paramref name="getter"/>) to
    /// <paramref name="endValue"/> over <paramref name="duration"/> seconds, written through <paramref name="setter"/>
    /// at every update. Eased with <see cref="DefaultEase"/> unless set otherwise. Needs a running engine host.
    /// </summary>
    public static Tweener To(Func<float> getter, Action<float> setter, float endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return new FloatTweener(TweenSystem.Current, getter, setter, endValue, duration);
    }

    // Weighted form, so that 0 and 1 give the start and end values exactly. Static, so tweens share one delegate each.
    private static readonly Func<Vector2, Vector2, float, Vector2> BlendVector2 = static (a, b, e) => a * (1f - e) + b * e;
    private static readonly Func<Vector3, Vector3, float, Vector3> BlendVector3 = static (a, b, e) => a * (1f - e) + b * e;

    /// <summary>A tween of a 2-vector, as the float form. Anchored positions tween through this.</summary>
    public static Tweener To(Func<Vector2> getter, Action<Vector2> setter, Vector2 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return new VectorTweener<Vector2>(TweenSystem.Current, getter, setter, endValue, duration, BlendVector2);
    }

    /// <summary>A tween of a 3-vector, as the float form.</summary>
    public static Tweener To(Func<Vector3> getter, Action<Vector3> setter, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        return new VectorTweener<Vector3>(TweenSystem.Current, getter, setter, endValue, duration, BlendVector3);
    }

    /// <summary>
    /// A punch of a 3-vector: from its value at the tween's start s, it swings to s + <paramref name="punch"/> (its
    /// farthest point), then back and forth <paramref name="vibrato"/> swings in all (0 counts as 1) over
    /// <paramref name="duration"/> seconds, each swing smaller, and ends exactly at s. <paramref name="elasticity"/>
    /// (0 to 1) is how far the backward swings go past s: 0 not at all, 1 as far as the forward swings.
    /// Runs linearly in time unless eased otherwise.
    /// </summary>
    public static Tweener Punch(Func<Vector3> getter, Action<Vector3> setter, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        if (vibrato < 0) throw new ArgumentOutOfRangeException(nameof(vibrato), vibrato, "A punch's vibrato is 0 or more swings.");
        if (!(elasticity >= 0f && elasticity <= 1f)) throw new ArgumentOutOfRangeException(nameof(elasticity), elasticity, "A punch's elasticity is 0 to 1.");
        return new PunchTweener(TweenSystem.Current, getter, setter, punch, duration, vibrato, elasticity);
    }

    /// <summary>
    /// A shake of a 3-vector around its value at the tween's start s: <paramref name="vibrato"/> random offsets (0
    /// counts as 1) over <paramref name="duration"/> seconds, each up to <paramref name="strength"/> per axis and
    /// pointing away from the previous one, turned by up to <paramref name="randomness"/> degrees (0 to 180); values
    /// rounded to whole numbers with <paramref name="snapping"/>; offsets shrinking to nothing toward the end with
    /// <paramref name="fadeOut"/>. Ends exactly at s. Offsets come from the host's seeded random source.
    /// </summary>
    public static Tweener Shake(Func<Vector3> getter, Action<Vector3> setter, float duration, Vector3 strength, int vibrato = 10,
        float randomness = 90f, bool snapping = false, bool fadeOut = true)
    {
        ArgumentNullException.ThrowIfNull(getter);
        ArgumentNullException.ThrowIfNull(setter);
        if (vibrato < 0) throw new ArgumentOutOfRangeException(nameof(vibrato), vibrato, "A shake's vibrato is 0 or more offsets.");
        if (!(randomness >= 0f && randomness <= 180f)) throw new ArgumentOutOfRangeException(nameof(randomness), randomness, "A shake's randomness is 0 to 180 degrees.");
        if (!float.IsFinite(strength.X) || !float.IsFinite(strength.Y) || !float.IsFinite(strength.Z))
            throw new ArgumentOutOfRangeException(nameof(strength), strength, "A shake's strength is finite.");
        return new ShakeTweener(TweenSystem.Current, getter, setter, duration, strength, vibrato, randomness, snapping, fadeOut);
    }
}
