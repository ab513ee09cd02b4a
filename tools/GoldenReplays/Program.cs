using Engine.Replay;
using Moltgrip.Desktop.Simulation;

namespace GoldenReplays;

/// <summary>
/// Writes the golden replays the tests verify (tests/Desktop.Tests/Replay/Golden): for each case it plays the case's
/// level with the playtest bot, run after run from a fixed seed, and keeps the first run that shows what the case is
/// about. The same game writes the same files. Run it after a deliberate change to fights:
/// <c>dotnet run -c Release --project tools/GoldenReplays</c>.
/// </summary>
public static class Program
{
    /// <summary>Runs tried per case before giving up.</summary>
    private const int MaxRuns = 200;

    /// <summary>Seed the runs' seeds are spread from (as <c>simulate --seed</c>).</summary>
    private const int Seed = 1;

    public static int Main(string[] args)
    {
        string repo = FindRepository();
        string assets = Path.Combine(repo, "assets");
        string output = args.Length > 0 ? Path.GetFullPath(args[0]) : Path.Combine(repo, "tests", "Desktop.Tests", "Replay", "Golden");
        Directory.CreateDirectory(output);
        int failures = 0;
        foreach (var golden in GoldenCase.All)
        {
            var templates = Simulator.ReadTable(assets, golden.Table);
            int index = templates.ToList().IndexOf(golden.Template);
            if (index < 0)
            {
                Console.Error.WriteLine($"{golden.Name}: table '{golden.Table}' has no level '{golden.Template}'");
                failures++;
                continue;
            }
            string target = Path.Combine(output, golden.Name + ReplayFile.Extension);
            string trial = target + ".trial";
            bool found = false;
            for (int run = 0; run < MaxRuns && !found; run++)
            {
                int seed = Simulator.RunSeed(Seed, index + 1, run);
                var result = LevelRunner.Run(assets, golden.Table, index, seed, golden.CapSeconds, trial);
                var recording = ReplayFile.Load(trial);
                if (!golden.Shows(result, recording)) continue;
                File.Move(trial, target, overwrite: true);
                Console.WriteLine($"{golden.Name}: run {run + 1} (seed {seed}) {result.Outcome.ToString().ToLowerInvariant()} after {result.Seconds:0.0} s, "
                    + $"{recording.Frames.Count} frames, {new FileInfo(target).Length} bytes -> {Path.GetRelativePath(repo, target)}");
                found = true;
            }
            File.Delete(trial);
            if (!found)
            {
                Console.Error.WriteLine($"{golden.Name}: none of {MaxRuns} runs of {golden.Template} in table {golden.Table} {golden.Description}");
                failures++;
            }
        }
        return failures == 0 ? 0 : 1;
    }

    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Moltgrip.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("run it inside the repository (no Moltgrip.slnx above " + Environment.CurrentDirectory + ")");
    }
}
