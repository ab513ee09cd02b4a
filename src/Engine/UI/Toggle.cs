namespace Engine.UI;

/// <summary>
/// An on/off switch: a click flips <see cref="IsOn"/> and runs <see cref="OnValueChanged"/> with the new state.
/// <see cref="SetIsOnWithoutNotify"/> changes the state without running it. The optional <see cref="Graphic"/> (the
/// check mark) is shown exactly while the toggle is on. While not <see cref="Interactable"/>, or disabled, clicks are ignored.
/// </summary>
public sealed class Toggle : Behaviour, IPointerClickHandler
{
    [Serialized("isOn")] private bool _isOn;
    [Serialized("interactable")] private bool _interactable = true;
    [Serialized("graphic")] private Graphic? _graphic;
    [Serialized("onValueChanged")] private UIEvent<bool> _onValueChanged = new();

    /// <summary>The state; setting a new value runs <see cref="OnValueChanged"/>.</summary>
    public bool IsOn
    {
        get => _isOn;
        set => Set(value, notify: true);
    }

    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    /// <summary>The check mark shown while on; may be null.</summary>
    public Graphic? Graphic
    {
        get => _graphic;
        set
        {
            _graphic = value;
            ShowState();
        }
    }

    public UIEvent<bool> OnValueChanged => _onValueChanged;

    /// <summary>Sets the state without running <see cref="OnValueChanged"/>.</summary>
    public void SetIsOnWithoutNotify(bool value) => Set(value, notify: false);

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!_interactable || !IsActiveAndEnabled) return;
        IsOn = !_isOn;
    }

    protected internal override void OnEnable() => ShowState();

    private void Set(bool value, bool notify)
    {
        if (_isOn == value) return;
        _isOn = value;
        ShowState();
        if (notify) _onValueChanged.Invoke(value);
    }

    private void ShowState()
    {
        if (_graphic.Exists()) _graphic!.Enabled = _isOn;
    }
}
