using System.Numerics;
using Engine.UI;

namespace Engine.Tweening;

/// <summary>Tween shortcuts on a UI <see cref="RectTransform"/>; each tween targets the rectangle's scene object.</summary>
public static class RectTransformTweenExtensions
{
    /// <summary>Moves the anchored position (pixels of the canvas's reference space) to <paramref name="endValue"/> over <paramref name="duration"/> seconds.</summary>
    public static Tweener TweenAnchoredPosition(this RectTransform rect, Vector2 endValue, float duration)
    {
        ArgumentNullException.ThrowIfNull(rect);
        return Tween.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, endValue, duration).SetTarget(rect.SceneObject);
    }
}
