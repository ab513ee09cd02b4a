using System.Collections;
using Engine;

namespace Tarvo;

/// <summary>
/// Runs the platform's in-app review flow as a frame task: request the flow, launch it, end when it has ended.
/// Errors are logged and end the flow; nothing is retried and nothing is thrown to the caller.
/// </summary>
/// <remarks>Main thread only; the service's tasks are polled once per frame.</remarks>
public sealed class StoreReview
{
    private readonly IReviewService? service;

    /// <param name="service">The review service; null where there is none (the flow then logs an error and ends).</param>
    public StoreReview(IReviewService? service) => this.service = service;

    public IEnumerator CoRequestReview() => CoRequestReview(null);

    /// <summary>Runs the flow, then invokes <paramref name="onComplete"/> when given (also after an error).</summary>
    public IEnumerator CoRequestReview(Action? onComplete)
    {
        yield return CoReview();
        onComplete?.Invoke();
    }

    /// <summary>Starts <see cref="CoRequestReview(Action?)"/> as a frame task on <paramref name="taskRunner"/>.</summary>
    public FrameTask RequestReview(Behaviour taskRunner, Action? onComplete)
    {
        ArgumentNullException.ThrowIfNull(taskRunner);
        return taskRunner.StartTask(CoRequestReview(onComplete));
    }

    private IEnumerator CoReview()
    {
        Task<ReviewFlowRequest> request;
        try
        {
            if (service == null) throw new InvalidOperationException("StoreReview: no review service is set.");
            request = service.RequestReviewFlowAsync();
        }
        catch (Exception e)
        {
            Log.Exception(e);
            yield break;
        }
        while (!request.IsCompleted) yield return null;
        Log.Info("CoAndroidReview: RequestReviewFlow()");
        var requested = request.IsCompletedSuccessfully ? request.Result : new ReviewFlowRequest(ReviewErrorCode.ErrorRequestingFlow, null);
        if (request.IsFaulted) Log.Exception(request.Exception!.GetBaseException());
        if (requested.Error != ReviewErrorCode.NoError || requested.Info == null)
        {
            var code = requested.Error == ReviewErrorCode.NoError ? ReviewErrorCode.ErrorRequestingFlow : requested.Error;
            Log.Error("RequestReviewFlow Error: " + code);
            yield break;
        }

        Task<ReviewErrorCode> launch;
        try
        {
            launch = service!.LaunchReviewFlowAsync(requested.Info);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            yield break;
        }
        Log.Info("CoAndroidReview: LauncheReviewFlow()");
        while (!launch.IsCompleted) yield return null;
        if (launch.IsFaulted) Log.Exception(launch.Exception!.GetBaseException());
        var result = launch.IsCompletedSuccessfully ? launch.Result : ReviewErrorCode.ErrorLaunchingFlow;
        if (result != ReviewErrorCode.NoError) Log.Error("LaunchReviewFlow Error: " + result);
        Log.Info("CoAndroidReview end : " + result);
    }
}
