using Engine;
using Engine.UI;

namespace Tarvo;

/// <summary>
/// Draws the desktop review service's rating dialog while it is open: a dimmed screen, a rounded card asking for a
/// rating, five star buttons and "Not now". A star closes the dialog with that many stars; "Not now" dismisses it.
/// Reads <see cref="RatingDialogReviewService.IsOpen"/> every frame in <c>LateUpdate</c>. Built from the template at
/// <see cref="TemplatePath"/>, a canvas of its own above the game and the ads, so it shows whatever the shell's
/// canvas is doing.
/// </summary>
/// <remarks>Main thread only. Without a <see cref="Service"/> the dialog stays hidden.</remarks>
public sealed class RatingDialogView : Behaviour, ICloseOnEscape
{
    /// <summary>Resource path of the dialog's template.</summary>
    public const string TemplatePath = "Tarvo/Prefabs/RatingDialog";

    /// <summary>Everything drawn while the dialog is open; inactive otherwise.</summary>
    public SceneObject? panel;

    /// <summary>The review service shown.</summary>
    public RatingDialogReviewService? Service { get; set; }

    /// <summary>Whether the dialog is on screen.</summary>
    public bool Showing => panel != null && panel.ActiveSelf;

    public bool OpenForEscape => Showing;

    /// <summary>Escape dismisses the dialog, as "Not now" does.</summary>
    public void CloseOnEscape() => NotNow();

    /// <summary>
    /// Builds the dialog from its template under <paramref name="parent"/> (a root canvas of its own when null) for
    /// <paramref name="service"/>. Null, with a warning, when the template or its component is missing.
    /// </summary>
    public static RatingDialogView? Attach(RatingDialogReviewService service, Transform? parent = null)
    {
        ArgumentNullException.ThrowIfNull(service);
        var template = Resources.Load<SceneObject>(TemplatePath);
        if (template == null)
        {
            Log.Warning("RatingDialogView: " + TemplatePath + " is missing; the rating dialog is not drawn.");
            return null;
        }
        var copy = Instantiate(template, parent, false);
        var view = copy.GetComponent<RatingDialogView>();
        if (view == null)
        {
            Log.Warning("RatingDialogView: " + TemplatePath + " has no RatingDialogView component.");
            Destroy(copy);
            return null;
        }
        view.Service = service;
        return view;
    }

    // Targets of the template's buttons: stored calls take no argument, so one per star.
    public void RateOne() => Rate(1);
    public void RateTwo() => Rate(2);
    public void RateThree() => Rate(3);
    public void RateFour() => Rate(4);
    public void RateFive() => Rate(5);

    /// <summary>Button target: "Not now".</summary>
    public void NotNow()
    {
        Service?.Dismiss();
        Refresh();
    }

    private void Rate(int stars)
    {
        Service?.Rate(stars);
        Refresh();
    }

    protected override void Start() => Refresh();

    protected override void LateUpdate() => Refresh();

    private void Refresh() => panel?.SetActive(Service is { IsOpen: true });
}
