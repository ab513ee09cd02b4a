using Engine;
using Engine.UI;

namespace Tarvo.HyperCasual;

/// <summary>
/// What the reward and purchase buttons share: a face image tinted while loading or pressed, a spinner while loading,
/// a press sound, and firing once until <see cref="Reset"/> — on pointer down, or after <see cref="EnableClick"/> on a
/// click, with drags handed to the caller so an enclosing scroll view can take them.
/// </summary>
/// <remarks>Main thread only.</remarks>
public abstract class FireButtonBase : Behaviour, IPointerDownHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [Serialized] private string soundName = string.Empty;
    [Serialized] private Color inactiveColorTint = new(0.5f, 0.5f, 0.5f, 1f);
    [Serialized] private Image? baseImage;
    [Serialized] private Image? loadingIcon;
    [Serialized] private bool useClick;

    private bool dragging;
    private Action<int>? onFire;
    private Action<PointerEventData>? onBeginDrag;
    private Action<PointerEventData>? onEndDrag;
    private SoundManager? soundManager;

    public string SoundName
    {
        get => soundName;
        set => soundName = value ?? string.Empty;
    }

    /// <summary>Tint of the face (and marks) while loading or pressed.</summary>
    public Color InactiveColorTint
    {
        get => inactiveColorTint;
        set => inactiveColorTint = value;
    }

    public Image? BaseImage
    {
        get => baseImage;
        set => baseImage = value;
    }

    public Image? LoadingIcon
    {
        get => loadingIcon;
        set => loadingIcon = value;
    }

    /// <summary>The button has fired since the last <see cref="Reset"/>.</summary>
    public bool Pressed { get; private set; }

    /// <summary>Presses are ignored, as of the last update.</summary>
    public bool Loading { get; protected set; }

    public bool UseClick => useClick;

    public bool Dragging => dragging;

    /// <summary>The face's colour when neither loading nor pressed, taken at start.</summary>
    protected Color OriginalBaseColor { get; private set; } = Color.White;

    /// <summary>Keeps the fire action and sound manager, clears <see cref="Pressed"/> and takes the face's present colour as normal.</summary>
    protected void StartButton(Action<int>? fire, SoundManager? sounds)
    {
        onFire = fire;
        soundManager = sounds;
        Pressed = false;
        if (baseImage.Exists()) OriginalBaseColor = baseImage!.Color;
    }

    /// <summary>What the fire action receives.</summary>
    protected abstract int FireArgument { get; }

    /// <summary>Fire on a click instead of pointer down; drag starts and ends go to the given actions.</summary>
    public void EnableClick(Action<PointerEventData>? onBeginDrag, Action<PointerEventData>? onEndDrag)
    {
        useClick = true;
        this.onBeginDrag = onBeginDrag;
        this.onEndDrag = onEndDrag;
    }

    /// <summary>Makes the button fire again on the next press.</summary>
    public void Reset() => Pressed = false;

    public void OnPointerDown(PointerEventData eventData)
    {
        if (!useClick) Fire();
    }

    public void OnPointerClick(PointerEventData eventData)
    {
        if (useClick && !dragging) Fire();
    }

    public void OnBeginDrag(PointerEventData eventData)
    {
        dragging = true;
        onBeginDrag?.Invoke(eventData);
    }

    // Taking the drag keeps the press on this button, so a drag released over it can be told from a click.
    public void OnDrag(PointerEventData eventData) { }

    public void OnEndDrag(PointerEventData eventData)
    {
        dragging = false;
        onEndDrag?.Invoke(eventData);
    }

    /// <summary>Shows the spinner and turns it by 360 degrees per second about its own z axis.</summary>
    protected void SpinLoadingIcon(float deltaTime)
    {
        if (!loadingIcon.Exists()) return;
        loadingIcon!.Enabled = true;
        var t = loadingIcon.Transform;
        t.LocalRotation = System.Numerics.Quaternion.Normalize(t.LocalRotation * MathX.Euler(0f, 0f, deltaTime * 360f));
    }

    protected void HideLoadingIcon()
    {
        if (loadingIcon.Exists()) loadingIcon!.Enabled = false;
    }

    private void Fire()
    {
        if (Pressed || Loading || !SceneObject.ActiveInHierarchy) return;
        Pressed = true;
        if (soundManager.Exists() && !string.IsNullOrEmpty(soundName))
            soundManager!.PlaySe(soundName, 0f, loop: false, stopSame: true, pitch: 1f, delay: 0f);
        onFire?.Invoke(FireArgument);
    }
}
