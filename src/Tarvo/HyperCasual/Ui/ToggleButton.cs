using Engine;
using Engine.UI;

namespace Tarvo.HyperCasual;

/// <summary>
/// A sliding on/off switch: a pointer down flips the state, and each <see cref="ManualUpdate"/> moves the knob
/// (<c>innerImage</c>) toward its end at a constant speed (full travel in <c>moveDuration</c> seconds) while the
/// track (<c>baseImage</c>) blends between its off and on colours. A flip during the travel turns the knob back from
/// where it is. Main thread only.
/// </summary>
public sealed class ToggleButton : Behaviour, IPointerDownHandler
{
    [Serialized] private Image? baseImage;
    [Serialized] private Image? innerImage;
    [Serialized] private Color offBaseColor = new(0.5f, 0.5f, 0.5f, 1f);
    [Serialized] private Color onBaseColor = new(0f, 1f, 0f, 1f);
    [Serialized] private float moveWidth = 64f;
    [Serialized] private float moveDuration = 0.25f;
    [Serialized] private float normalizedPosition;
    [Serialized] private bool isOn;

    public Image? BaseImage
    {
        get => baseImage;
        set => baseImage = value;
    }

    public Image? InnerImage
    {
        get => innerImage;
        set => innerImage = value;
    }

    public Color OffBaseColor => offBaseColor;

    public Color OnBaseColor => onBaseColor;

    /// <summary>Knob travel in UI units.</summary>
    public float MoveWidth => moveWidth;

    /// <summary>Knob position from 0 (off) to 1 (on).</summary>
    public float NormalizedPosition => normalizedPosition;

    public bool IsOn => isOn;

    public bool Visible => SceneObject.ActiveSelf;

    public void Hide() => SceneObject.SetActive(false);

    /// <summary>Sets the state and puts knob and track colour at that state's end at once.</summary>
    public void ManualStart(bool initiallyOn)
    {
        isOn = initiallyOn;
        normalizedPosition = initiallyOn ? 1f : 0f;
        Apply();
    }

    /// <summary>Moves the knob by <paramref name="deltaTime"/> seconds' worth of travel toward the current state.</summary>
    public void ManualUpdate(float deltaTime)
    {
        float target = isOn ? 1f : 0f;
        float step = moveDuration > 0f ? deltaTime / moveDuration : float.PositiveInfinity;
        float next = Math.Clamp(MathX.MoveTowards(normalizedPosition, target, step), 0f, 1f);
        if (next == normalizedPosition) return;
        normalizedPosition = next;
        Apply();
    }

    public void OnPointerDown(PointerEventData eventData) => isOn = !isOn;

    private void Apply()
    {
        if (innerImage.Exists())
        {
            var rt = innerImage!.RectTransform;
            rt.AnchoredPosition = new System.Numerics.Vector2(moveWidth * normalizedPosition, rt.AnchoredPosition.Y);
        }
        if (baseImage.Exists()) baseImage!.Color = Color.Lerp(offBaseColor, onBaseColor, normalizedPosition);
    }
}
