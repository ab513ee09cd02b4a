using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace NewGame;

/// <summary>
/// The animation player of a level-outcome screen (level complete, level failed): on <see cref="Play"/> the backdrop
/// fades in, the panel pops from nothing to full size, the title drops into place, and then the panel breathes gently
/// until the screen is hidden. Every part is optional.
/// </summary>
/// <remarks>
/// Main thread only; runs on scaled game time, like the loop's presentation waits. The authored rest values (backdrop
/// alpha, panel scale, title position) are captured when the object first wakes and restored when it is switched off,
/// so each play starts from the same pose.
/// </remarks>
public sealed class PresentationAnimation : Behaviour
{
    [Serialized] private Image? backdrop = null;
    [Serialized] private RectTransform? panel = null;
    [Serialized] private RectTransform? title = null;
    [Serialized] private float fadeDuration = 0.25f;
    [Serialized] private float popDuration = 0.4f;
    [Serialized] private float titleDrop = 240f;
    [Serialized] private float titleDuration = 0.5f;
    [Serialized] private float breatheScale = 0.05f;
    [Serialized] private float breathePeriod = 0.8f;

    private bool captured;
    private float restAlpha;
    private Vector3 restPanelScale;
    private Vector2 restTitlePosition;
    private Sequence? intro;
    private Tween? breathe;

    /// <summary>Whether the intro or the breathing loop is running.</summary>
    public bool IsPlaying => intro is { IsActive: true } || breathe is { IsActive: true };

    /// <summary>Seconds of the intro: the fade and pop together, then the title's drop.</summary>
    public float IntroDuration => MathF.Max(fadeDuration, popDuration) + titleDuration;

    /// <summary>Plays the screen's animation from its start; a running one is replaced.</summary>
    public void Play()
    {
        Capture();
        StopTweens();

        if (backdrop != null)
        {
            var image = backdrop;
            image.Color = WithAlpha(image.Color, 0f);
        }
        if (panel != null) panel.LocalScale = Vector3.Zero;
        if (title != null) title.AnchoredPosition = restTitlePosition + new Vector2(0f, titleDrop);

        var sequence = new Sequence();
        if (backdrop != null)
        {
            var image = backdrop;
            sequence.Insert(0f, Tween.To(() => image.Color.A, a => image.Color = WithAlpha(image.Color, a), restAlpha, fadeDuration)
                .SetTarget(image.SceneObject));
        }
        if (panel != null)
        {
            sequence.Insert(0f, panel.TweenLocalScale(restPanelScale, popDuration).SetEase(Ease.OutBack));
        }
        if (title != null)
        {
            var rect = title;
            sequence.Insert(MathF.Max(fadeDuration, popDuration),
                Tween.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, restTitlePosition, titleDuration)
                    .SetEase(Ease.OutBounce)
                    .SetTarget(rect.SceneObject));
        }
        sequence.SetTarget(SceneObject).OnComplete(StartBreathing);
        intro = sequence;
    }

    protected override void Awake() => Capture();

    protected override void OnDisable()
    {
        StopTweens();
        if (!captured) return;
        if (backdrop != null) backdrop.Color = WithAlpha(backdrop.Color, restAlpha);
        if (panel != null) panel.LocalScale = restPanelScale;
        if (title != null) title.AnchoredPosition = restTitlePosition;
    }

    private void StartBreathing()
    {
        if (panel == null || breatheScale == 0f || !(breathePeriod > 0f)) return;
        breathe = panel.TweenLocalScale(restPanelScale * (1f + breatheScale), breathePeriod * 0.5f)
            .SetEase(Ease.InOutQuad)
            .SetLoops(-1, LoopType.Yoyo)
            .SetTarget(SceneObject);
    }

    private void Capture()
    {
        if (captured) return;
        captured = true;
        restAlpha = backdrop?.Color.A ?? 1f;
        restPanelScale = panel?.LocalScale ?? Vector3.One;
        restTitlePosition = title?.AnchoredPosition ?? Vector2.Zero;
    }

    private void StopTweens()
    {
        intro?.Kill();
        intro = null;
        breathe?.Kill();
        breathe = null;
    }

    private static Color WithAlpha(Color c, float a) => new(c.R, c.G, c.B, a);
}
