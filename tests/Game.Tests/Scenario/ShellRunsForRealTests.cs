/*
 * Starts the whole game on a temporary data folder and checks what its service shell leaves
 * behind: the stored record, log messages, events, windows and ad state. A test builds a RealGame
 * over dataDir, steps its host by hand, and then reads the service, the platform, the backend or
 * the disk. xUnit makes a new instance of the class for each test case, so cases share no folder.
 * Within a case the folder is what links two games, when a second one is started on it to act as a
 * restart. What a game writes on shutdown can be read only after it, or its host, is disposed.
 */
using System.Collections.Concurrent;
using System.Net.Http.Json;
using System.Text;
using Engine;
using EventServer;
using EventServer.Tests;
using NewGame;
using Tarvo;
using Tarvo.HyperCasual;

namespace Game.Tests.Scenario;

/// <summary>
/// The service shell as the shipped game runs it on the desktop services: the market-test setup, the record saved on
/// the way out, messages from other threads, the device facts, damaged records and the smaller platform bindings.
/// </summary>
public sealed class ShellRunsForRealTests : IDisposable
{
    /// <summary>
    /// One frame in seconds of game time, not wall-clock time: StepSeconds(40, Frame) is 2,400
    /// frames however long the machine needs for them.
    /// </summary>
    private const double Frame = 1.0 / 60.0;
    private readonly string dataDir = Directory.CreateTempSubdirectory("moltgrip-shell-real-").FullName;

    /// <summary>
    /// xUnit calls this after the test method has ended, when the using declarations there have
    /// already disposed their games. Only an IOException is swallowed; another kind of exception
    /// still fails the test.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    /// <summary>
    /// Holds one JSON object of string keys and string values. Tests that need an existing record
    /// write this file before they start the first game.
    /// </summary>
    private string PrefsFile => Path.Combine(dataDir, "prefs.json");

    /// <summary>The service record as it stands on disk now.</summary>
    private string StoredRecord() => new PrefsStore(new Logger { Console = null }, PrefsFile).GetString(SystemService.SaveDataKey);

    /// <summary>
    /// Finds the copies by name alone and in no promised order, so callers count them or demand
    /// exactly one.
    /// </summary>
    private string[] SetAsideCopies() => Directory.GetFiles(dataDir, "prefs.json.*damaged-*");

    /// <summary>
    /// Runs with the analytics service switched off by the environment and the event server's
    /// address and key set. That is why Platform.Analytics has to be null below while events still
    /// reach the server.
    /// </summary>
    [Fact]
    public async Task The_market_test_setup_of_the_readme_starts_without_an_exception_and_posts_the_kits_events()
    {
        await using var server = await LoopbackEventServer.StartAsync();
        var environment = new Dictionary<string, string>
        {
            [CpiTestKitSettings.AnalyticsServiceAvailableVariable] = "false",
            [CpiTestKitSettings.EventServerUrlVariable] = server.BaseAddress.ToString(),
            [CpiTestKitSettings.ApiKeyVariable] = LoopbackEventServer.ApiKey,
        };
        using var game = new RealGame(dataDir, environment: environment);
        List<StoredEvent> stored = [];
        // The posts travel in real time; give them up to a minute on a busy machine.
        var deadline = DateTime.UtcNow.AddMinutes(1);
        // Frames and real waiting alternate, because stepping alone gives the HTTP posts no time
        // to travel. Each round replaces the list with the server's current page. Running into the
        // deadline raises nothing here; the missing tv_first_open then fails the assertion on the
        // names.
        while (DateTime.UtcNow < deadline && !stored.Any(e => e.EventName == "tv_first_open"))
        {
            game.Host.StepFrames(5);
            await Task.Delay(20);
            stored = (await server.Client.GetFromJsonAsync<EventPage>("/events?limit=1000", EventServerJson))!.Events.ToList();
        }

        Assert.Empty(game.Errors);
        Assert.Null(game.Platform.Analytics);
        Assert.False(game.Service.AnalyticsServiceWrapper!.Initializing);
        Assert.False(game.Service.AnalyticsServiceWrapper.Ready);
        var names = stored.Select(e => e.EventName).ToList();
        // Only the first two events have a fixed place. Others may stand between them and
        // tv_first_open, so that one is looked up anywhere in the list.
        Assert.Equal(["first_open", "session_start"], names.Take(2));
        Assert.Contains("tv_first_open", names);
        // Exactly one distinct user id is demanded, so a change of id between two events fails,
        // and so would an empty list.
        Assert.Single(stored.Select(e => e.UserId).Distinct());
    }

    private static readonly System.Text.Json.JsonSerializerOptions EventServerJson = new(System.Text.Json.JsonSerializerDefaults.Web);

    [Fact]
    public void Play_time_resolution_state_and_level_survive_a_window_close_and_a_restart()
    {
        string atQuit;
        int level;
        using (var game = new RealGame(dataDir))
        {
            game.Service.PressNextLevelButton();
            game.Host.StepSeconds(40, Frame);
            level = game.LevelIndex;
            Assert.Equal(1, level);
            // Taken after the last frame and before the close request. No frame may be stepped
            // from here to the end of the block, or the play time would move on and the record
            // saved on shutdown would no longer equal this text.
            atQuit = game.Service.Data.ToJson();
            game.Backend.CloseRequested = true;
            Assert.True(game.Host.ShouldStop);
        }
        // The host shut down as the executable's loop does once the window closed.
        Assert.Equal(atQuit, StoredRecord());
        var stored = SystemService.SaveData.FromJson(atQuit)!;
        // 1 start-up frame and 2,400 played, 1/60 s each.
        Assert.InRange(stored.totalPlayTime, 2401 * Frame - 1e-3, 2401 * Frame + 1e-3);

        using var again = new RealGame(dataDir);
        Assert.Equal(level, again.LevelIndex);
        // The second game has already run its start-up frame and may have added that to the play
        // time, so the range leaves room for two frames above the stored value.
        Assert.InRange(again.Service.Data.totalPlayTime, stored.totalPlayTime, stored.totalPlayTime + 2 * Frame);
        Assert.Equal(stored.prevFps, again.Service.Data.prevFps);
        Assert.Equal(stored.dFpsPerReso, again.Service.Data.dFpsPerReso);
        Assert.Equal(stored.urpDpi, again.Service.Data.urpDpi);
        Assert.Empty(again.Errors);
    }

    [Fact]
    public void A_pause_saves_the_record_and_a_quit_after_a_reset_writes_nothing()
    {
        using var game = new RealGame(dataDir);
        game.Host.StepSeconds(10, Frame);
        game.Host.Application.SetPaused(true);
        // No frame runs between the pause and this line, so the live data still reads exactly as
        // the pause saved it.
        Assert.Equal(game.Service.Data.ToJson(), StoredRecord());

        game.Host.Application.SetPaused(false);
        game.Service.ResetSaveData();
        // The text right after the reset is the baseline. The second of play that follows gives
        // the live data time to drift from it, so that a save on quit would show up as a
        // difference.
        string reset = StoredRecord();
        game.Host.StepSeconds(1, Frame);
        game.Host.Application.Quit();
        // Disposed by hand, because the using declaration would shut the game down only after the
        // last assertion, too late to see whether the shutdown wrote anything.
        game.Host.Dispose();
        Assert.Equal(reset, StoredRecord());
        Assert.DoesNotContain(game.Errors, e => e.Contains("Save() is ignored", StringComparison.Ordinal));
    }

    [Fact]
    public void An_exception_logged_on_a_worker_thread_is_handled_on_the_main_thread_in_its_next_frame()
    {
        using var game = new RealGame(dataDir);
        // The last assertion reads the exception's event from the analytics database, so analytics
        // has to be up before the job throws.
        game.WaitForAnalytics();
        int mainThread = Environment.CurrentManagedThreadId;
        var listenerThreads = new ConcurrentQueue<int>();
        // Notes the thread each message is delivered on. The queue is a concurrent one because a
        // delivery on the wrong thread could run while the test's own thread reads it.
        game.Host.Log.MessageReceived += _ => listenerThreads.Enqueue(Environment.CurrentManagedThreadId);

        using (var pool = new SimpleThreadPool(1, 2))
        {
            pool.AddJob(() => throw new InvalidOperationException("worker job failed"));
            // Returns when the job has ended, without throwing its exception here. From this point
            // the message has been logged but no frame has run, which is the state the next two
            // assertions look at.
            pool.Wait();
        }
        Assert.NotEqual("InvalidOperationException: worker job failed", game.Service.LastError);
        Assert.Empty(listenerThreads);

        // One step is enough to deliver the waiting message: LastError is set and the listeners
        // run, on the thread that steps the host.
        game.Host.Step();
        Assert.Equal("InvalidOperationException: worker job failed", game.Service.LastError);
        Assert.NotEmpty(listenerThreads);
        Assert.All(listenerThreads, t => Assert.Equal(mainThread, t));
        game.Host.Step();
        var database = Path.Combine(dataDir, SqliteAnalyticsService.DefaultFileName);
        // Event parameters are stored one to a row, so the join picks the row named message.
        // Comparing with a list of one also demands that the exception was recorded once, not once
        // per thread or frame.
        Assert.Equal(["InvalidOperationException: worker job failed"], RealGame.Query(database,
            "SELECT p.string_value FROM events e JOIN event_params p ON p.event_id = e.id AND p.name = 'message' WHERE e.name = 'tv_exception'"));
    }

    [Fact]
    public void Offline_by_the_environment_the_no_connection_window_shows_in_the_systems_language()
    {
        var environment = new Dictionary<string, string>
        {
            [OperatingSystemDeviceInfo.OfflineVariable] = "1",
            [OperatingSystemDeviceInfo.LanguageVariable] = "ja",
        };
        using var game = new RealGame(dataDir, environment: environment);
        Assert.Equal(InternetReachability.NotReachable, game.Host.Application.InternetReachability);
        Assert.Equal(SystemLanguage.Japanese, game.Host.Application.SystemLanguage);
        game.Service.InitNoConnectionWindow(5f);
        game.Host.StepSeconds(6.5, Frame);

        // The attempt runs as a task across frames. It is still unfinished while the window shows,
        // because it waits for the connection; the outage test below follows it to its end.
        var attempt = game.Service.StartTask(game.Service.CoTryShowInterstitial(0f, null));
        game.Host.Step();
        var window = game.Service.NoConnectionWindow!;
        Assert.True(window.Visible);
        Assert.Equal(NoConnectionWindow.TextJapanese, window.Message);
        Assert.False(attempt.IsDone);
    }

    [Fact]
    public void Under_an_outage_ads_retry_every_two_seconds_and_the_window_waits_until_the_connection_returns()
    {
        var network = new SwitchableDeviceInfo(online: false);
        // The replacement has to be in place before the first frame, so that the game is offline
        // from its start and no ad gets loaded beforehand.
        using var game = new RealGame(dataDir, beforeFirstFrame: g => g.Platform.DeviceInfo = network);
        game.Service.InitNoConnectionWindow(5f);
        game.Host.StepSeconds(20, Frame);
        Assert.False(game.Service.InterstitialReady);
        // One failure every 2 s gives 20 / 2 = 10 retries, and with the first attempt 11, which is
        // the upper bound of the range below.
        var failures = game.Messages.Select(m => m.Text).Where(t => t.StartsWith("Interstitial Load Failed: ", StringComparison.Ordinal)).ToList();
        // Offline, a load never reaches the network: it counts as a first failure each time and is tried again 2 s
        // later, so the ad comes soon after the connection returns. At least 8 retries fit into 20 s after start-up.
        Assert.InRange(failures.Count, 8, 11);
        Assert.All(failures, f => Assert.Equal("Interstitial Load Failed: 1 t=2", f));

        var attempt = game.Service.StartTask(game.Service.CoTryShowInterstitial(1e9f, null));
        game.Host.Step();
        Assert.True(game.Service.NoConnectionWindow!.Visible);
        Assert.Equal(NoConnectionWindow.TextEnglish, game.Service.NoConnectionWindow.Message);

        // Switch raises Changed on a pool thread and waits until the handlers have returned. The
        // notice has therefore arrived before the next step, which takes it over on the main
        // thread.
        network.Switch(nowOnline: true);
        game.Host.Step();
        Assert.Equal(InternetReachability.ViaLocalAreaNetwork, game.Host.Application.InternetReachability);
        Assert.Contains("DeviceInfo: internet reachability is now ViaLocalAreaNetwork.", game.Messages.Select(m => m.Text));
        game.StepUntil(() => attempt.IsDone, maxSeconds: 3);
        Assert.False(game.Service.NoConnectionWindow.Visible);
        game.StepUntil(() => game.Service.InterstitialReady, maxSeconds: 10);
    }

    /// <summary>
    /// Each row holds a name for failure output, the record, the level expected after loading and
    /// whether an exception is logged. Cutting 40 characters ends the text inside the name
    /// prevShadowCascadeEnabled, well after userData. 2147483648 is one more than the largest int.
    /// Replace leaves the text as it is when it finds no match, so the searched strings must follow
    /// any change to Record; otherwise the case runs on an undamaged record.
    /// </summary>
    public static TheoryData<string, string, int, bool> DamagedRecords => new()
    {
        // A wrong-typed field costs only itself.
        { "msaa as text", Record("\"msaa\":\"4\""), 7, false },
        // Cut off inside a later field: everything before the cut stays.
        { "truncated", Record("\"msaa\":1")[..^40], 7, false },
        // The user data itself is junk: the level is lost, the rest stays.
        { "junk user data", Record("\"msaa\":1").Replace("\"userData\":\"{\\\"levelIndex\\\":7}\"", "\"userData\":12", StringComparison.Ordinal), 0, false },
        // A level index beyond 32 bits: nothing of the user data is left, which is reported as an exception; the
        // rest of the record stays.
        { "level index 2^31", Record("\"msaa\":1").Replace("\\\"levelIndex\\\":7", "\\\"levelIndex\\\":2147483648", StringComparison.Ordinal), 0, true },
    };

    // A stored record of a player on level 7 after 100 s of play, with the given msaa member.
    private static string Record(string msaa) =>
        "{\"totalPlayTime\":100,\"vibrationEnabled\":true,\"soundEnabled\":true,\"testGroupAssigned\":true,\"reviewRequested\":false,"
        + "\"testGroupValues\":[\"LevelTable_04\"],\"urpDpi\":160," + msaa + ",\"shadowCascadeEnabled\":false,\"firstOpenTime\":\"12/24/2026 10:00:00\","
        + "\"userData\":\"{\\\"levelIndex\\\":7}\",\"prevFps\":0,\"prevUrpDpi\":0,\"prevMsaa\":0,\"prevShadowCascadeEnabled\":false,\"dFpsPerReso\":0}";

    [Theory]
    [MemberData(nameof(DamagedRecords))]
    public void A_damaged_record_keeps_every_field_that_parses_and_its_text_is_kept_aside(string what, string record, int level, bool userDataLost)
    {
        // The record is itself JSON but is stored as a string value, so serializing the dictionary
        // escapes it a second time.
        File.WriteAllText(PrefsFile, System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { [SystemService.SaveDataKey] = record }));
        using (var game = new RealGame(dataDir))
        {
            // Assert.Equal takes no message for integers, so the comparison goes through
            // Assert.True to name the failing case.
            Assert.True(level == game.LevelIndex, what);
            Assert.InRange(game.Service.Data.totalPlayTime, 100, 101);
            Assert.Equal(["LevelTable_04"], game.Service.Data.testGroupValues);
            Assert.Equal(userDataLost, game.Messages.Any(m => m.Type == LogType.Exception));
            // Writes the repaired record over the damaged one. The assertions after this block
            // need both: the damaged text in the copy and the repaired one in the prefs file.
            game.Service.SaveOnQuit();
        }
        var copy = Assert.Single(SetAsideCopies());
        Assert.Equal(record, File.ReadAllText(copy));
        // Two layers are parsed, first the stored record and then the JSON string in its userData.
        // This shows the saved level is readable again, with 0 written where the user data was
        // lost.
        Assert.Equal(level, System.Text.Json.JsonSerializer.Deserialize<UserData>(SystemService.SaveData.FromJson(StoredRecord())!.userData!)!.LevelIndex);

        // A second damaged start keeps the first copy and adds its own.
        File.WriteAllText(PrefsFile, System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { [SystemService.SaveDataKey] = record }));
        // Starting the game and shutting it down is all it takes, so the body stays empty.
        using (new RealGame(dataDir))
        {
        }
        // The two starts follow each other closely, so the copies need names that differ even
        // then; a shared name would leave one file.
        Assert.Equal(2, SetAsideCopies().Length);
        Assert.Equal(record, File.ReadAllText(copy));
    }

    [Fact]
    public void A_prefs_file_starting_with_a_byte_order_mark_is_read()
    {
        var json = System.Text.Json.JsonSerializer.Serialize(new Dictionary<string, string> { [SystemService.SaveDataKey] = Record("\"msaa\":1") });
        // GetBytes writes no byte order mark by itself, so the three bytes of the preamble are put
        // in front by hand.
        File.WriteAllBytes(PrefsFile, [.. Encoding.UTF8.GetPreamble(), .. Encoding.UTF8.GetBytes(json)]);
        using var game = new RealGame(dataDir);
        Assert.Equal(7, game.LevelIndex);
        // A different name pattern from the one SetAsideCopies looks for, so it is checked
        // separately.
        Assert.Empty(Directory.GetFiles(dataDir, "prefs.json.corrupt-*"));
        Assert.Empty(game.Errors);
    }

    [Fact]
    public void Without_a_rating_dialog_view_the_review_prompt_completes_as_dismissed()
    {
        using var game = new RealGame(dataDir, beforeFirstFrame: g => g.Platform.ratingDialogView = null);
        // The warning is already there before a review is requested, so the missing view is
        // reported at start-up.
        Assert.Contains(game.Messages, m => m.Type == LogType.Warning && m.Text.EndsWith("no rating dialog view is set; the review prompt is not drawn and counts as dismissed.", StringComparison.Ordinal));
        game.Service.RequestInAppReviewForDebug();
        game.Host.StepFrames(3);
        Assert.Contains("CoAndroidReview end : NoError", game.Messages.Select(m => m.Text));
        Assert.False(game.Platform.RatingDialog!.IsOpen);
    }

    [Fact]
    public void The_vibrator_is_made_over_the_device_the_desktop_services_install()
    {
        using var game = new RealGame(dataDir);
        Assert.Same(Vibrator.Instance, game.Service.DeviceVibrator);
        Assert.Same(Vibrator.DefaultDevice, Vibrator.Instance.Device);
        // Absence of this message shows the order was kept: the desktop services set the device
        // before the vibrator was made.
        Assert.DoesNotContain(game.Messages, m => m.Text.StartsWith("Vibrator: DefaultDevice was set after", StringComparison.Ordinal));
    }

    [Fact]
    public void A_memory_load_at_the_runtimes_high_mark_releases_unused_assets_once_until_it_falls()
    {
        const long mark = 900L << 20;
        long load = 100L << 20;
        // The lambda captures the variable load, not its value, so each assignment below is what
        // the game reads from then on. Shifting by 20 turns megabytes into bytes.
        using var game = new RealGame(dataDir, beforeFirstFrame: g => g.Platform.MemoryLoad = () => (load, mark));
        int released = 0;
        game.Host.Resources.AssetReleased += _ => released++;
        game.Host.StepSeconds(6, Frame);
        Assert.Equal(0, released);

        load = 950L << 20;
        game.Host.StepSeconds(6, Frame);
        Assert.True(released > 0);
        Assert.Single(game.Messages, m => m.Text == "MemoryLoadWatch: memory load 950 MB reached the runtime's high-load mark of 900 MB; unused assets are released.");
        // Twelve more seconds above the mark add no message: the watch reports the crossing, not
        // the state.
        game.Host.StepSeconds(12, Frame);
        Assert.Single(game.Messages, m => m.Text.StartsWith("MemoryLoadWatch:", StringComparison.Ordinal));

        // Falling below the mark arms the watch again. The rise to 960 MB then counts as a new
        // crossing, which makes two messages in all.
        load = 100L << 20;
        game.Host.StepSeconds(6, Frame);
        load = 960L << 20;
        game.Host.StepSeconds(6, Frame);
        Assert.Equal(2, game.Messages.Count(m => m.Text.StartsWith("MemoryLoadWatch:", StringComparison.Ordinal)));
    }

    [Fact]
    public void After_a_full_screen_ad_the_backend_is_asked_to_bring_the_sound_back()
    {
        using var game = new RealGame(dataDir);
        game.StepUntil(() => game.Service.InterstitialReady);
        var ad = game.Service.StartTask(game.Service.CoTryShowInterstitial(0f, null));
        game.StepUntil(() => game.Service.AdPlaying);
        // Asserted while the ad is still playing, so the one restart counted at the end must come
        // from its closing.
        Assert.Equal(0, game.Backend.AudioOutputRestarts);
        // The ad cannot be closed at once, so frames are stepped until the network allows it.
        game.StepUntil(() => game.Platform.AdNetwork!.CanClose);
        game.Platform.AdNetwork!.Close();
        game.StepUntil(() => !ad.IsRunning);
        Assert.True(game.Service.LastInterstitialShown);
        Assert.Equal(1, game.Backend.AudioOutputRestarts);
    }
}
