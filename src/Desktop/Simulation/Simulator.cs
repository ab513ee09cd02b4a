using Engine;
using NewGame;

namespace Moltgrip.Desktop.Simulation;

/// <summary>
/// Runs a <c>simulate</c> command: checks the assets folder, the table and the level range against the assets, then
/// plays every asked level the asked number of times (see <see cref="LevelRunner"/>) and sums up each level.
/// </summary>
/// <remarks>
/// Runs are independent (each has its own host, data folder and seeds derived from the command's seed, the level and
/// the run), so they are spread over <see cref="Jobs"/> threads and the results do not depend on that number.
/// <see cref="Progress"/> is raised from those threads, one call at a time. Bad input throws
/// <see cref="SimulationException"/> with a message for the user.
/// </remarks>
public sealed class Simulator
{
    private readonly SimulateOptions options;
    private readonly object progressLock = new();

    public Simulator(SimulateOptions options) => this.options = options ?? throw new ArgumentNullException(nameof(options));

    /// <summary>Threads the runs are spread over; 1 plays them one after another on the calling thread.</summary>
    public int Jobs { get; init; } = Math.Max(1, Environment.ProcessorCount);

    /// <summary>Called after each run with the runs finished, the runs in all, the level number (from 1) and its result.</summary>
    public Action<int, int, int, LevelRunResult>? Progress { get; init; }

    /// <summary>The assets folder the command uses: the one given, else the one found above the working directory.</summary>
    public string ResolveAssetsRoot()
    {
        string root = options.AssetsRoot ?? ResourceStore.FindAssetsRoot();
        if (!Directory.Exists(root)) throw new SimulationException($"the assets folder '{root}' does not exist (give one with --assets PATH).");
        if (!File.Exists(Path.Combine(root, LevelRunner.MainScenePath + ".json")))
            throw new SimulationException($"the assets folder '{root}' has no main scene '{LevelRunner.MainScenePath}'.");
        return Path.GetFullPath(root);
    }

    /// <summary>The template paths of the table, in play order; throws for a table the assets do not hold.</summary>
    public static IReadOnlyList<string> ReadTable(string assetsRoot, string table)
    {
        string[] known = Directory.Exists(Path.Combine(assetsRoot, "LevelTables"))
            ? Directory.GetFiles(Path.Combine(assetsRoot, "LevelTables"), "LevelTable_*.json")
                .Select(f => Path.GetFileNameWithoutExtension(f)["LevelTable_".Length..]).Order(StringComparer.Ordinal).ToArray()
            : [];
        if (!known.Contains(table, StringComparer.Ordinal))
            throw new SimulationException($"unknown table '{table}'; the tables in '{assetsRoot}' are: {(known.Length == 0 ? "none" : string.Join(", ", known))}.");

        GC.KeepAlive(typeof(Main).Assembly);
        using var host = new EngineHost(new HeadlessBackend(), new EngineHostOptions { LogConsole = null, AssetsRoot = assetsRoot, DataDirectory = null });
        var loaded = LevelTable.Load(table) ?? throw new SimulationException($"the table '{LevelTable.PathPrefix + table}' could not be read.");
        if (loaded.Count == 0) throw new SimulationException($"the table '{table}' holds no levels.");
        return loaded.levelMetaDataList.Select(m => m?.loadPath ?? string.Empty).ToArray();
    }

    /// <summary>Plays the asked levels and returns their summaries.</summary>
    public SimulationReport Run()
    {
        string assets = ResolveAssetsRoot();
        var templates = ReadTable(assets, options.Table);
        int first = options.FirstLevel ?? 1;
        int last = options.LastLevel ?? templates.Count;
        if (last > templates.Count)
            throw new SimulationException($"--levels {first}-{last} is outside table '{options.Table}', which has levels 1 to {templates.Count}.");

        if (options.RecordDir != null)
        {
            try
            {
                Directory.CreateDirectory(options.RecordDir);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                throw new SimulationException($"the replay folder '{options.RecordDir}' cannot be made: {e.Message}");
            }
        }

        int levels = last - first + 1;
        int total = levels * options.Runs;
        var results = new LevelRunResult[total];
        int done = 0;
        void RunOne(int i)
        {
            int level = first + i / options.Runs;
            int run = i % options.Runs;
            string? replay = options.RecordDir == null ? null : Path.Combine(options.RecordDir, ReplayName(options.Table, level, run));
            var result = LevelRunner.Run(assets, options.Table, level - 1, RunSeed(options.Seed, level, run), options.CapSeconds, replay);
            results[i] = result;
            lock (progressLock) Progress?.Invoke(++done, total, level, result);
        }
        if (Jobs <= 1)
        {
            for (int i = 0; i < total; i++) RunOne(i);
        }
        else
        {
            Parallel.For(0, total, new ParallelOptions { MaxDegreeOfParallelism = Jobs }, RunOne);
        }

        var reports = new List<LevelReport>(levels);
        for (int l = 0; l < levels; l++)
            reports.Add(new LevelReport(first + l, templates[first + l - 1], results.Skip(l * options.Runs).Take(options.Runs).ToArray()));
        return new SimulationReport(options.Table, reports);
    }

    /// <summary>The file a run's replay is saved as: "04-level03-run001.mgreplay" (levels and runs from 1).</summary>
    public static string ReplayName(string table, int level, int run) =>
        FormattableString.Invariant($"{table}-level{level:00}-run{run + 1:000}{Engine.Replay.ReplayFile.Extension}");

    /// <summary>The seed of one run, spread from the command's seed, the level number and the run's number.</summary>
    public static int RunSeed(int seed, int level, int run) => unchecked((int)(((uint)seed * 2654435761u) ^ ((uint)level * 40503u) ^ ((uint)run * 9973u + 1u)));
}
