using System.Text.Json;
using Engine;

namespace Tarvo.HyperCasual;

public sealed partial class SystemService
{
    private static readonly JsonSerializerOptions UserDataJson = new() { IncludeFields = true };

    private bool recordSetAside;

    /// <summary>
    /// The stored record, or null when there is none. A record that does not read in one piece is read field by
    /// field: its text is first kept aside (the store copies it to a file of its own), the fields that still parse are
    /// kept and the others start from their defaults, with a warning naming them. Only text that is not a record at
    /// all gives null, logged as an exception, as a first run does.
    /// </summary>
    private SaveData? LoadStoredRecord()
    {
        var damaged = new List<string>();
        var record = SaveData.ReadStored(Prefs.GetString(SaveDataKey, string.Empty), damaged, out var error);
        if (error != null)
        {
            SetRecordAside("could not be read in full (" + ParserMessage.Printable(error.Message) + ")");
            if (record == null)
            {
                Log.Exception(error);
                return null;
            }
            Log.Warning("SystemService: the stored record could not be read in full; kept every field that parses, and these start from their defaults: "
                + string.Join(", ", damaged) + ".");
        }
        record?.Verify(resolutionSettings.defaultUrpDpi);
        return record;
    }

    // Keeps the stored record's text aside once per run, before anything replaces it.
    private void SetRecordAside(string reason)
    {
        if (recordSetAside) return;
        recordSetAside = true;
        Prefs.SetAside(SaveDataKey, reason);
    }

    /// <summary>
    /// The one save on the way out: the host raises <see cref="ApplicationState.Quitting"/> when the window closes, the
    /// app is told to quit (a quit button, a termination signal) or the run ends, and the record — play time, learned
    /// resolution, the game's data — is written then. Silent after <see cref="ResetSaveData"/> (the reset record stays).
    /// </summary>
    public void SaveOnQuit()
    {
        if (!started || onceSaveDataReseted) return;
        Save();
        Log.Info("SystemService: saved the record, total play time " + saveData.totalPlayTime.ToString("R", System.Globalization.CultureInfo.InvariantCulture) + " s.");
    }

    /// <summary>
    /// Writes the record under <see cref="SaveDataKey"/> and flushes the store. Refused, with an error, for the rest
    /// of the run after <see cref="ResetSaveData"/>.
    /// </summary>
    public void Save()
    {
        if (onceSaveDataReseted)
        {
            Log.Error("SaveData has been reseted. REBOOT APPLICATION. Save() is ignored.");
            return;
        }
        try
        {
            Prefs.SetString(SaveDataKey, saveData.ToJson());
            Prefs.Save();
        }
        catch (Exception e)
        {
            Log.Exception(e);
        }
    }

    /// <summary>Stores <paramref name="data"/> as the game's user data (JSON) and saves; false, with the exception logged, when it cannot be written as JSON.</summary>
    public bool SaveUserData<T>(T data)
    {
        string json;
        try
        {
            json = JsonSerializer.Serialize(data, UserDataJson);
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return false;
        }
        saveData.userData = json;
        Save();
        return true;
    }

    /// <summary>The game's user data, or a new default <typeparamref name="T"/> when there is none or it does not parse (logged).</summary>
    public T LoadUserData<T>() where T : new()
    {
        if (string.IsNullOrEmpty(saveData.userData)) return new T();
        try
        {
            var damaged = new List<string>();
            var data = ReadUserData<T>(saveData.userData, damaged, out var error);
            if (error == null) return data ?? new T();
            // The game writes its data back soon; keep the text, and every member that still parses.
            SetRecordAside("holds user data that could not be read in full (" + ParserMessage.Printable(error.Message) + ")");
            if (data == null)
            {
                Log.Exception(error);
                return new T();
            }
            Log.Warning("SystemService: the stored user data could not be read in full; kept every member that parses, and these start from their defaults: "
                + string.Join(", ", damaged) + ".");
            return data;
        }
        catch (Exception e)
        {
            Log.Exception(e);
            return new T();
        }
    }

    /// <summary>
    /// The game's user data from the stored record's text, read as <see cref="LoadUserData{T}"/> reads it: in one
    /// piece, or else every member that still parses (the others named in <paramref name="damaged"/>, the parser's
    /// complaint in <paramref name="error"/>; null when the text is no record at all). Logs nothing.
    /// </summary>
    public static T? ReadUserData<T>(string json, List<string> damaged, out Exception? error) where T : new()
    {
        error = null;
        try
        {
            return JsonSerializer.Deserialize<T>(json, UserDataJson);
        }
        catch (Exception e) when (e is JsonException or NotSupportedException or InvalidOperationException or ArgumentException)
        {
            error = e;
            return JsonRecordRecovery.Recover<T>(json, UserDataJson, damaged);
        }
    }

    public bool HasUserData() => !string.IsNullOrEmpty(saveData.userData);

    /// <summary>
    /// Replaces the stored record with a new one and new A/B groups; the running game keeps its state, and every
    /// later save of this run is refused until the app restarts. Refused without A/B entries from start-up.
    /// </summary>
    public void ResetSaveData()
    {
        if (lastSetAbTestEntries == null)
        {
            Log.Error("No AB TestEntries Set. ResetSaveData() is ignored.");
            return;
        }
        onceSaveDataReseted = false;
        saveData = new SaveData(resolutionSettings.defaultUrpDpi, false);
        InitializeAbTests(lastSetAbTestEntries);
        Log.Warning("SaveData has been reseted. REBOOT APPLICATION.");
        onceSaveDataReseted = true;
    }

    /// <summary>The record was reset in this run (<see cref="ResetSaveData"/>); every later save is refused until a restart.</summary>
    public bool IsSaveDataReset => onceSaveDataReseted;

    /// <summary>Removes the stored record; the record in memory stays, and a later save writes it again.</summary>
    public void DeleteSaveData()
    {
        Prefs.DeleteKey(SaveDataKey);
        Prefs.Save();
    }

    /// <summary>Draws the groups of every entry, then marks the record assigned and saves it.</summary>
    public void InitializeAbTests(IEnumerable<AbTestEntry?>? entries) => Assigner.InitializeAbTests(entries);

    /// <summary>Draws the group of one entry into the record (not saved).</summary>
    public void InitializeAbTest(AbTestEntry? entry) => Assigner.InitializeAbTest(entry);

    /// <summary>A new read-only view on the stored A/B groups.</summary>
    public AbTestValueList GetAbTestValueList() => new(saveData.testGroupValues);

    private AbTestAssigner Assigner => abTestAssigner ??= new AbTestAssigner(new Record(this), () => DeviceVibrator.Enabled);

    // The A/B assigner's view of the current record; follows the record when a reset replaces it.
    private sealed class Record(SystemService owner) : IAbTestRecord
    {
        public bool TestGroupAssigned
        {
            get => owner.saveData.testGroupAssigned;
            set => owner.saveData.testGroupAssigned = value;
        }

        public List<string>? TestGroupValues
        {
            get => owner.saveData.testGroupValues;
            set => owner.saveData.testGroupValues = value ?? new List<string>();
        }

        public void Save() => owner.Save();
    }
}
