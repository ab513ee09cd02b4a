using Moltgrip.Desktop.Tests.Simulation;

namespace Moltgrip.Desktop.Tests;

public class WarmUpTests
{
    [Fact]
    public void The_warm_up_fight_plays_the_shipped_level_and_a_missing_assets_folder_only_skips_it()
    {
        var (_, problem) = WarmUp.Run(RepositoryAssets.Root);
        Assert.Null(problem);

        string missing = Path.Combine(Path.GetTempPath(), "moltgrip-no-assets-" + Guid.NewGuid().ToString("N"));
        var (_, skipped) = WarmUp.Run(missing);
        Assert.NotNull(skipped);
        Assert.Contains(missing, skipped);
    }
}
