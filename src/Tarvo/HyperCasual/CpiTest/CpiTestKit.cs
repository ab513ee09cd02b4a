using System.Globalization;
using System.Text.Json;
using Engine;

namespace Tarvo.HyperCasual;

/// <summary>
/// The market-test kit: gives the installation a random user id and posts named events as JSON to the makers' event
/// server — "first_open" once per installation, "session_start" once per run, "engagement" every
/// <see cref="engagementEventInterval"/> seconds of play, the level events, "install_referrer" once per installation,
/// and the names of the analytics events the pipeline cannot give to the analytics service (<see cref="SendEvent"/>).
/// In a build that has the analytics service (<see cref="IsAnalyticsServiceAvailable"/>) it sends nothing at all.
/// </summary>
/// <remarks>
/// Main thread only. Posts complete asynchronously and report back on the main thread; a failed post is logged as
/// "Error: " + its error text and the event is lost (no retry, no queue). Posts still open when the game quits are
/// not waited for: one error line counts them. The server's address and key come from
/// <see cref="CpiTestKitSettings"/>. Start-up (<see cref="EnsureStarted"/>) runs once, at the first frame or at the
/// first event, whichever comes first.
/// </remarks>
public sealed partial class CpiTestKit : Behaviour, ICpiTestKit
{
    /// <summary>Key of the kit's record in the persistent store.</summary>
    public const string SaveDataKey = "Tarvo.HyperCasual.CpiTestKit.SaveData";

    /// <summary>Longest real-time step one frame adds to the engagement timer, in seconds: a stall or a pause is not play.</summary>
    public const float MaxEngagementStepSeconds = 0.05f;

    private static readonly JsonSerializerOptions JsonOptions = new() { IncludeFields = true };

    /// <summary>Appended to the application name (after "_") when not empty; stored with the installation at its first open.</summary>
    public string appNamePostfix = string.Empty;

    /// <summary>Seconds of play between two "engagement" events; 0 or less sends none.</summary>
    public float engagementEventInterval = 30f;

    private bool started;
    private float time;
    private int lastUpdateFrame = int.MinValue;
    private SaveData saveData = new();
    private bool mustUseAnalyticsService;
    private InstallReferrerWrapper? installReferrerWrapper;
    private CpiTestKitConfiguration? configuration;
    private HttpEventPoster? ownPoster;
    private ApplicationState? application;
    private bool quit;

    /// <summary>The HTTP client; null (the default) uses an <see cref="HttpEventPoster"/> owned by the kit. Set before start-up.</summary>
    internal IEventPoster? Poster { get; set; }

    /// <summary>The device; null (the default) uses the <see cref="DesktopPlatformBridge"/>. Set before start-up.</summary>
    internal IPlatformBridge? PlatformBridge { get; set; }

    /// <summary>Reads environment variables for the settings' overrides; null (the default) reads the process environment.</summary>
    internal Func<string, string?>? ReadEnvironment { get; set; }

    /// <summary>Posts made and not yet completed.</summary>
    internal int PendingPostCount { get; private set; }

    /// <summary>Seconds counted towards the next "engagement" event.</summary>
    internal float EngagementTime => time;

    /// <summary>The installation's user id; empty before start-up.</summary>
    public string UserId => saveData.userId;

    /// <summary>Whether this build has the analytics service's library (a build setting on the desktop, see <see cref="CpiTestKitSettings"/>).</summary>
    public static bool IsAnalyticsServiceAvailable() => CpiTestKitSettings.Resolve().AnalyticsServiceAvailable;

    /// <summary>
    /// The start-up, once per run: reads or makes the installation's record (posting "first_open" for a new one),
    /// starts an install referrer attempt unless one succeeded before, posts "session_start" and stores a new record.
    /// A stored record that cannot be read is logged, its text kept aside (<see cref="PrefsStore.SetAside"/>), and
    /// replaced by a new installation's record.
    /// </summary>
    public void EnsureStarted()
    {
        if (started) return;
        started = true;
        application = EngineHost.Current?.Application;
        if (application != null) application.Quitting += OnQuitting;
        configuration = CpiTestKitSettings.Resolve(ReadEnvironment);
        mustUseAnalyticsService = configuration.AnalyticsServiceAvailable;
        Log.Info("CpiTestKit: mustUseAnalyticsService=" + (mustUseAnalyticsService ? "true" : "false"));
        if (!mustUseAnalyticsService && !configuration.IsServerConfigured)
            Log.Warning("CpiTestKit: no event server is set (eventServerUrl and apiKey in " + CpiTestKitSettings.ResourcePathDefault
                + ", or " + CpiTestKitSettings.EventServerUrlVariable + " and " + CpiTestKitSettings.ApiKeyVariable + "); events will fail.");

        var stored = ReadRecord();
        bool isNew = stored == null;
        saveData = stored ?? new SaveData { appNamePostfix = appNamePostfix ?? string.Empty, userId = Guid.NewGuid().ToString("D") };
        if (isNew) SendEventToServer(saveData.userId, "first_open", null);
        if (!saveData.sentInstallReferrer) installReferrerWrapper = new InstallReferrerWrapper(PlatformBridge ?? new DesktopPlatformBridge());
        SendEventToServer(saveData.userId, "session_start", null);
        if (isNew) SaveRecord();
    }

    /// <summary>Posts an event of that name without parameters.</summary>
    public void SendEvent(string key)
    {
        ArgumentException.ThrowIfNullOrEmpty(key);
        EnsureStarted();
        SendEventToServer(saveData.userId, key, null);
    }

    /// <summary>Posts "level_start".</summary>
    public void OnLevelStart() => SendEvent("level_start");

    /// <summary>Posts "level_end", then "level_loop" when the level was the last of the table and play starts over.</summary>
    public void OnLevelEnd(bool justLooped)
    {
        SendEvent("level_end");
        if (justLooped) SendEvent("level_loop");
    }

    protected override void Start() => EnsureStarted();

    protected override void Update()
    {
        // Another caller may drive the kit in the same frame; the timer must count each frame once.
        if (Time.FrameCount == lastUpdateFrame) return;
        lastUpdateFrame = Time.FrameCount;
        EnsureStarted();

        time += Math.Min(Time.UnscaledDeltaTime, MaxEngagementStepSeconds);
        if (engagementEventInterval > 0 && time >= engagementEventInterval)
        {
            SendEventToServer(saveData.userId, "engagement", null);
            time -= engagementEventInterval;
        }

        if (installReferrerWrapper != null)
        {
            var result = installReferrerWrapper.TryGetResult();
            if (result != null)
            {
                installReferrerWrapper = null;
                if (result.Error == null) SendEventToServer(saveData.userId, "install_referrer", result.ToJson(), OnInstallReferrerSent);
            }
        }
    }

    protected override void OnDestroy()
    {
        if (application != null) application.Quitting -= OnQuitting;
        application = null;
        ownPoster?.Dispose();
        ownPoster = null;
    }

    /// <summary>
    /// The game is quitting: posts still open are not waited for (their answers would come back through frames that no
    /// longer run, and the quit must not hang on the network) but counted in one line, then cancelled.
    /// </summary>
    private void OnQuitting()
    {
        quit = true;
        if (PendingPostCount > 0 && configuration?.SendEventUrl is { } url)
            Log.Error("Error: " + PendingPostCount + " events were not sent to " + HttpEventPoster.Printable(url) + ": the game quit before their posts completed");
        ownPoster?.Dispose();
    }

    private void OnInstallReferrerSent()
    {
        // Marked only once the server has it: a lost post is tried again at the next start, like a failed attempt.
        saveData.sentInstallReferrer = true;
        SaveRecord();
    }

    private void SendEventToServer(string userId, string eventName, string? parameterJson, Action? onSent = null)
    {
        if (mustUseAnalyticsService) return;
        var body = new EventBody
        {
            userId = userId,
            applicationName = ApplicationName(),
            eventName = eventName,
            parameters = parameterJson ?? string.Empty,
        };
        var json = JsonSerializer.Serialize(body, JsonOptions);
        var config = configuration!;
        var url = config.SendEventUrl;
        if (url == null || config.ApiKey.Length == 0)
        {
            Log.Error("Error: no event server is set; '" + eventName + "' was not sent");
            return;
        }
        var poster = Poster ??= ownPoster ??= new HttpEventPoster();
        PendingPostCount++;
        poster.Post(url, json, "application/json", "x-api-key", config.ApiKey, (success, error) =>
        {
            PendingPostCount--;
            // Counted in the quit's line already.
            if (quit) return;
            if (!success)
            {
                Log.Error("Error: " + error);
                return;
            }
            onSent?.Invoke();
        });
    }

    private string ApplicationName()
    {
        var postfix = saveData.appNamePostfix;
        return string.IsNullOrEmpty(postfix) ? Application.ProductName : Application.ProductName + "_" + postfix;
    }

    private static SaveData? ReadRecord()
    {
        if (!Prefs.HasKey(SaveDataKey)) return null;
        var text = Prefs.GetString(SaveDataKey);
        string why;
        try
        {
            var record = JsonSerializer.Deserialize<SaveData>(text, JsonOptions);
            if (record != null && IsUserId(record.userId))
            {
                record.appNamePostfix ??= string.Empty;
                return record;
            }
            why = record == null ? "it holds null" : "its userId '" + record.userId + "' is not a GUID";
        }
        catch (JsonException e)
        {
            why = e.Message;
        }
        Log.Error("CpiTestKit: the record under " + SaveDataKey + " cannot be read (" + ParserMessage.Printable(why) + "); a new installation record replaces it.");
        // The old installation's id is not thrown away with it: its text is kept in a file of its own.
        Prefs.SetAside(SaveDataKey, "is replaced by a new installation record");
        return null;
    }

    private static bool IsUserId(string? text) =>
        text is { Length: 36 } && Guid.TryParseExact(text, "D", out _) && text.Equals(text.ToLower(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    private void SaveRecord()
    {
        Prefs.SetString(SaveDataKey, JsonSerializer.Serialize(saveData, JsonOptions));
        Prefs.Save();
    }
}
