namespace Tarvo;

/// <summary>
/// The desktop review service: an in-game rating dialog. A request always succeeds; a launch opens the dialog
/// (<see cref="IsOpen"/>) and completes when the player closes it with <see cref="Rate"/> or <see cref="Dismiss"/>.
/// A launch while the dialog is open fails with <see cref="ReviewErrorCode.ErrorLaunchingFlow"/>. With nothing to draw
/// the dialog (<see cref="Drawn"/> false) a launch completes at once as dismissed, with a warning, so that the review
/// flow — and the game loop waiting for it — goes on.
/// </summary>
/// <remarks>Main thread only. The dialog's drawing reads <see cref="IsOpen"/> and calls the two closing operations.</remarks>
public sealed class RatingDialogReviewService : IReviewService
{
    private TaskCompletionSource<ReviewErrorCode>? open;

    /// <summary>Whether a view draws the dialog; set false where none does (then launches complete as dismissed).</summary>
    public bool Drawn { get; set; } = true;

    /// <summary>The rating dialog is on screen.</summary>
    public bool IsOpen => open != null;

    /// <summary>Stars given the last time the dialog was closed with a rating (1 to 5); 0 when dismissed or never rated.</summary>
    public int LastStars { get; private set; }

    public Task<ReviewFlowRequest> RequestReviewFlowAsync() =>
        Task.FromResult(new ReviewFlowRequest(ReviewErrorCode.NoError, new ReviewInfo(this)));

    public Task<ReviewErrorCode> LaunchReviewFlowAsync(ReviewInfo info)
    {
        ArgumentNullException.ThrowIfNull(info);
        if (open != null || info.Token != this) return Task.FromResult(ReviewErrorCode.ErrorLaunchingFlow);
        if (!Drawn)
        {
            Engine.Log.Warning("RatingDialogReviewService: no view draws the rating dialog; the review prompt counts as dismissed.");
            LastStars = 0;
            return Task.FromResult(ReviewErrorCode.NoError);
        }
        open = new TaskCompletionSource<ReviewErrorCode>();
        return open.Task;
    }

    /// <summary>Closes the dialog with a rating of 1 to 5 stars; false when it is not open.</summary>
    public bool Rate(int stars)
    {
        if (stars is < 1 or > 5) throw new ArgumentOutOfRangeException(nameof(stars), stars, "A rating is 1 to 5 stars.");
        if (open == null) return false;
        LastStars = stars;
        return Complete();
    }

    /// <summary>Closes the dialog without a rating; false when it is not open.</summary>
    public bool Dismiss()
    {
        if (open == null) return false;
        LastStars = 0;
        return Complete();
    }

    private bool Complete()
    {
        var tcs = open!;
        open = null;
        tcs.SetResult(ReviewErrorCode.NoError);
        return true;
    }
}
