using Engine;
using Engine.UI;

namespace Tarvo.HyperCasual;

/// <summary>
/// A button that acts on pointer down rather than on release: a press while interactable latches a flag that the
/// owning screen polls once per frame with <see cref="PopClicked"/>. Presses between two polls count once.
/// Main thread only.
/// </summary>
public sealed class DownButton : Behaviour, IPointerDownHandler
{
    private static readonly Color DisabledColor = new(0.5f, 0.5f, 0.5f, 1f);

    [Serialized] private Graphic? graphic;
    [Serialized] private bool clicked;
    [Serialized] private bool interactable = true;

    /// <summary>The graphic tinted grey while not interactable.</summary>
    public Graphic? Graphic
    {
        get => graphic;
        set => graphic = value;
    }

    public bool Interactable => interactable;

    /// <summary>Whether the widget's scene object is active.</summary>
    public bool Visible => SceneObject.ActiveSelf;

    public void Show() => SceneObject.SetActive(true);

    public void Hide() => SceneObject.SetActive(false);

    /// <summary>Switches presses on or off and shows it: white when interactable, mid-grey when not.</summary>
    public void SetInteractable(bool value)
    {
        interactable = value;
        if (graphic.Exists()) graphic!.Color = value ? Color.White : DisabledColor;
    }

    /// <summary>True once for each latched press (then false until the next press).</summary>
    public bool PopClicked()
    {
        bool was = clicked;
        clicked = false;
        return was;
    }

    public void OnPointerDown(PointerEventData eventData)
    {
        if (interactable) clicked = true;
    }
}
