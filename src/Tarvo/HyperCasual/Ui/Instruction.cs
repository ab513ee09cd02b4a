using System.Numerics;
using Engine;
using Engine.UI;

namespace Tarvo.HyperCasual;

/// <summary>
/// A looping finger hint: the finger image slides from <c>start</c> toward <c>end</c> (anchored positions, UI
/// units) with an ease-out, fading as it goes, and starts again every <c>moveDuration</c> seconds. The owner calls
/// <see cref="ManualUpdate"/> each frame; nothing moves while <c>root</c> is inactive. Main thread only.
/// </summary>
public sealed class Instruction : Behaviour
{
    [Serialized] private Vector2 start;
    [Serialized] private Vector2 end;
    [Serialized] private float moveDuration = 1f;
    [Serialized] private SceneObject? root;
    [Serialized] private Image? fingerImage;
    [Serialized] private float time;

    public Vector2 StartPosition
    {
        get => start;
        set => start = value;
    }

    public Vector2 EndPosition
    {
        get => end;
        set => end = value;
    }

    /// <summary>Seconds of one slide; at 0 or less the finger stays at the start.</summary>
    public float MoveDuration
    {
        get => moveDuration;
        set => moveDuration = value;
    }

    public SceneObject? Root
    {
        get => root;
        set => root = value;
    }

    public Image? FingerImage
    {
        get => fingerImage;
        set => fingerImage = value;
    }

    /// <summary>Seconds since <see cref="Show"/>.</summary>
    public float ElapsedTime => time;

    public bool Visible => root.Exists() && root!.ActiveSelf;

    /// <summary>Shows the hint and restarts the slide from <c>start</c>.</summary>
    public void Show()
    {
        if (!root.Exists())
        {
            Log.Warning($"Instruction '{Name}': root is not set; Show() is ignored.");
            return;
        }
        root!.SetActive(true);
        time = 0f;
        ManualUpdate(0f);
    }

    public void Hide()
    {
        if (root.Exists()) root!.SetActive(false);
    }

    /// <summary>Advances the hint by <paramref name="deltaTime"/> seconds.</summary>
    public void ManualUpdate(float deltaTime)
    {
        if (!root.Exists() || !root!.ActiveInHierarchy || !fingerImage.Exists()) return;
        time += deltaTime;
        float f = 0f;
        if (moveDuration > 0f)
        {
            float u = time / moveDuration;
            f = u - MathF.Truncate(u);
        }
        float p = Math.Clamp(1f - (1f - f) * (1f - f), 0f, 1f);
        fingerImage!.RectTransform.AnchoredPosition = start + (end - start) * p;
        fingerImage.Color = fingerImage.Color.WithAlpha(1f - p);
    }
}
