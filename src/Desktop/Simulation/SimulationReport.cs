/*
 * Turns per-level summaries into text, either columns padded for a console or comma-separated rows
 * for a file. Simulator.Run builds the report once all runs are done; SimulateCommand prints
 * ToTable and, if a path was given, saves ToCsv. Both methods read the same LevelReport figures,
 * computed from the runs on access, and change nothing, so they can be called in any order.
 * Invariant formatting and explicit '\n' keep the text independent of culture and platform.
 */
using System.Globalization;
using System.Text;

namespace Moltgrip.Desktop.Simulation;

/// <summary>The results of one <c>simulate</c> command, per level, written as an aligned text table or as CSV.</summary>
public sealed class SimulationReport
{
    /// <summary>The CSV header; one row per level follows it.</summary>
    public static readonly string[] CsvColumns =
        ["table", "level", "template", "runs", "wins", "losses", "capped", "win_rate", "median_seconds_to_win", "mean_voxels_destroyed",
         "mean_enemy_voxels_destroyed", "mean_player_voxels_destroyed"];

    public SimulationReport(string table, IReadOnlyList<LevelReport> levels)
    {
        Table = table ?? throw new ArgumentNullException(nameof(table));
        // Keeps the caller's list itself, not a copy, so later changes to that list would show in
        // the output.
        Levels = levels ?? throw new ArgumentNullException(nameof(levels));
    }

    public string Table { get; }

    public IReadOnlyList<LevelReport> Levels { get; }

    /// <summary>The aligned table: a header, a rule and one line per level; text columns to the left, numbers to the right.</summary>
    public string ToTable()
    {
        string[] header = ["level", "template", "runs", "won", "lost", "capped", "win rate", "median win s", "voxels destroyed", "on enemies", "on player"];
        var rows = new List<string[]> { header };
        foreach (var l in Levels)
        {
            // Cells are matched to the header by position, so a new column needs an entry in both
            // places. Two wins in three runs give "67 %"; a level without a win shows "-" as its
            // median.
            rows.Add([
                Number(l.Level), l.Template, Number(l.Runs.Count), Number(l.Wins), Number(l.Losses), Number(l.Capped),
                (l.WinRate * 100).ToString("0", CultureInfo.InvariantCulture) + " %",
                l.MedianSecondsToWin?.ToString("0.0", CultureInfo.InvariantCulture) ?? "-",
                l.MeanVoxelsDestroyed.ToString("0", CultureInfo.InvariantCulture),
                l.MeanEnemyVoxelsDestroyed.ToString("0", CultureInfo.InvariantCulture),
                l.MeanPlayerVoxelsDestroyed.ToString("0", CultureInfo.InvariantCulture),
            ]);
        }
        // The header is itself a row here, so a column is at least as wide as its title: "40 %" is
        // padded to the 8 characters of "win rate".
        var widths = new int[header.Length];
        foreach (var row in rows)
        {
            for (int c = 0; c < row.Length; c++) widths[c] = Math.Max(widths[c], row[c].Length);
        }
        var sb = new StringBuilder();
        sb.Append("table ").Append(Table).Append('\n');
        for (int r = 0; r < rows.Count; r++)
        {
            // Column 1 is the template path, the only cell padded on its right.
            var cells = rows[r].Select((cell, c) => c == 1 ? cell.PadRight(widths[c]) : cell.PadLeft(widths[c]));
            sb.Append(string.Join("  ", cells).TrimEnd()).Append('\n');
            if (r == 0) sb.Append(string.Join("  ", widths.Select(w => new string('-', w)))).Append('\n');
        }
        return sb.ToString();
    }

    /// <summary>CSV with <see cref="CsvColumns"/> as header, invariant numbers, text fields quoted where needed.</summary>
    public string ToCsv()
    {
        var sb = new StringBuilder();
        sb.Append(string.Join(',', CsvColumns)).Append('\n');
        foreach (var l in Levels)
        {
            // The order must match CsvColumns. Unlike the table, the win rate stays a fraction
            // (two of three gives 0.667) and a missing median is an empty field.
            string[] fields = [
                Table, Number(l.Level), l.Template, Number(l.Runs.Count), Number(l.Wins), Number(l.Losses), Number(l.Capped),
                l.WinRate.ToString("0.###", CultureInfo.InvariantCulture),
                l.MedianSecondsToWin?.ToString("0.###", CultureInfo.InvariantCulture) ?? string.Empty,
                l.MeanVoxelsDestroyed.ToString("0.#", CultureInfo.InvariantCulture),
                l.MeanEnemyVoxelsDestroyed.ToString("0.#", CultureInfo.InvariantCulture),
                l.MeanPlayerVoxelsDestroyed.ToString("0.#", CultureInfo.InvariantCulture),
            ];
            sb.Append(string.Join(',', fields.Select(Quote))).Append('\n');
        }
        return sb.ToString();
    }

    private static string Number(int n) => n.ToString(CultureInfo.InvariantCulture);

    /// <summary>
    /// Inner quotes are doubled before wrapping, so a"b,c becomes "a""b,c".
    /// </summary>
    private static string Quote(string field) =>
        field.IndexOfAny([',', '"', '\n', '\r']) < 0 ? field : "\"" + field.Replace("\"", "\"\"", StringComparison.Ordinal) + "\"";
}
