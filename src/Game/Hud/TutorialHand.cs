using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace NewGame;

/// <summary>
/// A hand image that demonstrates a tap, a single tap or a drag at screen points; the recording mode also uses it as
/// the visible pointer. At most one demonstration runs; each play operation replaces it and <see cref="Stop"/> ends
/// it. Tweens run on scaled game time.
/// </summary>
/// <remarks>Main thread only. Screen points are pixels, origin bottom left (world units of a screen-space canvas).</remarks>
public sealed class TutorialHand : Behaviour
{
    [Serialized] private Image? image = null;
    [Serialized] private Sprite? unTapSprite = null;
    [Serialized] private Sprite? tapSprite = null;
    [Serialized] private Sprite? dragSprite = null;

    private Tween? tween;

    /// <summary>The running demonstration, or null.</summary>
    public Tween? CurrentTween => tween is { IsActive: true } ? tween : null;

    /// <summary>The sprite shown now.</summary>
    public Sprite? ShownSprite => image?.Sprite;

    /// <summary>Whether the hand is visible.</summary>
    public bool IsShown => image != null && image.SceneObject.ActiveInHierarchy;

    /// <summary>Taps at <paramref name="point"/> without end: released 0.5 s, pressed 0.5 s.</summary>
    public Tween PlayTap(Vector2 point)
    {
        KillTween();
        Show(point, new Vector2(0.1f, 0.5f), unTapSprite);
        tween = new Sequence()
            .AppendCallback(ChangeTapSprite1)
            .AppendInterval(0.5f)
            .AppendCallback(ChangeTapSprite2)
            .AppendInterval(0.5f)
            .SetLoops(-1);
        return tween;
    }

    /// <summary>One tap at the current mouse position; <paramref name="callback"/> runs at the press.</summary>
    public Tween PlayTapOnce(Action? callback) => PlayTapOnce(Input.MousePosition, callback);

    /// <summary>One tap at <paramref name="point"/>: released 0.1 s, pressed (running <paramref name="callback"/>) 0.3 s, then hidden.</summary>
    public Tween PlayTapOnce(Vector2 point, Action? callback)
    {
        Stop();
        Show(point, new Vector2(0.1f, 0.5f), unTapSprite);
        tween = new Sequence()
            .AppendCallback(ChangeTapSprite1)
            .AppendInterval(0.1f)
            .AppendCallback(() =>
            {
                ChangeTapSprite2();
                callback?.Invoke();
            })
            .AppendInterval(0.3f)
            .AppendCallback(Stop);
        return tween;
    }

    /// <summary>Drags from <paramref name="from"/> to <paramref name="to"/> in 1.8 s (InOutQuad), restarting at <paramref name="from"/> without end.</summary>
    public Tween PlayDrag(Vector2 from, Vector2 to)
    {
        var rect = RequireImage().RectTransform;
        rect.Pivot = new Vector2(0.45f, 0.9f);
        SetSprite(dragSprite);
        image!.SetNativeSize();
        image.SceneObject.SetActive(true);
        KillTween();
        rect.Position = new Vector3(from, 0f);
        tween = rect.TweenPosition(new Vector3(to, 0f), 1.8f).SetEase(Ease.InOutQuad).SetLoops(-1);
        return tween;
    }

    /// <summary>Puts the hand at a screen point.</summary>
    public void MoveTo(Vector2 point)
    {
        if (image != null) image.RectTransform.Position = new Vector3(point, 0f);
    }

    /// <summary>Shows the released sprite.</summary>
    public void ChangeTapSprite1() => SetSprite(unTapSprite);

    /// <summary>Shows the pressing sprite.</summary>
    public void ChangeTapSprite2() => SetSprite(tapSprite);

    /// <summary>Hides the hand and ends its demonstration.</summary>
    public void Stop()
    {
        image?.SceneObject.SetActive(false);
        KillTween();
    }

    private void Show(Vector2 point, Vector2 pivot, Sprite? sprite)
    {
        var img = RequireImage();
        img.RectTransform.Pivot = pivot;
        MoveTo(point);
        SetSprite(sprite);
        img.SetNativeSize();
        img.SceneObject.SetActive(true);
    }

    private void SetSprite(Sprite? sprite)
    {
        if (image != null) image.Sprite = sprite;
    }

    private void KillTween()
    {
        var running = tween;
        tween = null;
        running?.Kill();
    }

    private Image RequireImage() => image ?? throw new InvalidOperationException($"{Name}: TutorialHand has no image set.");
}
