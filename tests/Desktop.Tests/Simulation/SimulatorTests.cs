/*
 * Checks the simulation from single level runs up to the command in a process of its own. The main
 * concern is repeatability: a seed must give the same result when run twice in a row, on parallel
 * threads and in separate processes. The other tests cover input refused before any run starts,
 * the save record that puts the player at a chosen level, and the command's output and exit codes.
 * Runs play the repository's real assets, so the table names and level numbers here depend on
 * those.
 */
using Moltgrip.Desktop.Simulation;

namespace Moltgrip.Desktop.Tests.Simulation;

public class SimulatorTests
{
    private static SimulateOptions Options(string line)
    {
        Assert.True(SimulateOptions.TryParse(line.Split(' ', StringSplitOptions.RemoveEmptyEntries), out var o, out var error), error);
        return o;
    }

    /// <summary>
    /// These lines all parse as options; what is wrong with them only shows when the simulator
    /// compares them with the assets.
    /// </summary>
    [Theory]
    [InlineData("--table 05", "unknown table '05'")]
    [InlineData("--table 04 --levels 1-999", "--levels 1-999 is outside table '04'")]
    [InlineData("--assets /nonexistent/moltgrip-assets", "the assets folder '/nonexistent/moltgrip-assets' does not exist")]
    public void Bad_input_is_refused_before_any_run(string line, string message)
    {
        // The case that names its own assets folder must not have the real one added after it.
        string assets = line.Contains("--assets", StringComparison.Ordinal) ? "" : " --assets " + RepositoryAssets.Root;
        var runs = 0;
        // The progress callback counts runs, and with a single job the plain increment needs no
        // lock.
        var simulator = new Simulator(Options(line + assets)) { Jobs = 1, Progress = (_, _, _, _) => runs++ };
        var e = Assert.Throws<SimulationException>(() => simulator.Run());
        Assert.Contains(message, e.Message);
        Assert.Equal(0, runs);
    }

    [Fact]
    public void Unknown_table_lists_the_tables_there_are()
    {
        var e = Assert.Throws<SimulationException>(() => Simulator.ReadTable(RepositoryAssets.Root, "nope"));
        // The full list is expected in this order, so adding or renaming a table means changing
        // this text.
        Assert.Contains("02_disarmed, 04, 04_break_effect, 04_skip_broken_parts", e.Message);
    }

    [Fact]
    public void The_bot_plays_the_first_level_to_an_outcome_and_the_same_seed_gives_the_same_run()
    {
        var first = LevelRunner.Run(RepositoryAssets.Root, "04", 0, seed: 7, capSeconds: 20);
        var second = LevelRunner.Run(RepositoryAssets.Root, "04", 0, seed: 7, capSeconds: 20);
        Assert.Equal(first, second);
        Assert.True(first.Strikes > 0, "the scripted player released no strike");
        // A run lasts at least one frame. It may pass the cap by up to one frame, because time
        // advances in whole frames.
        Assert.InRange(first.Seconds, LevelRunner.FrameSeconds, 20 + LevelRunner.FrameSeconds);
        if (first.Outcome == LevelOutcome.Capped) Assert.True(first.Seconds >= 20);
        else Assert.True(first.Seconds < 20);
    }

    [Fact]
    public void Runs_on_parallel_threads_play_exactly_as_runs_alone()
    {
        // Level 7 of "04" is a short duel: several seeds at once on their own threads strike and hit within the same
        // seconds, so any scratch state the robots share between hosts shows up as a different result.
        var seeds = Enumerable.Range(1, 8).ToArray();
        // The level argument is an index from zero, so 6 is level 7. These runs, one after the
        // other, are the reference for the parallel ones.
        var alone = seeds.Select(seed => LevelRunner.Run(RepositoryAssets.Root, "04", 6, seed, capSeconds: 8)).ToArray();
        var together = new LevelRunResult[seeds.Length];
        // Each thread writes only the slot of its own seed, so no lock is needed and the results
        // stay in seed order for the comparison.
        Parallel.For(0, seeds.Length, new ParallelOptions { MaxDegreeOfParallelism = seeds.Length },
            i => together[i] = LevelRunner.Run(RepositoryAssets.Root, "04", 6, seeds[i], capSeconds: 8));
        Assert.Equal(alone, together);
    }

    [Fact]
    public void Separate_processes_play_a_seed_alike()
    {
        // Each process seeds .NET's hashing afresh, so anything that solves or orders by a hash table's layout (the
        // physics world's contact pairs, for one) shows up as a different fight. Level 12 of "04" has four robots
        // crowding each other, which turns the smallest difference into a different result within seconds.
        string folder = Directory.CreateTempSubdirectory("moltgrip-determinism-").FullName;
        try
        {
            var csv = new[] { "a.csv", "b.csv" }.Select(name => Path.Combine(folder, name)).ToArray();
            // The two processes run one after the other with the same arguments except for the CSV
            // path, so any difference between the files comes from the play itself.
            foreach (var path in csv) RunSimulateProcess(["--levels", "12", "--runs", "2", "--cap", "6", "--jobs", "2", "--csv", path, "--assets", RepositoryAssets.Root]);
            Assert.Equal(File.ReadAllText(csv[0]), File.ReadAllText(csv[1]));
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    private static void RunSimulateProcess(string[] arguments)
    {
        var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
        start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "moltgrip.dll"));
        start.ArgumentList.Add("simulate");
        foreach (var a in arguments) start.ArgumentList.Add(a);
        using var process = System.Diagnostics.Process.Start(start)!;
        // Standard output is drained in the background while the error stream is read. Reading
        // them in turn could hang: the child blocks once the pipe nobody reads is full.
        var stdout = process.StandardOutput.ReadToEndAsync();
        string stderr = process.StandardError.ReadToEnd();
        process.WaitForExit();
        // The child's output goes into the message, since a bare exit code would not tell why the
        // run failed.
        Assert.True(process.ExitCode == 0, $"moltgrip simulate exited with {process.ExitCode}: {stderr}{stdout.Result}");
    }

    [Fact]
    public async Task A_temporary_folder_that_cannot_be_written_ends_simulate_with_one_line_naming_it()
    {
        // GetTempFileName creates the file, so the path exists but is not a folder.
        string blocked = Path.GetTempFileName();
        try
        {
            var start = new System.Diagnostics.ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, UseShellExecute = false };
            start.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, "moltgrip.dll"));
            foreach (var a in new[] { "simulate", "--levels", "1", "--runs", "2", "--cap", "2", "--assets", RepositoryAssets.Root }) start.ArgumentList.Add(a);
            // A plain file as the temporary folder: no run's data folder can be made in it.
            start.Environment["TMPDIR"] = blocked;
            using var process = System.Diagnostics.Process.Start(start)!;
            var stdout = process.StandardOutput.ReadToEndAsync();
            string stderr = await process.StandardError.ReadToEndAsync();
            await process.WaitForExitAsync();
            await stdout;

            Assert.Equal(1, process.ExitCode);
            // The expected text stops before a closing quote, which leaves room for a folder name
            // below the blocked path.
            Assert.StartsWith($"moltgrip simulate: the temporary data folder '{blocked}", stderr);
            // A stack trace would add lines, so a single line also shows that the failure was
            // reported and not left unhandled.
            Assert.Single(stderr.TrimEnd().Split('\n'));
        }
        finally
        {
            File.Delete(blocked);
        }
    }

    [Fact]
    public void The_save_record_puts_the_player_in_the_tables_group_at_the_level()
    {
        // The table is given without its LevelTable_ prefix, which the record's group value
        // carries.
        var record = Tarvo.HyperCasual.SystemService.SaveData.FromJson(LevelRunner.SaveRecordFor("04_break_effect", 6))!;
        Assert.True(record.testGroupAssigned);
        Assert.Equal(["LevelTable_04_break_effect"], record.testGroupValues);
        // The user data is JSON kept as a string inside the record, and it is compared as exact
        // text, spacing included.
        Assert.Equal("{\"levelIndex\":6}", record.userData);
    }

    [Fact]
    public void A_later_level_of_another_table_starts_as_asked()
    {
        // The runner refuses to report a run when the game did not start the asked table and level.
        var result = LevelRunner.Run(RepositoryAssets.Root, "02_disarmed", 2, seed: 3, capSeconds: 2);
        // Only the upper limit is checked: the fight may end before the cap of 2 seconds, and the
        // cap may be passed by one frame.
        Assert.True(result.Seconds <= 2 + LevelRunner.FrameSeconds);
    }

    [Fact]
    public void The_command_plays_a_level_prints_the_table_and_writes_the_csv()
    {
        // The "out" folder does not exist yet, so the command has to create it before writing.
        string csv = Path.Combine(Directory.CreateTempSubdirectory().FullName, "out", "levels.csv");
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        int code = SimulateCommand.Run(["--levels", "1", "--runs", "1", "--cap", "5", "--jobs", "1", "--csv", csv, "--assets", RepositoryAssets.Root], stdout, stderr, interactive: false);
        Assert.True(code == 0, stderr.ToString());
        Assert.Contains("run 1/1: level 1 ", stdout.ToString());
        Assert.Contains("Levels/", stdout.ToString());
        var lines = File.ReadAllLines(csv);
        Assert.Equal(string.Join(',', SimulationReport.CsvColumns), lines[0]);
        Assert.Equal(2, lines.Length);
        Assert.StartsWith("04,1,", lines[1]);
        // Counting by plain commas works only while the first level's template name holds none, as
        // a quoted comma would add a field.
        Assert.Equal(SimulationReport.CsvColumns.Length, lines[1].Split(',').Length);
    }
}
