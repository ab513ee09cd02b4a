namespace Tarvo;

/// <summary>
/// The platform's in-app review service (the app store's rating dialog): request the flow, then launch it. Neither
/// step tells whether the user rated. Tasks complete on any thread; callers poll them from the main thread.
/// </summary>
public interface IReviewService
{
    Task<ReviewFlowRequest> RequestReviewFlowAsync();

    /// <summary>Shows the rating dialog; completes when it has closed.</summary>
    Task<ReviewErrorCode> LaunchReviewFlowAsync(ReviewInfo info);
}
