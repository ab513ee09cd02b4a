/*
 * Covers the level table and the A/B group that selects it: how a running index maps to an entry,
 * how an assigned group becomes a table name, and what the settings default to. Index arithmetic
 * runs on a table built in memory. The tests on shipped tables need an EngineHost pointed at the
 * repository's assets, and two of them listen to its log, because bad references and indices are
 * reported there and not thrown.
 */
using Engine;
using NewGame;
using Tarvo.HyperCasual;

namespace Game.Tests.Flow;

public sealed class LevelTableTests
{
    /// <summary>
    /// With five entries, index 12 is entry 2 after two full passes, since 12 = 2 * 5 + 2. Index 4
    /// is the last entry before the wrap and still counts no loop.
    /// </summary>
    [Theory]
    [InlineData(12, 2, 2)]
    [InlineData(4, 4, 0)]
    [InlineData(7, 2, 1)]
    [InlineData(0, 0, 0)]
    public void IndicesWrapAroundTheTable(int index, int entry, int loops)
    {
        // The entries are blank because only their number matters to the arithmetic.
        var table = new LevelTable { levelMetaDataList = Enumerable.Range(0, 5).Select(_ => new LevelTable.LevelMetaData()).ToArray() };
        Assert.Equal(entry, table.GetActualLevelIndex(index));
        Assert.Equal(loops, table.GetLoopCount(index));
    }

    /// <summary>
    /// Only the exact prefix "LevelTable_" counts. No assignment, another prefix and a missing
    /// underscore all give the default table.
    /// </summary>
    [Theory]
    [InlineData(null, "02_disarmed")]
    [InlineData("LevelTable_04_break_effect", "04_break_effect")]
    [InlineData("Other_04", "02_disarmed")]
    [InlineData("LevelTable04", "02_disarmed")]
    public void TheAssignedGroupNamesTheTable(string? stored, string expected)
    {
        using var host = new EngineHost(new HeadlessBackend(), new EngineHostOptions { LogConsole = null, AssetsRoot = GameWorld.RepositoryAssets });
        var tests = new AbTests();
        var entries = tests.CreateEntries();
        Assert.Single(entries);
        Assert.Equal(AbTests.LevelTableValues, entries[0]!.values);
        tests.FetchAssigned(new AbTestValueList(stored == null ? [] : [stored]));
        Assert.Equal(expected, tests.LevelTableName);
        // The chosen name must also load from the shipped assets, for the default as well as for
        // the assigned group.
        Assert.NotNull(LevelTable.Load(tests.LevelTableName));
    }

    [Fact]
    public void EveryShippedTableHasItsSettingsAndLevels()
    {
        using var host = new EngineHost(new HeadlessBackend(), new EngineHostOptions { LogConsole = null, AssetsRoot = GameWorld.RepositoryAssets });
        var problems = new List<string>();
        // Subscribed before the first load, so that whatever the loads report is caught. The
        // comparison relies on the order of the LogType members.
        host.Log.MessageReceived += m => { if (m.Type >= LogType.Warning) problems.Add(m.Text); };
        foreach (var name in AbTests.LevelTableValues)
        {
            var table = LevelTable.Load(name)!;
            Assert.NotNull(table.LoadGameSettings());
            Assert.True(table.Count > 0);
            for (int i = 0; i < table.Count; i++)
            {
                // Templates are loaded without being placed in a scene, which is enough to check
                // that each level has a player.
                var template = table.LoadTemplate(i)!;
                Assert.NotNull(template.Player);
            }
        }
        Assert.Empty(problems);
    }

    [Fact]
    public void ASettingsAssetLeftEmptyTakesTheDefaults()
    {
        // The asset holds nothing but its type, so each value read below is a default. Tuples
        // compare several of them in one assert.
        using var world = new GameWorld().WriteSettings("""{ "type": "GameSettings" }""").Start();
        var s = world.Manager.Settings!;
        Assert.Equal((0, 30f, 30f), (s.AdsSettings.SkipInitialLevels, s.AdsSettings.IntervalCleared, s.AdsSettings.IntervalFailed));
        Assert.Equal((0f, 3f, 3f, true), (s.LevelSettings.CompleteDelay, s.LevelSettings.CompleteDuration, s.LevelSettings.FailedDuration, s.LevelSettings.EnableDisarmedFail));
        Assert.Equal(new System.Numerics.Vector3(0, 7.3f, -5.35f), s.CameraSettings.BasePosition);
        Assert.Equal((2.34f, 2.07f, 0f, 0f), (s.CameraSettings.FollowX, s.CameraSettings.LookX, s.CameraSettings.FollowY, s.CameraSettings.LookY));
        Assert.Equal((false, false, false, 0.3f, false, false),
            (s.RobotSettings.AimMotion, s.RobotSettings.GraduallyWeakness, s.RobotSettings.SlideMove, s.RobotSettings.AttackCoolDown, s.RobotSettings.HitEffect, s.RobotSettings.SkipBrokenAttackParts));
        // Input settings are the exception: left out of the asset they stay null, while a newly
        // created object has raw pixels and a width of 1080.
        Assert.Null(s.InputSettings);
        var input = new InputSettings();
        Assert.Equal((InputSettings.DragScalingMode.RawPixels, 1080f), (input.DragScaling, input.ReferenceScreenWidth));
    }

    [Fact]
    public void ANegativeIndexGivesAWarningNotAnException()
    {
        using var host = new EngineHost(new HeadlessBackend(), new EngineHostOptions { LogConsole = null, AssetsRoot = GameWorld.RepositoryAssets });
        var warnings = new List<string>();
        host.Log.MessageReceived += m => { if (m.Type == LogType.Warning) warnings.Add(m.Text); };
        var table = LevelTable.Load("04")!;
        // A negative index comes back unchanged and does not wrap to the last entry, so loading it
        // finds no template.
        Assert.Equal(-1, table.GetActualLevelIndex(-1));
        Assert.Null(table.LoadTemplate(-1));
        // The two calls above leave one warning between them.
        Assert.Single(warnings);
    }
}
