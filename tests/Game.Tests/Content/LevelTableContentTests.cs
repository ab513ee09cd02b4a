using Engine;
using NewGame;

namespace Game.Tests.Content;

/// <summary>
/// The shipped level tables against the repository's assets: every level each A/B group plays builds, fights and
/// references only what exists. A broken reference, an unknown field or a missing clip in any level, robot or
/// settings document shows up here as a logged error.
/// </summary>
public class LevelTableContentTests
{
    private static readonly string[] TableNames = ["02_disarmed", "04", "04_break_effect", "04_skip_broken_parts"];

    public static TheoryData<string> Tables => new(TableNames);

    [Theory]
    [MemberData(nameof(Tables))]
    public void EveryLevelOfTheTableBuildsWithAPlayerAndEnemiesAndNoErrors(string table)
    {
        GameLayers.EnsureDefined();
        using var host = new EngineHost(new HeadlessBackend(540, 960), new EngineHostOptions
        {
            Seed = 3,
            LogConsole = null,
            AssetsRoot = GameWorld.RepositoryAssets,
            DataDirectory = null,
        });
        var log = host.CaptureLog();

        var levelTable = LevelTable.Load(table);
        Assert.NotNull(levelTable);
        var settings = levelTable.LoadGameSettings();
        Assert.NotNull(settings);
        Assert.True(levelTable.Count >= 15, $"{table} names {levelTable.Count} levels");

        var container = new SceneObject("LevelContainer");
        var seen = new HashSet<string>();
        for (int i = 0; i < levelTable.Count; i++)
        {
            var level = levelTable.Instantiate(i, container.Transform);
            Assert.NotNull(level);
            host.Step();
            level.Initialize();
            Assert.NotNull(level.Player);
            Assert.False(level.Player.IsEnemy);
            Assert.NotEmpty(level.Enemies);
            Assert.All(level.Enemies, e => Assert.True(e!.IsEnemy));
            Assert.NotEmpty(level.Player.SceneObject.GetComponentsInChildren<AttackPartsBase>());
            host.StepFrames(30); // a half-second of the fight: robots settle on the floor, enemies start to move
            Assert.False(level.Player.IsDead, $"level {i} of {table}: the player fell before the fight");
            seen.Add(levelTable.LoadTemplate(i)!.Name + (level.IsFarStage ? " far" : ""));
            host.Scene.Destroy(level.SceneObject);
            host.Step();
        }

        Assert.Equal(levelTable.Count, seen.Count); // no level twice in a table
        Assert.Empty(log.Where(m => m.Type is LogType.Error or LogType.Exception or LogType.Warning).Select(m => m.Text));
    }

    [Fact]
    public void TheTablesSettingsSuitTheirGroups()
    {
        using var host = new EngineHost(new HeadlessBackend(540, 960), new EngineHostOptions
        {
            Seed = 3, LogConsole = null, AssetsRoot = GameWorld.RepositoryAssets, DataDirectory = null,
        });
        GameSettings Settings(string table) => LevelTable.Load(table)!.LoadGameSettings()!;

        Assert.True(Settings("02_disarmed").LevelSettings.EnableDisarmedFail);
        Assert.False(Settings("04").LevelSettings.EnableDisarmedFail);
        Assert.True(Settings("04_break_effect").RobotSettings.HitEffect);
        Assert.False(Settings("04").RobotSettings.HitEffect);
        Assert.True(Settings("04_skip_broken_parts").RobotSettings.SkipBrokenAttackParts);
        Assert.False(Settings("04").RobotSettings.SkipBrokenAttackParts);
        foreach (var table in TableNames)
        {
            var input = Settings(table).InputSettings;
            Assert.NotNull(input);
            Assert.Equal(InputSettings.DragScalingMode.ScreenWidthNormalized, input.DragScaling);
        }
    }
}
