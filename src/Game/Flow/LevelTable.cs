using Engine;

namespace NewGame;

/// <summary>
/// One A/B group's level list, in play order, and the game settings that go with it. Loaded from
/// "LevelTables/LevelTable_" + table name; the index of the level to play grows without end and the table repeats.
/// </summary>
/// <remarks>
/// Main thread (resource loading). Missing data is logged as a warning naming the resource path and the call returns
/// null; the caller decides how to go on.
/// </remarks>
public sealed class LevelTable : SettingsAsset
{
    /// <summary>Resource path prefix of the tables; the table name follows it.</summary>
    public const string PathPrefix = "LevelTables/LevelTable_";

    /// <summary>Suffix of the warning for a missing resource ("does not exist").</summary>
    public const string MissingSuffix = "が存在しません";

    /// <summary>Warning for a table that names no game settings ("GameSettings is not set").</summary>
    public const string NoSettingsWarning = "GameSettingsが設定されていません";

    /// <summary>Where one level template is.</summary>
    public sealed class LevelMetaData
    {
        /// <summary>Resource path of the level template.</summary>
        public string loadPath = string.Empty;

        /// <summary>The editor's identifier of the asset; kept for the authoring tools, not read at run time.</summary>
        public string guid = string.Empty;
    }

    /// <summary>Where the game settings asset is.</summary>
    public sealed class GameSettingsMetaData
    {
        /// <summary>Resource path of the game settings asset.</summary>
        public string loadPath = string.Empty;

        /// <summary>The editor's identifier of the asset; not read at run time.</summary>
        public string guid = string.Empty;
    }

    public GameSettingsMetaData? gameSettingsMetaData;
    public LevelMetaData[] levelMetaDataList = [];

    /// <summary>Number of levels in the table.</summary>
    public int Count => levelMetaDataList?.Length ?? 0;

    /// <summary>The table at "LevelTables/LevelTable_" + <paramref name="tableName"/>, or null (with a warning) when there is none.</summary>
    public static LevelTable? Load(string tableName)
    {
        var path = PathPrefix + tableName;
        var table = Resources.Load<LevelTable>(path);
        if (table == null) Log.Warning(path + MissingSuffix);
        return table;
    }

    /// <summary>The game settings asset the table names, or null (with a warning) when it names none or it is missing.</summary>
    public GameSettings? LoadGameSettings()
    {
        var path = gameSettingsMetaData?.loadPath;
        if (string.IsNullOrEmpty(path))
        {
            Log.Warning(NoSettingsWarning);
            return null;
        }
        var settings = Resources.Load<GameSettings>(path);
        if (settings == null) Log.Warning(path + MissingSuffix);
        return settings;
    }

    /// <summary>
    /// The level template that <paramref name="levelIndex"/> plays (entry index modulo <see cref="Count"/>), or null
    /// with a warning when it is missing. An empty table, or a negative index (whose remainder names no entry), also
    /// gives null with a warning instead of an exception: the game loop keeps its index at 0 or more.
    /// </summary>
    public Level? LoadTemplate(int levelIndex)
    {
        if (Count == 0)
        {
            Log.Warning($"{Name}: the level table has no levels");
            return null;
        }
        int entry = GetActualLevelIndex(levelIndex);
        if (entry < 0)
        {
            Log.Warning($"{Name}: level index {levelIndex} has no table entry");
            return null;
        }
        var path = levelMetaDataList[entry]?.loadPath ?? string.Empty;
        var template = path.Length == 0 ? null : Resources.Load<Level>(path);
        if (template == null) Log.Warning(path + MissingSuffix);
        return template;
    }

    /// <summary>
    /// Copies the template of <paramref name="levelIndex"/> under <paramref name="parent"/>, its transform values taken
    /// as local to the parent, and returns the copy's level; null when the template is missing.
    /// </summary>
    public Level? Instantiate(int levelIndex, Transform parent)
    {
        ArgumentNullException.ThrowIfNull(parent);
        var template = LoadTemplate(levelIndex);
        if (template == null) return null;
        var scene = parent.SceneObject.Scene ?? throw new InvalidOperationException($"'{parent.SceneObject.Name}' is not in a scene.");
        return scene.Instantiate(template, parent, keepWorldPose: false);
    }

    /// <summary>How many times the table has been played through: <paramref name="levelIndex"/> / <see cref="Count"/>, truncated toward zero (0 for an empty table).</summary>
    public int GetLoopCount(int levelIndex) => Count == 0 ? 0 : levelIndex / Count;

    /// <summary>The entry <paramref name="levelIndex"/> plays: the remainder modulo <see cref="Count"/>, with the sign of the index (0 for an empty table).</summary>
    public int GetActualLevelIndex(int levelIndex) => Count == 0 ? 0 : levelIndex % Count;
}
