using System.Text;
using Moltgrip.Desktop.Commands;

namespace Moltgrip.Desktop.Simulation;

/// <summary>
/// The console side of <c>moltgrip simulate</c>: parses the arguments, runs the <see cref="Simulator"/> with a
/// progress bar on a terminal (one plain line per run when the output is redirected), prints the table and writes
/// the CSV file when asked.
/// </summary>
public static class SimulateCommand
{
    private const int BarWidth = 30;

    /// <summary>Runs the command with the arguments after <c>simulate</c>; returns the process exit code (0 done, 1 failed, 2 bad arguments).</summary>
    public static int Run(IReadOnlyList<string> args, TextWriter stdout, TextWriter stderr, bool interactive)
    {
        var line = new MoltgripCommandLine();
        return Run(line, line.Parse(["simulate", .. args]), stdout, stderr, interactive);
    }

    /// <summary>Runs the command of a parsed <c>moltgrip simulate</c> line; returns the process exit code.</summary>
    public static int Run(MoltgripCommandLine line, ParsedLine parsed, TextWriter stdout, TextWriter stderr, bool interactive)
    {
        if (parsed.HelpRequested)
        {
            line.WriteHelp(line.Simulate, stdout);
            return 0;
        }
        if (!line.SimulateTable.TryRead(parsed.Result, out var options, out string? error))
        {
            stderr.WriteLine("moltgrip simulate: " + error);
            line.WriteHelp(line.Simulate, stderr);
            return 2;
        }

        var simulator = new Simulator(options)
        {
            Jobs = options.Jobs ?? Math.Max(1, Environment.ProcessorCount),
            Progress = (done, total, level, result) =>
            {
                if (interactive)
                {
                    int filled = done * BarWidth / total;
                    stdout.Write($"\r[{new string('#', filled)}{new string('.', BarWidth - filled)}] {done}/{total} runs");
                    if (done == total) stdout.Write("\r" + new string(' ', BarWidth + 24) + "\r");
                }
                else
                {
                    stdout.WriteLine($"run {done}/{total}: level {level} {Describe(result)}");
                }
                stdout.Flush();
            },
        };
        SimulationReport report;
        try
        {
            report = simulator.Run();
        }
        catch (SimulationException e)
        {
            stderr.WriteLine("moltgrip simulate: " + e.Message);
            return 2;
        }
        catch (AggregateException e) when (e.InnerExceptions.All(x => x is InvalidOperationException))
        {
            if (interactive) stdout.WriteLine();
            stderr.WriteLine("moltgrip simulate: " + e.InnerExceptions[0].Message);
            return 1;
        }
        catch (InvalidOperationException e)
        {
            if (interactive) stdout.WriteLine();
            stderr.WriteLine("moltgrip simulate: " + e.Message);
            return 1;
        }

        stdout.Write(report.ToTable());
        if (options.CsvPath != null)
        {
            try
            {
                var folder = Path.GetDirectoryName(Path.GetFullPath(options.CsvPath));
                if (folder != null) Directory.CreateDirectory(folder);
                File.WriteAllText(options.CsvPath, report.ToCsv(), new UTF8Encoding(false));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                stderr.WriteLine($"moltgrip simulate: cannot write the CSV file '{options.CsvPath}': {e.Message}");
                return 1;
            }
            stdout.WriteLine("CSV written to " + options.CsvPath);
        }
        return 0;
    }

    private static string Describe(LevelRunResult r) =>
        FormattableString.Invariant($"{r.Outcome.ToString().ToLowerInvariant()} after {r.Seconds:0.0} s, {r.Strikes} strikes, {r.EnemyVoxelsDestroyed} enemy and {r.PlayerVoxelsDestroyed} player voxels destroyed");
}
