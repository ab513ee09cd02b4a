using System.Globalization;

namespace Moltgrip.Desktop.Simulation;

/// <summary>
/// What <c>moltgrip simulate</c> was asked for: the level table, the range of levels (numbered from 1 as the player
/// sees them), the runs per level, the seed, an optional CSV file and the game-time cap of one run. Parsing checks the
/// shape of each value; whether the table exists and holds the levels is checked against the assets by
/// <see cref="Simulator"/>.
/// </summary>
public sealed class SimulateOptions
{
    public const string Usage = """
        usage: moltgrip simulate [--table NAME] [--levels FIRST-LAST] [--runs N] [--seed N] [--csv PATH] [--cap SECONDS] [--jobs N] [--assets PATH]
          --table NAME      level table to play: 02_disarmed, 04, 04_break_effect or 04_skip_broken_parts (default 04)
          --levels A-B      levels A to B of the table, numbered from 1 (a single number plays one level; default: all)
          --runs N          runs of each level, 1 to 10000 (default 5)
          --seed N          seed of the scripted player and of the game (default 1)
          --csv PATH        also write the results as CSV to PATH
          --cap SECONDS     game seconds after which a run counts as undecided, 1 to 3600 (default 90)
          --jobs N          runs played at once on separate threads (default: one per processor; results do not depend on it)
          --assets PATH     the assets folder (default: found above the working directory)
        """;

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

    public bool ShowHelp { get; private set; }

    /// <summary>Reads the arguments after the word <c>simulate</c>; false with a message naming the argument at fault.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out SimulateOptions options, out string? error)
    {
        options = new SimulateOptions();
        error = null;
        for (int i = 0; i < args.Count; i++)
        {
            string a = args[i];
            string? value = i + 1 < args.Count ? args[i + 1] : null;
            bool takesValue = a is "--table" or "--levels" or "--runs" or "--seed" or "--csv" or "--cap" or "--jobs" or "--assets";
            if (takesValue)
            {
                if (value == null || value.StartsWith("--", StringComparison.Ordinal))
                {
                    error = $"{a} needs a value.";
                    return false;
                }
                i++;
            }
            switch (a)
            {
                case "-h" or "--help":
                    options.ShowHelp = true;
                    break;
                case "--table":
                    options.Table = value!.StartsWith(TablePrefix, StringComparison.Ordinal) ? value[TablePrefix.Length..] : value;
                    if (options.Table.Length == 0)
                    {
                        error = "--table needs a table name, for example 04.";
                        return false;
                    }
                    break;
                case "--levels":
                    if (!TryParseRange(value!, out int first, out int last))
                    {
                        error = $"--levels needs FIRST-LAST with 1 <= FIRST <= LAST (or one level number), got '{value}'.";
                        return false;
                    }
                    options.FirstLevel = first;
                    options.LastLevel = last;
                    break;
                case "--runs":
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int runs) || runs is < 1 or > 10000)
                    {
                        error = $"--runs needs a whole number from 1 to 10000, got '{value}'.";
                        return false;
                    }
                    options.Runs = runs;
                    break;
                case "--seed":
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int seed))
                    {
                        error = $"--seed needs a whole number, got '{value}'.";
                        return false;
                    }
                    options.Seed = seed;
                    break;
                case "--csv":
                    options.CsvPath = value;
                    break;
                case "--cap":
                    if (!double.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out double cap) || !(cap >= 1 && cap <= 3600))
                    {
                        error = $"--cap needs seconds from 1 to 3600, got '{value}'.";
                        return false;
                    }
                    options.CapSeconds = cap;
                    break;
                case "--jobs":
                    if (!int.TryParse(value, NumberStyles.Integer, CultureInfo.InvariantCulture, out int jobs) || jobs is < 1 or > 256)
                    {
                        error = $"--jobs needs a whole number from 1 to 256, got '{value}'.";
                        return false;
                    }
                    options.Jobs = jobs;
                    break;
                case "--assets":
                    options.AssetsRoot = value;
                    break;
                default:
                    error = $"unknown argument '{a}' for simulate.";
                    return false;
            }
        }
        return true;
    }

    /// <summary>The prefix the table files carry; accepted in front of a name so that a file's name works too.</summary>
    private const string TablePrefix = "LevelTable_";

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
