namespace Engine.UI;

/// <summary>
/// Runs <see cref="OnClick"/> when a pointer goes down and comes up over it (or over a child without a click handler
/// of its own) without having been dragged away. A graphic on the button or below it gives it its hit area. While
/// not <see cref="Interactable"/>, or disabled, it ignores clicks.
/// </summary>
public sealed class Button : Behaviour, IPointerClickHandler
{
    [Serialized("interactable")] private bool _interactable = true;
    [Serialized("onClick")] private UIEvent _onClick = new();

    public bool Interactable
    {
        get => _interactable;
        set => _interactable = value;
    }

    public UIEvent OnClick => _onClick;

    public void OnPointerClick(PointerEventData eventData)
    {
        if (!_interactable || !IsActiveAndEnabled) return;
        _onClick.Invoke();
    }
}
