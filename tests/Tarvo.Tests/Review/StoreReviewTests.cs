/*
 * Tests the store review flow from request to launch to completion, including its failures. Setup
 * creates a host, a list that collects its log messages and a Runner on which StoreReview starts
 * its task. The service behind the flow is either the rating dialog, which keeps the flow waiting
 * until it is closed, or ScriptedReview, which answers at once with fixed codes.
 */
using Engine;

namespace Tarvo.Tests.Review;

public class StoreReviewTests
{
    /// <summary>
    /// Empty on purpose: the flow only needs some behaviour to run its task on.
    /// </summary>
    private sealed class Runner : Behaviour
    {
    }

    /// <summary>
    /// Both answers are already completed tasks, so no real waiting is involved. Review info is
    /// supplied only when the request succeeds.
    /// </summary>
    private sealed class ScriptedReview(ReviewErrorCode request, ReviewErrorCode launch, bool throwOnRequest = false) : IReviewService
    {
        public int Launches { get; private set; }

        public Task<ReviewFlowRequest> RequestReviewFlowAsync()
        {
            // The method is not async, so this is thrown straight at the caller instead of
            // arriving as a failed task.
            if (throwOnRequest) throw new InvalidOperationException("no store");
            return Task.FromResult(new ReviewFlowRequest(request, request == ReviewErrorCode.NoError ? new ReviewInfo() : null));
        }

        public Task<ReviewErrorCode> LaunchReviewFlowAsync(ReviewInfo info)
        {
            Launches++;
            return Task.FromResult(launch);
        }
    }

    /// <summary>
    /// The caller owns the returned host and disposes it, which each test does with its using line.
    /// </summary>
    private static (EngineHost Host, List<LogMessage> Log, Runner Runner) Setup()
    {
        var host = TestHostFactory.Create();
        var log = new List<LogMessage>();
        host.Log.MessageReceived += log.Add;
        return (host, log, new SceneObject("Runner").AddComponent<Runner>());
    }

    [Fact]
    public void The_rating_dialog_flow_ends_when_the_dialog_is_closed()
    {
        var (host, log, runner) = Setup();
        using var _ = host;
        var dialog = new RatingDialogReviewService();
        bool done = false;
        var task = new StoreReview(dialog).RequestReview(runner, () => done = true);
        // Ten frames show that the flow really waits for the dialog and does not finish by itself.
        host.StepFrames(10);
        Assert.True(dialog.IsOpen);
        Assert.True(task.IsRunning);
        Assert.True(dialog.Rate(4));
        host.StepFrames(2);
        Assert.False(task.IsRunning);
        Assert.True(done);
        Assert.Equal(4, dialog.LastStars);
        // The texts are compared exactly, so the spelling here must match the logged one.
        Assert.Equal(["CoAndroidReview: RequestReviewFlow()", "CoAndroidReview: LauncheReviewFlow()", "CoAndroidReview end : NoError"],
            log.Where(m => m.Type == LogType.Info).Select(m => m.Text));
        // The dialog was already closed by the rating, so there is nothing left to dismiss.
        Assert.False(dialog.Dismiss());
    }

    /// <summary>
    /// A failed request stops before the launch, hence 0 launches; a failed launch has been tried
    /// once. The callback runs in both cases, so callers cannot read it as success.
    /// </summary>
    [Theory]
    [InlineData(ReviewErrorCode.NoActiveNetwork, ReviewErrorCode.NoError, "RequestReviewFlow Error: NoActiveNetwork", 0)]
    [InlineData(ReviewErrorCode.NoError, ReviewErrorCode.ErrorLaunchingFlow, "LaunchReviewFlow Error: ErrorLaunchingFlow", 1)]
    public void Errors_are_logged_and_end_the_flow_and_completion_still_runs(ReviewErrorCode request, ReviewErrorCode launch, string error, int launches)
    {
        var (host, log, runner) = Setup();
        using var _ = host;
        var service = new ScriptedReview(request, launch);
        bool done = false;
        new StoreReview(service).RequestReview(runner, () => done = true);
        host.StepFrames(3);
        Assert.True(done);
        Assert.Equal(launches, service.Launches);
        Assert.Equal([error], log.Where(m => m.Type == LogType.Error).Select(m => m.Text));
    }

    /// <summary>
    /// Each case logs one exception and ends without a frame being stepped. A null callback is
    /// accepted.
    /// </summary>
    [Fact]
    public void A_throwing_or_missing_service_is_logged_and_the_flow_ends()
    {
        var (host, log, runner) = Setup();
        using var _ = host;
        var a = new StoreReview(new ScriptedReview(ReviewErrorCode.NoError, ReviewErrorCode.NoError, throwOnRequest: true)).RequestReview(runner, null);
        var b = new StoreReview(null).RequestReview(runner, null);
        Assert.False(a.IsRunning);
        Assert.False(b.IsRunning);
        Assert.Equal(2, log.Count(m => m.Type == LogType.Exception));
    }

    /// <summary>
    /// The dialog has not been opened here, so the range of the rating is checked whether or not it
    /// is showing.
    /// </summary>
    [Fact]
    public void Rating_outside_one_to_five_is_rejected()
    {
        var dialog = new RatingDialogReviewService();
        var e = Assert.Throws<ArgumentOutOfRangeException>(() => dialog.Rate(6));
        Assert.Equal("stars", e.ParamName);
    }
}
