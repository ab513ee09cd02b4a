using System.Collections;
using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Tweening;
using Engine.UI;

namespace NewGame;

/// <summary>
/// A resource counter: a number in a UI text that can jump, pulse, or count up while icons fly from a point of the 3D
/// scene into the counter. Numbers at or below the shortage threshold show in the shortage colour.
/// </summary>
/// <remarks>
/// Main thread only; tweens and waits run on scaled game time. At most one count-up runs: a new one stops the old and
/// counts on from the number shown. Flying icons come from a pool that grows as needed and never shrinks; icons of an
/// earlier increase keep flying when a new one starts.
/// </remarks>
public sealed class ResourceDisplay : Behaviour
{
    /// <summary>Seconds between two steps of the shown number while it counts up.</summary>
    public const float CountUpStep = 0.06f;

    [Serialized] private Text? text = null;
    [Serialized] private Color shortageColor = Color.Red;
    [Serialized] private RectTransform? iconTransform = null;
    [Serialized] private SceneObject? iconTemplate = null;

    private int number;
    private int targetNumber;
    private int shortageThreshold = -1;
    private Color normalColor = Color.White;
    private Vector3 normalScale = Vector3.One;
    private readonly List<SceneObject> iconPool = new();
    private FrameTask? countUpTask;

    /// <summary>The number shown now.</summary>
    public int Number => number;

    /// <summary>The number being counted toward.</summary>
    public int TargetNumber => targetNumber;

    /// <summary>Every flying icon created so far; inactive ones are free.</summary>
    public IReadOnlyList<SceneObject> IconPool => iconPool;

    /// <summary>Whether a count-up is running.</summary>
    public bool IsCountingUp => countUpTask is { IsRunning: true };

    /// <summary>Stores the shortage threshold and captures the text's colour and scale as the normal ones.</summary>
    public void Initialize(int threshold)
    {
        shortageThreshold = threshold;
        var t = RequireText();
        normalColor = t.Color;
        normalScale = t.Transform.LocalScale;
    }

    /// <summary>Shows <paramref name="value"/> at once.</summary>
    public void UpdateNumber(int value)
    {
        number = value;
        targetNumber = value;
        Refresh();
    }

    /// <summary>Shows <paramref name="value"/> at once and punches the text's scale; the scale returns to normal after the punch.</summary>
    public void UpdateNumberWithScaleAnimation(int value)
    {
        UpdateNumber(value);
        var textTransform = RequireText().Transform;
        var restScale = normalScale;
        textTransform.PunchScale(new Vector3(0.8f, 0.8f, 0f), 0.3f, 1, 1f)
            .OnComplete(() => textTransform.LocalScale = restScale);
    }

    /// <summary>
    /// Flies one icon per unit of increase from the world point <paramref name="fromPosition"/> into the counter and
    /// counts up to <paramref name="afterNumber"/>, the count starting when the first icon lands. Run by the caller as
    /// a frame task; it ends when the last icon has landed. A decrease or no change flies nothing and snaps the number
    /// once the delay has passed.
    /// </summary>
    public IEnumerator PlayIncreaseAnimation(int afterNumber, Vector3 fromPosition)
    {
        targetNumber = afterNumber;
        int iconCount = afterNumber - number;
        var timing = IncreaseTiming.For(iconCount);
        PlayCountUpAnimation(timing.CountUpDuration, timing.FlyingDuration);

        var icons = RequireIconTransform();
        Span<Vector3> corners = stackalloc Vector3[4];
        icons.GetWorldCorners(corners);
        var landingScreen = (corners[0] + corners[3]) * 0.5f;
        icons.ScreenPointToLocalPoint(new Vector2(landingScreen.X, landingScreen.Y), out var landing);

        int i = 0;
        float elapsed = 0f;
        while (i < iconCount)
        {
            yield return null;
            elapsed += Time.DeltaTime;
            if (elapsed < timing.FlyingInterval * i) continue;
            i++;
            LaunchIcon(fromPosition, landing, timing.FlyingDuration);
        }
        yield return Wait.Seconds(timing.FlyingDuration);
    }

    private void LaunchIcon(Vector3 fromPosition, Vector2 landing, float flyingDuration)
    {
        var icons = RequireIconTransform();
        var camera = Camera.Main;
        var screen = camera != null ? camera.WorldToScreenPoint(fromPosition) : fromPosition;
        icons.ScreenPointToLocalPoint(new Vector2(screen.X, screen.Y), out var start);
        var icon = GetIcon();
        var rect = icon.Transform as RectTransform
            ?? throw new InvalidOperationException($"{Name}: the icon template '{icon.Name}' has no rect transform.");
        rect.AnchoredPosition = start;
        Tween.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, landing, flyingDuration)
            .SetEase(Ease.InQuad)
            .SetTarget(icon)
            .OnComplete(() => icon.SetActive(false));
    }

    private void PlayCountUpAnimation(float duration, float delay)
    {
        StopTask(countUpTask);
        countUpTask = StartTask(CoCountUp(duration, delay));
    }

    private IEnumerator CoCountUp(float duration, float delay)
    {
        yield return Wait.Seconds(delay);
        float start = Time.GameTime;
        int before = number;
        while (number < targetNumber)
        {
            yield return Wait.Seconds(CountUpStep);
            // A zero duration counts as already over; a fraction stuck at 0 would never reach the target.
            float fraction = duration > 0f ? MathX.Clamp01((Time.GameTime - start) / duration) : 1f;
            number = before + (int)((targetNumber - before) * fraction);
            Refresh();
        }
        number = targetNumber;
        Refresh();
        countUpTask = null;
    }

    /// <summary>The first free icon of the pool, activated; a new one under the icon area when all are flying.</summary>
    private SceneObject GetIcon()
    {
        foreach (var icon in iconPool)
        {
            if (icon.Exists() && !icon.ActiveSelf)
            {
                icon.SetActive(true);
                return icon;
            }
        }
        var template = iconTemplate ?? throw new InvalidOperationException($"{Name}: ResourceDisplay has no icon template set.");
        var scene = SceneObject.Scene ?? throw new InvalidOperationException($"{Name}: ResourceDisplay is not in a scene.");
        var created = scene.Instantiate(template, Vector3.Zero, template.Transform.Rotation, RequireIconTransform());
        created.SetActive(true);
        iconPool.Add(created);
        return created;
    }

    private void Refresh()
    {
        var t = RequireText();
        t.Value = number.ToString(CultureInfo.InvariantCulture);
        t.Color = number > shortageThreshold ? normalColor : shortageColor;
    }

    private Text RequireText() => text ?? throw new InvalidOperationException($"{Name}: ResourceDisplay has no text set.");

    private RectTransform RequireIconTransform() =>
        iconTransform ?? throw new InvalidOperationException($"{Name}: ResourceDisplay has no icon transform set.");
}
