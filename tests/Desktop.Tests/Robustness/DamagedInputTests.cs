using Engine.Replay;
using Moltgrip.Desktop.Replay;
using Moltgrip.Desktop.Tests.Simulation;
using Tarvo.HyperCasual;

namespace Moltgrip.Desktop.Tests.Robustness;

/// <summary>
/// The executable's run (<see cref="GameRunner.Run"/>, headless) on what a player's machine may really hold: a save
/// record damaged by hand or by the disk, and output paths that cannot be written. The game starts, says what is
/// wrong and where, keeps the progress already saved, and reports a failure as one.
/// </summary>
public class DamagedInputTests : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("moltgrip-damaged-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string DataDir => Path.Combine(_dir, "data");

    private (int Code, string Console) Run(params string[] extra) => RunOn(RepositoryAssets.Root, extra);

    private (int Code, string Console) RunOn(string assets, params string[] extra)
    {
        string[] args = ["--headless", "--frames", "30", "--seed", "1", "--data-dir", DataDir, "--assets", assets, .. extra];
        Assert.True(LaunchOptions.TryParse(args, out var options, out var error), error);
        var console = new StringWriter();
        int code = GameRunner.Run(options, console: console);
        return (code, console.ToString());
    }

    // A returning player's record at level 6 of group "04", its JSON text then damaged by replacing one member.
    private void StoreRecord(string member, string damagedMember)
    {
        var record = new SystemService.SaveData { testGroupAssigned = true, testGroupValues = ["LevelTable_04"], urpDpi = 160, userData = "{\"levelIndex\":5}" };
        string json = record.ToJson();
        Assert.Contains(member, json);
        Directory.CreateDirectory(DataDir);
        var store = new Dictionary<string, string> { [SystemService.SaveDataKey] = json.Replace(member, damagedMember) };
        File.WriteAllText(Path.Combine(DataDir, SavedRenderSettings.PrefsFileName), System.Text.Json.JsonSerializer.Serialize(store));
    }

    private int StoredLevelIndex()
    {
        var store = System.Text.Json.JsonSerializer.Deserialize<Dictionary<string, string>>(File.ReadAllText(Path.Combine(DataDir, SavedRenderSettings.PrefsFileName)))!;
        var record = SystemService.SaveData.FromJson(store[SystemService.SaveDataKey])!;
        return System.Text.Json.JsonSerializer.Deserialize<UserData>(record.userData!)!.LevelIndex;
    }

    [Theory]
    [InlineData("\"totalPlayTime\":0", "\"totalPlayTime\":\"an hour\"", "04")]
    [InlineData("\"totalPlayTime\":0", "\"totalPlayTime\":[1,2]", "04")]
    [InlineData("\"testGroupValues\":[\"LevelTable_04\"]", "\"testGroupValues\":null", null)]
    public void A_record_with_a_field_of_the_wrong_kind_starts_the_game_recorded_at_the_saved_level(string member, string damaged, string? table)
    {
        StoreRecord(member, damaged);
        string replay = Path.Combine(_dir, "session.mgreplay");

        var (_, console) = Run("--record", replay);

        // The recording starts where the game does: at the saved level, in the group it still has.
        var header = ReplayFile.Load(replay).Header;
        Assert.Equal("5", header.Game[ReplayFacts.LevelIndex]);
        Assert.Equal(table, header.Game.GetValueOrDefault(ReplayFacts.Table));
        Assert.Equal(5, StoredLevelIndex());
        Assert.DoesNotContain("[Exception]", console);
    }
    [Theory]
    [InlineData("--record", "the replay could not be saved to")]
    [InlineData("--frame-log", "the frame log could not be written to")]
    public void An_output_file_that_cannot_be_written_is_named_and_fails_the_run(string option, string said)
    {
        // A folder stands where the file should go.
        string path = Path.Combine(_dir, "taken");
        Directory.CreateDirectory(path);

        var (code, console) = Run(option, path);

        Assert.Equal(1, code);
        Assert.Contains($"[Error] moltgrip: {said} '{path}'", console);
        Assert.DoesNotContain("   at ", console);
        // The game itself ended as usual: its progress is saved.
        Assert.Equal(0, StoredLevelIndex());
        Assert.False(File.Exists(path + ".tmp"));
    }
    [Fact]
    public void A_main_scene_that_does_not_load_ends_the_run_saying_so_and_leaves_the_save_alone()
    {
        // A copy of the shipped assets with one material of the main scene cut short.
        string assets = RepositoryAssets.CopyTo(Path.Combine(_dir, "assets"));
        File.WriteAllText(Path.Combine(assets, "Materials", "ArenaFloor.json"), "{");
        StoreRecord("\"totalPlayTime\":0", "\"totalPlayTime\":0");
        string stored = File.ReadAllText(Path.Combine(DataDir, SavedRenderSettings.PrefsFileName));

        var (code, console) = RunOn(assets);

        Assert.Equal(1, code);
        Assert.Contains("Materials/ArenaFloor.json", console);
        Assert.Contains("[Error] " + GameRunner.SceneFailedMessage(assets) + Environment.NewLine, console);
        // No frames of an empty scene: the run ended at once.
        Assert.DoesNotContain("moltgrip: ran", File.ReadAllText(Path.Combine(DataDir, LogFile.FileName)));
        Assert.Equal(stored, File.ReadAllText(Path.Combine(DataDir, SavedRenderSettings.PrefsFileName)));
    }
    [Fact]
    public void A_disk_that_fills_up_under_the_log_file_stops_the_file_with_a_warning_and_the_game_ends_cleanly()
    {
        var console = new StringWriter();
        var log = new Engine.Logger { Console = console, ConsoleLevel = Engine.LogType.Warning, File = LogFile.Over(new FullDiskStream()) };

        log.Info("first line");
        log.Info("second line");
        var file = log.File;
        log.File?.Dispose();

        Assert.Null(file);
        Assert.Equal($"[Warning] The log file could not be written ({FullDiskStream.Message}); logging to the console only from here on.{Environment.NewLine}", console.ToString());
        // Closing the writer that held the unwritten line does not throw either.
        LogFile.Over(new FullDiskStream()).Dispose();
    }
    [Fact]
    public async Task A_home_folder_where_the_data_folder_cannot_be_made_is_said_and_the_game_still_runs()
    {
        // A home below a plain file: nothing can be made in it, whoever runs the test.
        string blocker = Path.Combine(_dir, "not-a-folder");
        File.WriteAllText(blocker, "");
        string home = Path.Combine(blocker, "home");
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "moltgrip.dll"));
        foreach (var a in new[] { "--headless", "--frames", "10", "--assets", RepositoryAssets.Root }) start.ArgumentList.Add(a);
        start.Environment["HOME"] = home;
        start.Environment.Remove("XDG_CONFIG_HOME");
        start.Environment["MOLTGRIP_WARM_UP"] = "0";

        using var process = System.Diagnostics.Process.Start(start)!;
        var stdout = process.StandardOutput.ReadToEndAsync();
        string stderr = await process.StandardError.ReadToEndAsync();
        await process.WaitForExitAsync();
        await stdout;

        Assert.DoesNotContain("Unhandled exception", stderr);
        Assert.Contains($"The log file '{Path.Combine(home, ".config", "Moltgrip", LogFile.FileName)}' could not be opened", stderr);
        Assert.Contains($"Prefs: could not save '{Path.Combine(home, ".config", "Moltgrip", SavedRenderSettings.PrefsFileName)}'", stderr);
        Assert.Equal(1, process.ExitCode);
    }
}
