/*
 * Covers the stored service record: when it is written, deleted or reset, and how the game's own
 * data travels inside it as JSON text. The service keeps a record in memory and writes it to the
 * preferences as text, so the tests compare the live service with StoredJson. Several delete the
 * stored record first, so that a null StoredJson afterwards proves that nothing was saved.
 */
using Engine;
using Tarvo.HyperCasual;

namespace Tarvo.Tests.Shell;

public class RecordTests
{
    private static readonly AbTestEntry[] Entries = [new AbTestEntry(0, "LevelTable", ["01", "02", "03", "04"])];

    [Fact]
    public void SetEnableVibration_saves_only_a_changed_value()
    {
        using var f = new ShellFixture();
        f.Start();
        f.Service.DeleteSaveData();
        // Vibration is already on, so this changes nothing and must not bring the deleted record
        // back.
        f.Service.SetEnableVibration(true);
        Assert.Null(f.StoredJson);

        f.Service.SetEnableVibration(false);
        Assert.False(SystemService.SaveData.FromJson(f.StoredJson)!.vibrationEnabled);
        Assert.False(f.Service.VibrationEnabled);
    }

    [Fact]
    public void Pulses_reach_the_vibrator_only_while_the_switch_is_on()
    {
        using var f = new ShellFixture();
        f.Start();
        IVibrator v = f.Service.Vibrator;
        Assert.True(v.HasVibrator);
        v.VibrateWeak();
        // Half a second clears the vibrator's minimum interval. The same wait before the last
        // pulse means that only the switch can have stopped it.
        f.Play(0.5);
        v.VibrateStrong();
        v.SetEnableVibration(false);
        f.Play(0.5);
        v.VibrateStrong();
        Assert.Equal(["16ms", "125ms"], f.VibrationDevice.Pulses);
    }

    [Fact]
    public void After_a_reset_saves_are_refused_until_restart_while_the_game_keeps_its_state()
    {
        using var f = new ShellFixture();
        f.Start(Entries);
        f.Play(3);
        f.Service.SaveUserData(new StartUpTests.GameData { levelIndex = 9 });

        f.Service.ResetSaveData();
        Assert.Contains("SaveData has been reseted. REBOOT APPLICATION.", f.Warnings);
        // The stored record loses the user data but already holds a test group again, so the next
        // launch starts with an assignment.
        var afterReset = SystemService.SaveData.FromJson(f.StoredJson)!;
        Assert.Null(afterReset.userData);
        Assert.True(afterReset.testGroupAssigned);
        Assert.StartsWith("LevelTable_", afterReset.testGroupValues.Single());

        // Returns true although nothing reaches the store: the game keeps playing on its data in
        // memory, and only the write is refused, with an error in the log.
        Assert.True(f.Service.SaveUserData(new StartUpTests.GameData { levelIndex = 10 }));
        Assert.Contains("SaveData has been reseted. REBOOT APPLICATION. Save() is ignored.", f.Errors);
        Assert.Null(SystemService.SaveData.FromJson(f.StoredJson)!.userData);
        // A level start normally saves the record, so this checks that the refusal covers the
        // service's own saves as well.
        f.Service.OnLevelStart(null, false, false, false);
        Assert.Null(SystemService.SaveData.FromJson(f.StoredJson)!.userData);
    }

    [Fact]
    public void Reset_without_ab_entries_is_refused()
    {
        using var f = new ShellFixture();
        // Starts without A/B entries; a reset has no group to assign then and is refused as a
        // whole.
        f.Service.ManualStart(null, null, null);
        f.Service.SaveUserData(new StartUpTests.GameData { levelIndex = 4 });
        f.Service.ResetSaveData();
        Assert.Contains("No AB TestEntries Set. ResetSaveData() is ignored.", f.Errors);
        Assert.Equal(4, f.Service.LoadUserData<StartUpTests.GameData>().levelIndex);
        // A refused reset must not block later saves the way a completed one does, so level 5 has
        // to arrive in the store.
        f.Service.SaveUserData(new StartUpTests.GameData { levelIndex = 5 });
        Assert.Equal("{\"levelIndex\":5}", SystemService.SaveData.FromJson(f.StoredJson)!.userData);
    }

    [Fact]
    public void Delete_removes_the_stored_record_and_a_later_save_writes_it_again()
    {
        using var f = new ShellFixture();
        f.Start();
        f.Service.DeleteSaveData();
        Assert.False(f.Host.Prefs.HasKey(SystemService.SaveDataKey));
        // Deleting, unlike resetting, leaves saving enabled, so the next save creates the key
        // again.
        f.Service.SaveUserData(new StartUpTests.GameData { levelIndex = 2 });
        Assert.Equal(2, f.Service.LoadUserData<StartUpTests.GameData>().levelIndex);
        Assert.NotNull(f.StoredJson);
    }

    [Fact]
    public void User_data_that_does_not_parse_gives_a_default_object_and_is_logged()
    {
        using var f = new ShellFixture();
        f.Start();
        // Valid JSON with the wrong type: "many" cannot become an integer, so parsing throws and
        // the caller gets a fresh object with levelIndex 0.
        f.Data.userData = "{\"levelIndex\":\"many\"}";
        var data = f.Service.LoadUserData<StartUpTests.GameData>();
        Assert.Equal(0, data.levelIndex);
        Assert.Contains(f.Exceptions, m => m.Text.StartsWith("JsonException", StringComparison.Ordinal));

        // Missing data gives the same default object as broken data, so HasUserData() is the way
        // to tell that nothing is stored.
        f.Data.userData = null;
        Assert.False(f.Service.HasUserData());
        Assert.Equal(0, f.Service.LoadUserData<StartUpTests.GameData>().levelIndex);
    }

    [Fact]
    public void User_data_that_cannot_be_written_returns_false_and_saves_nothing()
    {
        using var f = new ShellFixture();
        f.Start();
        f.Service.DeleteSaveData();
        var cyclic = new Node();
        // An object that refers to itself has no finite JSON form, so the serializer throws before
        // anything is saved.
        cyclic.next = cyclic;
        Assert.False(f.Service.SaveUserData(cyclic));
        Assert.Null(f.StoredJson);
        Assert.Contains(f.Exceptions, m => m.Text.StartsWith("JsonException", StringComparison.Ordinal));
    }

    [Fact]
    public void Records_survive_non_finite_learning_values()
    {
        // Plain JSON numbers cannot express NaN or infinity, so both the writer and the reader
        // have to allow for them; urpDpi shows that an ordinary value beside them survives too.
        var data = new SystemService.SaveData(250f, false) { dFpsPerReso = float.NaN, prevFps = float.PositiveInfinity };
        var back = SystemService.SaveData.FromJson(data.ToJson())!;
        Assert.True(float.IsNaN(back.dFpsPerReso));
        Assert.Equal(float.PositiveInfinity, back.prevFps);
        Assert.Equal(250f, back.urpDpi);
    }

    private sealed class Node
    {
        public Node? next;
    }
}
