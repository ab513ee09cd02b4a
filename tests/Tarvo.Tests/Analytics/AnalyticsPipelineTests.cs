/*
 * Follows analytics events from AddEvent to where they end up. Events queue until the pipeline has
 * started and the service's dependency check has ended; then the user properties go out first and
 * the events after them in order. If the check fails or the wrapper is a dummy, event names go to
 * the kit instead, or are dropped when there is none. PipelineFixture holds the fakes: Start
 * begins the check, EndCheck finishes it with a status, and Frame runs the pipeline once more.
 */
using Engine;
using Tarvo.HyperCasual;
using EventType = Tarvo.HyperCasual.Analytics.EventType;
using Param = Tarvo.HyperCasual.Analytics.Param;
using ParamType = Tarvo.HyperCasual.Analytics.ParamType;
using UserProperty = Tarvo.HyperCasual.Analytics.UserProperty;

namespace Tarvo.Tests.Analytics;

public class AnalyticsPipelineTests
{
    /// <summary>
    /// Keeps the pairs in the order given, which matters where one of them fails and the later ones
    /// must not be sent.
    /// </summary>
    private static UserProperty Props(params (string Key, string Value)[] pairs) =>
        new(pairs.Select(p => new KeyValuePair<string, string>(p.Key, p.Value)));

    [Fact]
    public void Events_wait_for_start_and_the_check_then_go_out_in_order_after_the_user_properties()
    {
        using var f = new PipelineFixture(service: new FakeAnalyticsService());
        f.Pipeline.AddEvent("tv_first_open", [new Param("install_time", 42L)]);
        f.Pipeline.AddEvent(EventType.LevelStart, [new Param(ParamType.LevelName, "L1")]);
        f.Frame();
        Assert.Equal(2, f.Pipeline.PendingEventCount);

        f.Start();
        f.Pipeline.SetUserProperty(Props(("test_group_0", "LevelTable_04")));
        f.Pipeline.AddEvent(EventType.AppOpen);
        f.Frame();
        Assert.True(f.Wrapper!.Initializing);
        // While the check is open neither side gets anything: the pipeline cannot know yet whether
        // the service or the kit is to have the events.
        Assert.Empty(f.Service!.Events);
        Assert.Empty(f.Kit!.Names);

        f.EndCheck();
        Assert.True(f.Wrapper.Ready);
        Assert.False(f.Wrapper.Initializing);
        // Enum events reach the service in snake case, so EventType.LevelStart becomes
        // level_start. An event added without parameters arrives with null, not with an empty
        // list.
        Assert.Equal(["tv_first_open", "level_start", "app_open"], f.Service.EventNames);
        Assert.Equal([("test_group_0", "LevelTable_04")], f.Service.UserProperties);
        var first = f.Service.Events[0].Parameters!.Single();
        Assert.Equal(("install_time", 42L), (first.Name, first.IntValue));
        Assert.Null(f.Service.Events[2].Parameters);
        Assert.Empty(f.Kit.Names);
        Assert.Equal(0, f.Pipeline.PendingEventCount);

        // Once ready, an event goes out as it is added.
        f.Pipeline.AddEvent("tv_engagement", [new Param("total_play_time", 30.0)]);
        Assert.Equal("tv_engagement", f.Service.Events[^1].Name);
        Assert.Contains(f.Env.Of(LogType.Info), m => m.Text.StartsWith("AnalyticsService.CheckAndFixDependencies ended: time=") && m.Text.EndsWith("status=Available"));
    }

    /// <summary>
    /// A Corrupt status leaves the wrapper not ready for good. The queue is emptied all the same,
    /// so events do not pile up without a service. The kit gets the enum's own name, LevelStart,
    /// where the service would get level_start.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Without_the_analytics_service_names_go_to_the_kit_or_are_dropped(bool withKit)
    {
        using var f = new PipelineFixture(withKit, new FakeAnalyticsService());
        f.Pipeline.AddEvent("tv_first_open");
        f.Pipeline.AddEvent(EventType.LevelStart, [new Param("total_play_time", 0.0)]);
        f.Start();
        f.Pipeline.SetUserProperty(Props(("test_group_0", "A_on")));
        f.EndCheck(AnalyticsDependencyStatus.Corrupt);

        Assert.False(f.Wrapper!.Ready);
        Assert.Equal(0, f.Pipeline.PendingEventCount);
        Assert.Empty(f.Service!.Events);
        Assert.Empty(f.Service.UserProperties);
        Assert.Contains(f.Env.Of(LogType.Error), m => m.Text == "AnalyticsService is not available: status=Corrupt (test)");
        if (withKit) Assert.Equal(["tv_first_open", "LevelStart"], f.Kit!.Names);

        f.Pipeline.AddEvent("tv_engagement");
        if (withKit) Assert.Equal("tv_engagement", f.Kit!.Names[^1]);
        Assert.Equal(0, f.Pipeline.PendingEventCount);
    }

    /// <summary>
    /// A dummy is settled from the start: no check is made, nothing is initializing, and an event
    /// goes to the kit as it is added.
    /// </summary>
    [Fact]
    public void A_dummy_wrapper_never_contacts_the_service()
    {
        var service = new FakeAnalyticsService();
        using var f = new PipelineFixture(service: service);
        var wrapper = f.Start(isDummy: true);
        f.Pipeline.AddEvent("tv_first_open");
        Assert.Equal(0, service.CheckCalls);
        Assert.False(wrapper.Initializing);
        Assert.False(wrapper.Ready);
        Assert.Equal(["tv_first_open"], f.Kit!.Names);
    }

    [Fact]
    public void A_faulted_check_is_logged_and_leaves_the_service_unused()
    {
        using var f = new PipelineFixture(service: new FakeAnalyticsService());
        f.Start();
        // The fault is stored in the task first and reaches the wrapper only with DeliverCheck. It
        // is logged as an exception and treated like a failed check, so the next event goes to the
        // kit.
        f.Service!.Check.SetException(new IOException("disk gone"));
        f.DeliverCheck();
        Assert.False(f.Wrapper!.Initializing);
        Assert.False(f.Wrapper.Ready);
        Assert.Contains(f.Env.Of(LogType.Exception), m => m.Text == "IOException: disk gone");
        f.Pipeline.AddEvent("x");
        Assert.Equal(["x"], f.Kit!.Names);
    }

    /// <summary>
    /// The second key has 25 characters, one over the limit of 24. The pair before it has already
    /// gone out, the one after it is not sent, and the queued event still follows.
    /// </summary>
    [Fact]
    public void A_user_property_length_error_is_raised_once_and_the_events_still_go_out()
    {
        using var f = new PipelineFixture(service: new FakeAnalyticsService());
        f.Pipeline.AddEvent("before");
        f.Start();
        f.Pipeline.SetUserProperty(Props(
            ("test_group_0", "ok"),
            ("a_key_of_twenty_five_char", "v"),
            ("test_group_2", "never sent")));
        f.EndCheck();
        // Further frames and a second set of properties would show a retry: a second logged
        // exception, or test_group_9 at the service. Neither may happen.
        f.Frame();
        f.Frame();
        f.Pipeline.SetUserProperty(Props(("test_group_9", "second set")));
        f.Frame();

        Assert.Equal([("test_group_0", "ok")], f.Service!.UserProperties);
        Assert.Equal(["before"], f.Service.EventNames);
        var error = Assert.Single(f.Env.Of(LogType.Exception));
        Assert.Equal("ArgumentException: SetUserProperty: key too long, key=a_key_of_twenty_five_char value=v", error.Text);
    }

    /// <summary>
    /// The value has 37 characters. The lengths are checked even in a dummy wrapper with no
    /// service, and 24 for a key and 36 for a value still pass.
    /// </summary>
    [Theory]
    [InlineData("k", "0123456789012345678901234567890123456", "ArgumentException: SetUserProperty: value too long, key=k value=0123456789012345678901234567890123456")]
    public void Values_over_36_characters_are_rejected(string key, string value, string expected)
    {
        var wrapper = new AnalyticsServiceWrapper(isDummy: true, service: null);
        var e = Assert.Throws<ArgumentException>(() => wrapper.SendUserProperty(Props((key, value))));
        Assert.Equal(expected, "ArgumentException: " + e.Message);
        // Exactly at the bounds is accepted.
        wrapper.SendUserProperty(Props(("k".PadRight(24, 'k'), "v".PadRight(36, 'v'))));
    }

    /// <summary>
    /// An exception from the service costs only the item that caused it: p2 and good still go out,
    /// with one logged exception for p1 and one for bad. A key that is too long, in contrast, ends
    /// the whole set.
    /// </summary>
    [Fact]
    public void Failures_of_the_service_are_logged_and_the_rest_goes_on()
    {
        using var f = new PipelineFixture(service: new FakeAnalyticsService { FailEventName = "bad", FailPropertyKey = "p1" });
        f.Start();
        f.Pipeline.SetUserProperty(Props(("p1", "a"), ("p2", "b")));
        f.Pipeline.AddEvent("bad");
        f.Pipeline.AddEvent("good");
        f.EndCheck();
        Assert.Equal([("p2", "b")], f.Service!.UserProperties);
        Assert.Equal(["good"], f.Service.EventNames);
        Assert.Equal(2, f.Env.Of(LogType.Exception).Count());
    }

    [Fact]
    public void Boolean_parameters_are_not_passed_to_the_service()
    {
        using var f = new PipelineFixture(service: new FakeAnalyticsService());
        f.Start();
        f.EndCheck();
        f.Pipeline.AddEvent("tv_flags", [new Param("a", 1L), ParamAndEventTests.MakeBoolean(new Param("flag", 1L)), new Param("b", "x")]);
        Assert.Equal(["a", "b"], f.Service!.Events.Single().Parameters!.Select(p => p.Name));
    }

    /// <summary>
    /// Sending bad fails, and logging that failure calls AddEvent in the middle of the send. The
    /// new event must line up behind after; if it were sent at once, tv_exception would come first.
    /// The counter lets only the first exception add an event.
    /// </summary>
    [Fact]
    public void An_event_logged_while_sending_joins_the_queue_instead_of_recursing()
    {
        using var f = new PipelineFixture(service: new FakeAnalyticsService { FailEventName = "bad" });
        // As the system service does: every logged exception becomes an event.
        int exceptions = 0;
        f.Env.Host.Log.MessageReceived += m =>
        {
            if (m.Type == LogType.Exception && exceptions++ == 0) f.Pipeline.AddEvent("tv_exception");
        };
        f.Start();
        f.Pipeline.AddEvent("bad");
        f.Pipeline.AddEvent("after");
        f.EndCheck();
        Assert.Equal(["after", "tv_exception"], f.Service!.EventNames);
    }

    /// <summary>
    /// The analytics event carries just the placement and the revenue, while the attribution record
    /// also gets network, unit, SDK placement and USD as its currency. A purchase keeps its own
    /// currency, its price turns from decimal into double, and its transaction id serves as the
    /// deduplication id.
    /// </summary>
    [Fact]
    public void Revenue_and_purchase_events_reach_both_services()
    {
        using var f = new PipelineFixture(service: new FakeAnalyticsService());
        f.Start();
        f.EndCheck();
        f.Pipeline.AddRevenueEvent("menu", 0.0125, "net", "unit1", "sdkPlace");
        f.Pipeline.AddPurchaseEvent("gem_pack", 1.99m, "EUR", "tx-1");
        f.Pipeline.AddErrorEvent("boom");

        Assert.Equal(["tv_revenue", "tv_purchase", "tv_error"], f.Service!.EventNames);
        Assert.Equal(["placement=menu", "revenue=0.0125"], f.Service.Events[0].Parameters!.Select(p => p.ToString()));
        Assert.Equal(["id=gem_pack", "price=1.99", "currency=EUR", "transaction_id=tx-1"], f.Service.Events[1].Parameters!.Select(p => p.ToString()));
        Assert.Equal(["arg=boom"], f.Service.Events[2].Parameters!.Select(p => p.ToString()));

        var ad = Assert.Single(f.AttributionService.AdRevenues);
        Assert.Equal(new AttributionAdRevenue(IAttributionService.AdRevenueSourceMediation, 0.0125, "USD", "net", "unit1", "sdkPlace"), ad);
        var purchase = Assert.Single(f.AttributionService.Events);
        Assert.Equal(("purchase1234", 1.99, "EUR", "tx-1"), (purchase.EventToken, purchase.Revenue, purchase.Currency, purchase.DeduplicationId));
        Assert.Contains(f.Env.Of(LogType.Info), m => m.Text == "PurchaseEvent: gem_pack 1.99 EUR tx-1");
    }

    /// <summary>
    /// A ready wrapper is not enough: with the attribution object destroyed, events stay in the
    /// queue. The revenue call adds its event there too but records no ad revenue, which makes 2
    /// pending.
    /// </summary>
    [Fact]
    public void Nothing_is_sent_once_the_attribution_object_is_gone()
    {
        using var f = new PipelineFixture(service: new FakeAnalyticsService());
        f.Start();
        f.EndCheck();
        f.Env.Host.Scene.Destroy(f.Attribution.SceneObject);
        f.Frame();
        f.Pipeline.AddEvent("late");
        f.Pipeline.AddRevenueEvent("p", 1, "n", "u", "s");
        Assert.Empty(f.Service!.Events);
        Assert.Empty(f.AttributionService.AdRevenues);
        Assert.Equal(2, f.Pipeline.PendingEventCount);
    }
}
