/*
 * Checks what the system service does from its first frame: loading, repairing or replacing the
 * stored record, drawing test groups, setting the frame rate and sending the first events. Each
 * test builds a ShellFixture, puts a record into the host's preferences if the case needs one, and
 * only then calls Start, because the record is read during start-up. Start runs frames until the
 * analytics service is ready, unless the test opts out. Results are read back through the fixture:
 * live data, stored JSON, received events and log messages.
 */
using System.Text.Json;
using Engine;
using Tarvo.HyperCasual;

// These tests stand in for the engine's main thread, which blocks on purpose while the analytics check runs on its
// worker; awaiting would move the rest of the test to another thread.
#pragma warning disable xUnit1031

namespace Tarvo.Tests.Shell;

public class StartUpTests
{
    /// <summary>
    /// Index 1 is left out on purpose. The stored list is addressed by index, so these two entries
    /// give three values, such as "LevelTable_01", "" and "Vib_on", and the gap must stay for index
    /// 2 to keep its place.
    /// </summary>
    private static readonly AbTestEntry[] Entries = [new AbTestEntry(0, "LevelTable", ["01", "02"]), new AbTestEntry(2, "Vib", ["on", "off"])];

    [Fact]
    public void First_run_makes_a_record_sends_first_open_draws_groups_and_saves()
    {
        using var f = new ShellFixture();
        f.Start(Entries);

        Assert.Equal("tv_first_open", f.EventNames.First());
        var install = Assert.Single(f.Params("tv_first_open"));
        Assert.Equal("install_time", install.Name);
        // The fixture returns a parameter as the boxed type of its kind, so this fails if the time
        // is sent as text or as a floating-point number.
        Assert.IsType<long>(install.Value);

        var stored = SystemService.SaveData.FromJson(f.StoredJson)!;
        Assert.True(stored.testGroupAssigned);
        Assert.Equal(3, stored.testGroupValues.Count);
        Assert.StartsWith("LevelTable_", stored.testGroupValues[0]);
        Assert.Equal("", stored.testGroupValues[1]);
        Assert.NotNull(stored.firstOpenTime);
        Assert.Equal(1, stored.msaa);
        // A 160 dpi screen cannot render at the default 250 dpi: the applied resolution is stored.
        Assert.Equal(160f, stored.urpDpi);

        // The gap at index 1 is also sent as a user property, with an empty value, so property
        // numbers match list positions.
        Assert.Equal(["test_group_0", "test_group_1", "test_group_2"], f.Analytics.UserProperties.Select(p => p.Key));
        Assert.Equal("", f.Analytics.UserProperties[1].Value);
        Assert.Equal(60, Application.TargetFrameRate);
        Assert.Contains("SystemService.ManualStart: refreshRate=60", f.Infos);
        Assert.Equal("ManualStart", f.Sound.Calls.First());
    }

    /// <summary>
    /// The two .5 rows pin the rounding rule: 30.5 goes down to 30 and 31.5 goes up to 32, both
    /// even. Rounding halves away from zero would give 31 for the first and fail.
    /// </summary>
    [Theory]
    [InlineData(59.94, 60)]
    [InlineData(144.0, 144)]
    [InlineData(29.4, 29)]
    [InlineData(30.5, 30)]
    [InlineData(31.5, 32)]
    public void Target_frame_rate_is_the_refresh_rate_rounded_half_to_even(double refresh, int expected)
    {
        using var f = new ShellFixture(refreshRate: refresh);
        f.Start(waitForAnalytics: false);
        Assert.Equal(expected, Application.TargetFrameRate);
    }

    /// <summary>
    /// Zero is not usable for either field, so msaa becomes 1 and urpDpi becomes 250. The 400 dpi
    /// screen matters here: on the fixture's default 160 dpi screen the resolution would be capped
    /// at 160 instead.
    /// </summary>
    [Fact]
    public void A_stored_record_with_zero_samples_and_resolution_is_repaired_on_load()
    {
        using var f = new ShellFixture(1080, 2340, 400f);
        f.Host.Prefs.SetString(SystemService.SaveDataKey, """{"totalPlayTime":12.5,"msaa":0,"urpDpi":0,"testGroupAssigned":true,"testGroupValues":["LevelTable_02"]}""");
        f.Start(Entries);

        Assert.Equal(1, f.Data.msaa);
        Assert.Equal(250f, f.Data.urpDpi);
        // Play time goes on counting during the frames Start runs, so the check allows up to 0.1
        // s, about six frames of 1/60 s, on top of the stored 12.5.
        Assert.InRange(f.Data.totalPlayTime, 12.5, 12.6);
        // The stored list has one value where Entries would give three. It stays as it is because
        // testGroupAssigned is true, which shows that no new draw took place.
        Assert.Equal(["LevelTable_02"], f.Data.testGroupValues);
        Assert.DoesNotContain("tv_first_open", f.EventNames);
        Assert.Empty(f.Exceptions);
    }

    /// <summary>
    /// The non-finite numbers are written as JSON strings such as "NaN", and they must be replaced
    /// without an exception. NaN needs its own check in a repair, since a comparison such as NaN
    /// &lt;= 0 is false. Fields that are sound, here userData, must come through unchanged.
    /// </summary>
    [Fact]
    public void A_stored_record_with_numbers_that_are_not_finite_is_repaired_on_load()
    {
        using var f = new ShellFixture(1080, 2340, 400f);
        f.Host.Prefs.SetString(SystemService.SaveDataKey,
            """{"totalPlayTime":"NaN","msaa":-3,"urpDpi":"NaN","prevFps":"Infinity","prevUrpDpi":"-Infinity","dFpsPerReso":"NaN","testGroupAssigned":true,"testGroupValues":["LevelTable_02"],"userData":"{\"levelIndex\":4}"}""");
        f.Start(Entries);

        Assert.Equal(1, f.Data.msaa);
        Assert.Equal(250f, f.Data.urpDpi);
        Assert.InRange(f.Data.totalPlayTime, 0, 0.1);
        Assert.Equal((0f, 0f, 0f), (f.Data.prevFps, f.Data.prevUrpDpi, f.Data.dFpsPerReso));
        Assert.Equal("{\"levelIndex\":4}", f.Data.userData);
        Assert.Empty(f.Exceptions);
    }

    /// <summary>
    /// The first row is not JSON at all, while the second is valid JSON but an array rather than an
    /// object. Both must take the same path: log the exception, then start as a first run.
    /// </summary>
    [Theory]
    [InlineData("{not json")]
    [InlineData("[1,2,3]")]
    public void A_corrupt_record_is_logged_replaced_and_first_open_is_sent_again(string stored)
    {
        using var f = new ShellFixture();
        f.Host.Prefs.SetString(SystemService.SaveDataKey, stored);
        f.Start(Entries);

        Assert.Contains(f.Exceptions, m => m.Text.StartsWith("JsonException", StringComparison.Ordinal));
        Assert.Contains("tv_first_open", f.EventNames);
        var replaced = SystemService.SaveData.FromJson(f.StoredJson)!;
        Assert.True(replaced.testGroupAssigned);
        // One second of frames must add up in the new record, which shows that the service runs on
        // the replacement and not just that it was stored.
        f.Play(1);
        Assert.True(f.Data.totalPlayTime > 0.9);
    }

    /// <summary>
    /// Damage to one field must not cost the player the others. The rows cover a wrong type in the
    /// middle, a wrong type at the end, and text cut off inside userData, which is reported as
    /// "userData, (end)". Where msaa itself is damaged or absent the expected value is its default
    /// of 1; in the second row the stored 2 survives.
    /// </summary>
    [Theory]
    [InlineData("""{"totalPlayTime":12.5,"msaa":"many","testGroupAssigned":true,"testGroupValues":["LevelTable_02"],"urpDpi":250}""", "msaa", 1)]
    [InlineData("""{"totalPlayTime":12.5,"testGroupAssigned":true,"testGroupValues":["LevelTable_02"],"urpDpi":250,"msaa":2,"prevFps":"x"}""", "prevFps", 2)]
    [InlineData("""{"totalPlayTime":12.5,"testGroupAssigned":true,"testGroupValues":["LevelTable_02"],"urpDpi":250,"userData":"{\"levelInd""", "userData, (end)", 1)]
    public void A_record_with_damaged_fields_keeps_every_field_that_parses(string stored, string damaged, int msaa)
    {
        using var f = new ShellFixture(1080, 2340, 400f);
        f.Host.Prefs.SetString(SystemService.SaveDataKey, stored);
        f.Start(Entries);

        Assert.Empty(f.Exceptions);
        Assert.DoesNotContain("tv_first_open", f.EventNames);
        Assert.Contains(f.Warnings, w => w.EndsWith("these start from their defaults: " + damaged + ".", StringComparison.Ordinal));
        Assert.InRange(f.Data.totalPlayTime, 12.5, 12.6);
        Assert.Equal(250f, f.Data.urpDpi);
        Assert.Equal(["LevelTable_02"], f.Data.testGroupValues);
        Assert.Equal(msaa, f.Data.msaa);
    }

    /// <summary>
    /// The names are compared as a sequence, so adding, renaming or reordering a field of the
    /// record fails here. User data is JSON held inside a JSON string, so it has to be parsed a
    /// second time to reach levelIndex.
    /// </summary>
    [Fact]
    public void The_record_is_stored_as_json_with_the_fields_in_order_and_user_data_as_text()
    {
        using var f = new ShellFixture();
        f.Start();
        Assert.True(f.Service.SaveUserData(new GameData { levelIndex = 7 }));

        using var doc = JsonDocument.Parse(f.StoredJson!);
        Assert.Equal(
            ["totalPlayTime", "vibrationEnabled", "soundEnabled", "testGroupAssigned", "reviewRequested", "testGroupValues", "urpDpi", "msaa",
             "shadowCascadeEnabled", "firstOpenTime", "userData", "prevFps", "prevUrpDpi", "prevMsaa", "prevShadowCascadeEnabled", "dFpsPerReso"],
            doc.RootElement.EnumerateObject().Select(p => p.Name));
        Assert.Equal(JsonValueKind.String, doc.RootElement.GetProperty("userData").ValueKind);
        Assert.Equal("""{"levelIndex":7}""", doc.RootElement.GetProperty("userData").GetString());
        Assert.Equal(7, f.Service.LoadUserData<GameData>().levelIndex);
        Assert.True(f.Service.HasUserData());
    }

    /// <summary>
    /// Both runs share one data folder, and the first host is disposed before the second opens it.
    /// The groups are drawn at random, so the first run's list is copied and compared instead of
    /// being written out here.
    /// </summary>
    [Fact]
    public void A_later_run_loads_the_record_and_does_not_draw_groups_again()
    {
        var dir = Directory.CreateTempSubdirectory("moltgrip-shell-").FullName;
        try
        {
            List<string> first;
            using (var f = new ShellFixture(dataDir: dir))
            {
                f.Start(Entries);
                f.Service.SaveUserData(new GameData { levelIndex = 3 });
                first = f.Data.testGroupValues.ToList();
            }
            using (var f = new ShellFixture(dataDir: dir))
            {
                f.Start(Entries);
                Assert.Equal(first, f.Data.testGroupValues);
                Assert.Equal(3, f.Service.LoadUserData<GameData>().levelIndex);
                Assert.DoesNotContain("tv_first_open", f.EventNames);
            }
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// A trailing line break is accepted, text that is not a number gives 0, and null stands for no
    /// file being written, which also gives 0.
    /// </summary>
    [Theory]
    [InlineData("1234\n", 1234)]
    [InlineData("build 7", 0)]
    [InlineData(null, 0)]
    public void Build_version_comes_from_the_text_resource(string? text, int expected)
    {
        var assets = Directory.CreateTempSubdirectory("moltgrip-assets-").FullName;
        try
        {
            if (text != null)
            {
                Directory.CreateDirectory(Path.Combine(assets, "Tarvo"));
                File.WriteAllText(Path.Combine(assets, "Tarvo", "buildVersion.txt"), text);
            }
            using var f = new ShellFixture(assetsRoot: assets);
            f.Start();
            Assert.Equal(expected, f.Service.BuildVersion);
        }
        finally
        {
            Directory.Delete(assets, true);
        }
    }

    /// <summary>
    /// With InitializeOnCall off, the SDK stays uninitialized until the test sets the flag. Until
    /// then there is no analytics wrapper, so Start must not wait for it. The next step creates the
    /// wrapper, the wait lets its check finish, and two more frames send the queue in the order the
    /// events were added.
    /// </summary>
    [Fact]
    public void Events_added_before_the_ad_sdk_has_started_wait_in_the_queue()
    {
        var sdk = new Ads.FakeAdSdk { InitializeOnCall = false };
        using var f = new ShellFixture(sdk: sdk);
        f.Start(waitForAnalytics: false);
        f.Service.OnLevelStart("L1", true, false, false);
        f.StepFrames(5);
        Assert.Empty(f.Analytics.Events);
        Assert.Null(f.Service.AnalyticsServiceWrapper);

        sdk.IsInitialized = true;
        f.Step();
        f.Service.AnalyticsServiceWrapper!.CheckDelivered.Wait(TimeSpan.FromSeconds(30));
        f.StepFrames(2);
        Assert.Equal(["tv_first_open", "level_start"], f.EventNames.Take(2));
    }

    /// <summary>
    /// The second report must send nothing, so the parameters read below belong to the first one.
    /// Fields the report leaves unset still take their place, as with attr_ad_id, which is sent as
    /// empty text.
    /// </summary>
    [Fact]
    public void Attribution_is_sent_once_with_its_twelve_parameters()
    {
        using var f = new ShellFixture();
        f.Start();
        f.Attribution.Report(new AttributionReport { Network = "net", Campaign = "camp", CostAmount = 1.5 });
        f.StepFrames(3);
        f.Attribution.Report(new AttributionReport { Network = "other" });
        f.StepFrames(3);

        Assert.Single(f.EventNames, n => n == "tv_attribution");
        var p = f.Params("tv_attribution");
        Assert.Equal(12, p.Count);
        Assert.Equal(("attr_network", (object)"net"), p[1]);
        Assert.Equal(("attr_cost_amount", (object)1.5), p[9]);
        Assert.Equal(("attr_ad_id", (object)""), p[0]);
    }

    /// <summary>
    /// Start also asserts that analytics became ready, so this shows that the queue does not wait
    /// for an ad SDK when no ad service is set. The null level name must not stop the event either.
    /// </summary>
    [Fact]
    public void Start_up_goes_on_without_an_ad_service()
    {
        using var f = new ShellFixture(withAds: false);
        f.Start();
        Assert.Contains("SystemService: no ad service is set; ads are off in this run.", f.Warnings);
        f.Service.OnLevelStart(null, true, false, false);
        f.Step();
        Assert.Contains("level_start", f.EventNames);
        Assert.False(f.Service.InterstitialReady);
    }

    /// <summary>
    /// Two early updates must leave a single warning, or a driver that runs too soon would fill the
    /// log each frame. The second ManualStart must not send first open again.
    /// </summary>
    [Fact]
    public void Calls_out_of_order_are_logged_and_ignored()
    {
        using var f = new ShellFixture();
        f.Service.ManualUpdate(0f);
        f.Service.ManualUpdate(0f);
        f.Start();
        f.Service.ManualStart([], null, null);
        Assert.Equal(["SystemService.ManualUpdate before ManualStart is ignored."], f.Warnings);
        Assert.Contains("SystemService.ManualStart was called twice; the second call is ignored.", f.Errors);
        Assert.Single(f.EventNames, n => n == "tv_first_open");
    }

    /// <summary>
    /// A rate of 0 used as a divisor would give infinity or NaN, which the check on Spike would
    /// catch after a few frames.
    /// </summary>
    [Fact]
    public void A_display_without_a_refresh_rate_is_taken_as_60_hz()
    {
        using var f = new ShellFixture(refreshRate: 0);
        f.Start(waitForAnalytics: false);
        Assert.Equal(60, Application.TargetFrameRate);
        f.StepFrames(3);
        Assert.True(float.IsFinite(f.Service.Spike));
    }

    /// <summary>
    /// The field name is the key in the stored text, so renaming it breaks the JSON literals the
    /// tests above compare with.
    /// </summary>
    public sealed class GameData
    {
        public int levelIndex;
    }
}
