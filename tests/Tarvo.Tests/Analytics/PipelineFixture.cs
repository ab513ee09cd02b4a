using Engine;
using Tarvo.HyperCasual;

namespace Tarvo.Tests.Analytics;

/// <summary>An analytics pipeline on a fake service, as the system service wires it, with helpers to end the check.</summary>
public sealed class PipelineFixture : IDisposable
{
    public PipelineFixture(bool withKit = true, IAnalyticsService? service = null, string? dataDir = null)
    {
        Env = new AnalyticsTestHost(dataDir);
        Kit = withKit ? new RecordingKit() : null;
        Service = service as FakeAnalyticsService;
        AnalyticsService = service;
        Pipeline = new HyperCasual.Analytics(Kit);
        Attribution = new SceneObject("Attribution").AddComponent<AttributionWrapper>();
        Attribution.Service = AttributionService;
        Attribution.CreateKeys = () => new TestKeys { AttributionPurchaseEventToken = "purchase1234" };
    }

    public AnalyticsTestHost Env { get; }
    public RecordingKit? Kit { get; }
    public FakeAnalyticsService? Service { get; }
    public IAnalyticsService? AnalyticsService { get; private set; }
    public FakeAttributionService AttributionService { get; } = new();
    public HyperCasual.Analytics Pipeline { get; }
    public AttributionWrapper Attribution { get; }
    public AnalyticsServiceWrapper? Wrapper { get; private set; }

    /// <summary>Starts the attribution wrapper and the pipeline, as the system service's start-up task does.</summary>
    public AnalyticsServiceWrapper Start(bool isDummy = false)
    {
        AnalyticsService ??= new FakeAnalyticsService();
        Attribution.ManualStart();
        Wrapper = new AnalyticsServiceWrapper(isDummy, AnalyticsService);
        Pipeline.Start(Wrapper, Attribution);
        return Wrapper;
    }

    /// <summary>Ends the fake's check with <paramref name="status"/> and runs the frame that takes the result.</summary>
    public void EndCheck(AnalyticsDependencyStatus status = AnalyticsDependencyStatus.Available)
    {
        Service!.Check.SetResult(new AnalyticsCheckResult(status, status == AnalyticsDependencyStatus.Available ? null : "test"));
        DeliverCheck();
    }

    /// <summary>Waits for the check's result to be posted and runs one frame, then the pipeline's per-frame send.</summary>
    public void DeliverCheck()
    {
        Assert.True(Wrapper!.CheckDelivered.Wait(TimeSpan.FromSeconds(30)), "the analytics check did not end");
        Frame();
    }

    /// <summary>One frame as the system service runs it: the engine step, then the pipeline's send.</summary>
    public void Frame()
    {
        Env.Step();
        Pipeline.TrySend();
    }

    public void Dispose()
    {
        (AnalyticsService as IDisposable)?.Dispose();
        Env.Dispose();
    }
}
