using Engine;
using Engine.UI;

namespace Tarvo.HyperCasual;

/// <summary>
/// The vibration on/off button of a settings screen. It only shows and flips its own state; the owner reads
/// <see cref="IsOn"/> when <see cref="Clicked"/> is set, applies it to the vibration switch and calls
/// <see cref="ResetClicked"/>. On a device without a vibrator it hides itself. Main thread only.
/// </summary>
public sealed class VibrationToggleButton : Behaviour
{
    [Serialized] private Button? button;
    [Serialized] private Image? icon;
    [Serialized] private Sprite? onSprite;
    [Serialized] private Sprite? offSprite;
    [Serialized] private bool isOn;

    private bool listening;

    public Button? Button
    {
        get => button;
        set => button = value;
    }

    public Image? Icon
    {
        get => icon;
        set => icon = value;
    }

    public Sprite? OnSprite
    {
        get => onSprite;
        set => onSprite = value;
    }

    public Sprite? OffSprite
    {
        get => offSprite;
        set => offSprite = value;
    }

    public bool IsOn => isOn;

    /// <summary>Set by a click until <see cref="ResetClicked"/>.</summary>
    public bool Clicked { get; private set; }

    /// <summary>Hides the widget when the device cannot vibrate; otherwise takes the state and listens to the button.</summary>
    public void ManualStart(bool supported, bool isOn)
    {
        if (!supported)
        {
            SceneObject.SetActive(false);
            return;
        }
        this.isOn = isOn;
        if (!listening && button.Exists())
        {
            button!.OnClick.AddListener(OnClick);
            listening = true;
        }
        ShowState();
    }

    public void ResetClicked() => Clicked = false;

    private void OnClick()
    {
        Clicked = true;
        isOn = !isOn;
        ShowState();
    }

    private void ShowState()
    {
        if (icon.Exists()) icon!.Sprite = isOn ? onSprite : offSprite;
    }
}
