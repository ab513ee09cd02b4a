/*
 * Covers the path of a store referrer from connection to stored event, and the device facts sent
 * with it. The end-to-end tests run a whole kit against KitFixture's loopback server, then start a
 * second host on the same data folder to see what the first one left behind. The wrapper tests use
 * a bare host from NewHost and step it by hand, because the fake store answers only on a frame.
 * The remaining tests check the desktop bridge's facts and the rounding of storage sizes.
 */
using System.Text.Json;
using Engine;
using Tarvo.HyperCasual;

namespace Tarvo.Tests.CpiTest;

public sealed class InstallReferrerTests
{
    private const string FullJson =
        """{"installReferrer":"utm_source=store\u0026utm_campaign=cpi","referrerClickTimestampSeconds":"1766400000","installBeginTimestampSeconds":"1766400060","gaid":"38400000-8cf0-11bd-b23e-10b96e40000d","packageName":"com.tarvo.moltgrip","appVersion":"1.2.3","osVersion":"14","deviceModel":"Maker Phone 9","locale":"ja_JP","carrier":"Carrier One","screenWidth":1080,"screenHeight":2400,"screenDensity":2.75,"cpuCores":8,"externalStorageTotalGb":114,"externalStorageFreeGb":19,"timezone":"Asia/Tokyo"}""";

    [Fact]
    public async Task A_store_referrer_is_posted_once_per_installation_with_the_device_facts()
    {
        await using var f = await KitFixture.StartAsync();
        var host = f.NewHost();
        var bridge = new FakePlatformBridge();
        var kit = KitFixture.AddKit(host, bridge: bridge);
        KitFixture.StepUntilSent(host, kit);
        // StepUntilSent returns once nothing is pending, which can be before the referrer's answer
        // has become a post. The second call steps at least one more frame and waits for that post
        // too.
        KitFixture.StepUntilSent(host, kit);

        var events = await f.EventsOf(kit.UserId);
        Assert.Equal(["first_open", "session_start", "install_referrer"], events.Select(e => e.EventName));
        Assert.Equal(FullJson, events[2].Parameters);
        Assert.Equal(1, bridge.EndedConnections);
        Assert.Contains("InstallReferrerWrapper: startConnection called", f.Texts(LogType.Info));
        Assert.Contains("InstallReferrerWrapper: GAID=38400000-8cf0-11bd-b23e-10b96e40000d", f.Texts(LogType.Info));
        Assert.Contains("InstallReferrerWrapper done : " + FullJson, f.Texts(LogType.Info));
        // Matches only while the flag is the last member of the stored record.
        Assert.EndsWith("\"sentInstallReferrer\":true}", f.StoredRecord());
        host.Dispose();

        // The same data folder makes this a later start of the same installation, so the user id
        // is kept and only another session_start is added.
        var next = f.NewHost();
        var nextBridge = new FakePlatformBridge();
        var again = KitFixture.AddKit(next, bridge: nextBridge);
        KitFixture.StepUntilSent(next, again);
        KitFixture.StepUntilSent(next, again);
        // Zero connections shows that the stored flag is checked before the store is contacted,
        // not just before posting.
        Assert.Equal(0, nextBridge.Connections);
        Assert.Equal(["first_open", "session_start", "install_referrer", "session_start"], (await f.EventsOf(kit.UserId)).Select(e => e.EventName));
    }

    [Fact]
    public async Task A_referrer_the_server_did_not_take_is_tried_again_at_the_next_start()
    {
        // With a wrong key the posts still complete, so StepUntilSent returns normally, but the
        // record must keep the flag at false.
        await using var f = await KitFixture.StartAsync(apiKey: "wrong");
        var host = f.NewHost();
        var kit = KitFixture.AddKit(host, bridge: new FakePlatformBridge());
        KitFixture.StepUntilSent(host, kit);
        KitFixture.StepUntilSent(host, kit);
        Assert.EndsWith("\"sentInstallReferrer\":false}", f.StoredRecord());
        host.Dispose();

        var next = f.NewHost();
        var bridge = new FakePlatformBridge();
        // One round is enough here, since only the new connection is checked and not its delivery.
        KitFixture.StepUntilSent(next, KitFixture.AddKit(next, bridge: bridge));
        Assert.Equal(1, bridge.Connections);
    }

    /// <summary>
    /// Pairs a scripted failure with the exact error text. A null ResponseCode means a disconnect,
    /// so nothing follows "ResponseCode: ", while an exception is reported as its type name and
    /// message.
    /// </summary>
    public static TheoryData<FakePlatformBridge, string> FailedAttempts => new()
    {
        { new FakePlatformBridge { ResponseCode = InstallReferrerResponseCode.ServiceUnavailable }, "ResponseCode: 1" },
        { new FakePlatformBridge { ResponseCode = InstallReferrerResponseCode.FeatureNotSupported }, "ResponseCode: 2" },
        { new FakePlatformBridge { ResponseCode = null }, "ResponseCode: " },
        { new FakePlatformBridge { Details = null }, "ReferrerDetails null" },
        { new FakePlatformBridge { Failing = ["details"] }, "InvalidOperationException: the service died" },
    };

    [Theory]
    [MemberData(nameof(FailedAttempts))]
    public void A_failed_attempt_gives_only_its_error_and_ends_the_connection(FakePlatformBridge bridge, string error)
    {
        using var host = NewHost(out var messages);
        var wrapper = new InstallReferrerWrapper(bridge);
        Assert.Null(wrapper.TryGetResult()); // the setup answers at the next frame
        host.Step();

        var result = wrapper.TryGetResult();
        Assert.NotNull(result);
        Assert.Equal(error, result.Error);
        // The connection must be ended once on failure as well, including after a disconnect or a
        // throwing details call.
        Assert.Equal(1, bridge.EndedConnections);
        Assert.Contains("InstallReferrerWrapper done : " + error, messages.Select(m => m.Text));
        Assert.Null(wrapper.TryGetResult()); // given once
    }

    [Fact]
    public void A_client_that_cannot_be_made_is_logged_and_never_gives_a_result()
    {
        using var host = NewHost(out var messages);
        var wrapper = new InstallReferrerWrapper(new FakePlatformBridge { FailToCreate = true });
        // Several frames are stepped so that a late answer would show up; no client exists, so
        // none can come.
        host.StepFrames(3);
        Assert.Null(wrapper.TryGetResult());
        Assert.Contains(messages, m => m.Type == LogType.Error && m.Text == "InstallReferrerWrapper init exception: no store service");
    }

    [Fact]
    public void Facts_that_cannot_be_read_are_logged_and_left_empty_or_zero()
    {
        using var host = NewHost(out var messages);
        // Five names fail, which gives the five warnings counted below, though "display" clears
        // three fields and "storage" two. The empty manufacturer is a value that was read, so it
        // adds no warning.
        var bridge = new FakePlatformBridge { Manufacturer = "", Failing = ["gaid", "carrier", "display", "country", "storage"] };
        var wrapper = new InstallReferrerWrapper(bridge);
        host.Step();
        var result = wrapper.TryGetResult()!;

        Assert.Null(result.Error);
        Assert.Null(result.gaid);
        Assert.Equal("Phone 9", result.deviceModel); // no maker: the model alone
        // The language was read and the country was not, so the separator stays with nothing after
        // it.
        Assert.Equal("ja_", result.locale);
        Assert.Equal("", result.carrier);
        Assert.Equal((0, 0, 0f), (result.screenWidth, result.screenHeight, result.screenDensity));
        Assert.Equal((0, 0), (result.externalStorageTotalGb, result.externalStorageFreeGb));
        Assert.Equal(8, result.cpuCores);
        Assert.Equal(5, messages.Count(m => m.Type == LogType.Warning && m.Text.StartsWith("InstallReferrerWrapper: cannot read the ", StringComparison.Ordinal)));
    }

    [Fact]
    public void The_desktop_reports_real_device_facts()
    {
        using var host = NewHost(out _);
        var bridge = new DesktopPlatformBridge();
        Assert.Equal(Environment.ProcessorCount, bridge.GetProcessorCount());
        Assert.Equal(TimeZoneInfo.Local.Id, bridge.GetTimeZoneId());
        Assert.Equal(host.Application.Identifier, bridge.GetPackageName());
        // The 540 by 960 size is that of the HeadlessBackend built in NewHost.
        Assert.Equal(new DisplayMetrics(540, 960, host.Screen.Dpi / 160f), bridge.GetDisplayMetrics());
        Assert.Null(bridge.GetAdvertisingId());
        var storage = bridge.GetExternalStorage();
        // Needs a machine whose storage holds at least one whole gigabyte of 2^30 bytes.
        Assert.InRange(storage.TotalGigabytes, 1, int.MaxValue);
        Assert.True(storage.AvailableGigabytes <= storage.TotalGigabytes);
        Assert.NotEmpty(bridge.GetOsVersion());
    }

    /// <summary>
    /// A gigabyte is 2^30 bytes here: one byte less gives 0 and exactly that gives 1. In the last
    /// row 2^40 × 2^40 is 2^80, too big for a long, and the result must stop at int.MaxValue
    /// instead of wrapping.
    /// </summary>
    [Theory]
    [InlineData(4096, 30_000_000, 114)]
    [InlineData(1, (1L << 30) - 1, 0)]
    [InlineData(1, 1L << 30, 1)]
    [InlineData(1L << 40, 1L << 40, int.MaxValue)]
    public void Storage_is_counted_in_whole_gigabytes_with_the_fraction_dropped(long blockSize, long blocks, int gigabytes) =>
        Assert.Equal(gigabytes, new StorageStats(blockSize, blocks, blocks).TotalGigabytes);

    /// <summary>
    /// The caller disposes the host. Messages are collected only from after construction, and
    /// FakePlatformBridge needs this host to be current when a connection starts.
    /// </summary>
    private static EngineHost NewHost(out List<LogMessage> messages)
    {
        var host = new EngineHost(new HeadlessBackend(540, 960), new EngineHostOptions
        {
            Seed = 1,
            LogConsole = null,
            AssetsRoot = Path.Combine(Path.GetTempPath(), "moltgrip-tests-no-assets"),
        });
        var log = new List<LogMessage>();
        host.Log.MessageReceived += log.Add;
        messages = log;
        return host;
    }
}
