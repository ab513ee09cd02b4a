using System.Globalization;
using System.Reflection;
using Engine;
using Engine.Replay;
using NewGame;
using Tarvo.HyperCasual;

namespace Moltgrip.Desktop.Replay;

/// <summary>
/// Moltgrip's part of a replay header: the A/B group of the save record ("group"), the level table it plays
/// ("table", without the "LevelTable_" prefix) and the level index the record starts at ("levelIndex"), read from
/// the save record before the scene loads, and whether the debug keys were live ("debugKeys"); and the check of a
/// header against this build and its assets.
/// </summary>
public static class ReplayFacts
{
    public const string Group = "group";
    public const string Table = "table";
    public const string LevelIndex = "levelIndex";

    /// <summary>"true" when the game's debug keys were live (--debug), "false" when not; absent where the scene's own setting held.</summary>
    public const string DebugKeys = "debugKeys";

    private const string TablePrefix = "LevelTable_";

    /// <summary>This build's name as recordings carry it: the executable's informational version (with the commit).</summary>
    public static string Build =>
        typeof(ReplayFacts).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion ?? "unknown";

    /// <summary>
    /// The facts of the save record in <paramref name="prefs"/>; a player without one (first run) gets none but the
    /// level 0. A damaged record is read as the game reads it when it starts (every field and member that still
    /// parses), so the replay starts where the game does; the game reports the damage itself.
    /// </summary>
    public static Dictionary<string, string> Read(PrefsStore prefs)
    {
        var facts = new Dictionary<string, string>(StringComparer.Ordinal);
        var record = SystemService.SaveData.ReadStored(prefs.GetString(SystemService.SaveDataKey, string.Empty), new List<string>(), out _);
        int level = 0;
        if (record != null)
        {
            string? group = record.testGroupAssigned ? record.testGroupValues?.FirstOrDefault(v => v != null && v.StartsWith(TablePrefix, StringComparison.Ordinal)) : null;
            if (group != null)
            {
                facts[Group] = group;
                facts[Table] = group[TablePrefix.Length..];
            }
            if (record.userData is { Length: > 0 } user) level = SystemService.ReadUserData<UserData>(user, new List<string>(), out _)?.LevelIndex ?? 0;
        }
        facts[LevelIndex] = level.ToString(CultureInfo.InvariantCulture);
        return facts;
    }

    /// <summary>
    /// Why <paramref name="header"/> cannot be played by this build on the assets at <paramref name="assetsRoot"/>,
    /// or null: a level table or level that no longer exists always; another game version unless
    /// <paramref name="force"/>.
    /// </summary>
    public static string? Problem(ReplayHeader header, string assetsRoot, string gameVersion, bool force)
    {
        if (!force && header.GameVersion != gameVersion)
            return $"recorded by game version {header.GameVersion} (build {header.GameBuild}); this is {gameVersion} (play it anyway with --force)";
        if (!header.Game.TryGetValue(LevelIndex, out var levelText) || !int.TryParse(levelText, NumberStyles.None, CultureInfo.InvariantCulture, out int level))
            return "the header has no level index";
        if (!header.Game.TryGetValue(Table, out var table)) return null;
        IReadOnlyList<string> levels;
        try
        {
            levels = Simulation.Simulator.ReadTable(assetsRoot, table);
        }
        catch (Simulation.SimulationException e)
        {
            return "the header names a level table that does not exist: " + e.Message;
        }
        return level < levels.Count ? null : $"the header names level index {level} of table '{table}', which has {levels.Count} levels";
    }
}
