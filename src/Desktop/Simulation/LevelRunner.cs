using Engine;
using Microsoft.Data.Sqlite;
using Moltgrip.Desktop.Replay;
using NewGame;
using Tarvo.HyperCasual;

namespace Moltgrip.Desktop.Simulation;

/// <summary>
/// Plays one level once in the shipped game: a new engine host on the headless backend (manual clock, nothing
/// drawn), a fresh data folder whose save record already holds the chosen A/B group and level index — as a returning
/// player's would — the real main scene, and a <see cref="ScriptedPlayer"/> on the input surface, until the level is
/// won, lost or the cap is reached.
/// </summary>
/// <remarks>
/// Runs on the calling thread, which becomes the host's thread for the run; runs on different threads do not share
/// state. The data folder is removed afterwards. A scene that does not load, or a game that does not start the asked
/// level of the asked table, throws <see cref="InvalidOperationException"/> with the game's errors.
/// </remarks>
public static class LevelRunner
{
    public const string MainScenePath = "Scenes/Main";

    /// <summary>Frame step of the run: the game's 60 frames per second.</summary>
    public const double FrameSeconds = 1.0 / 60.0;

    /// <summary>Seconds of frames the game may take to put the first level on screen.</summary>
    private const double StartupSeconds = 10;

    /// <summary>Frames between two samples of the voxel bodies (bodies can be destroyed before the end).</summary>
    private const int VoxelSampleFrames = 30;

    /// <param name="assetsRoot">The assets folder.</param>
    /// <param name="table">The table name, without the "LevelTable_" prefix.</param>
    /// <param name="levelIndex">The level index, from 0.</param>
    /// <param name="seed">Seed of the game's generator and of the scripted player.</param>
    /// <param name="capSeconds">Game-clock seconds after which the run stops undecided.</param>
    /// <param name="replayPath">Where to save a replay of the run, or null.</param>
    public static LevelRunResult Run(string assetsRoot, string table, int levelIndex, int seed, double capSeconds, string? replayPath = null)
    {
        string dataDir = Path.Combine(Path.GetTempPath(), "moltgrip-simulate-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dataDir);
        try
        {
            return RunIn(dataDir, assetsRoot, table, levelIndex, seed, capSeconds, replayPath);
        }
        finally
        {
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
    }

    /// <summary>The save record of a player in <paramref name="table"/>'s group whose next level is <paramref name="levelIndex"/>.</summary>
    public static string SaveRecordFor(string table, int levelIndex) => new SystemService.SaveData
    {
        testGroupAssigned = true,
        testGroupValues = [nameof(AbTests.TestGroups.LevelTable) + "_" + table],
        userData = "{\"levelIndex\":" + levelIndex.ToString(System.Globalization.CultureInfo.InvariantCulture) + "}",
    }.ToJson();

    private static LevelRunResult RunIn(string dataDir, string assetsRoot, string table, int levelIndex, int seed, double capSeconds, string? replayPath)
    {
        // Documents name game and kit types; their assemblies must be loaded before the first document is read.
        GC.KeepAlive(typeof(Main).Assembly);
        GC.KeepAlive(typeof(SystemService).Assembly);
        var backend = new HeadlessBackend(540, 960);
        var errors = new List<string>();
        using var host = new EngineHost(backend, new EngineHostOptions { Seed = seed, LogConsole = null, AssetsRoot = assetsRoot, DataDirectory = dataDir });
        host.Log.MessageReceived += m =>
        {
            if (m.Type >= LogType.Error) errors.Add(m.Text);
        };
        host.Prefs.SetString(SystemService.SaveDataKey, SaveRecordFor(table, levelIndex));
        using var recording = replayPath == null ? null : SessionRecording.Start(host, seed, clock: null, path: null);
        if (!host.LoadScene(MainScenePath)) throw new InvalidOperationException($"the main scene '{MainScenePath}' did not load: {string.Join(" | ", errors)}");

        _ = host.Scene.FindObjectOfType<Main>() ?? throw new InvalidOperationException("the main scene has no application root (Main)");
        Level? level = null;
        for (int i = 0; i < StartupSeconds / FrameSeconds && level == null; i++)
        {
            host.Step(FrameSeconds);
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

        var bodies = new Dictionary<VoxelGenerator, (int Start, int Last)>();
        var playerBodies = new HashSet<VoxelGenerator>();
        foreach (var body in level.GetComponentsInChildren<VoxelGenerator>())
        {
            bodies[body] = (body.VoxelCount, body.VoxelCount);
            if (level.Player != null && body.GetComponentInParent<Robot>() == level.Player) playerBodies.Add(body);
        }

        var player = new ScriptedPlayer(backend, seed);
        int frames = 0;
        int cap = (int)Math.Ceiling(capSeconds / FrameSeconds);
        var outcome = LevelOutcome.Capped;
        while (frames < cap)
        {
            player.BeforeFrame(level, (float)FrameSeconds);
            host.Step(FrameSeconds);
            frames++;
            if (frames % VoxelSampleFrames == 0) Sample(bodies);
            var state = level.CurrentState;
            if (state == Level.State.Completed) outcome = LevelOutcome.Won;
            else if (state is Level.State.Failed or Level.State.DisarmedFailed) outcome = LevelOutcome.Lost;
            if (outcome != LevelOutcome.Capped) break;
        }
        Sample(bodies);
        if (recording != null && replayPath != null) SaveReplay(recording, replayPath);
        int enemyVoxels = 0, playerVoxels = 0;
        foreach (var (body, (start, last)) in bodies)
        {
            if (playerBodies.Contains(body)) playerVoxels += start - last;
            else enemyVoxels += start - last;
        }
        return new LevelRunResult(outcome, frames * FrameSeconds, enemyVoxels, playerVoxels, player.Strikes);
    }

    private static void SaveReplay(SessionRecording recording, string path)
    {
        try
        {
            recording.Recorder.Save(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new InvalidOperationException($"the replay '{path}' could not be saved: {e.Message}", e);
        }
    }

    /// <summary>Takes the count of every body still alive; a destroyed body keeps its last count.</summary>
    private static void Sample(Dictionary<VoxelGenerator, (int Start, int Last)> bodies)
    {
        foreach (var body in bodies.Keys.ToList())
        {
            if (body.Exists()) bodies[body] = (bodies[body].Start, body.VoxelCount);
        }
    }
}
