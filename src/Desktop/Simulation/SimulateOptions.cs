using System.Globalization;
using Moltgrip.Desktop.Commands;

namespace Moltgrip.Desktop.Simulation;

/// <summary>
/// What <c>moltgrip simulate</c> was asked for: the level table, the range of levels (numbered from 1 as the player
/// sees them), the runs per level, the seed, an optional CSV file and the game-time cap of one run. Parsing checks the
/// shape of each value; whether the table exists and holds the levels is checked against the assets by
/// <see cref="Simulator"/>.
/// </summary>
public sealed class SimulateOptions
{
    /// <summary>The table played when none is named.</summary>
    public const string DefaultTable = "04";

    public string Table { get; private set; } = DefaultTable;

    /// <summary>First level to play, numbered from 1; null for the first of the table.</summary>
    public int? FirstLevel { get; private set; }

    /// <summary>Last level to play, numbered from 1; null for the last of the table.</summary>
    public int? LastLevel { get; private set; }

    public int Runs { get; private set; } = 5;

    public int Seed { get; private set; } = 1;

    public string? CsvPath { get; private set; }

    /// <summary>Seconds of game clock after which a run that is neither won nor lost stops.</summary>
    public double CapSeconds { get; private set; } = 90;

    public string? AssetsRoot { get; private set; }

    /// <summary>Runs played at once; null for one per processor.</summary>
    public int? Jobs { get; private set; }

    /// <summary>Folder to save one replay file per run into, or null for none.</summary>
    public string? RecordDir { get; private set; }

    public bool ShowHelp { get; private set; }

    /// <summary>The options of <c>moltgrip simulate</c>, each declared once.</summary>
    public static OptionTable<SimulateOptions> Declare() => new OptionTable<SimulateOptions>()
        .Value<string>("--table", "NAME", "level table to play: 02_disarmed, 04, 04_break_effect or 04_skip_broken_parts (default 04)",
            "a table name, for example 04", ReadTable, (o, v) => o.Table = v)
        .Value<(int?, int?)>("--levels", "A-B", "levels A to B of the table, numbered from 1 (a single number plays one level; default: all)",
            "FIRST-LAST with 1 <= FIRST <= LAST (or one level number)", ReadRange, (o, v) => (o.FirstLevel, o.LastLevel) = v)
        .Value("--runs", "N", "runs of each level, 1 to 10000 (default 5)", "a whole number from 1 to 10000", ValueReaders.Int(1, 10000), (o, v) => o.Runs = v)
        .Value("--seed", "N", "seed of the scripted player and of the game (default 1)", "a whole number", ValueReaders.Int(), (o, v) => o.Seed = v)
        .Value("--csv", "PATH", "also write the results as CSV to PATH", "a file path", ValueReaders.Text(), (o, v) => o.CsvPath = v)
        .Value("--cap", "SECONDS", "game seconds after which a run counts as undecided, 1 to 3600 (default 90)",
            "seconds from 1 to 3600", ValueReaders.Number(1, 3600), (o, v) => o.CapSeconds = v)
        .Value("--jobs", "N", "runs played at once on separate threads (default: one per processor; results do not depend on it)",
            "a whole number from 1 to 256", ValueReaders.Int(1, 256), (o, v) => o.Jobs = v)
        .Value("--assets", "PATH", "the assets folder (default: found above the working directory)", "a folder", ValueReaders.Text(), (o, v) => o.AssetsRoot = v)
        .Value("--record-dir", "DIR", "also save a replay of every run in DIR, named after the table, the level and the run",
            "a folder", ValueReaders.Text(), (o, v) => o.RecordDir = v);

    /// <summary>Reads the arguments after the word <c>simulate</c>; false with a message naming the argument at fault.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out SimulateOptions options, out string? error)
    {
        var line = new MoltgripCommandLine();
        var parsed = line.Parse(["simulate", .. args]);
        bool ok = line.SimulateTable.TryRead(parsed.Result, out options, out error);
        options.ShowHelp = parsed.HelpRequested;
        return ok;
    }

    /// <summary>The prefix the table files carry; accepted in front of a name so that a file's name works too.</summary>
    private const string TablePrefix = "LevelTable_";

    private static bool ReadTable(string text, out string table)
    {
        table = text.StartsWith(TablePrefix, StringComparison.Ordinal) ? text[TablePrefix.Length..] : text;
        return table.Length > 0;
    }

    private static bool ReadRange(string text, out (int? First, int? Last) range)
    {
        bool ok = TryParseRange(text, out int first, out int last);
        range = (first, last);
        return ok;
    }

    private static bool TryParseRange(string text, out int first, out int last)
    {
        first = last = 0;
        int dash = text.IndexOf('-');
        string a = dash < 0 ? text : text[..dash];
        string b = dash < 0 ? text : text[(dash + 1)..];
        if (!int.TryParse(a, NumberStyles.None, CultureInfo.InvariantCulture, out first)) return false;
        if (!int.TryParse(b, NumberStyles.None, CultureInfo.InvariantCulture, out last)) return false;
        return first >= 1 && last >= first;
    }
}
