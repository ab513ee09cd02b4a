using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Tween shortcuts on a <see cref="Transform"/>. Each tween targets the transform's scene object, so destroying the
/// object kills it. Other properties tween through the getter/setter factories on <see cref="Tween"/>; a UI rectangle's
/// anchored position, for instance, is
/// <c>Tween.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, end, duration).SetTarget(rect.SceneObject)</c>.
/// </summary>
public static class TransformTweenExtensions
{
    /// <summary>Moves the world position to <paramref name="endValue"/> over <paramref name="duration"/> seconds.</summary>
    public static Tweener TweenPosition(this Transform transform, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.To(() => transform.Position, v => transform.Position = v, endValue, duration).SetTarget(transform.SceneObject);
    }

    /// <summary>Moves the local position to <paramref name="endValue"/> over <paramref name="duration"/> seconds.</summary>
    public static Tweener TweenLocalPosition(this Transform transform, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.To(() => transform.LocalPosition, v => transform.LocalPosition = v, endValue, duration).SetTarget(transform.SceneObject);
    }

    /// <summary>Scales the local scale to <paramref name="endValue"/> over <paramref name="duration"/> seconds.</summary>
    public static Tweener TweenLocalScale(this Transform transform, Vector3 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.To(() => transform.LocalScale, v => transform.LocalScale = v, endValue, duration).SetTarget(transform.SceneObject);
    }

    /// <summary>Punches the local position (see <see cref="Tween.Punch"/>).</summary>
    public static Tweener PunchPosition(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.Punch(() => transform.LocalPosition, v => transform.LocalPosition = v, punch, duration, vibrato, elasticity)
            .SetTarget(transform.SceneObject);
    }

    /// <summary>Punches the local scale (see <see cref="Tween.Punch"/>).</summary>
    public static Tweener PunchScale(this Transform transform, Vector3 punch, float duration, int vibrato = 10, float elasticity = 1f)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.Punch(() => transform.LocalScale, v => transform.LocalScale = v, punch, duration, vibrato, elasticity)
            .SetTarget(transform.SceneObject);
    }

    /// <summary>Shakes the local position with <paramref name="strength"/> per axis (see <see cref="Tween.Shake"/>).</summary>
    public static Tweener ShakeLocalPosition(this Transform transform, float duration, Vector3 strength, int vibrato = 10, float randomness = 90f,
        bool snapping = false, bool fadeOut = true)
    {
        ArgumentNullException.ThrowIfNull(transform);
        return Tween.Shake(() => transform.LocalPosition, v => transform.LocalPosition = v, duration, strength, vibrato, randomness, snapping, fadeOut)
            .SetTarget(transform.SceneObject);
    }

    /// <summary>Shakes the local position with the same <paramref name="strength"/> on each axis.</summary>
    public static Tweener ShakeLocalPosition(this Transform transform, float duration, float strength, int vibrato = 10, float randomness = 90f,
        bool snapping = false, bool fadeOut = true) =>
        transform.ShakeLocalPosition(duration, new Vector3(strength), vibrato, randomness, snapping, fadeOut);
}
