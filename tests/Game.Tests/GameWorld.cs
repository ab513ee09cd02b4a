using System.Numerics;
using Engine;
using Game.Tests.Flow;
using NewGame;

namespace Game.Tests;

/// <summary>
/// The real main scene on the headless backend, reading a temporary assets folder that holds the repository's scene
/// and recording settings plus a level table "T" with its settings and level templates written by the test. The
/// system service is a <see cref="FakeGameServices"/>. Logged messages are collected.
/// </summary>
public sealed class GameWorld : IDisposable
{
    public const string DefaultSettings = """
        { "type": "GameSettings",
          "adsSettings": { "skipInitialLevels": 0, "intervalCleared": 30, "intervalFailed": 45 },
          "levelSettings": { "completeDelay": 0.5, "completeDuration": 1, "failedDuration": 1 } }
        """;

    /// <summary>A level with the player's two-armed robot and a one-hammer enemy on a floor, placed as the shipped levels place them.</summary>
    public const string OneEnemyLevel = """
        { "components": [ { "type": "Level", "_player": "@Player#Robot" } ],
          "children": [
            { "name": "Ground", "layer": "Ground", "position": [0, -0.5, 0], "components": [ { "type": "BoxCollider", "size": [40, 1, 40] } ] },
            { "template": "Robots/PunchBot", "name": "Player", "position": [0, 0, -0.8] },
            { "template": "Robots/HammerBot", "name": "Enemy", "position": [0, 0, 0.8], "rotation": [0, 180, 0] } ] }
        """;

    public GameWorld(int width = 540, int height = 960, double refreshRate = 60.0)
    {
        GameLayers.EnsureDefined(); // the level documents name the robots' layers
        Root = Path.Combine(Path.GetTempPath(), "moltgrip-game-" + Guid.NewGuid().ToString("N"));
        CopyFromRepository("Scenes/Main.json");
        CopyFromRepository("Settings/RecordingSettings.json");
        // What the scene's shell and arena name: the kit's templates and settings, pipeline settings, materials.
        foreach (var folder in new[] { "Tarvo", "Rendering", "Materials", "Robots", "Vox", "Sounds" }) CopyFolderFromRepository(folder);
        Write("GameSettings/T.json", DefaultSettings);
        Write("Levels/A.json", OneEnemyLevel);
        Write("Levels/B.json", OneEnemyLevel);
        WriteTable("T", "GameSettings/T", "Levels/A", "Levels/B");
        Backend = new HeadlessBackend(width, height, refreshRate: refreshRate);
        Host = new EngineHost(Backend, new EngineHostOptions { Seed = 7, LogConsole = null, AssetsRoot = Root, DataDirectory = null });
        Host.Log.MessageReceived += m => Messages.Add(m);
        Services.AssignedGroups.Add("LevelTable_T");
    }

    public string Root { get; }

    public EngineHost Host { get; }

    public HeadlessBackend Backend { get; }

    public FakeGameServices Services { get; } = new();

    public List<LogMessage> Messages { get; } = new();

    public Main Main { get; private set; } = null!;

    public GameManager Manager => Main.GameManager!;

    public Level Level => Manager.CurrentLevel!;

    /// <summary>The folder of the repository's assets, found above the test binaries.</summary>
    public static string RepositoryAssets
    {
        get
        {
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets", "Scenes", "Main.json");
                if (File.Exists(candidate)) return Path.Combine(dir.FullName, "assets");
            }
            throw new DirectoryNotFoundException("No assets folder with Scenes/Main.json above " + AppContext.BaseDirectory);
        }
    }

    public GameWorld Write(string relativePath, string json)
    {
        var file = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, json);
        return this;
    }

    public GameWorld WriteTable(string name, string settingsPath, params string[] levels)
    {
        var list = string.Join(", ", levels.Select(l => $$"""{ "loadPath": "{{l}}", "guid": "" }"""));
        return Write($"LevelTables/LevelTable_{name}.json",
            $$"""{ "type": "LevelTable", "gameSettingsMetaData": { "loadPath": "{{settingsPath}}", "guid": "" }, "levelMetaDataList": [ {{list}} ] }""");
    }

    public GameWorld WriteSettings(string json) => Write("GameSettings/T.json", json);

    /// <summary>Loads the main scene, hands Main the fake services and runs the first frame (start-up and the first level).</summary>
    public GameWorld Start(Action<Main>? beforeFirstFrame = null)
    {
        if (!Host.LoadScene("Scenes/Main"))
            throw new InvalidOperationException("Main scene failed to load: " + string.Join(" | ", Messages.Select(m => m.Text)));
        Main = Host.Scene.FindObjectOfType<Main>()!;
        Main.Services = Services;
        beforeFirstFrame?.Invoke(Main);
        Host.Step();
        return this;
    }

    public void Step(int frames = 1) => Host.StepFrames(frames);

    public void StepSeconds(double seconds) => Host.StepSeconds(seconds);

    /// <summary>Steps frames until <paramref name="done"/> holds; fails after <paramref name="maxSeconds"/> of frames.</summary>
    public void StepUntil(Func<bool> done, double maxSeconds = 30)
    {
        int frames = (int)(maxSeconds * 60);
        for (int i = 0; i < frames && !done(); i++) Host.Step();
        if (!done()) throw new Xunit.Sdk.XunitException($"Condition not reached within {maxSeconds} s of frames.");
    }

    public void KillEnemies()
    {
        foreach (var enemy in Level.Enemies) enemy!.BreakHead();
    }

    /// <summary>Wins the current level and steps until the next level has started.</summary>
    public Level WinAndAdvance()
    {
        var played = Level;
        KillEnemies();
        StepUntil(() => Manager.CurrentLevel != played && Manager.CurrentLevel != null);
        return Level;
    }

    public Level LoseAndAdvance()
    {
        var played = Level;
        played.Player!.BreakHead();
        StepUntil(() => Manager.CurrentLevel != played && Manager.CurrentLevel != null);
        return Level;
    }

    public SceneObject Find(string path) => Host.Scene.Find(path) ?? throw new InvalidOperationException("No object at " + path);

    public IEnumerable<string> Warnings => Messages.Where(m => m.Type == LogType.Warning).Select(m => m.Text);

    public IEnumerable<string> Errors => Messages.Where(m => m.Type >= LogType.Error).Select(m => m.Text);

    public void Tap(Vector2 at)
    {
        Backend.PointerDown(0, at);
        Host.Step();
        Backend.PointerUp(0);
        Host.Step();
    }

    public void Dispose()
    {
        Host.Dispose();
        try
        {
            Directory.Delete(Root, true);
        }
        catch (IOException)
        {
            // A leftover temp folder is harmless.
        }
    }

    private void CopyFolderFromRepository(string relativePath)
    {
        var source = Path.Combine(RepositoryAssets, relativePath);
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
            CopyFromRepository(Path.GetRelativePath(RepositoryAssets, file));
    }

    private void CopyFromRepository(string relativePath)
    {
        var target = Path.Combine(Root, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.Copy(Path.Combine(RepositoryAssets, relativePath), target);
    }
}
