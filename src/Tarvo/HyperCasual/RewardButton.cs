using Engine;
using Engine.UI;

namespace Tarvo.HyperCasual;

/// <summary>
/// A button for a reward that is granted after a rewarded advertisement, or at once when the reward is free. While
/// the ad is not ready (and the reward is not free) the button is "loading": tinted, with a turning spinner, and it
/// ignores presses. It fires once (sound, then the fire action with <see cref="Id"/>) and stays pressed until
/// <see cref="FireButtonBase.Reset"/>. It fires on pointer down, or after <see cref="FireButtonBase.EnableClick"/> on a click, handing drags to
/// the caller so an enclosing scroll view can take them.
/// </summary>
/// <remarks>
/// The owning screen calls <see cref="ManualStart"/> once and <see cref="ManualUpdate"/> each frame with the ad
/// service's rewarded readiness; the loading state is what the last update found. Main thread only.
/// </remarks>
public sealed class RewardButton : FireButtonBase
{
    [Serialized] private Image? movieIcon;
    [Serialized] private Text? text;
    [Serialized] private bool useInactiveColorWhenLocked;

    private Color originalMovieIconColor = Color.White;

    /// <summary>The mark saying an ad will be shown; hidden (disabled) when the reward is free.</summary>
    public Image? MovieIcon
    {
        get => movieIcon;
        set => movieIcon = value;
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

    /// <summary>Identifier passed to the fire action.</summary>
    public int Id { get; private set; }

    /// <summary>The reward needs no ad: the movie mark is hidden (or there is none).</summary>
    public bool Free => !movieIcon.Exists() || !movieIcon!.Enabled;

    protected override int FireArgument => Id;

    /// <summary>
    /// Prepares the button: keeps the fire action, id and sound manager, clears <see cref="FireButtonBase.Pressed"/>,
    /// hides the movie mark when <paramref name="free"/>, puts a non-empty <paramref name="textOverride"/> on the label,
    /// and takes the present colours of movie mark and face as their normal colours.
    /// </summary>
    public void ManualStart(Action<int>? onFire, bool free, string? textOverride, int id, SoundManager? soundManager)
    {
        Id = id;
        if (free && movieIcon.Exists()) movieIcon!.Enabled = false;
        if (!string.IsNullOrEmpty(textOverride) && text.Exists()) text!.Value = textOverride;
        if (movieIcon.Exists()) originalMovieIconColor = movieIcon!.Color;
        StartButton(onFire, soundManager);
    }

    /// <summary>Updates the loading state and the look: tint and turning spinner while loading, tint while pressed.</summary>
    public void ManualUpdate(bool rewardedReady, float deltaTime)
    {
        bool movieShown = !Free;
        Loading = movieShown && !rewardedReady;
        if (Loading)
        {
            SetColors(InactiveColorTint, InactiveColorTint);
            SpinLoadingIcon(deltaTime);
        }
        else
        {
            if (Pressed) SetColors(InactiveColorTint, InactiveColorTint);
            else SetColors(OriginalBaseColor, originalMovieIconColor);
            HideLoadingIcon();
        }
        if (useInactiveColorWhenLocked && movieShown && BaseImage.Exists()) BaseImage!.Color = InactiveColorTint;
    }

    /// <summary>Hides the movie mark: the reward is free from now on.</summary>
    public void ToFree()
    {
        if (movieIcon.Exists()) movieIcon!.Enabled = false;
    }

    private void SetColors(Color face, Color movie)
    {
        if (BaseImage.Exists()) BaseImage!.Color = face;
        if (movieIcon.Exists()) movieIcon!.Color = movie;
    }
}
