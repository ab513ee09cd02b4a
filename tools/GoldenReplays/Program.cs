using Engine.Replay;
using Moltgrip.Desktop.Simulation;

namespace GoldenReplays;

/// <summary>
/// Writes the golden replays the tests verify (tests/Desktop.Tests/Replay/Golden): for each case it plays the case's
/// level with the playtest bot, runs seeded as <c>simulate --seed 1</c> seeds them, and keeps the first run that shows
/// what the case is about. The same game writes the same files. Run it after a deliberate change to fights:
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
            if (!Keep(golden, assets, index, target, repo)) failures++;
        }
        return failures == 0 ? 0 : 1;
    }

    /// <summary>
    /// Plays the case's runs in batches on every processor and keeps the lowest-numbered run that shows the case, so
    /// the file kept does not depend on the number of processors. False when none of <see cref="MaxRuns"/> does.
    /// </summary>
    private static bool Keep(GoldenCase golden, string assets, int index, string target, string repo)
    {
        string trials = Path.Combine(Path.GetTempPath(), "moltgrip-golden-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(trials);
        try
        {
            int batch = Math.Max(1, Environment.ProcessorCount);
            for (int first = 0; first < MaxRuns; first += batch)
            {
                var runs = Enumerable.Range(first, Math.Min(batch, MaxRuns - first)).ToArray();
                var results = new LevelRunResult[runs.Length];
                Parallel.For(0, runs.Length, i =>
                    results[i] = LevelRunner.Run(assets, golden.Table, index, Simulator.RunSeed(Seed, index + 1, runs[i]), golden.CapSeconds, Trial(trials, runs[i])));
                for (int i = 0; i < runs.Length; i++)
                {
                    var recording = ReplayFile.Load(Trial(trials, runs[i]));
                    if (!golden.Shows(results[i], recording)) continue;
                    File.Move(Trial(trials, runs[i]), target, overwrite: true);
                    Console.WriteLine($"{golden.Name}: run {runs[i] + 1} (seed {Simulator.RunSeed(Seed, index + 1, runs[i])}) {results[i].Outcome.ToString().ToLowerInvariant()} "
                        + $"after {results[i].Seconds:0.0} s, {recording.Frames.Count} frames, {new FileInfo(target).Length} bytes -> {Path.GetRelativePath(repo, target)}");
                    return true;
                }
            }
            Console.Error.WriteLine($"{golden.Name}: none of {MaxRuns} runs of {golden.Template} in table {golden.Table} {golden.Description}");
            return false;
        }
        finally
        {
            Directory.Delete(trials, recursive: true);
        }
    }

    private static string Trial(string folder, int run) => Path.Combine(folder, "run" + run.ToString(System.Globalization.CultureInfo.InvariantCulture) + ReplayFile.Extension);

    private static string FindRepository()
    {
        for (var dir = new DirectoryInfo(Environment.CurrentDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "Moltgrip.slnx"))) return dir.FullName;
        }
        throw new InvalidOperationException("run it inside the repository (no Moltgrip.slnx above " + Environment.CurrentDirectory + ")");
    }
}
