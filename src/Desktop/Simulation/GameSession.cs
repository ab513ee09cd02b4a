using Engine;
using Microsoft.Data.Sqlite;
using Moltgrip.Desktop.Replay;
using NewGame;
using Tarvo.HyperCasual;

namespace Moltgrip.Desktop.Simulation;

/// <summary>
/// The shipped game on the headless backend, as a scripted player meets it: a new engine host (manual clock, nothing
/// drawn), a fresh data folder whose save record already holds the chosen A/B group and level index — as a returning
/// player's would — and the real main scene, stepped until that level is being played. Its market-test kit posts
/// nothing, whatever the environment says (<see cref="CpiTestKitSettings.Silenced"/>).
/// </summary>
/// <remarks>
/// The calling thread becomes the host's thread; sessions on different threads share nothing. Errors logged by the
/// game are collected in <see cref="Errors"/>. <see cref="Dispose"/> ends the host and removes the data folder. A
/// scene that does not load, or a game that does not start the asked level of the asked table, throws
/// <see cref="InvalidOperationException"/> with the game's errors.
/// </remarks>
public sealed class GameSession : IDisposable
{
    public const string MainScenePath = "Scenes/Main";

    /// <summary>Frame step of a session: the game's 60 frames per second.</summary>
    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>Seconds of frames the game may take to put the first level on screen.</summary>
    private const double StartupSeconds = 10;

    private readonly string dataDir;
    private readonly List<string> errors = new();
    private readonly int seed;
    private readonly string? replayPath;
    private readonly bool record;
    private SessionRecording? recording;

    /// <param name="assetsRoot">The assets folder.</param>
    /// <param name="table">The table name, without the "LevelTable_" prefix.</param>
    /// <param name="levelIndex">The level index, from 0.</param>
    /// <param name="seed">Seed of the game's shared generator.</param>
    /// <param name="replayPath">Where to save a replay of the session (from its first frame), or null.</param>
    /// <param name="record">Record the session as the game does even without <paramref name="replayPath"/> (kept in memory only).</param>
    public GameSession(string assetsRoot, string table, int levelIndex, int seed, string? replayPath = null, bool record = false)
    {
        this.seed = seed;
        this.replayPath = replayPath;
        this.record = record || replayPath != null;
        dataDir = TemporaryDataFolder.Create("moltgrip-simulate-");
        // Documents name game and kit types; their assemblies must be loaded before the first document is read.
        GC.KeepAlive(typeof(Main).Assembly);
        GC.KeepAlive(typeof(SystemService).Assembly);
        Backend = new HeadlessBackend(540, 960);
        // Nobody plays a session: its market-test kit must not post a made-up installation to the event server.
        Host = new EngineHost(Backend, new EngineHostOptions
        {
            Seed = seed,
            LogConsole = null,
            AssetsRoot = assetsRoot,
            DataDirectory = dataDir,
            ReadEnvironment = CpiTestKitSettings.Silenced(Environment.GetEnvironmentVariable),
        });
        try
        {
            Start(table, levelIndex);
        }
        catch
        {
            Dispose();
            throw;
        }
    }

    public EngineHost Host { get; }

    /// <summary>The session's own data folder (saves, analytics, log); removed by <see cref="Dispose"/>.</summary>
    public string DataDirectory => dataDir;

    public HeadlessBackend Backend { get; }

    /// <summary>Texts of the errors and exceptions the game logged, in order.</summary>
    public IReadOnlyList<string> Errors => errors;

    /// <summary>The level on screen now, or null between levels.</summary>
    public Level? CurrentLevel => Main.GameManager?.CurrentLevel is { } level && level.Exists() ? level : null;

    /// <summary>Frames stepped since the first level started.</summary>
    public int Frames { get; private set; }

    /// <summary>Runs one frame of <see cref="FrameSeconds"/> after <paramref name="player"/> has queued its input.</summary>
    public void Step(IScriptedPlayer player)
    {
        ArgumentNullException.ThrowIfNull(player);
        player.BeforeFrame(CurrentLevel, (float)FrameSeconds);
        Host.Step(FrameSeconds);
        Frames++;
    }

    /// <summary>The save record of a player in <paramref name="table"/>'s group whose next level is <paramref name="levelIndex"/>.</summary>
    public static string SaveRecordFor(string table, int levelIndex) => new SystemService.SaveData
    {
        testGroupAssigned = true,
        testGroupValues = [nameof(AbTests.TestGroups.LevelTable) + "_" + table],
        userData = "{\"levelIndex\":" + levelIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}",
    }.ToJson();

    public void Dispose()
    {
        // The recording is saved while the host it reads is still up.
        recording?.Dispose();
        recording = null;
        Host.Dispose();
        // The analytics database lives in the data folder; pooled connections would keep it open.
        SqliteConnection.ClearAllPools();
        try
        {
            Directory.Delete(dataDir, recursive: true);
        }
        catch (IOException)
        {
            // A file still held open stays in the temporary folder; the results do not depend on it.
        }
    }

    private void Start(string table, int levelIndex)
    {
        Host.Log.MessageReceived += m =>
        {
            if (m.Type >= LogType.Error) errors.Add(m.Text);
        };
        Host.Prefs.SetString(SystemService.SaveDataKey, SaveRecordFor(table, levelIndex));
        if (record) recording = SessionRecording.Start(Host, seed, clock: null, replayPath);
        if (!Host.LoadScene(MainScenePath)) throw new InvalidOperationException($"the main scene '{MainScenePath}' did not load: {string.Join(" | ", errors)}");

        _ = Host.Scene.FindObjectOfType<Main>() ?? throw new InvalidOperationException("the main scene has no application root (Main)");
        Level? level = null;
        for (int i = 0; i < StartupSeconds / FrameSeconds && level == null; i++)
        {
            Host.Step(FrameSeconds);
            if (Main.GameManager is { CurrentLevel: { CurrentState: Level.State.Playing } current }) level = current;
        }
        if (level == null)
        {
            string why = Main.GameManager?.ErrorMessage ?? string.Join(" | ", errors);
            throw new InvalidOperationException($"level {levelIndex + 1} of table '{table}' did not start: {why}");
        }
        string tableName = Main.GameManager!.LevelTable!.Name;
        if (Main.UserData?.LevelIndex != levelIndex || !tableName.EndsWith("LevelTable_" + table, StringComparison.Ordinal))
            throw new InvalidOperationException($"the game started level index {Main.UserData?.LevelIndex} of '{tableName}' instead of {levelIndex} of '{table}'");
    }
}
