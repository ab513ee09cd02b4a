using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Engine;
using EventServer.Tests;
using Tarvo.HyperCasual;

namespace Tarvo.Tests.CpiTest;

public sealed class CpiTestKitTests
{
    [Fact]
    public async Task The_first_start_posts_first_open_then_session_start_with_one_new_id_and_the_second_start_only_session_start()
    {
        await using var f = await KitFixture.StartAsync();
        var first = f.NewHost();
        var kit = KitFixture.AddKit(first);
        KitFixture.StepUntilSent(first, kit);

        var userId = kit.UserId;
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", userId);
        var events = await f.EventsOf(userId);
        Assert.Equal(["first_open", "session_start"], events.Select(e => e.EventName));
        Assert.All(events, e => Assert.Equal("Moltgrip", e.ApplicationName));
        Assert.All(events, e => Assert.Null(e.Parameters));
        Assert.Equal($$"""{"appNamePostfix":"","userId":"{{userId}}","sentInstallReferrer":false}""", f.StoredRecord());
        Assert.Contains("CpiTestKit: mustUseAnalyticsService=false", f.Texts(LogType.Info));
        // The desktop has no store referrer: the attempt fails and sends nothing.
        Assert.Contains("InstallReferrerWrapper done : ResponseCode: 2", f.Texts(LogType.Info));
        Assert.DoesNotContain(f.Messages, m => m.Type is LogType.Error or LogType.Exception);
        first.Dispose();

        var second = f.NewHost();
        var again = KitFixture.AddKit(second, postfix: "later");
        KitFixture.StepUntilSent(second, again);
        Assert.Equal(userId, again.UserId);
        events = await f.EventsOf(userId);
        Assert.Equal(["first_open", "session_start", "session_start"], events.Select(e => e.EventName));
        // The postfix belongs to the installation: the one stored at the first open is kept.
        Assert.Equal("Moltgrip", events[^1].ApplicationName);
        Assert.Equal(1, (await f.Server.AllEventsAsync()).Count(e => e.EventName == "first_open"));
    }

    [Theory]
    [InlineData("", "Moltgrip")]
    [InlineData("b", "Moltgrip_b")]
    [InlineData("cpi_test_2", "Moltgrip_cpi_test_2")]
    public async Task The_application_name_is_the_product_name_with_the_stored_postfix(string postfix, string expected)
    {
        await using var f = await KitFixture.StartAsync();
        var host = f.NewHost();
        var kit = KitFixture.AddKit(host, postfix);
        KitFixture.StepUntilSent(host, kit);
        Assert.All(await f.EventsOf(kit.UserId), e => Assert.Equal(expected, e.ApplicationName));
        Assert.Contains($"\"appNamePostfix\":\"{postfix}\"", f.StoredRecord());
    }

    [Fact]
    public async Task Level_events_and_sent_events_go_out_in_order()
    {
        await using var f = await KitFixture.StartAsync();
        var host = f.NewHost();
        var kit = KitFixture.AddKit(host);
        // Before the first frame: the first event starts the kit.
        kit.OnLevelStart();
        kit.OnLevelEnd(justLooped: false);
        kit.OnLevelStart();
        kit.OnLevelEnd(justLooped: true);
        ((ICpiTestKit)kit).SendEvent("tv_level_fail");
        KitFixture.StepUntilSent(host, kit);

        Assert.Equal(
            ["first_open", "session_start", "level_start", "level_end", "level_start", "level_end", "level_loop", "tv_level_fail"],
            (await f.EventsOf(kit.UserId)).Select(e => e.EventName));
    }

    [Fact]
    public async Task A_two_second_frame_advances_the_engagement_timer_by_only_five_hundredths()
    {
        await using var f = await KitFixture.StartAsync();
        var host = f.NewHost();
        var kit = KitFixture.AddKit(host);
        kit.engagementEventInterval = 1f;
        KitFixture.StepUntilSent(host, kit);
        float before = kit.EngagementTime;

        host.Step(2.0);
        Assert.Equal(before + 0.05f, kit.EngagementTime, 5);

        // 1.2 s of ordinary frames reach the 1 s interval once: one "engagement", the remainder kept.
        host.StepSeconds(1.2 - kit.EngagementTime);
        // Read before waiting for the post: how many frames the wait takes depends on the machine.
        Assert.InRange(kit.EngagementTime, 0.1f, 0.4f);
        KitFixture.StepUntilSent(host, kit);
        var events = await f.EventsOf(kit.UserId);
        Assert.Equal(1, events.Count(e => e.EventName == "engagement"));
    }

    [Fact]
    public async Task With_the_analytics_service_available_nothing_is_posted_but_the_record_is_kept()
    {
        await using var f = await KitFixture.StartAsync(analyticsServiceAvailable: true);
        var host = f.NewHost();
        var kit = KitFixture.AddKit(host);
        kit.engagementEventInterval = 0.5f;
        kit.OnLevelEnd(justLooped: true);
        kit.SendEvent("tv_revenue");
        host.StepSeconds(2);
        KitFixture.StepUntilSent(host, kit);

        Assert.Empty(await f.Server.AllEventsAsync());
        Assert.Contains("CpiTestKit: mustUseAnalyticsService=true", f.Texts(LogType.Info));
        Assert.Contains(kit.UserId, f.StoredRecord());
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("null")]
    [InlineData("""{"appNamePostfix":"","userId":"","sentInstallReferrer":false}""")]
    [InlineData("""{"appNamePostfix":"","userId":"NOT-A-GUID","sentInstallReferrer":true}""")]
    public async Task An_unreadable_record_is_logged_and_replaced_by_a_new_installation(string stored)
    {
        await using var f = await KitFixture.StartAsync();
        var host = f.NewHost();
        host.Prefs.SetString(CpiTestKit.SaveDataKey, stored);
        var kit = KitFixture.AddKit(host);
        KitFixture.StepUntilSent(host, kit);

        Assert.Contains(f.Texts(LogType.Error), t => t.StartsWith("CpiTestKit: the record under Tarvo.HyperCasual.CpiTestKit.SaveData cannot be read", StringComparison.Ordinal));
        Assert.Equal(["first_open", "session_start"], (await f.EventsOf(kit.UserId)).Select(e => e.EventName));
        var record = JsonSerializer.Deserialize<JsonElement>(f.StoredRecord()!);
        Assert.Equal(kit.UserId, record.GetProperty("userId").GetString());
        // The replaced record's text is kept beside the store.
        string kept = Assert.Single(Directory.GetFiles(f.DataDirectory, $"prefs.json.{CpiTestKit.SaveDataKey}.damaged-*"));
        Assert.Equal(stored, File.ReadAllText(kept));
    }

    public static TheoryData<string, string> BrokenServers => new()
    {
        { "wrong key", "Error: HTTP 401 Unauthorized" },
        { "no server", "Error: " },
        { "no key", "Error: no event server is set; 'first_open' was not sent" },
    };

    [Fact]
    public async Task A_failed_post_names_the_address_it_went_to()
    {
        // A common slip: the endpoint given where the base address belongs.
        await using var f = await KitFixture.StartAsync();
        var given = new Uri(f.Server.BaseAddress, "send-event");
        f.WriteSettings(given, LoopbackEventServer.ApiKey, analyticsServiceAvailable: false);
        var host = f.NewHost();
        var kit = KitFixture.AddKit(host);
        KitFixture.StepUntilSent(host, kit);

        Assert.Contains(f.Texts(LogType.Error), t => t.StartsWith($"Error: HTTP 404 Not Found from {given}/send-event", StringComparison.Ordinal));
    }

    [Theory]
    [MemberData(nameof(BrokenServers))]
    public async Task A_failed_post_is_logged_and_the_game_goes_on(string setup, string error)
    {
        await using var f = await KitFixture.StartAsync(apiKey: setup switch { "wrong key" => "wrong", "no key" => null, _ => LoopbackEventServer.ApiKey },
            url: setup == "no server" ? new Uri("http://127.0.0.1:1") : null);
        var host = f.NewHost();
        var kit = KitFixture.AddKit(host);
        KitFixture.StepUntilSent(host, kit);

        Assert.Contains(f.Texts(LogType.Error), t => t.StartsWith(error, StringComparison.Ordinal));
        Assert.DoesNotContain(f.Messages, m => m.Type == LogType.Exception);
        Assert.Empty(await f.Server.AllEventsAsync());
        // Events are lost, not queued: the record is still made and the kit keeps running.
        Assert.Contains(kit.UserId, f.StoredRecord());
        host.StepFrames(3);
    }

    [Fact]
    public async Task Posts_still_open_when_the_game_quits_leave_one_line_counting_them_without_the_password()
    {
        await using var f = await KitFixture.StartAsync();
        // A server that takes the connection and never answers.
        using var silent = new TcpListener(IPAddress.Loopback, 0);
        silent.Start();
        var port = ((IPEndPoint)silent.LocalEndpoint).Port;
        f.WriteSettings(new Uri($"http://player:pa55-Secret-word@127.0.0.1:{port}"), LoopbackEventServer.ApiKey, analyticsServiceAvailable: false);
        var host = f.NewHost();
        var kit = KitFixture.AddKit(host);
        host.Step();
        using var accepted = await silent.AcceptTcpClientAsync().WaitAsync(TimeSpan.FromSeconds(30));
        // "first_open" is on the wire, "session_start" waits behind it.
        Assert.Equal(2, kit.PendingPostCount);

        host.Dispose();

        var line = Assert.Single(f.Texts(LogType.Error));
        Assert.Equal($"Error: 2 events were not sent to http://127.0.0.1:{port}/send-event: the game quit before their posts completed", line);
    }
}
