using System.Numerics;
using Engine;
using Engine.UI;
using Microsoft.Data.Sqlite;
using NewGame;
using Tarvo;
using Tarvo.HyperCasual;

namespace Game.Tests.Scenario;

/// <summary>
/// The shipped game on the headless backend: the repository's assets folder, the real main scene with its shell and
/// desktop services, and a data folder the caller owns (so a second instance on the same folder is a restart).
/// The first frame runs in the constructor. Logged messages are collected. The environment the game reads is the
/// given one, not the process's: by default only the device facts are pinned (online, English), so that no test
/// depends on the machine's network or language.
/// </summary>
public sealed class RealGame : IDisposable
{
    /// <summary>What every run's environment holds unless the caller's says otherwise.</summary>
    public static readonly IReadOnlyDictionary<string, string> PinnedEnvironment = new Dictionary<string, string>
    {
        [OperatingSystemDeviceInfo.OfflineVariable] = "0",
        [OperatingSystemDeviceInfo.LanguageVariable] = "en",
    };

    /// <param name="dataDirectory">The data folder; a second instance on the same folder is a restart.</param>
    /// <param name="seed">Seed of the shared generator.</param>
    /// <param name="refreshRate">The display's refresh rate, hertz.</param>
    /// <param name="storedRecord">When given, the shell's save record is set to it before the scene loads, as a returning player's.</param>
    /// <param name="environment">Variables added to (or replacing) <see cref="PinnedEnvironment"/>.</param>
    /// <param name="beforeFirstFrame">Runs after the scene loaded and before the first frame (when the shell starts).</param>
    /// <param name="width">The virtual screen's width, pixels.</param>
    /// <param name="height">The virtual screen's height, pixels.</param>
    /// <param name="assetsRoot">The assets folder; the repository's when null.</param>
    public RealGame(string dataDirectory, int seed = 11, double refreshRate = 60.0, SystemService.SaveData? storedRecord = null,
        IReadOnlyDictionary<string, string>? environment = null, Action<RealGame>? beforeFirstFrame = null, int width = 540, int height = 960,
        string? assetsRoot = null)
    {
        var variables = new Dictionary<string, string>(PinnedEnvironment);
        foreach (var (k, v) in environment ?? new Dictionary<string, string>()) variables[k] = v;
        Backend = new HeadlessBackend(width, height, refreshRate: refreshRate);
        Host = new EngineHost(Backend, new EngineHostOptions
        {
            Seed = seed,
            LogConsole = null,
            AssetsRoot = assetsRoot ?? GameWorld.RepositoryAssets,
            DataDirectory = dataDirectory,
            ReadEnvironment = name => variables.GetValueOrDefault(name),
        });
        Host.Log.MessageReceived += Messages.Add;
        if (storedRecord != null) Host.Prefs.SetString(SystemService.SaveDataKey, storedRecord.ToJson());
        Assert.True(Host.LoadScene("Scenes/Main"), "the main scene did not load: " + string.Join(" | ", Errors));
        Main = Host.Scene.FindObjectOfType<Main>()!;
        var shell = Host.Scene.Find("Shell") ?? throw new InvalidOperationException("the main scene has no Shell object");
        Service = shell.GetComponent<SystemService>()!;
        Platform = shell.GetComponent<DesktopServices>()!;
        beforeFirstFrame?.Invoke(this);
        Host.Step();
    }

    public HeadlessBackend Backend { get; }
    public EngineHost Host { get; }
    public List<LogMessage> Messages { get; } = new();
    public Main Main { get; }
    public SystemService Service { get; }
    public DesktopServices Platform { get; }

    public GameManager Manager => Main.GameManager!;
    public Level Level => Manager.CurrentLevel!;
    public int LevelIndex => Main.UserData!.LevelIndex;

    public IEnumerable<string> Errors => Messages.Where(m => m.Type >= LogType.Error).Select(m => m.Text + " " + m.StackTrace);

    /// <summary>The game's progress as it stands in the stored service record.</summary>
    public int StoredLevelIndex => System.Text.Json.JsonSerializer.Deserialize<UserData>(StoredRecord.userData!)!.LevelIndex;

    /// <summary>The shell's save record as it stands in the store.</summary>
    public SystemService.SaveData StoredRecord => SystemService.SaveData.FromJson(Host.Prefs.GetString(SystemService.SaveDataKey))!;

    /// <summary>The name of the level template the table holds for <paramref name="levelIndex"/>.</summary>
    public string TemplateName(int levelIndex) => Manager.LevelTable!.LoadTemplate(levelIndex)!.Name;

    /// <summary>Runs frames until the analytics service's check has come back and the queued events went out.</summary>
    public void WaitForAnalytics()
    {
        for (int i = 0; i < 600 && Service.AnalyticsServiceWrapper is not { Ready: true }; i++)
        {
            Service.AnalyticsServiceWrapper?.CheckDelivered.Wait(TimeSpan.FromSeconds(30));
            Host.Step();
        }
        Assert.True(Service.AnalyticsServiceWrapper is { Ready: true }, "the analytics database did not become ready");
        Host.Step();
    }

    public void StepUntil(Func<bool> done, double maxSeconds = 30)
    {
        int frames = (int)(maxSeconds * 60);
        for (int i = 0; i < frames && !done(); i++) Host.Step();
        Assert.True(done(), $"condition not reached within {maxSeconds} s of frames");
    }

    public SceneObject Find(string path) => Host.Scene.Find(path) ?? throw new InvalidOperationException("no object at " + path);

    public void Tap(Vector2 at)
    {
        Backend.PointerDown(0, at);
        Host.Step();
        Backend.PointerUp(0);
        Host.Step();
    }

    /// <summary>Taps the middle of the UI element at <paramref name="path"/> below <paramref name="root"/>.</summary>
    public void Tap(Transform root, string path)
    {
        var (min, max) = ScreenRect(root.Find(path) ?? throw new InvalidOperationException("no " + path + " below " + root.Name));
        Tap((min + max) / 2f);
    }

    /// <summary>The screen pixels a UI element covers, bottom left to top right (overlay canvases draw in pixels).</summary>
    public static (Vector2 Min, Vector2 Max) ScreenRect(Transform element)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        ((RectTransform)element).GetWorldCorners(corners);
        return (new Vector2(corners[0].X, corners[0].Y), new Vector2(corners[2].X, corners[2].Y));
    }

    /// <summary>Taps the cells of a hidden code on the 3 × 3 screen grid (bottom row 1 2 3, top row 7 8 9).</summary>
    public void TapCode(string digits)
    {
        foreach (char c in digits)
        {
            int d = c - '1';
            Tap(new Vector2((d % 3 + 0.5f) * Screen.Width / 3f, (d / 3 + 0.5f) * Screen.Height / 3f));
        }
    }

    /// <summary>The first column of every row <paramref name="sql"/> gives from the analytics database, as text.</summary>
    public static List<string> Query(string databasePath, string sql)
    {
        using var c = new SqliteConnection(new SqliteConnectionStringBuilder { DataSource = databasePath, Mode = SqliteOpenMode.ReadOnly, Pooling = false }.ToString());
        c.Open();
        using var cmd = c.CreateCommand();
        cmd.CommandText = sql;
        using var r = cmd.ExecuteReader();
        var rows = new List<string>();
        while (r.Read()) rows.Add(r.GetValue(0).ToString()!);
        return rows;
    }

    public void Dispose()
    {
        // Shutting the host down closes the analytics database.
        Host.Dispose();
        SqliteConnection.ClearAllPools();
    }
}
