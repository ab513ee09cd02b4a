using Engine;
using Engine.UI;

namespace Tarvo.HyperCasual;

/// <summary>
/// A button for a reward that is granted after a rewarded advertisement, or at once when the reward is free. While
/// the ad is not ready (and the reward is not free) the button is "loading": tinted, with a turning spinner, and it
/// ignores presses. It fires once (sound, then the fire action with <see cref="Id"/>) and stays pressed until
/// <see cref="Reset"/>. It fires on pointer down, or after <see cref="EnableClick"/> on a click, handing drags to
/// the caller so an enclosing scroll view can take them.
/// </summary>
/// <remarks>
/// The owning screen calls <see cref="ManualStart"/> once and <see cref="ManualUpdate"/> each frame with the ad
/// service's rewarded readiness; the loading state is what the last update found. Main thread only.
/// </remarks>
public sealed class RewardButton : Behaviour, IPointerDownHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    [Serialized] private string soundName = string.Empty;
    [Serialized] private Color inactiveColorTint = new(0.5f, 0.5f, 0.5f, 1f);
    [Serialized] private Image? baseImage;
    [Serialized] private Image? movieIcon;
    [Serialized] private Image? loadingIcon;
    [Serialized] private Text? text;
    [Serialized] private bool useInactiveColorWhenLocked;
    [Serialized] private bool useClick;

    private bool loading;
    private bool dragging;
    private Action<int>? onFire;
    private Action<PointerEventData>? onBeginDrag;
    private Action<PointerEventData>? onEndDrag;
    private Color originalMovieIconColor = Color.White;
    private Color originalBaseColor = Color.White;
    private SoundManager? soundManager;

    public string SoundName
    {
        get => soundName;
        set => soundName = value ?? string.Empty;
    }

    /// <summary>Tint of face and movie mark while loading or pressed.</summary>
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

    /// <summary>The mark saying an ad will be shown; hidden (disabled) when the reward is free.</summary>
    public Image? MovieIcon
    {
        get => movieIcon;
        set => movieIcon = value;
    }

    public Image? LoadingIcon
    {
        get => loadingIcon;
        set => loadingIcon = value;
    }

    public Text? Label
    {
        get => text;
        set => text = value;
    }

    /// <summary>Keep the face tinted while the movie mark is shown, even when the ad is ready.</summary>
    public bool UseInactiveColorWhenLocked
    {
        get => useInactiveColorWhenLocked;
        set => useInactiveColorWhenLocked = value;
    }

    /// <summary>The button has fired since the last <see cref="Reset"/>.</summary>
    public bool Pressed { get; private set; }

    /// <summary>Identifier passed to the fire action.</summary>
    public int Id { get; private set; }

    /// <summary>The reward needs no ad: the movie mark is hidden (or there is none).</summary>
    public bool Free => !movieIcon.Exists() || !movieIcon!.Enabled;

    /// <summary>Waiting for an ad, as of the last <see cref="ManualUpdate"/>.</summary>
    public bool Loading => loading;

    public bool UseClick => useClick;

    public bool Dragging => dragging;

    /// <summary>
    /// Prepares the button: keeps the fire action, id and sound manager, clears <see cref="Pressed"/>, hides the movie
    /// mark when <paramref name="free"/>, puts a non-empty <paramref name="textOverride"/> on the label, and takes
    /// the present colours of movie mark and face as their normal colours.
    /// </summary>
    public void ManualStart(Action<int>? onFire, bool free, string? textOverride, int id, SoundManager? soundManager)
    {
        this.onFire = onFire;
        Id = id;
        this.soundManager = soundManager;
        Pressed = false;
        if (free && movieIcon.Exists()) movieIcon!.Enabled = false;
        if (!string.IsNullOrEmpty(textOverride) && text.Exists()) text!.Value = textOverride;
        if (movieIcon.Exists()) originalMovieIconColor = movieIcon!.Color;
        if (baseImage.Exists()) originalBaseColor = baseImage!.Color;
    }

    /// <summary>Fire on a click instead of pointer down; drag starts and ends go to the given actions.</summary>
    public void EnableClick(Action<PointerEventData>? onBeginDrag, Action<PointerEventData>? onEndDrag)
    {
        useClick = true;
        this.onBeginDrag = onBeginDrag;
        this.onEndDrag = onEndDrag;
    }

    /// <summary>Updates the loading state and the look: tint and turning spinner while loading, tint while pressed.</summary>
    public void ManualUpdate(bool rewardedReady, float deltaTime)
    {
        bool movieShown = !Free;
        loading = movieShown && !rewardedReady;
        if (loading)
        {
            SetColors(inactiveColorTint, inactiveColorTint);
            SpinLoadingIcon(loadingIcon, deltaTime);
        }
        else
        {
            if (Pressed) SetColors(inactiveColorTint, inactiveColorTint);
            else SetColors(originalBaseColor, originalMovieIconColor);
            if (loadingIcon.Exists()) loadingIcon!.Enabled = false;
        }
        if (useInactiveColorWhenLocked && movieShown && baseImage.Exists()) baseImage!.Color = inactiveColorTint;
    }

    /// <summary>Hides the movie mark: the reward is free from now on.</summary>
    public void ToFree()
    {
        if (movieIcon.Exists()) movieIcon!.Enabled = false;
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

    /// <summary>Turns a spinner by 360 degrees per second about its own z axis and shows it.</summary>
    internal static void SpinLoadingIcon(Image? icon, float deltaTime)
    {
        if (!icon.Exists()) return;
        icon!.Enabled = true;
        var t = icon.Transform;
        t.LocalRotation = System.Numerics.Quaternion.Normalize(t.LocalRotation * MathX.Euler(0f, 0f, deltaTime * 360f));
    }

    private void SetColors(Color face, Color movie)
    {
        if (baseImage.Exists()) baseImage!.Color = face;
        if (movieIcon.Exists()) movieIcon!.Color = movie;
    }

    private void Fire()
    {
        if (Pressed || loading || !SceneObject.ActiveInHierarchy) return;
        Pressed = true;
        if (soundManager.Exists() && !string.IsNullOrEmpty(soundName))
            soundManager!.PlaySe(soundName, 0f, loop: false, stopSame: true, pitch: 1f, delay: 0f);
        onFire?.Invoke(Id);
    }
}
