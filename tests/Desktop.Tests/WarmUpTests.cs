/*
 * Runs the warm-up fight directly, through a whole game run and under a cancelled token, and
 * checks what each reports. WarmUp.Run returns a pair whose second item is null when nothing went
 * wrong and otherwise a message. The repository's own assets serve as the working case, while a
 * made-up path serves as the failing one. The last test looks at the compile step by itself,
 * without running a fight.
 */
using Moltgrip.Desktop.Simulation;
using Moltgrip.Desktop.Tests.Simulation;

namespace Moltgrip.Desktop.Tests;

public class WarmUpTests
{
    [Fact]
    public void The_warm_up_fight_plays_the_shipped_level_and_a_missing_assets_folder_only_skips_it()
    {
        var (_, problem) = WarmUp.Run(RepositoryAssets.Root);
        Assert.Null(problem);

        // The fresh GUID keeps this path from matching an existing folder, and the message must
        // contain it, so a generic failure text would not pass.
        string missing = Path.Combine(Path.GetTempPath(), "moltgrip-no-assets-" + Guid.NewGuid().ToString("N"));
        var (_, skipped) = WarmUp.Run(missing);
        Assert.NotNull(skipped);
        Assert.Contains(missing, skipped);
    }

    [Fact]
    public void A_game_that_ends_before_its_warm_up_fight_still_logs_how_the_fight_went()
    {
        string dir = Directory.CreateTempSubdirectory("moltgrip-warm-up-").FullName;
        try
        {
            // The parser's error is passed as the assertion message, so a rejected argument list
            // explains itself in the test output.
            Assert.True(LaunchOptions.TryParse(["--headless", "--frames", "1", "--seed", "1", "--data-dir", dir], out var options, out var error), error);
            Assert.Equal(0, GameRunner.Run(options, console: new StringWriter()));
            // The log is read as soon as the one-frame game returns, so the fight's line has to be
            // in the file by then.
            Assert.Contains("moltgrip: warm-up fight took ", File.ReadAllText(Path.Combine(dir, LogFile.FileName)));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_stopped_fight_ends_at_its_next_frame_undecided()
    {
        // The token is cancelled before the run begins, so the fight must stop with zero seconds
        // played and the outcome Capped. The same token given to WarmUp.Run must yield no problem:
        // being stopped does not count as a failure.
        using var stop = new CancellationTokenSource();
        stop.Cancel();
        var result = LevelRunner.Run(RepositoryAssets.Root, "04", WarmUp.LevelIndex, seed: 1, capSeconds: WarmUp.Seconds, stop: stop.Token);
        Assert.Equal(LevelOutcome.Capped, result.Outcome);
        Assert.Equal(0, result.Seconds);
        var (_, problem) = WarmUp.Run(RepositoryAssets.Root, stop.Token);
        Assert.Null(problem);
    }

    [Fact]
    public void Before_its_fight_the_warm_up_compiles_the_physics_librarys_never_precompiled_methods()
    {
        var assemblies = WarmUp.CompiledAssemblies().Select(a => a.GetName().Name).ToList();
        Assert.Contains("Jitter2", assemblies);
        Assert.Contains("Moltgrip.Engine", assemblies);
        Assert.DoesNotContain(assemblies, n => n!.StartsWith("System", StringComparison.Ordinal));
        // Equal counts before and after Distinct mean that no assembly is listed twice.
        Assert.Equal(assemblies.Count, assemblies.Distinct().Count());
        // The contact solver and the broad phase's tree insertion are marked for aggressive optimisation.
        Assert.True(WarmUp.CompileOptimisedOnly() > 0);
    }
}
